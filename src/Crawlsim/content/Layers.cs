using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Physics layers of the game and which of them meet. Every actor has one body collider; its
/// attack and range colliders live on a sense layer of its side. A contact reaches the actor's
/// handler whichever of its colliders made it, so a bullet, a bite or an attack must meet only the
/// body of the insect it hurts (one hit, not one per collider), and a side's senses never test
/// against its own bodies.
/// </summary>
public static class Layers
{
    /// <summary>Ground and buildings: what insects stand on and what blocks sight and bullets.</summary>
    public const int Ground = 0;
    /// <summary>Bodies of the player's insects.</summary>
    public const int Insects = 8;
    public const int Pickups = 9;
    /// <summary>Play-area limits, door and detector triggers.</summary>
    public const int Volumes = 10;
    /// <summary>Bodies of shooters and dogs.</summary>
    public const int Opponents = 11;
    public const int Bullets = 12;
    /// <summary>Attack and body-range colliders of the player's insects.</summary>
    public const int InsectSenses = 13;
    /// <summary>Bodies of enemy swarm insects.</summary>
    public const int EnemyInsects = 14;
    /// <summary>Attack and body-range colliders of enemy swarm insects.</summary>
    public const int EnemySenses = 15;
    /// <summary>Attack ranges of shooters and dogs, and dogs' bites.</summary>
    public const int OpponentSenses = 16;

    private static readonly int[] GameLayers = { Ground, Insects, Pickups, Volumes, Opponents, Bullets, InsectSenses, EnemyInsects, EnemySenses, OpponentSenses };

    private static readonly (int, int)[] Meeting =
    {
        (Insects, Pickups), (Insects, Volumes), (Insects, Opponents), (Insects, Bullets), (Insects, EnemySenses), (Insects, OpponentSenses),
        (EnemyInsects, Ground), (EnemyInsects, Pickups), (EnemyInsects, Volumes), (EnemyInsects, Opponents), (EnemyInsects, Bullets), (EnemyInsects, InsectSenses), (EnemyInsects, OpponentSenses),
        (InsectSenses, Opponents),
        (Opponents, Volumes),
        (Bullets, Ground),
    };

    // Player insects do not meet the ground: nothing of theirs reacts to it, and it would be one
    // contact per insect per step. Enemy insects do: landing ends their jump.

    /// <summary>Sets which layers meet in <paramref name="world"/>; pairs not listed never report contacts.</summary>
    public static void Configure(PhysicsWorld world)
    {
        foreach (int a in GameLayers)
            foreach (int b in GameLayers)
                world.IgnoreLayerCollision(a, b, true);
        foreach (var (a, b) in Meeting) world.IgnoreLayerCollision(a, b, false);
    }

    /// <summary>Whether two game layers meet under <see cref="Configure"/>.</summary>
    public static bool Meet(int a, int b)
    {
        foreach (var (x, y) in Meeting)
            if ((x == a && y == b) || (x == b && y == a)) return true;
        return false;
    }
}
