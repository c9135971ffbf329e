/*
 * Fills the Content registry with the templates for insects, enemies, effects and supplies, and
 * hands the main ones out again. The accessors call RegisterAll first, so callers need no set-up
 * of their own, and a static flag makes the work happen once. Within that run the enemy, skin and
 * hooked registrations go first, and the plain shooter is added only if its path is still empty.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>The templates the level controller spawns from, registered under resource paths.</summary>
public static class GameTemplates
{
    public const string LeaderPath = "Player/Leader";
    public const string FollowerPath = "Player/Follower";
    public const string ShooterPath = "Enemy/Shooter";
    public const string EnemyInsectPath = "Enemy/Insect";

    private static bool _registered;

    public static void RegisterAll()
    {
        if (_registered) return;
        // Set before the work starts, so a call that comes back here during registration returns
        // at once instead of recursing.
        _registered = true;
        Content.Register(LeaderPath, new Template("MainInsect", r => InsectBuilder.BuildPlayerInsect(r, leader: true), storedInactive: true));
        Content.Register(FollowerPath, new Template("Feetle", r => InsectBuilder.BuildPlayerInsect(r, leader: false), storedInactive: true));
        Content.Register("prefab/BulletEffect", WorldTemplates.BulletEffect);
        Content.Register("prefab/Supplies", WorldTemplates.Supply);
        EnemyTemplates.RegisterAll();
        SkinCatalogue.RegisterAll();
        // The hook runs only inside the first RegisterAll; setting it after that has no effect,
        // because later calls return at the flag.
        OpponentTemplates?.Invoke();
        if (Content.LoadTemplate(ShooterPath) == null) Content.Register(ShooterPath, new Template("Enemy", BuildPlainShooter));
    }

    /// <summary>Registers the opponents' templates when set (shooter, enemy insect, dog, door …).</summary>
    public static Action? OpponentTemplates;

    /// <summary>
    /// An empty name means the default leader and is not logged; a name that finds no template logs
    /// a warning and gets the default too.
    /// </summary>
    public static Template Leader(string name)
    {
        RegisterAll();
        if (name.Length > 0)
        {
            var t = Content.LoadTemplate(name);
            if (t != null) return t;
            Log.Warning($"leader template '{name}' not found; using the default leader");
        }
        return Content.LoadTemplate(LeaderPath)!;
    }

    public static Template Follower { get { RegisterAll(); return Content.LoadTemplate(FollowerPath)!; } }
    public static Template? Shooter { get { RegisterAll(); return Content.LoadTemplate(ShooterPath); } }
    /// <summary>
    /// May be null: no fallback is registered here for this path, unlike the shooter's.
    /// </summary>
    public static Template? EnemyInsect { get { RegisterAll(); return Content.LoadTemplate(EnemyInsectPath); } }

    /// <summary>A shooter that only stands and can be knocked over (until the opponents' own template is registered).</summary>
    private static void BuildPlainShooter(SceneObject r)
    {
        r.Layer = Layers.Opponents;
        r.Tag = "Enemy";
        var c = r.AddComponent<BoxCollider>();
        c.Size = new Vector3(1.2f, 1.6f, 1.2f);
        // Half of the 1.6 height, so the box stands with its underside at the object's origin.
        c.Center = new Vector3(0, 0.8f, 0);
        c.IsTrigger = true;
        r.AddComponent<Enemy>();
        var look = new SceneObject("Look", r);
        look.AddComponent<ShapeRenderer>().Set(MeshKind.Cylinder, GameMaterials.EnemyBody, new Vector3(1.1f, 1.2f, 1.1f), new Vector3(0, 0.6f, 0), castsShadow: true);
        look.AddComponent<ShapeRenderer>().Set(MeshKind.Sphere, GameMaterials.EnemyAccent, new Vector3(0.7f, 0.6f, 0.7f), new Vector3(0, 1.35f, 0));
    }
}
