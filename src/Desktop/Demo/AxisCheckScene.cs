using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Desktop;

/// <summary>
/// The orientation check (--axes): a camera at the origin looking along +Z, a red box at +X and a
/// green sphere at +Y, both unlit and without fog. On a correct renderer the box is right of the
/// centre and the sphere above it; anything else means the world frame is converted wrongly.
/// </summary>
public static class AxisCheckScene
{
    public const string SceneName = "AxisCheck";

    public static void Install(Runtime runtime, GameHost host)
    {
        SceneDirectory.Register(SceneName, Build);
        runtime.Scenes.LoadNow(SceneName);
    }

    public static void Build(Runtime rt)
    {
        var cam = new SceneObject("Camera").AddComponent<CameraView>();
        rt.MainCamera = cam;
        var light = new SceneObject("Light").AddComponent<SceneLighting>();
        light.FogDensity = 0f;
        var red = new SceneObject("Right");
        red.Transform.Position = new Vector3(3f, 0f, 10f);
        red.AddComponent<ShapeRenderer>().Set(MeshKind.Box, new Material("Red", new Color4(1f, 0f, 0f), emissive: 1f), new Vector3(1.5f));
        var green = new SceneObject("Up");
        green.Transform.Position = new Vector3(0f, 2.5f, 10f);
        green.AddComponent<ShapeRenderer>().Set(MeshKind.Sphere, new Material("Green", new Color4(0f, 1f, 0f), emissive: 1f), new Vector3(1.2f));
    }
}
