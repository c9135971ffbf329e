/*
 * Holds one shared Material instance for each kind of surface; builders such as InsectBuilder and
 * GameTemplates pass these instances straight to the shapes they make. The fields are readonly, so
 * the instance stays the same, but its Color can be written: BuildTheme puts the theme's ground
 * colour into TerrainMa3. Because the fields are static, such a write outlasts the scene, and the
 * colours given here are only start values.
 */
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Shared materials: recolouring one recolours everything that uses it.</summary>
public static class GameMaterials
{
    /// <summary>Insect colour 1 (body) and colour 2 (head and legs) of the player's swarm.</summary>
    public static readonly Material InsectMa1 = new("insectMa1", new Color4(0.20f, 0.16f, 0.12f));
    public static readonly Material InsectMa2 = new("insectMa2", new Color4(0.86f, 0.50f, 0.16f));
    /// <summary>Ground colour the colour picker changes.</summary>
    public static readonly Material TerrainMa3 = new("terrainMa3", new Color4(0.40f, 0.60f, 0.28f));

    /// <summary>
    /// AddBody puts this on the eyes itself, whatever body and head materials its caller passes.
    /// </summary>
    public static readonly Material Eye = new("eye", new Color4(0.05f, 0.05f, 0.06f));
    public static readonly Material LeaderMark = new("leaderMark", new Color4(1.0f, 0.84f, 0.25f), emissive: 0.6f);
    public static readonly Material Supply = new("supply", new Color4(1.0f, 0.86f, 0.38f), emissive: 0.35f);
    public static readonly Material SupplyGlow = new("supplyGlow", new Color4(1.0f, 0.90f, 0.45f), emissive: 0.8f);
    /// <summary>
    /// The plain fallback shooter in GameTemplates wears this on its cylinder and EnemyAccent on
    /// its top sphere.
    /// </summary>
    public static readonly Material EnemyBody = new("enemyBody", new Color4(0.36f, 0.40f, 0.46f));
    public static readonly Material EnemyAccent = new("enemyAccent", new Color4(0.85f, 0.20f, 0.16f), emissive: 0.2f);
    public static readonly Material EnemyInsect1 = new("enemyInsect1", new Color4(0.42f, 0.08f, 0.10f));
    public static readonly Material EnemyInsect2 = new("enemyInsect2", new Color4(0.10f, 0.10f, 0.12f));
    public static readonly Material Bullet = new("bullet", new Color4(1.0f, 0.82f, 0.30f), emissive: 0.9f);
    public static readonly Material Wood = new("wood", new Color4(0.50f, 0.34f, 0.20f));
    public static readonly Material Leaves = new("leaves", new Color4(0.24f, 0.52f, 0.22f), pattern: MaterialPattern.Spots);
    public static readonly Material Stone = new("stone", new Color4(0.58f, 0.58f, 0.56f));
    public static readonly Material Window = new("window", new Color4(0.50f, 0.70f, 0.86f), emissive: 0.25f);
}
