using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// The UI's view of a runtime's <see cref="InputState"/>: its touches (the left mouse button among
/// them) as pointers, the mouse for hover, the typed text and the editing keys of the frame.
/// </summary>
public sealed class RuntimeUiInput : IUiInput
{
    private static readonly (Key key, UiEditKey edit)[] EditKeys =
    {
        (Key.Backspace, UiEditKey.Backspace), (Key.Delete, UiEditKey.Delete), (Key.Left, UiEditKey.Left),
        (Key.Right, UiEditKey.Right), (Key.Home, UiEditKey.Home), (Key.End, UiEditKey.End),
        (Key.Enter, UiEditKey.Enter), (Key.KeypadEnter, UiEditKey.Enter), (Key.Escape, UiEditKey.Escape),
    };

    /// <summary>Seconds an editing key is held before it repeats, and between repeats.</summary>
    public const double RepeatDelay = 0.45, RepeatInterval = 0.05;

    private readonly Runtime _runtime;
    private readonly UiEditKey[] _keys = new UiEditKey[EditKeys.Length];
    private readonly double[] _heldSince = new double[EditKeys.Length];
    private readonly double[] _lastRepeat = new double[EditKeys.Length];
    private int _keyCount;
    private long _keysFrame = -1;
    private bool _mouseSeen;

    public RuntimeUiInput(Runtime runtime) { _runtime = runtime; }

    private InputState Input => _runtime.Input;

    public int PointerCount => Input.TouchCount;

    public UiPointerSample GetPointer(int index)
    {
        var t = Input.GetTouch(index);
        return new UiPointerSample(t.Id, t.Position, t.Phase == TouchPhase.Began, t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
    }

    /// <summary>Hover starts once the mouse has moved or clicked (a headless run never hovers).</summary>
    public bool HasHover
    {
        get
        {
            if (!_mouseSeen)
            {
                var i = Input;
                _mouseSeen = i.MouseDelta != Vector2.Zero || i.IsMouseButtonDown(PointerButton.Left) || i.WasMouseButtonReleased(PointerButton.Left);
            }
            return _mouseSeen;
        }
    }

    public Vector2 HoverPosition => Input.MousePosition;

    public int TypedCount => Input.TextLength;

    public char GetTyped(int index) => Input.Text[index];

    public int EditKeyCount { get { CollectKeys(); return _keyCount; } }

    public UiEditKey GetEditKey(int index)
    {
        CollectKeys();
        if ((uint)index >= (uint)_keyCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _keys[index];
    }

    private void CollectKeys()
    {
        if (_keysFrame == _runtime.FrameCount) return;
        _keysFrame = _runtime.FrameCount;
        _keyCount = 0;
        var input = Input;
        double now = _runtime.RealTimeSinceStartup;
        for (int k = 0; k < EditKeys.Length; k++)
        {
            var (key, edit) = EditKeys[k];
            if (input.WasKeyPressed(key))
            {
                _keys[_keyCount++] = edit;
                _heldSince[k] = _lastRepeat[k] = now;
            }
            else if (Repeats(edit) && input.IsKeyDown(key) && now - _heldSince[k] >= RepeatDelay && now - _lastRepeat[k] >= RepeatInterval)
            {
                // A held key types again, as text fields do everywhere.
                _keys[_keyCount++] = edit;
                _lastRepeat[k] = now;
            }
        }
    }

    private static bool Repeats(UiEditKey k) => k is UiEditKey.Backspace or UiEditKey.Delete or UiEditKey.Left or UiEditKey.Right;
}
