using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>
/// The follow camera with something behind the leader: a building pulls it in along its view axis
/// (it never drops onto the building's wall near the ground), and one that still hides the leader is
/// drawn see-through; rising ground keeps placing the camera on the ground.
/// </summary>
public sealed class FollowCameraTests : IDisposable
{
    private readonly Runtime _rt = new();

    public FollowCameraTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    private FollowCamera Play(Action<LevelData> edit)
    {
        var gm = TestLevels.Load(_rt, TestLevels.Flat(edit: edit));
        UIManager.instance!.ClickStartBtn();
        _rt.RunSeconds(3); // the controller's offsets and the zoom settle
        return gm.CameraScript!;
    }

    private static SceneObject Building(string template)
    {
        var cur = GameManager.instance!.level.currentLevel!;
        var root = cur.Object;
        var found = new List<BoxCollider>();
        root.GetComponentsInChildren(found);
        foreach (var b in found)
            if (b.Object.Tag == "Build" && b.Object.Name == template) return b.Object;
        throw new InvalidOperationException("no building " + template);
    }

    private static bool Drawn(SceneObject building)
    {
        var shapes = new List<ShapeRenderer>();
        building.GetComponentsInChildren(shapes);
        Assert.NotEmpty(shapes);
        bool all = shapes.TrueForAll(s => s.Visible), none = shapes.TrueForAll(s => !s.Visible);
        Assert.True(all || none, "a building is drawn whole or not at all");
        return all;
    }

    /// <summary>The leader lies inside the picture of a 60-degree vertical view at 16:9.</summary>
    private static void AssertInPicture(FollowCamera cam)
    {
        var inv = Quaternion.Inverse(cam.Transform.Rotation);
        var local = Vector3.Transform(cam.ToFollow!.Position - cam.Transform.Position, inv);
        Assert.True(local.Z > 0f, $"the leader is behind the camera ({local})");
        float vertical = MathF.Atan2(MathF.Abs(local.Y), local.Z) * 180f / MathF.PI;
        float horizontal = MathF.Atan2(MathF.Abs(local.X), local.Z) * 180f / MathF.PI;
        Assert.True(vertical < 27f && horizontal < 40f, $"the leader is off the picture: {vertical:0.#} deg vertical, {horizontal:0.#} horizontal");
    }

    [Theory]
    // A tower right behind the start: no place on the view axis sees past it, so it is drawn see-through.
    [InlineData("Build/Tower", -4f, true)]
    // A low shed close behind: its wall would have held the camera 2 units above the ground.
    [InlineData("Build/Shed", -3.5f, true)]
    // A tower farther back: the camera comes in along its view axis to in front of it.
    [InlineData("Build/Tower", -10f, false)]
    public void A_building_behind_the_leader_keeps_the_camera_up_and_the_leader_in_sight(string template, float z, bool seeThrough)
    {
        var cam = Play(d => d.Buildings.Add(new BuildingData { Template = template, Position = new Vector3(0, 0, z) }));
        var building = Building(template[(template.IndexOf('/') + 1)..]);
        var leader = cam.ToFollow!.Position;
        Assert.True(cam.sightObstacleWasHit, "the building stands in the wanted sight line");
        Assert.Same(building, cam.sightObstacleHit.Object);

        var at = cam.Transform.Position;
        // The wanted place is about 8 units up; the wall's hit point would have been under 2.5.
        Assert.True(at.Y > leader.Y + 5f, $"the camera dropped to {at}");
        Assert.True(Vector3.Distance(at, leader) > 6f, $"the camera came too close: {at}");
        AssertInPicture(cam);
        // It stays on its own view axis, so the leader keeps its place in the picture.
        var rot = cam.Transform.Rotation;
        var aim = cam.targetPosition + Vector3.Transform(cam.FollowingOffsetDirection, rot);
        var off = Vector3.Cross(at - aim, Vector3.Transform(Vector3.UnitZ, rot)).Length();
        Assert.True(off < 1e-3f, $"the camera left its view axis by {off}");
        Assert.Equal(seeThrough, cam.SeesThrough(building));
        Assert.Equal(!seeThrough, Drawn(building));
        // Either the leader is in plain sight or the one building in the way is not drawn.
        bool blocked = Physics.LineCast(leader, at, out var hit, cam.SightLayerMask, ignoreTriggers: true);
        Assert.True(!blocked || (seeThrough && ReferenceEquals(hit.Object, building)), $"the leader is hidden by {hit.Object?.Name}");
    }

    [Fact]
    public void Walking_away_from_the_tower_draws_it_again_and_the_camera_goes_back_to_its_wanted_place()
    {
        var cam = Play(d => d.Buildings.Add(new BuildingData { Template = "Build/Tower", Position = new Vector3(0, 0, -4) }));
        var tower = Building("Tower");
        Assert.False(Drawn(tower));
        _rt.Input.SetKey(Key.W, true);
        _rt.RunSeconds(3);
        _rt.Input.SetKey(Key.W, false);
        _rt.RunSeconds(1);
        Assert.True(cam.ToFollow!.Position.Z > 8f, "the leader walked away");
        Assert.False(cam.sightObstacleWasHit);
        Assert.True(Drawn(tower));
        Assert.False(cam.SeesThrough(tower));
        Assert.Equal(cam._targetPos, cam.Transform.Position);
        AssertInPicture(cam);
    }

    [Fact]
    public void Rising_ground_between_the_leader_and_the_camera_still_puts_the_camera_on_the_ground()
    {
        var cam = Play(d => d.Terrain.Bumps.Add(new BumpData { Center = new Vector2(0, -8), Radius = 5f, Height = 9f }));
        Assert.True(cam.sightObstacleWasHit, "the hill stands in the sight line");
        Assert.NotEqual("Build", cam.sightObstacleHit.Object!.Tag);
        Assert.Equal(cam.sightObstacleHit.Point, cam.Transform.Position);
    }
}
