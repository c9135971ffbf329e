namespace Crawlsim.Engine.UI;

/// <summary>
/// An invisible raycast target that fills its parent (the whole screen on a canvas): the play area
/// that receives touches no other control took. Receivers go on the same object.
/// </summary>
public sealed class UiTouchArea : UiGraphic
{
    public UiTouchArea() { Color = UiColor.Clear; }

    public override void OnCreate()
    {
        base.OnCreate();
        Rect.Stretch();
    }
}
