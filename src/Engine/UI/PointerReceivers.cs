namespace Crawlsim.Engine.UI;

// Receivers of pointer events. The event system delivers each event to the running components of
// the nearest object, from the raycast target up its parents, that implements the receiver.

/// <summary>A pointer went down on this object.</summary>
public interface IPointerDownReceiver { void OnPointerDown(PointerEvent e); }

/// <summary>A pointer that went down on this object was lifted (wherever it is now).</summary>
public interface IPointerUpReceiver { void OnPointerUp(PointerEvent e); }

/// <summary>A pointer went down and up on this object without its drag going elsewhere.</summary>
public interface IPointerClickReceiver { void OnPointerClick(PointerEvent e); }

/// <summary>A pointer that went down here moved past the drag threshold.</summary>
public interface IDragBeginReceiver { void OnDragBegin(PointerEvent e); }

/// <summary>A dragged pointer moved.</summary>
public interface IDragMoveReceiver { void OnDragMove(PointerEvent e); }

/// <summary>A dragged pointer was lifted.</summary>
public interface IDragEndReceiver { void OnDragEnd(PointerEvent e); }

/// <summary>The mouse came over or left this object.</summary>
public interface IHoverReceiver
{
    void OnHoverEnter(PointerEvent e);
    void OnHoverExit(PointerEvent e);
}
