/*
 * Assembles a small demo window under a given canvas object and wires its controls together. Build
 * creates the widgets through UiBuild, places them inside the panel and adds three handlers that
 * capture the new instance. The name field and the button both write the message line, so
 * whichever acted last decides what it shows, while the switch rewrites its own label.
 */
using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// A small panel that shows the UI at work: a title, a message, a text field, a switch and a
/// button. The button counts its presses and the field greets the name typed into it.
/// </summary>
public sealed class DemoPanel
{
    private int _presses;

    /// <summary>
    /// Instances come from Build, because the properties start as null and get their widgets there.
    /// </summary>
    private DemoPanel() { }

    public UiImage Panel { get; private set; } = null!;
    public UiText Title { get; private set; } = null!;
    public UiText Message { get; private set; } = null!;
    public UiInputField NameField { get; private set; } = null!;
    public UiToggle Switch { get; private set; } = null!;
    public UiText SwitchLabel { get; private set; } = null!;
    public UiButton Button { get; private set; } = null!;

    public int Presses => _presses;

    /// <summary>Builds the panel in the top-left corner of <paramref name="canvas"/>.</summary>
    public static DemoPanel Build(SceneObject canvas)
    {
        var d = new DemoPanel();
        d.Panel = UiBuild.Image(canvas, "DemoPanel", "panel", raycastTarget: true);
        d.Panel.Rect.Place(UiAnchor.TopLeft, new Vector2(24f, 24f), new Vector2(400f, 372f));
        var p = d.Panel.Object;

        d.Title = UiBuild.Text(p, "Title", "Crawlsim", 40f, new UiColor(255, 140, 30), bold: true);
        d.Title.Rect.Place(UiAnchor.Top, new Vector2(0f, 22f), new Vector2(360f, 48f));
        d.Title.Outline = new UiColor(120, 50, 0);
        d.Title.OutlineWidth = 2f;

        d.Message = UiBuild.Text(p, "Message", "Drag anywhere to steer the swarm.", 22f, new UiColor(70, 76, 92));
        d.Message.Rect.Place(UiAnchor.Top, new Vector2(0f, 76f), new Vector2(356f, 56f));

        d.NameField = UiBuild.InputField(p, "NameField", "Name your swarm", fontSize: 24f);
        d.NameField.GetRect().Place(UiAnchor.Top, new Vector2(0f, 140f), new Vector2(352f, 56f));
        d.NameField.CharacterLimit = 16;
        // An empty name brings back the opening prompt, whose text is repeated here and has to
        // match the one given to Message; "Ada" gives "Go, Ada!".
        d.NameField.OnEndEdit.Add(name =>
            d.Message.Text = name.Length == 0 ? "Drag anywhere to steer the swarm." : $"Go, {name}!");

        d.SwitchLabel = UiBuild.Text(p, "SwitchLabel", "Sound", 24f, new UiColor(70, 76, 92), bold: true, align: UiTextAlign.Left);
        // Label and switch share a middle line: 216 + 44 / 2 and 213 + 50 / 2 both give 238.
        d.SwitchLabel.Rect.Place(UiAnchor.TopLeft, new Vector2(30f, 216f), new Vector2(200f, 44f));
        d.Switch = UiBuild.Toggle(p, "Switch", isOn: true);
        d.Switch.Rect.Place(UiAnchor.TopRight, new Vector2(-30f, 213f), new Vector2(92f, 50f));
        d.Switch.OnValueChanged.Add(on => d.SwitchLabel.Text = on ? "Sound" : "Sound off");

        d.Button = UiBuild.Button(p, "Button", "Press me", "button_orange", fontSize: 28f);
        // Offsets count downwards, so a bottom anchor needs a negative one to move up into the
        // panel.
        d.Button.GetRect().Place(UiAnchor.Bottom, new Vector2(0f, -24f), new Vector2(240f, 70f));
        d.Button.OnClick.Add(() =>
        {
            d._presses++;
            d.Message.Text = d._presses == 1 ? "Pressed once." : $"Pressed {d._presses} times.";
        });
        return d;
    }
}

/// <summary>Rectangle helpers for any UI component.</summary>
public static class UiComponentExtensions
{
    /// <summary>
    /// Adds a UiRect when the object has none, so a call can change the object; a later call finds
    /// that same rect.
    /// </summary>
    public static UiRect GetRect(this Component c) => c.Object.GetComponent<UiRect>() ?? c.Object.AddComponent<UiRect>();
}
