/*
 * Builds a looping snow emitter and keeps it over the main camera, so a modest particle budget
 * covers wherever the player goes. Create puts the emitter and this follower on one object, and
 * LateUpdate then copies only the camera's position, leaving the downward rotation alone.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Content.Valley;

/// <summary>Keeps a weather emitter (falling snow) above the main camera, wherever the player goes.</summary>
public sealed class Snowfall : Behaviour
{
    public ParticleSystem? Emitter;
    public float Height = 9f;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam is null || Emitter is null) return;
        Emitter.Transform.Position = cam.Transform.Position + new Vector3(0f, Height, 0f);
    }

    /// <summary>A snowfall emitter as a child of <paramref name="parent"/>.</summary>
    public static Snowfall Create(SceneObject parent)
    {
        var o = new SceneObject("Snowfall", parent);
        o.Transform.Rotation = MathX.Euler(90f, 0f, 0f); // emit downward
        var ps = o.AddComponent<ParticleSystem>();
        // Flakes live 6 to 8 seconds at 240 a second, so around 240 × 7 = 1680 are alive at once,
        // under this cap; raise them together.
        ps.MaxParticles = 1800;
        ps.Shape = ParticleShape.Box;
        ps.ShapeRadius = 20f;
        ps.RateOverTime = 240f;
        ps.StartLifetimeMin = 6f;
        ps.StartLifetimeMax = 8f;
        ps.StartSpeedMin = 1.4f;
        ps.StartSpeedMax = 2.4f;
        ps.StartSizeMin = 0.07f;
        ps.StartSizeMax = 0.13f;
        ps.EndSizeFactor = 1f;
        ps.EndAlphaFactor = 0.6f;
        ps.StartColor = new Color(0.96f, 0.97f, 1f, 0.85f);
        ps.Blend = BlendMode.Alpha;
        ps.Looping = true;
        ps.PlayOnAwake = true;
        var follow = o.AddComponent<Snowfall>();
        follow.Emitter = ps;
        return follow;
    }
}
