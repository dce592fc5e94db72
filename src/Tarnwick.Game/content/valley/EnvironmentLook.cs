using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

/// <summary>
/// Sits on an environment's root object: when the environment is switched on it sets the scene's
/// sky, ambient light, fog and sun to its style, and the first time, once every collider of the
/// environment is in the physics world, bakes the sun's shadow and the ambient occlusion into its
/// static meshes (<see cref="LightBake"/>) — a step of the level's preparation of its own.
/// </summary>
public sealed class EnvironmentLook : Behaviour
{
    public EnvironmentStyle? Style { get; set; }
    public Light? Sun { get; set; }

    /// <summary>The renderers whose meshes take the baked light (terrain chunks, buildings, firing positions).</summary>
    public List<MeshRenderer> BakeTargets { get; } = new();

    /// <summary>Renderers that take the sun's shadow only (flat dressing that never lies against a wall).</summary>
    public List<MeshRenderer> SunOnlyTargets { get; } = new();

    /// <summary>Colliders that must not cast baked shadows (the invisible walls round the play area).</summary>
    public SceneObject? HiddenWhileBaking { get; set; }

    /// <summary>What the bake did, once it has run.</summary>
    public LightBake.Result? Baked { get; private set; }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate()
    {
        // A headless world (the tests) draws nothing: the light is only baked where a window shows it.
        if (Baked is null && World.App.Platform != RuntimePlatform.Headless) BakeNow();
    }

    /// <summary>Bakes the environment's light now (once; later calls do nothing).</summary>
    public void BakeNow()
    {
        if (Baked is not null || Style is null) return;
        bool hide = HiddenWhileBaking is { ActiveSelf: true };
        if (hide) HiddenWhileBaking!.SetActive(false);
        try
        {
            var light = LightBake.Lighting.Of(Style);
            var all = LightBake.Bake(BakeTargets, light, ValleyTerrain.PlayHalfExtent + 25f, groundHeight: ValleyTerrain.Height);
            var flat = LightBake.Bake(SunOnlyTargets, light, occlusion: false);
            all.Vertices += flat.Vertices; all.Rays += flat.Rays; all.Shadowed += flat.Shadowed; all.Milliseconds += flat.Milliseconds;
            Baked = all;
        }
        finally
        {
            if (hide) HiddenWhileBaking!.SetActive(true);
        }
        var r = Baked.Value;
        Log.Info($"light bake {Style.Name}: {r.Vertices} vertices, {r.Rays} rays, {r.Shadowed} in shadow, {r.Milliseconds:F0} ms");
    }

    public void Apply()
    {
        var s = Style;
        if (s is null) return;
        var rs = World.RenderSettings;
        rs.SkyTop = s.SkyTop;
        rs.SkyHorizon = s.SkyHorizon;
        rs.SkyGround = s.SkyGround;
        rs.Ambient = s.Ambient;
        rs.Fog = true;
        rs.FogColor = s.FogColor;
        rs.FogStart = s.FogStart;
        rs.FogEnd = s.FogEnd;
        rs.SunDisc = s.SunDisc;
        rs.SunDiscSize = s.SunDiscSize;
        rs.MoonDisc = s.MoonDisc;
        float me = s.MoonElevation * MathX.Deg2Rad, mb = s.MoonBearing * MathX.Deg2Rad;
        rs.MoonDirection = new System.Numerics.Vector3(MathF.Sin(mb) * MathF.Cos(me), MathF.Sin(me), MathF.Cos(mb) * MathF.Cos(me));
        rs.CloudColor = s.CloudColor;
        rs.CloudCover = s.CloudCover;
        rs.CloudSeed = s.Name.Length * 7919 + (int)s.SunBearing;
        rs.Haze = s.Haze;
        if (Sun is not null) rs.Sun = Sun;
    }
}
