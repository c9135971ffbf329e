namespace Crawlsim.Engine.UI;

/// <summary>
/// An ordered list of actions a control invokes (a button's click, a field's end of edit).
/// A failing listener is logged and the others still run. Invoking allocates nothing.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new(2);

    public int Count => _listeners.Count;

    public void Add(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public bool Remove(Action listener) => _listeners.Remove(listener);
    public void Clear() => _listeners.Clear();

    public void Invoke()
    {
        // Index loop: a listener may add or remove listeners while we run.
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Error($"UI event listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>An ordered list of actions taking one value (a field's text, a switch's state).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new(2);

    public int Count => _listeners.Count;

    public void Add(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public bool Remove(Action<T> listener) => _listeners.Remove(listener);
    public void Clear() => _listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception e) { Log.Error($"UI event listener failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
