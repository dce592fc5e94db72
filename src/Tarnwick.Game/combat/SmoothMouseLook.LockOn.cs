using System.Collections;
using System.Numerics;
using Tarnwick.Game.Hostiles;
using Tarnwick.Platform;

namespace Tarnwick.Game.Combat;

// The enemy lock-on of the look controller: with no enemy under the crosshair it turns the view to the
// first registered enemy and looks on from there.
public partial class SmoothMouseLook
{
    /// <summary>The registry of living enemy behaviour components.</summary>
    public NPCRegistry? EnemiesListInGame;
    /// <summary>Candidates of the last lock-on.</summary>
    public readonly List<SceneObject> EnemiesInFrontOfPlayer = new();
    /// <summary>The crosshair colouring component (its main image tells whether an enemy is under it).</summary>
    public MakeCrossHairRed? CrossHairScript;

    /// <summary>The lock-on (a routine for a control or an animation event to start).</summary>
    public IEnumerator LockEnemy()
    {
        var image = CrossHairScript?.CrossHairImage;
        bool white = image is null || (MathF.Abs(image.Color.R - 1f) < 1e-5f && MathF.Abs(image.Color.G - 1f) < 1e-5f && MathF.Abs(image.Color.B - 1f) < 1e-5f);
        if (!white || !AutoAimHandler.AutoAImAllowed) yield break;
        counter = 0;
        EnemiesInFrontOfPlayer.Clear();
        if (EnemiesListInGame is { } registry)
            foreach (var npc in registry.Npcs)
                if (npc is { IsAlive: true }) EnemiesInFrontOfPlayer.Add(npc.Object);
        if (EnemiesInFrontOfPlayer.Count == 0) yield break;
        float raise = EnemiesInFrontOfPlayer.Count >= 2 ? 1.5f : 1.8f;
        var aim = EnemiesInFrontOfPlayer[0].Transform.Position + new Vector3(0f, raise, 0f);
        var t = myTransform ?? Transform;
        var to = aim - t.Position;
        if (to.LengthSquared() < 1e-6f) yield break;
        var target = MathX.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        yield return MakeInRotate(t.Rotation, target);
        yield return Wait.Realtime(2.5f);
    }

    /// <summary>Turns the rig to <paramref name="to"/> over about a quarter second, then looks on from there.</summary>
    public IEnumerator MakeInRotate(Quaternion from, Quaternion to)
    {
        var t = myTransform ?? Transform;
        yield return Wait.NextFrame;
        float m = 0f;
        while (m < 1f)
        {
            m = MathF.Min(1f, m + 4f * Time.DeltaTime);
            t.Rotation = Quaternion.Slerp(t.Rotation, to, m);
            _target = t.Rotation; // the frame step eases toward its target: keep it on the turn
            if (m < 1f) yield return Wait.NextFrame;
        }
        rotationX = 0f;
        horizontalDelta = 0f;
        recoilX = recoilY = 0f;
        xQuaternion = yQuaternion = Quaternion.Identity;
        // The look goes on from the locked direction: the base takes its heading and the vertical angle its
        // pitch. (A base holding the pitch as well would either add a left-over vertical angle to it on the
        // next drag, or let a drag carry the view past straight up and turn it over: the limits of ±85°
        // only hold for an angle measured from the level.)
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;
        float pitchUp = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * MathX.Rad2Deg;
        originalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
        rotationY = ClampAngle(pitchUp, minimumY, maximumY);
        inputY = rotationY;
        _target = WithoutRoll(originalRotation * Quaternion.CreateFromAxisAngle(-Vector3.UnitX, rotationY * MathX.Deg2Rad));
    }
}
