using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// On the defeat panel: the revive button is pressable only while a revive is possible; when it is
/// refused (the leader left the play area) the button is greyed and the panel says why.
/// </summary>
public sealed class ReviveButtonState : Component
{
    public UiButton? Button;
    public UiImage? ButtonImage;
    public UiText? Reason;
    /// <summary>The video mark on the button: no video is on offer while the revive is refused.</summary>
    public SceneObject? VideoIcon;
    public string Sprite = "button_green";
    public string RefusedSprite = "button_grey";
    public string DefaultReason = "";

    private string? _shown = "";

    public override void OnActivate() => Refresh();

    public override void OnFrame() => Refresh();

    private void Refresh()
    {
        var ui = UIManager.instance;
        string? refusal = ui == null ? null : ui.ReviveRefusal;
        if (ReferenceEquals(refusal, _shown)) return;
        _shown = refusal;
        bool can = refusal == null;
        if (Button != null) Button.Interactable = can;
        if (ButtonImage != null) ButtonImage.Sprite = can ? Sprite : RefusedSprite;
        if (Reason != null) Reason.Text = refusal ?? DefaultReason;
        VideoIcon?.SetActive(can);
    }
}
