/*
 * Loads one scene over another while a finger is down and checks, through a journal shared by both
 * scenes' widgets, which widget hears of each touch and that a single canvas and an event system
 * remain.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public class UiSceneLoadTests
{
    [Fact]
    public void After_a_scene_load_the_new_scene_s_widgets_get_the_pointers()
    {
        var log = new List<string>();
        // The image fills the canvas, so a touch anywhere reaches the current scene's recorder.
        void Build(string name)
        {
            var c = UiBuild.Canvas("Canvas" + name);
            var img = UiBuild.Image(c.Object, name, null, raycastTarget: true);
            img.Rect.Stretch();
            var r = img.Object.AddComponent<Recorder>();
            r.Journal = log;
        }
        SceneDirectory.Register("UiSceneA", _ => Build("A"));
        SceneDirectory.Register("UiSceneB", _ => Build("B"));
        using var rt = new Runtime();
        rt.Scenes.LoadNow("UiSceneA");
        rt.Step();
        // Lift the finger only after the scene changed: the old widget is gone and gets nothing.
        rt.Input.SetTouch(0, new Vector2(10, 10), true);
        rt.Step();
        rt.Scenes.LoadNow("UiSceneB");
        rt.Input.SetTouch(0, new Vector2(10, 10), false);
        rt.Step();
        // A new finger shows that pointers work again after the load, since lifting finger 0 adds
        // no entry for either widget.
        rt.Input.SetTouch(1, new Vector2(20, 20), true);
        rt.Step();
        rt.Input.SetTouch(1, new Vector2(20, 20), false);
        rt.Step();
        Assert.Equal(new[] { "A.down", "B.down", "B.up", "B.click" }, log);
        Assert.Single(rt.Ui.Canvases);
        Assert.NotNull(rt.Ui.EventSystem);
    }
}
