/*
 * Builds the opponents and obstacles of a level in code, by hanging colliders, scripts, animators
 * and simple shapes on a bare SceneObject. Each static Template pairs a name with one of the Build
 * methods, and RegisterAll enters the templates in Content under their paths, so it has to run
 * before anything looks them up there. A builder adds the behaviour scripts early, then creates
 * the child objects those scripts need and hands them over through the scripts' fields. Part,
 * Trigger and DeathBurst make the recurring kinds of child. BuildDetectorZone belongs to no
 * template, because its size comes from the caller.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The opponents' templates: the shooter with its bullet, the enemy insect and the swarm's leader
/// insect, the dog, the door and the detector zone. Sizes are in world units; insects are built for
/// scale 1 and spawned at 1.7 like the player's.
/// </summary>
public static class EnemyTemplates
{
    public const string BulletPath = "Enemy/Bullet";
    public const string LeaderPath = "Enemy/Leader";
    public const string DogPath = "Enemy/Dog";
    public const string DoorPath = "World/Door";

    /// <summary>
    /// The materials are created once with the class, and the builders pass these same objects to
    /// the parts of each instance instead of making new ones.
    /// </summary>
    public static readonly Material ShooterSkin = new("shooterSkin", new Color4(0.93f, 0.74f, 0.58f));
    public static readonly Material ShooterCloth = new("shooterCloth", new Color4(0.30f, 0.36f, 0.26f));
    public static readonly Material ShooterDark = new("shooterDark", new Color4(0.16f, 0.17f, 0.19f));
    public static readonly Material DogFur = new("dogFur", new Color4(0.62f, 0.42f, 0.24f));
    public static readonly Material DogDark = new("dogDark", new Color4(0.26f, 0.18f, 0.12f));
    public static readonly Material DogLight = new("dogLight", new Color4(0.93f, 0.86f, 0.72f));
    public static readonly Material Collar = new("collar", new Color4(0.85f, 0.12f, 0.12f), emissive: 0.2f);
    public static readonly Material Beacon = new("beacon", new Color4(1f, 0.25f, 0.15f), emissive: 0.9f);

    /// <summary>
    /// Set by the first RegisterAll and not cleared anywhere in this class, so the registration
    /// happens once per process.
    /// </summary>
    private static bool _registered;

    /// <summary>The bullet every shooter fires; pooled under its name "Bullet".</summary>
    public static readonly Template Bullet = new("Bullet", BuildBullet);
    /// <summary>
    /// The template's name is "Enemy", not "Shooter"; code that goes by the template name must use
    /// that one.
    /// </summary>
    public static readonly Template Shooter = new("Enemy", BuildShooter);
    /// <summary>
    /// Insect and Leader share one builder and differ only in the flag that their lambdas fix.
    /// </summary>
    public static readonly Template Insect = new("EnemyInsect", r => BuildEnemyInsect(r, leader: false), storedInactive: true);
    public static readonly Template Leader = new("EnemyLeader", r => BuildEnemyInsect(r, leader: true), storedInactive: true);
    public static readonly Template Dog = new("Dog", BuildDog);
    /// <summary>
    /// BuildDoor takes more than the object to fill, so the lambda fixes the rest: an opening 4
    /// units wide, with DoorIsRun set to true.
    /// </summary>
    public static readonly Template Door = new("Door", r => BuildDoor(r, 4f, runs: true));

    public static void RegisterAll()
    {
        // Makes repeated calls harmless: a second call returns before it registers any path again.
        if (_registered) return;
        _registered = true;
        Content.Register(GameTemplates.ShooterPath, Shooter);
        Content.Register(GameTemplates.EnemyInsectPath, Insect);
        Content.Register(LeaderPath, Leader);
        Content.Register(BulletPath, Bullet);
        // The same Template object as on BulletPath, so both paths lead to one bullet and not to
        // two copies of it.
        Content.Register("prefab/Bullet", Bullet);
        Content.Register(DogPath, Dog);
        Content.Register(DoorPath, Door);
    }

    /// <summary>
    /// Adds a purely visual child without a collider. The scale goes to the renderer and not to the
    /// child's transform, and without a rotation the transform keeps the one it was created with.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, MeshKind mesh, Material m, Vector3 scale, Vector3 offset, Quaternion? rot = null, bool shadow = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = offset;
        if (rot.HasValue) o.Transform.LocalRotation = rot.Value;
        o.AddComponent<ShapeRenderer>().Set(mesh, m, scale, castsShadow: shadow);
        return o;
    }

    /// <summary>
    /// A sense gets its own child because an object has a single tag and layer, and the root
    /// already uses its own for the body. The offset goes into the collider's Center; the child's
    /// position is left alone.
    /// </summary>
    private static SceneObject Trigger(SceneObject parent, string name, string tag, int layer, float radius, Vector3 center)
    {
        var o = new SceneObject(name, parent) { Tag = tag, Layer = layer };
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = center;
        c.IsTrigger = true;
        return o;
    }

    private static SceneObject DeathBurst(SceneObject parent, Color4 color, Vector3 at)
    {
        // Created inactive while PlayOnActivate is true, so the burst waits until the script that
        // holds it activates this object. Created active, it would go off at spawn.
        var fx = new SceneObject("EffectBlood", parent, active: false);
        fx.Transform.LocalPosition = at;
        var p = fx.AddComponent<ParticleBurst>();
        p.Count = 26; p.PlayOnActivate = true; p.MinSpeed = 1.5f; p.MaxSpeed = 4f; p.StartSize = 0.16f; p.EndSize = 0.03f;
        // The end colour is 60% of the start colour with alpha 0, so particles darken while they
        // fade out. The shooter's (0.8, 0.1, 0.08, 1) ends at (0.48, 0.06, 0.048, 0).
        p.StartColor = color; p.EndColor = new Color4(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, 0f);
        p.MinLifetime = 0.4f; p.MaxLifetime = 0.9f; p.Gravity = new Vector3(0, -8f, 0);
        return fx;
    }

    // ----- shooter and bullet -----

    /// <summary>A shooter: body "Enemy", attack range "AttackRound", an animated body that is its eye, a muzzle, a warning sign and a sector indicator.</summary>
    public static void BuildShooter(SceneObject r)
    {
        r.Tag = "Enemy";
        r.Layer = Layers.Opponents;
        var box = r.AddComponent<BoxCollider>();
        // A height of 1.8 with its centre at 0.9 makes the box span 0 to 1.8, so the shooter's
        // origin is at its feet and it can be placed directly on the ground.
        box.Size = new Vector3(0.9f, 1.8f, 0.9f);
        box.Center = new Vector3(0, 0.9f, 0);
        box.IsTrigger = true;
        // Added before the children because the steps below read SkillDistance, SkillJiaodu and
        // yellowWarning from it as well as filling in its references.
        var enemy = r.AddComponent<Enemy>();
        var pose = r.AddComponent<ShooterPose>();
        pose.enemy = enemy;
        Trigger(r, "AttackRound", "AttackRound", Layers.OpponentSenses, 1.8f, new Vector3(0, 0.4f, 0));

        var body = new SceneObject("Body", r);
        var ani = body.AddComponent<AnimationController>();
        // The bool Idle starts as true and the other two without a start value. The names of
        // parameters and states are plain strings that the transitions below repeat, so a rename
        // must be made in each place.
        ani.AddBool("Idle", true);
        ani.AddBool("AttackIdle");
        ani.AddBool("Shooting");
        ani.AddTrigger("TurnAround");
        ani.AddTrigger("Die");
        ani.AddState("Idle", 2f, loop: true);
        ani.AddState("TurnAround", 1.4f, loop: false);
        ani.AddState("Shooting", 0.5f, loop: true);
        ani.AddState("AttackIdle", 1.5f, loop: true);
        ani.AddState("Die", 1f, loop: false);
        ani.SetDefaultState("Idle");
        // Die can be entered from any state and no transition leads out of it, so the graph never
        // brings a dead shooter back to Idle.
        ani.AddAnyStateTransition("Die", 0.1f).WhenTrigger("Die");
        ani.AddTransition("Idle", "TurnAround", 0.1f).WhenTrigger("TurnAround");
        // This edge waits on no parameter, only on the exit time, so a turn goes back to Idle by
        // itself once it has played.
        ani.AddTransition("TurnAround", "Idle", 0.1f).ExitTime = 1f;
        ani.AddTransition("Idle", "Shooting", 0.1f).WhenBool("Shooting", true);
        ani.AddTransition("TurnAround", "Shooting", 0.1f).WhenBool("Shooting", true);
        ani.AddTransition("AttackIdle", "Shooting", 0.1f).WhenBool("Shooting", true);
        // Shooting has no edge straight to Idle. It falls back to AttackIdle, which is entered
        // from nowhere else, and goes on to Idle only when the bool Idle is true. As that bool
        // starts true, it must be false for the shooter to stay in AttackIdle.
        ani.AddTransition("Shooting", "AttackIdle", 0.2f).WhenBool("Shooting", false);
        ani.AddTransition("AttackIdle", "Idle", 0.3f).WhenBool("Idle", true);
        enemy.ani = ani;

        // A guard in fatigues with a helmet, holding a rifle at the hip, facing +Z.
        Part(body, "LegL", MeshKind.Capsule, ShooterCloth, new Vector3(0.2f, 0.42f, 0.2f), new Vector3(-0.14f, 0.42f, 0), shadow: true);
        Part(body, "LegR", MeshKind.Capsule, ShooterCloth, new Vector3(0.2f, 0.42f, 0.2f), new Vector3(0.14f, 0.42f, 0));
        Part(body, "BootL", MeshKind.Box, ShooterDark, new Vector3(0.2f, 0.12f, 0.3f), new Vector3(-0.14f, 0.06f, 0.04f));
        Part(body, "BootR", MeshKind.Box, ShooterDark, new Vector3(0.2f, 0.12f, 0.3f), new Vector3(0.14f, 0.06f, 0.04f));
        Part(body, "Torso", MeshKind.Box, ShooterCloth, new Vector3(0.56f, 0.62f, 0.34f), new Vector3(0, 1.12f, 0), shadow: true);
        Part(body, "Belt", MeshKind.Box, ShooterDark, new Vector3(0.58f, 0.08f, 0.36f), new Vector3(0, 0.84f, 0));
        Part(body, "ArmL", MeshKind.Capsule, ShooterCloth, new Vector3(0.14f, 0.28f, 0.14f), new Vector3(-0.34f, 1.12f, 0.12f), Angles.FromEuler(60, 0, 0));
        Part(body, "ArmR", MeshKind.Capsule, ShooterCloth, new Vector3(0.14f, 0.28f, 0.14f), new Vector3(0.34f, 1.12f, 0.12f), Angles.FromEuler(60, 0, 0));
        Part(body, "Head", MeshKind.Sphere, ShooterSkin, new Vector3(0.32f, 0.34f, 0.32f), new Vector3(0, 1.6f, 0));
        Part(body, "Helmet", MeshKind.Sphere, ShooterCloth, new Vector3(0.38f, 0.24f, 0.4f), new Vector3(0, 1.72f, 0));
        Part(body, "Rifle", MeshKind.Box, ShooterDark, new Vector3(0.09f, 0.12f, 0.85f), new Vector3(0.12f, 1.05f, 0.42f));
        Part(body, "Stripe", MeshKind.Box, GameMaterials.EnemyAccent, new Vector3(0.57f, 0.08f, 0.35f), new Vector3(0, 1.3f, 0));
        var muzzle = new SceneObject("Muzzle", body);
        // In line with the rifle and just ahead of it: the barrel box is centred at z 0.42 and
        // 0.85 long, so it ends at 0.845, and the muzzle sits at 0.9. Move both together. As a
        // child of Body it turns with the figure.
        muzzle.Transform.LocalPosition = new Vector3(0.12f, 1.05f, 0.9f);
        enemy.GunTrans = muzzle.Transform;

        var projector = new SceneObject("Projector", body, active: false);
        projector.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        // Reach and opening are read from the Enemy component while building, so the drawn sector
        // matches the values it holds at that moment. The object hangs on Body to turn with it,
        // and 0.03 above the ground so the two surfaces do not coincide.
        projector.AddComponent<GroundDecal>().Set(DecalShape.Sector, enemy.SkillDistance, enemy.SkillJiaodu, new Color4(1f, 0.22f, 0.16f, 0.28f));
        enemy._Projector = projector;

        // Hangs on the root and not on Body, so turning the body does not move the sign.
        var warning = new SceneObject("Warning", r, active: false);
        warning.Transform.LocalPosition = new Vector3(0, 2.35f, 0);
        enemy.warningImage = warning.AddComponent<Billboard>().Set(enemy.yellowWarning, new Vector2(0.75f, 0.75f), Color4.White);

        enemy.EffectBlood = DeathBurst(r, new Color4(0.8f, 0.1f, 0.08f, 1f), new Vector3(0, 1f, 0));
        // Hands over the static template itself, the same object that RegisterAll enters in
        // Content, so the shooter needs no lookup by path.
        enemy.Bullet = Bullet;
    }

    private static void BuildBullet(SceneObject r)
    {
        r.Tag = "Bullet";
        r.Layer = Layers.Bullets;
        r.AddComponent<Body>();
        var c = r.AddComponent<SphereCollider>();
        c.Radius = 0.12f;
        c.IsTrigger = true;
        // The drawn sphere is stretched to 0.32 along Z against 0.1 across, so it looks like a
        // streak in flight. The collider stays a round 0.12, which makes the hit size independent
        // of the drawn shape.
        r.AddComponent<ShapeRenderer>().Set(MeshKind.Sphere, GameMaterials.Bullet, new Vector3(0.1f, 0.1f, 0.32f));
        r.AddComponent<BulletScript>();
    }

    // ----- enemy insects -----

    /// <summary>An enemy insect; the leader carries a marker that hides when it dies.</summary>
    public static void BuildEnemyInsect(SceneObject root, bool leader)
    {
        root.Tag = "EnemyInsect";
        root.Layer = Layers.EnemyInsects;
        root.AddComponent<Body>();
        InsectBuilder.AddTrigger(root, "", "EnemyInsect", 0.22f, new Vector3(0, 0.15f, 0), Layers.EnemyInsects);
        // The attack sphere is shifted forward: 0.14 + 0.2 reaches z 0.34, exactly as far as the
        // "Round" sphere below with its radius of 0.34. Behind the insect only "Round" extends
        // past the body. Change these numbers together to keep that relation.
        InsectBuilder.AddTrigger(root, "Attack", "EnemyAttack", 0.2f, new Vector3(0, 0.15f, 0.14f), Layers.EnemySenses);
        InsectBuilder.AddTrigger(root, "Round", "EnemyInsectRound", 0.34f, new Vector3(0, 0.15f, 0), Layers.EnemySenses);
        var mover = root.AddComponent<InsectMover>();
        mover.isEnemyAI = true;
        var ei = root.AddComponent<EnemyInsect>();
        ei.isMain = leader;
        ei.ani = InsectBuilder.AddAnimator(root);
        ei.fSpineTail = InsectBuilder.AddBody(root, GameMaterials.EnemyInsect1, GameMaterials.EnemyInsect2);
        if (leader)
        {
            // Ring and crown share this one parent, so hiding mainPoint hides both. An ordinary
            // insect gets no mark, and its mainPoint is not assigned here.
            var mark = new SceneObject("LeaderMark", root);
            mark.AddComponent<GroundDecal>().Set(DecalShape.Circle, 0.42f, 360f, new Color4(1f, 0.18f, 0.12f, 0.7f), filled: false);
            var star = new SceneObject("Crown", mark);
            star.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
            star.AddComponent<Billboard>().Set("star", new Vector2(0.22f, 0.22f), new Color4(1f, 0.3f, 0.2f));
            ei.mainPoint = mark;
        }
    }

    // ----- dog -----

    /// <summary>A dog: body "EnemyDog", bite "DogAttack", range "AttackRound", range indicator, legs and tail.</summary>
    public static void BuildDog(SceneObject r)
    {
        r.Tag = "EnemyDog";
        r.Layer = Layers.Opponents;
        r.AddComponent<Body>();
        var box = r.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.7f, 1.2f, 1.7f);
        box.Center = new Vector3(0, 0.65f, 0.05f);
        box.IsTrigger = true;
        var brain = r.AddComponent<MainDogScript>();
        var loco = r.AddComponent<DogScript>();
        // The two scripts refer to each other, so both must exist before either link can be set.
        loco.main = brain;
        brain.dogScript = loco;
        var ani = r.AddComponent<AnimationController>();
        ani.AddFloat("AnimationSpeed", 0f);
        ani.AddTrigger("Idle");
        ani.AddTrigger("Die");
        ani.AddState("Idle", 1.5f, loop: true);
        // Walk and Run take their speed from AnimationSpeed, which starts at 0, so they advance
        // only once a script raises it. The single transition declared here is the one to Die; the
        // graph does not lead from Idle to Walk or Run by itself.
        ani.AddState("Walk", 0.6f, loop: true).WithSpeedParameter("AnimationSpeed");
        ani.AddState("Run", 0.4f, loop: true).WithSpeedParameter("AnimationSpeed");
        ani.AddState("Die", 1f, loop: false);
        ani.SetDefaultState("Idle");
        ani.AddAnyStateTransition("Die", 0.1f).WhenTrigger("Die");

        // The bite sphere covers z 0.83 to 1.67 while the body box ends at 0.9, so it overlaps the
        // body slightly and leaves no gap in front of the muzzle.
        Trigger(r, "Bite", "DogAttack", Layers.OpponentSenses, 0.42f, new Vector3(0, 0.3f, 1.25f));
        Trigger(r, "Range", "AttackRound", Layers.OpponentSenses, 2f, new Vector3(0, 0.4f, 0.5f));

        // The visible dog hangs on its own child, and DogPose gets that child's transform. Posing
        // it leaves the colliders, the senses and the range indicator on the root where they are.
        var model = new SceneObject("Model", r);
        var pose = r.AddComponent<DogPose>();
        pose.dog = loco;
        pose.Model = model.Transform;
        Part(model, "Torso", MeshKind.Box, DogFur, new Vector3(0.56f, 0.5f, 1.2f), new Vector3(0, 0.78f, -0.05f), shadow: true);
        Part(model, "Chest", MeshKind.Sphere, DogFur, new Vector3(0.62f, 0.62f, 0.6f), new Vector3(0, 0.82f, 0.5f), shadow: true);
        Part(model, "Belly", MeshKind.Box, DogLight, new Vector3(0.44f, 0.12f, 0.9f), new Vector3(0, 0.54f, 0.05f));
        Part(model, "Rump", MeshKind.Sphere, DogFur, new Vector3(0.58f, 0.56f, 0.55f), new Vector3(0, 0.8f, -0.6f));
        Part(model, "Collar", MeshKind.Cylinder, Collar, new Vector3(0.42f, 0.1f, 0.42f), new Vector3(0, 1.05f, 0.72f), Angles.FromEuler(35, 0, 0));
        var head = new SceneObject("Head", model);
        head.Transform.LocalPosition = new Vector3(0, 1.2f, 0.9f);
        Part(head, "Skull", MeshKind.Sphere, DogFur, new Vector3(0.42f, 0.4f, 0.46f), Vector3.Zero, shadow: true);
        Part(head, "Snout", MeshKind.Box, DogLight, new Vector3(0.24f, 0.2f, 0.32f), new Vector3(0, -0.07f, 0.28f));
        Part(head, "Nose", MeshKind.Sphere, GameMaterials.Eye, new Vector3(0.1f, 0.08f, 0.08f), new Vector3(0, -0.02f, 0.45f));
        Part(head, "EyeL", MeshKind.Sphere, GameMaterials.Eye, new Vector3(0.07f, 0.07f, 0.07f), new Vector3(-0.11f, 0.07f, 0.2f));
        Part(head, "EyeR", MeshKind.Sphere, GameMaterials.Eye, new Vector3(0.07f, 0.07f, 0.07f), new Vector3(0.11f, 0.07f, 0.2f));
        Part(head, "EarL", MeshKind.Box, DogDark, new Vector3(0.1f, 0.26f, 0.16f), new Vector3(-0.19f, 0.06f, -0.02f), Angles.FromEuler(0, 0, 20));
        Part(head, "EarR", MeshKind.Box, DogDark, new Vector3(0.1f, 0.26f, 0.16f), new Vector3(0.19f, 0.06f, -0.02f), Angles.FromEuler(0, 0, -20));
        // Runs parallel to legNames: front left, front right, hind left, hind right. The loop
        // fills pose.Legs in this order, so a leg's index there tells which leg it is.
        var legAt = new[] { new Vector3(-0.19f, 0.6f, 0.45f), new Vector3(0.19f, 0.6f, 0.45f), new Vector3(-0.19f, 0.6f, -0.55f), new Vector3(0.19f, 0.6f, -0.55f) };
        string[] legNames = { "LegFL", "LegFR", "LegHL", "LegHR" };
        for (int i = 0; i < 4; i++)
        {
            // The empty object sits at the top of the leg, so rotating it swings leg and paw from
            // the hip. The paw hangs 0.56 below a hip at 0.6, which puts its centre 0.04 above the
            // ground.
            var hip = new SceneObject(legNames[i], model);
            hip.Transform.LocalPosition = legAt[i];
            Part(hip, "Leg", MeshKind.Capsule, DogFur, new Vector3(0.15f, 0.26f, 0.15f), new Vector3(0, -0.28f, 0));
            Part(hip, "Paw", MeshKind.Sphere, DogLight, new Vector3(0.17f, 0.1f, 0.22f), new Vector3(0, -0.56f, 0.04f));
            pose.Legs.Add(hip.Transform);
        }
        // An empty pivot at the root of the tail, for the same reason as the hips: rotating it
        // wags the tail from its base, since the visible part sits 0.2 above it.
        var tail = new SceneObject("Tail", model);
        tail.Transform.LocalPosition = new Vector3(0, 0.95f, -0.82f);
        Part(tail, "TailTip", MeshKind.Capsule, DogDark, new Vector3(0.09f, 0.22f, 0.09f), new Vector3(0, 0.2f, 0));
        pose.Tail = tail.Transform;

        var projector = new SceneObject("Projector", r, active: false);
        projector.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        projector.AddComponent<GroundDecal>().Set(DecalShape.Sector, brain.SkillDistance, brain.SkillJiaodu, new Color4(1f, 0.55f, 0.1f, 0.3f));
        brain._Projector = projector;
        brain.EffectBlood = DeathBurst(r, new Color4(0.75f, 0.08f, 0.06f, 1f), new Vector3(0, 0.8f, 0.2f));
    }

    // ----- door and detector -----

    /// <summary>
    /// A door of the given width between two posts: a panel on a hinge that swings open when an
    /// insect walks into the trigger around it. The panel is a building: it blocks sight and bullets.
    /// </summary>
    public static void BuildDoor(SceneObject r, float width, bool runs)
    {
        r.Layer = Layers.Volumes;
        var trig = r.AddComponent<BoxCollider>();
        // The trigger is as wide as the opening and 5 deep, so it reaches 2.5 units to either side
        // of the panel and notices an insect before it gets to the door.
        trig.Size = new Vector3(width, 2f, 5f);
        trig.Center = new Vector3(0, 1f, 0);
        trig.IsTrigger = true;

        float half = width / 2f;
        foreach (float side in new[] { -1f, 1f })
        {
            var post = new SceneObject(side < 0 ? "PostL" : "PostR", r) { Tag = "Build", Layer = Layers.Ground };
            // Posts are 0.5 wide, so the extra 0.25 puts their inner faces exactly at the
            // opening's edges. With width 4 they are centred at -2.25 and 2.25 and fill 2 to 2.5
            // on each side.
            post.Transform.LocalPosition = new Vector3(side * (half + 0.25f), 0, 0);
            var c = post.AddComponent<BoxCollider>();
            c.Size = new Vector3(0.5f, 2.8f, 0.7f);
            c.Center = new Vector3(0, 1.4f, 0);
            post.AddComponent<ShapeRenderer>().Set(MeshKind.Box, GameMaterials.Stone, new Vector3(0.5f, 2.8f, 0.7f), new Vector3(0, 1.4f, 0), castsShadow: true);
        }
        var lintel = new SceneObject("Lintel", r) { Tag = "Build", Layer = Layers.Ground };
        var lc = lintel.AddComponent<BoxCollider>();
        // Spans the outer faces of both posts: for width 4 it is 5 wide, from -2.5 to 2.5. Centred
        // at height 3 and 0.4 high, it starts at 2.8, where the posts end.
        lc.Size = new Vector3(width + 1f, 0.4f, 0.7f);
        lc.Center = new Vector3(0, 3f, 0);
        lintel.AddComponent<ShapeRenderer>().Set(MeshKind.Box, GameMaterials.Stone, new Vector3(width + 1f, 0.4f, 0.7f), new Vector3(0, 3f, 0));

        var hinge = new SceneObject("Hinge", r);
        // The hinge stands at the left edge of the opening and the panel is moved back by the same
        // half width. Closed, the panel is centred in the doorway; when the hinge turns, it swings
        // around that edge and not around its own middle.
        hinge.Transform.LocalPosition = new Vector3(-half, 0, 0);
        var panel = new SceneObject("Panel", hinge) { Tag = "Build", Layer = Layers.Ground };
        panel.Transform.LocalPosition = new Vector3(half, 0, 0);
        var pc = panel.AddComponent<BoxCollider>();
        // Slightly smaller than the opening, so it does not touch the frame: 0.05 is left at each
        // side, and 0.2 between its top at 2.6 and the lintel.
        pc.Size = new Vector3(width - 0.1f, 2.6f, 0.16f);
        pc.Center = new Vector3(0, 1.3f, 0);
        panel.AddComponent<ShapeRenderer>().Set(MeshKind.Box, GameMaterials.Wood, new Vector3(width - 0.1f, 2.6f, 0.16f), new Vector3(0, 1.3f, 0), castsShadow: true);
        Part(panel, "Brace", MeshKind.Box, GameMaterials.EnemyBody, new Vector3(width - 0.3f, 0.16f, 0.2f), new Vector3(0, 0.7f, 0));
        Part(panel, "Brace2", MeshKind.Box, GameMaterials.EnemyBody, new Vector3(width - 0.3f, 0.16f, 0.2f), new Vector3(0, 1.9f, 0));
        Part(panel, "Handle", MeshKind.Sphere, GameMaterials.LeaderMark, new Vector3(0.14f, 0.14f, 0.14f), new Vector3(half - 0.45f, 1.2f, -0.12f));

        var clips = r.AddComponent<ClipPlayer>();
        // The key finds the hinge by its object name, so renaming "Hinge" above means changing it
        // in both clips. The clips mirror each other, 0 to -100 degrees and back in 0.6, so each
        // starts in the pose where the other ends.
        clips.AddClip(new AnimationClip(DoorScript.OpenClip, 0.6f).EulerKey("Hinge", 0f, Vector3.Zero).EulerKey("Hinge", 0.6f, new Vector3(0, -100f, 0)));
        clips.AddClip(new AnimationClip(DoorScript.CloseClip, 0.6f).EulerKey("Hinge", 0f, new Vector3(0, -100f, 0)).EulerKey("Hinge", 0.6f, Vector3.Zero));
        var door = r.AddComponent<DoorScript>();
        door.DoorIsRun = runs;
        door.ani = clips;
        // The door learns that a swing has finished only through these callbacks. They are bound
        // to this door's own script, so they can be added only after it exists.
        clips.AddEndCallback(DoorScript.OpenClip, door.DoorIsOpen);
        clips.AddEndCallback(DoorScript.CloseClip, door.DoorIsClose);
    }

    /// <summary>One trigger volume of a detector, with a beacon on a post at its centre and its reach marked on the ground.</summary>
    public static void BuildDetectorZone(SceneObject r, Vector3 size)
    {
        r.Tag = "Detector";
        r.Layer = Layers.Volumes;
        var box = r.AddComponent<BoxCollider>();
        // The box gets no Center, so the object's origin is the middle of the volume and not the
        // ground. That is why the children below are lowered by half the height; with size.Y 2 the
        // post stands at -1.
        box.Size = size;
        box.IsTrigger = true;
        r.AddComponent<DetectorScript>();
        var mark = new SceneObject("Reach", r);
        mark.Transform.LocalPosition = new Vector3(0, -size.Y / 2f + 0.03f, 0);
        // The radius is half the shorter side, so the ring fits inside the box. For a size of 6 by
        // 4 on the ground it is 2, and the trigger extends beyond the ring along the longer side
        // and in the corners.
        mark.AddComponent<GroundDecal>().Set(DecalShape.Circle, MathF.Min(size.X, size.Z) / 2f, 360f, new Color4(1f, 0.8f, 0.2f, 0.35f), filled: false);
        var post = new SceneObject("Post", r);
        post.Transform.LocalPosition = new Vector3(0, -size.Y / 2f, 0);
        Part(post, "Pole", MeshKind.Cylinder, GameMaterials.EnemyBody, new Vector3(0.12f, 1.6f, 0.12f), new Vector3(0, 0.8f, 0), shadow: true);
        Part(post, "Eye", MeshKind.Sphere, Beacon, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0, 1.7f, 0));
    }
}
