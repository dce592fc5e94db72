using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

/// <summary>
/// Sits on an environment's root object: when the environment is switched on it sets the scene's
/// sky, ambient light, fog and sun to its style.
/// </summary>
public sealed class EnvironmentLook : Behaviour
{
    public EnvironmentStyle? Style { get; set; }
    public Light? Sun { get; set; }

    protected override void OnEnable() => Apply();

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
        if (Sun is not null) rs.Sun = Sun;
    }
}
