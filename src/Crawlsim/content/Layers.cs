namespace Crawlsim;

/// <summary>Physics layers of the game.</summary>
public static class Layers
{
    /// <summary>Ground and buildings: what insects stand on and what blocks sight and bullets.</summary>
    public const int Ground = 0;
    public const int Insects = 8;
    public const int Pickups = 9;
    public const int Volumes = 10;
    public const int Opponents = 11;
    public const int Bullets = 12;
}
