/*
 * Holds the palette, vegetation and light settings of an environment as plain data; apart from
 * SunDirection, worked out from two angles on each read, nothing here is computed per use. The
 * properties are init-only, so a style is fixed once built, and the compiler rejects a preset that
 * leaves out a required value. The static presets are built once and shared by their readers.
 * EnvironmentLook copies sky, fog, moon and cloud values from a style into the render settings,
 * while GroundDressing mixes its ground, rock and foliage colours into small meshes.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

public enum RoofStyle { Flat, Gable }

public enum VegetationKind { Palm, DryShrub, Cactus, Conifer, Broadleaf, Bush, SnowPine, BareTree, Rock, SnowRock, GrassTuft }

/// <summary>One kind of plant or rock scattered over an environment, and how densely.</summary>
public readonly record struct VegetationLayer(VegetationKind Kind, int Count, float MinScale, float MaxScale, float MaxSlope, bool Solid);

/// <summary>
/// The look of one environment variant: ground palette, building dressing, vegetation, sky, sun and fog.
/// Every variant dresses the same ground and the same structures.
/// </summary>
public sealed class EnvironmentStyle
{
    /// <summary>
    /// More than a label: EnvironmentLook seeds the clouds with the name's length times 7919 plus
    /// the whole degrees of SunBearing, so a longer or shorter name changes the seed. "Desert at
    /// noon" has 14 characters and a bearing of 160, which gives 110866 + 160 = 111026.
    /// GroundDressing also puts the name into its mesh names.
    /// </summary>
    public required string Name { get; init; }

    // Ground.
    public required Color Ground { get; init; }
    public required Color GroundAlt { get; init; }
    /// <summary>
    /// GroundDressing blends this at 45 percent into about half of its ground patches and evenly
    /// with Foliage for the grass tufts, so a change here recolours both.
    /// </summary>
    public required Color Meadow { get; init; }
    public required Color Rock { get; init; }
    public required Color Peak { get; init; }
    /// <summary>
    /// Reaches beyond the roads: GroundDressing pulls some ground patches 35 percent toward it and
    /// pebbles up to half way from Rock, and makes the wheel ruts from it.
    /// </summary>
    public required Color Road { get; init; }
    public required Color Yard { get; init; }
    public float PeakHeight { get; init; } = 60f;

    // Buildings.
    public required Color Wall { get; init; }
    public required Color WallAlt { get; init; }
    /// <summary>
    /// Also mixed at 30 percent into the road colour for the wheel ruts, so a new building trim
    /// shifts the tracks too.
    /// </summary>
    public required Color Trim { get; init; }
    public required Color Roof { get; init; }
    public required Color Window { get; init; }
    public required Color Door { get; init; }
    public required Color CompoundWall { get; init; }
    public required Color Sandbag { get; init; }
    public required Color Crate { get; init; }
    public RoofStyle Roofs { get; init; } = RoofStyle.Flat;
    /// <summary>Windows glow (dusk): the window colour is emissive.</summary>
    public bool LitWindows { get; init; }

    /// <summary>Snow falls around the player.</summary>
    public bool Snowing { get; init; }

    // Vegetation.
    public required VegetationLayer[] Vegetation { get; init; }
    public required Color Foliage { get; init; }
    public required Color FoliageAlt { get; init; }
    public required Color Bark { get; init; }
    public Color SnowCap { get; init; } = new(0.93f, 0.95f, 0.98f);

    // Sky, sun and fog.
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color SkyGround { get; init; }
    public required Color Ambient { get; init; }
    public required Color SunColor { get; init; }
    public float SunIntensity { get; init; } = 1f;
    /// <summary>Sun elevation above the horizon and its compass bearing (yaw), degrees.</summary>
    public float SunElevation { get; init; } = 50f;
    /// <summary>
    /// Bearing 0 lies along +Z and 90 along +X. The cloud seed takes the value cut to whole
    /// degrees: going from 160 to 160.5 keeps the seed, going to 161 changes it.
    /// </summary>
    public float SunBearing { get; init; } = 150f;
    public required Color FogColor { get; init; }
    /// <summary>
    /// EnvironmentLook switches fog on whatever the style, so a clearer view has to come from these
    /// distances, not from a flag.
    /// </summary>
    public float FogStart { get; init; } = 120f;
    public float FogEnd { get; init; } = 650f;
    /// <summary>The sun's disc in the sky (its colour; alpha 0 hides it) and its angular radius, degrees.</summary>
    public Color SunDisc { get; init; } = new(1f, 0.97f, 0.9f, 1f);
    public float SunDiscSize { get; init; } = 1.3f;
    /// <summary>The moon (alpha 0: none), its elevation and bearing, degrees.</summary>
    public Color MoonDisc { get; init; } = new(0.92f, 0.94f, 1f, 0f);
    public float MoonElevation { get; init; } = 30f;
    /// <summary>
    /// Measured like the sun's bearing, but EnvironmentLook builds a vector pointing toward the
    /// moon, whereas SunDirection points away from the sun. That vector is set even while the
    /// disc's alpha of 0 hides the moon.
    /// </summary>
    public float MoonBearing { get; init; } = 60f;
    /// <summary>Lit colour of the clouds (alpha: their opacity) and the share of the sky they cover.</summary>
    public Color CloudColor { get; init; } = new(1f, 1f, 1f, 0.85f);
    public float CloudCover { get; init; } = 0.4f;
    /// <summary>How thickly the fog colour veils the sky above the horizon, 0 to 1.</summary>
    public float Haze { get; init; } = 0.3f;

    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection
    {
        get
        {
            float e = SunElevation * MathX.Deg2Rad, b = SunBearing * MathX.Deg2Rad;
            // Elevation splits the unit length into height (sine) and ground reach (cosine), and
            // the bearing shares that reach between X and Z. The desert's 68 and 160 degrees give
            // about (0.13, 0.93, -0.35), a sun high up on the -Z side.
            var toSun = new Vector3(MathF.Sin(b) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(b) * MathF.Cos(e));
            // The vector already has length 1 by its trigonometry, so normalising only removes
            // rounding; the minus turns "toward the sun" into the way the light travels.
            return -Vector3.Normalize(toSun);
        }
    }

    /// <summary>
    /// Arguments must stay within 0 to 255: in C#'s default unchecked context the casts wrap, so
    /// 256 would become 0 instead of full brightness.
    /// </summary>
    private static Color C(int r, int g, int b) => Color.FromBytes((byte)r, (byte)g, (byte)b);

    /// <summary>
    /// With the sun at 68 degrees shadows are short, about 0.4 times an object's height on level
    /// ground, so a 3 m wall shades some 1.2 m. MoonDisc is left at its default, whose alpha of 0
    /// means no moon.
    /// </summary>
    public static readonly EnvironmentStyle DesertNoon = new()
    {
        Name = "Desert at noon",
        Ground = C(206, 174, 122), GroundAlt = C(190, 156, 104), Meadow = C(176, 160, 104), Rock = C(158, 122, 92), Peak = C(176, 138, 104),
        Road = C(150, 124, 94), Yard = C(192, 162, 120), PeakHeight = 999f,
        Wall = C(204, 170, 122), WallAlt = C(186, 150, 104), Trim = C(120, 88, 60), Roof = C(176, 142, 100), Window = C(48, 40, 36), Door = C(96, 64, 40),
        CompoundWall = C(192, 160, 116), Sandbag = C(178, 156, 110), Crate = C(150, 116, 70), Roofs = RoofStyle.Flat,
        Vegetation = new[]
        {
            new VegetationLayer(VegetationKind.Palm, 70, 0.8f, 1.25f, 14f, true),
            new VegetationLayer(VegetationKind.DryShrub, 420, 0.6f, 1.4f, 28f, false),
            new VegetationLayer(VegetationKind.Cactus, 50, 0.7f, 1.3f, 20f, true),
            new VegetationLayer(VegetationKind.Rock, 220, 0.6f, 2.4f, 40f, true),
        },
        Foliage = C(112, 128, 60), FoliageAlt = C(138, 132, 70), Bark = C(122, 92, 62),
        SkyTop = C(70, 130, 212), SkyHorizon = C(226, 214, 186), SkyGround = C(196, 170, 128), Ambient = C(112, 106, 98),
        SunColor = C(255, 246, 226), SunIntensity = 0.64f, SunElevation = 68f, SunBearing = 160f,
        FogColor = C(222, 206, 172), FogStart = 140f, FogEnd = 780f,
        SunDisc = new Color(1f, 0.98f, 0.92f, 1f), SunDiscSize = 1.1f,
        CloudColor = new Color(1f, 0.98f, 0.95f, 0.7f), CloudCover = 0.25f, Haze = 0.55f,
    };

    /// <summary>
    /// The layers ask for 3020 plants and rocks, 1600 of them grass tufts, so that one count weighs
    /// most on how much is scattered. Tufts and bushes are not solid; the trees and rocks are.
    /// </summary>
    public static readonly EnvironmentStyle GreenForest = new()
    {
        Name = "Green forest",
        Ground = C(92, 138, 62), GroundAlt = C(78, 120, 52), Meadow = C(124, 158, 72), Rock = C(118, 116, 106), Peak = C(232, 236, 240),
        Road = C(128, 106, 76), Yard = C(120, 108, 80), PeakHeight = 62f,
        Wall = C(222, 214, 196), WallAlt = C(200, 188, 164), Trim = C(92, 66, 44), Roof = C(160, 66, 46), Window = C(44, 52, 60), Door = C(86, 58, 36),
        CompoundWall = C(150, 146, 136), Sandbag = C(140, 128, 92), Crate = C(108, 96, 58), Roofs = RoofStyle.Gable,
        Vegetation = new[]
        {
            new VegetationLayer(VegetationKind.Conifer, 520, 0.8f, 1.5f, 34f, true),
            new VegetationLayer(VegetationKind.Broadleaf, 300, 0.8f, 1.4f, 26f, true),
            new VegetationLayer(VegetationKind.Bush, 480, 0.6f, 1.4f, 30f, false),
            new VegetationLayer(VegetationKind.Rock, 120, 0.6f, 2.0f, 45f, true),
            new VegetationLayer(VegetationKind.GrassTuft, 1600, 0.7f, 1.4f, 30f, false),
        },
        Foliage = C(52, 96, 46), FoliageAlt = C(86, 124, 50), Bark = C(92, 68, 46),
        SkyTop = C(66, 120, 210), SkyHorizon = C(190, 212, 226), SkyGround = C(96, 112, 80), Ambient = C(100, 108, 112),
        SunColor = C(255, 248, 232), SunIntensity = 0.76f, SunElevation = 27f, SunBearing = 125f,
        FogColor = C(176, 196, 206), FogStart = 110f, FogEnd = 640f,
        SunDisc = new Color(1f, 0.97f, 0.88f, 1f), SunDiscSize = 1.2f,
        CloudColor = new Color(1f, 1f, 1f, 0.9f), CloudCover = 0.65f, Haze = 0.3f,
    };

    /// <summary>
    /// At 11 degrees the sun throws shadows about 5.1 times an object's height, so 3 m of wall
    /// shades some 15 m of level ground. Snowing also makes GroundDressing leave out its grass
    /// tufts. The moon shows because its alpha is raised to 0.95, and its bearing of 75 puts it 170
    /// degrees round from the sun.
    /// </summary>
    public static readonly EnvironmentStyle SnowDusk = new()
    {
        Name = "Snow at dusk",
        Ground = C(226, 230, 240), GroundAlt = C(206, 212, 228), Meadow = C(214, 220, 234), Rock = C(96, 96, 106), Peak = C(240, 242, 248),
        Road = C(150, 144, 140), Yard = C(196, 198, 206), PeakHeight = 999f,
        Wall = C(112, 84, 62), WallAlt = C(92, 70, 52), Trim = C(60, 46, 36), Roof = C(236, 238, 244), Window = C(255, 196, 110), Door = C(64, 46, 34),
        CompoundWall = C(128, 126, 128), Sandbag = C(178, 176, 170), Crate = C(96, 84, 60), Roofs = RoofStyle.Gable, LitWindows = true, Snowing = true,
        Vegetation = new[]
        {
            new VegetationLayer(VegetationKind.SnowPine, 560, 0.8f, 1.6f, 34f, true),
            new VegetationLayer(VegetationKind.BareTree, 160, 0.8f, 1.3f, 26f, true),
            new VegetationLayer(VegetationKind.SnowRock, 200, 0.6f, 2.2f, 45f, true),
        },
        Foliage = C(40, 70, 58), FoliageAlt = C(52, 84, 66), Bark = C(74, 60, 50),
        SkyTop = C(40, 48, 96), SkyHorizon = C(236, 150, 108), SkyGround = C(120, 112, 130), Ambient = C(104, 110, 142),
        SunColor = C(255, 170, 120), SunIntensity = 0.72f, SunElevation = 11f, SunBearing = 245f,
        FogColor = C(150, 128, 146), FogStart = 90f, FogEnd = 640f,
        SunDisc = new Color(1f, 0.78f, 0.52f, 1f), SunDiscSize = 2.2f,
        MoonDisc = new Color(0.9f, 0.92f, 1f, 0.95f), MoonElevation = 24f, MoonBearing = 75f,
        CloudColor = new Color(0.98f, 0.7f, 0.62f, 0.85f), CloudCover = 0.45f, Haze = 0.4f,
    };

    /// <summary>
    /// Must stay below the presets: static fields are initialised in the order they are written, so
    /// placed above them this array would be filled with nulls.
    /// </summary>
    public static readonly EnvironmentStyle[] All = { DesertNoon, GreenForest, SnowDusk };
}
