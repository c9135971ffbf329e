using System.Numerics;

namespace Crawlsim;

/// <summary>
/// One level as stored in content/levels/ThemeT/ThemeTLevelL.json: the editor data of the level
/// content. Positions are local to the level root; a missing height (y) means "on the ground".
/// </summary>
public sealed class LevelData
{
    public const int FormatVersion = 1;

    public string File = "";
    public int LevelId;
    public float Reward;
    public int InsectNum;
    public Vector2 CameraVec = new(0, 23);
    public TerrainData Terrain = new();
    public PlacedPoint Leader = new();
    /// <summary>Leader template name ("" = the default player leader); a skin may replace it.</summary>
    public string LeaderTemplate = "";
    public List<Vector3> Supplies = new();
    public List<PlacedPoint> EnemyPoints = new();
    public List<BuildingData> Buildings = new();
    public List<DogData> Dogs = new();
    public List<SwarmData> Swarms = new();
    public List<DoorData> Doors = new();
    public List<DetectorData> Detectors = new();
    public List<VolumeData> OutOf = new();
    /// <summary>Free-form designer notes; never read by the game.</summary>
    public string Notes = "";
}

public sealed class PlacedPoint
{
    /// <summary>Optional name other entries refer to (detectors name the shooters they cover).</summary>
    public string Id = "";
    public Vector3 Position;
    /// <summary>True when the level gave a height; otherwise the object stands on the ground.</summary>
    public bool HasHeight;
    /// <summary>Heading in degrees (0 along +Z, 90 along +X).</summary>
    public float Yaw;
}

public sealed class TerrainData
{
    /// <summary>Extent along X and Z, centred on the level origin.</summary>
    public Vector2 Size = new(60, 60);
    public float Spacing = 1f;
    /// <summary>Rolling relief: amplitude in units and feature size in units, from a seed.</summary>
    public float Relief = 0.4f;
    public float ReliefScale = 14f;
    public int Seed = 1;
    /// <summary>Raised or lowered round areas (hills, dips, plateaus).</summary>
    public List<BumpData> Bumps = new();
}

public sealed class BumpData
{
    public Vector2 Center;
    public float Radius = 4f;
    public float Height = 1f;
    /// <summary>0 gives a smooth hill; towards 1 a flat top with steep sides (a plateau or a ledge).</summary>
    public float Flatness;
}

public sealed class BuildingData
{
    public string Template = "";
    public Vector3 Position;
    public bool HasHeight;
    public float Yaw;
}

public sealed class DogData
{
    public PlacedPoint Start = new();
    public List<Vector3> Patrol = new();
}

public sealed class SwarmData
{
    public PlacedPoint Leader = new();
    public int Members;
    /// <summary>False keeps the swarm inactive until no shooter or dog is left.</summary>
    public bool Active = true;
}

public sealed class DoorData
{
    public Vector3 Position;
    public bool HasHeight;
    public float Yaw;
    public float Width = 4f;
    public bool Runs = true;
}

public sealed class DetectorData
{
    public List<VolumeData> Zones = new();
    public List<string> Dogs = new();
    /// <summary>Ids of the shooter spawn points whose shooters the detector locks.</summary>
    public List<string> Shooters = new();
}

public sealed class VolumeData
{
    public Vector3 Center;
    public Vector3 Size = new(1, 1, 1);
}
