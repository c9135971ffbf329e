using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>One pointer of the current frame.</summary>
/// <param name="Id">Stable while the finger (or mouse button) stays down.</param>
/// <param name="Position">Screen pixels, top-left origin.</param>
/// <param name="Pressed">Went down this frame.</param>
/// <param name="Released">Was lifted this frame (a tap shorter than a frame has both flags).</param>
public readonly record struct UiPointerSample(int Id, Vector2 Position, bool Pressed, bool Released);

/// <summary>Editing keys the text fields react to.</summary>
public enum UiEditKey { Backspace, Delete, Left, Right, Home, End, Enter, Escape }

/// <summary>What the UI reads from the input of one frame.</summary>
public interface IUiInput
{
    /// <summary>Pointers down this frame or lifted this frame.</summary>
    int PointerCount { get; }
    UiPointerSample GetPointer(int index);

    /// <summary>True when a mouse position is known (for hover), with or without a button held.</summary>
    bool HasHover { get; }
    Vector2 HoverPosition { get; }

    /// <summary>Characters typed this frame, in order.</summary>
    int TypedCount { get; }
    char GetTyped(int index);

    /// <summary>Editing keys pressed this frame, in order.</summary>
    int EditKeyCount { get; }
    UiEditKey GetEditKey(int index);
}
