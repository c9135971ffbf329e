/*
 * Holds the look of a level as plain data and hands the lighting part of it to the scene. A theme
 * number goes into For, which builds a fresh style from one table entry, and Apply then writes the
 * light, fog, sun, cloud and star values to a SceneLighting. The ground, building, outside-land
 * and edge values are not passed on by Apply; other code reads them straight from the style, as
 * the building templates do with the wall, roof and trim colours. Field defaults matter because a
 * table entry may leave a field out.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>The look of a theme: ground colours, building style and light.</summary>
public sealed class ThemeStyle
{
    /// <summary>
    /// The theme number the style was built for, which after a fallback is 1 and not the number
    /// asked for. The building templates put it in their material names, and trees pick their
    /// foliage by it, so it must agree with the rest of the entry.
    /// </summary>
    public int Theme;
    public string Name = "";
    public Color4 GroundLow, GroundHigh;
    public float GroundVariation = 0.06f;
    /// <summary>
    /// These are roles for the house, not fixed surfaces: the barn uses the trim colour for its
    /// walls and the shed uses it for its roof, so a change to one colour shows on several
    /// buildings.
    /// </summary>
    public Color4 BuildingWall, BuildingRoof, BuildingTrim;
    /// <summary>Building shape family: 0 cottages, 1 blocks, 2 huts, 3 towers, 4 crates.</summary>
    public int BuildingKind;
    /// <summary>
    /// Unit length in each table entry, with a negative Y so that it points downwards. Meadow's
    /// (0.35, -1, 0.45) has length 1.151 and becomes about (0.304, -0.869, 0.391). A style made
    /// without For keeps the zero vector, which has no direction.
    /// </summary>
    public Vector3 LightDirection;
    public Color4 LightColor, Ambient, Fog, SkyTop, SkyHorizon;
    public float FogDensity = 0.012f;
    public Color4 SupplyColor;
    public Color4 EdgeColor;
    /// <summary>Sky dressing: the sun (or the moon) low ahead, clouds and stars.</summary>
    public float SunYaw = 20f, SunElevation = 9f, SunSize = 2.2f;
    /// <summary>
    /// Meadow sets no sun colour of its own and relies on this default, so a change here changes
    /// that theme.
    /// </summary>
    public Color4 SunColor = new(1f, 0.96f, 0.80f);
    public bool Moon;
    /// <summary>
    /// Only the night garden sets Stars; the other entries keep 0.
    /// </summary>
    public int Clouds = 10, Stars;
    /// <summary>
    /// The fourth number is alpha. Desert and Meadow leave this default in place.
    /// </summary>
    public Color4 CloudColor = new(1f, 1f, 1f, 0.9f);
    /// <summary>The land past the play area: how high it rises towards the horizon and how rough it is.</summary>
    public float OutsideRise = 6f, OutsideRoughness = 0.5f;
    /// <summary>The line marking the play area's edge on the ground.</summary>
    public Color4 EdgeLine = new(0.98f, 0.92f, 0.62f);

    /// <summary>
    /// Any number without its own arm, such as 0, 1 or 9, gives Meadow, so the result is never null
    /// and an unknown theme raises no error. Each call returns a new object, so changing one style
    /// does not affect another caller's.
    /// </summary>
    public static ThemeStyle For(int theme) => theme switch
    {
        2 => new ThemeStyle
        {
            Theme = 2, Name = "Desert",
            GroundLow = new(0.80f, 0.64f, 0.40f), GroundHigh = new(0.93f, 0.80f, 0.55f), GroundVariation = 0.05f,
            BuildingWall = new(0.86f, 0.74f, 0.56f), BuildingRoof = new(0.70f, 0.45f, 0.28f), BuildingTrim = new(0.55f, 0.36f, 0.22f),
            BuildingKind = 2,
            LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)), LightColor = new(1.0f, 0.90f, 0.72f),
            Ambient = new(0.52f, 0.46f, 0.40f), Fog = new(0.94f, 0.84f, 0.68f), SkyTop = new(0.45f, 0.62f, 0.85f), SkyHorizon = new(0.96f, 0.86f, 0.70f),
            FogDensity = 0.014f, SupplyColor = new(0.98f, 0.96f, 0.86f), EdgeColor = new(0.62f, 0.48f, 0.30f),
            SunYaw = -12f, SunElevation = 7f, SunSize = 2.6f, SunColor = new(1f, 0.93f, 0.70f), Clouds = 4,
            OutsideRise = 14f, OutsideRoughness = 1.4f, EdgeLine = new(0.96f, 0.94f, 0.86f),
        },
        3 => new ThemeStyle
        {
            Theme = 3, Name = "Winter",
            GroundLow = new(0.80f, 0.85f, 0.92f), GroundHigh = new(0.97f, 0.98f, 1.0f), GroundVariation = 0.04f,
            BuildingWall = new(0.55f, 0.40f, 0.32f), BuildingRoof = new(0.92f, 0.94f, 0.98f), BuildingTrim = new(0.36f, 0.26f, 0.20f),
            BuildingKind = 0,
            LightDirection = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.6f)), LightColor = new(0.92f, 0.95f, 1.0f),
            Ambient = new(0.55f, 0.60f, 0.70f), Fog = new(0.86f, 0.90f, 0.96f), SkyTop = new(0.55f, 0.68f, 0.86f), SkyHorizon = new(0.90f, 0.93f, 0.97f),
            FogDensity = 0.018f, SupplyColor = new(1.0f, 0.84f, 0.40f), EdgeColor = new(0.60f, 0.66f, 0.76f),
            SunYaw = 18f, SunElevation = 6f, SunSize = 1.8f, SunColor = new(1f, 0.97f, 0.90f), Clouds = 18, CloudColor = new(0.96f, 0.97f, 1f, 0.92f),
            OutsideRise = 10f, OutsideRoughness = 0.8f, EdgeLine = new(0.30f, 0.52f, 0.86f),
        },
        4 => new ThemeStyle
        {
            Theme = 4, Name = "City",
            GroundLow = new(0.42f, 0.44f, 0.46f), GroundHigh = new(0.55f, 0.57f, 0.58f), GroundVariation = 0.03f,
            BuildingWall = new(0.72f, 0.74f, 0.78f), BuildingRoof = new(0.35f, 0.38f, 0.44f), BuildingTrim = new(0.95f, 0.75f, 0.30f),
            BuildingKind = 3,
            LightDirection = Vector3.Normalize(new Vector3(0.5f, -0.9f, 0.3f)), LightColor = new(1.0f, 0.95f, 0.88f),
            Ambient = new(0.46f, 0.48f, 0.54f), Fog = new(0.70f, 0.74f, 0.80f), SkyTop = new(0.38f, 0.52f, 0.74f), SkyHorizon = new(0.78f, 0.80f, 0.84f),
            FogDensity = 0.016f, SupplyColor = new(0.98f, 0.93f, 0.70f), EdgeColor = new(0.30f, 0.31f, 0.34f),
            SunYaw = 10f, SunElevation = 7f, SunSize = 2.0f, SunColor = new(1f, 0.90f, 0.72f), Clouds = 8, CloudColor = new(0.92f, 0.92f, 0.94f, 0.85f),
            OutsideRise = 0.5f, OutsideRoughness = 0.1f, EdgeLine = new(0.98f, 0.82f, 0.20f),
        },
        5 => new ThemeStyle
        {
            Theme = 5, Name = "Garden by night",
            GroundLow = new(0.28f, 0.42f, 0.30f), GroundHigh = new(0.46f, 0.56f, 0.36f), GroundVariation = 0.07f,
            BuildingWall = new(0.64f, 0.46f, 0.30f), BuildingRoof = new(0.50f, 0.24f, 0.30f), BuildingTrim = new(0.92f, 0.80f, 0.50f),
            BuildingKind = 4,
            LightDirection = Vector3.Normalize(new Vector3(-0.5f, -0.7f, 0.5f)), LightColor = new(0.70f, 0.76f, 1.0f),
            Ambient = new(0.34f, 0.34f, 0.50f), Fog = new(0.20f, 0.22f, 0.36f), SkyTop = new(0.05f, 0.06f, 0.16f), SkyHorizon = new(0.22f, 0.24f, 0.42f),
            FogDensity = 0.016f, SupplyColor = new(1.0f, 0.92f, 0.62f), EdgeColor = new(0.26f, 0.32f, 0.24f),
            SunYaw = -14f, SunElevation = 8f, SunSize = 2.0f, SunColor = new(0.96f, 0.96f, 0.88f), Moon = true, Clouds = 5, Stars = 140,
            CloudColor = new(0.55f, 0.52f, 0.70f, 0.7f), OutsideRise = 3f, OutsideRoughness = 0.4f, EdgeLine = new(0.96f, 0.84f, 0.50f),
        },
        _ => new ThemeStyle
        {
            Theme = 1, Name = "Meadow",
            GroundLow = new(0.34f, 0.56f, 0.24f), GroundHigh = new(0.60f, 0.70f, 0.34f), GroundVariation = 0.06f,
            BuildingWall = new(0.93f, 0.88f, 0.78f), BuildingRoof = new(0.78f, 0.30f, 0.22f), BuildingTrim = new(0.45f, 0.32f, 0.22f),
            BuildingKind = 0,
            LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)), LightColor = new(1.0f, 0.94f, 0.82f),
            Ambient = new(0.46f, 0.50f, 0.56f), Fog = new(0.80f, 0.88f, 0.94f), SkyTop = new(0.40f, 0.62f, 0.90f), SkyHorizon = new(0.86f, 0.91f, 0.94f),
            FogDensity = 0.012f, SupplyColor = new(0.99f, 0.97f, 0.88f), EdgeColor = new(0.38f, 0.30f, 0.20f),
            SunYaw = 16f, SunElevation = 7f, SunSize = 2.2f, Clouds = 12,
            OutsideRise = 8f, OutsideRoughness = 0.7f, EdgeLine = new(0.98f, 0.93f, 0.66f),
        },
    };

    /// <summary>
    /// Writes once and keeps no link to the lighting, so a later change to a number such as
    /// FogDensity needs another call to show.
    /// </summary>
    public void Apply(SceneLighting l)
    {
        l.LightDirection = LightDirection;
        l.LightColor = LightColor;
        l.AmbientColor = Ambient;
        l.FogColor = Fog;
        l.FogDensity = FogDensity;
        l.SkyTopColor = SkyTop;
        l.SkyHorizonColor = SkyHorizon;
        // The sun's place in the sky is set by its own angles and is not worked out from
        // LightDirection, so moving the sun means adjusting both by hand.
        l.SunYaw = SunYaw;
        l.SunElevation = SunElevation;
        l.SunSize = SunSize;
        l.SunColor = SunColor;
        // Written even when false, as StarCount is even when 0: lighting that last showed the
        // night garden would otherwise keep its moon and 140 stars under a daytime theme.
        l.SunIsMoon = Moon;
        l.CloudCount = Clouds;
        l.CloudColor = CloudColor;
        l.StarCount = Stars;
    }
}
