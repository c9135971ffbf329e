namespace Crawlsim;

/// <summary>
/// The most entries a level file may list in each field. Real levels stay far below (tens of
/// supplies, a handful of swarms); the limits only stop a file that would stall the game's start or
/// exhaust its memory. A file beyond one is refused with the field named.
/// </summary>
public static class LevelLimits
{
    public const int Supplies = 5000;
    public const int EnemyPoints = 500;
    public const int Buildings = 2000;
    public const int Dogs = 200;
    public const int DogPatrolPoints = 100;
    /// <summary>Each swarm has at most 500 members, so a level places at most 25,000 enemy insects.</summary>
    public const int Swarms = 50;
    public const int Doors = 200;
    public const int Detectors = 200;
    public const int DetectorZones = 50;
    /// <summary>Dogs or shooters one detector names.</summary>
    public const int DetectorTargets = 500;
    public const int OutOf = 200;
    public const int Bumps = 1000;
    /// <summary>Largest level file read (bytes); the biggest real level is a few kilobytes.</summary>
    public const long FileBytes = 16L << 20;
}
