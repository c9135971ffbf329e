using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Calls the game's callbacks and event subscribers in subscription order. A subscriber that
/// throws is logged and the others still run, so a faulty callback cannot stop an adapter from
/// reloading its next ad.
/// </summary>
internal static class SdkCallbacks
{
    public static void Invoke(Action<bool>? callbacks, bool flag)
    {
        if (callbacks == null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((Action<bool>)d)(flag); }
            catch (Exception e) { Report(d, e); }
        }
    }

    public static void Invoke<TEvent>(Action<TEvent, bool>? subscribers, TEvent eventType, bool flag)
    {
        if (subscribers == null) return;
        foreach (var d in subscribers.GetInvocationList())
        {
            try { ((Action<TEvent, bool>)d)(eventType, flag); }
            catch (Exception e) { Report(d, e); }
        }
    }

    private static void Report(Delegate d, Exception e) =>
        Log.Error($"SDK callback {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {e.GetType().Name}: {e.Message}");

    public static string Flag(bool b) => b ? "True" : "False";

    /// <summary>Horizontal when the screen is wider than high.</summary>
    public static AdOrientation Orientation(Runtime runtime) =>
        runtime.Ui.ScreenSize.X > runtime.Ui.ScreenSize.Y ? AdOrientation.Horizontal : AdOrientation.Vertical;
}
