using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Game.Mission;

/// <summary>
/// Which way the player looks when a module starts: toward the fight (the points the module's enemies
/// come from), turned the least amount that keeps walls, posts and rock faces out of the near part
/// of the view (<see cref="ClearDistance"/>). A start point's own rotation only says where its layout's centre lies, and a house or a
/// fence between the two would fill the first picture of the module.
/// </summary>
public static class StartView
{
    /// <summary>Height of the eyes above a start point, where the view is checked.</summary>
    public const float EyeHeight = 1.6f;

    /// <summary>Free distance the view needs along its centre and its sides.</summary>
    public const float ClearDistance = 15f;

    /// <summary>Half the width of the checked fan, degrees either side of the view's centre.</summary>
    public const float FanHalfAngle = 12f;

    /// <summary>Turn steps tried away from the fight's direction, degrees, in both directions.</summary>
    public const float TurnStep = 10f;
    public const float MaxTurn = 120f;

    /// <summary>What can block a view: everything solid but the player, soldiers, small plants and cases.</summary>
    public const int BlockMask = Layers.PlayerShotMask & ~(1 << Layers.Soldiers);

    /// <summary>Points closer than this to the start are not part of the fight (the start's own neighbours).</summary>
    public const float NearPoint = 12f;

    /// <summary>Yaw (degrees, +Z toward +X) that looks from <paramref name="from"/> toward <paramref name="to"/> on the ground plane.</summary>
    public static float YawTowards(Vector3 from, Vector3 to)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        return dx * dx + dz * dz < 1e-6f ? 0f : MathF.Atan2(dx, dz) * MathX.Rad2Deg;
    }

    /// <summary>Where the fight lies seen from <paramref name="start"/>: the mean of the given points farther than <see cref="NearPoint"/>.</summary>
    public static bool FightCentre(Vector3 start, ReadOnlySpan<Transform> points, out Vector3 centre)
    {
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var p in points)
        {
            if (p is null) continue;
            var at = p.Position;
            float dx = at.X - start.X, dz = at.Z - start.Z;
            if (dx * dx + dz * dz < NearPoint * NearPoint) continue;
            // directions, not positions: a far cluster does not outweigh a near one by its distance
            sum += Vector3.Normalize(new Vector3(dx, 0f, dz));
            n++;
        }
        centre = start + sum;
        return n > 0 && sum.LengthSquared() > 1e-6f;
    }

    /// <summary>How far the view from <paramref name="eye"/> along <paramref name="yaw"/> runs free across its fan (the nearest hit, or <see cref="ClearDistance"/>).</summary>
    public static float FreeDistance(Vector3 eye, float yaw)
    {
        float free = ClearDistance;
        for (int k = -1; k <= 1; k++)
        {
            float a = (yaw + k * FanHalfAngle) * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            if (Physics.Raycast(eye, dir, out var hit, ClearDistance, BlockMask, QueryTriggerInteraction.Ignore) && hit.Distance < free)
                free = hit.Distance;
        }
        return free;
    }

    /// <summary>
    /// The start yaw for a player standing at <paramref name="start"/> whose fight lies toward <paramref name="fightYaw"/>:
    /// that yaw when its view is free, else the nearest turn either way that is, else the freest turn tried.
    /// </summary>
    public static float Facing(Vector3 start, float fightYaw)
    {
        var eye = start + new Vector3(0f, EyeHeight, 0f);
        float best = fightYaw, bestFree = -1f;
        for (float turn = 0f; turn <= MaxTurn; turn += TurnStep)
        {
            for (int side = 0; side < (turn == 0f ? 1 : 2); side++)
            {
                float yaw = fightYaw + (side == 0 ? turn : -turn);
                float free = FreeDistance(eye, yaw);
                if (free >= ClearDistance) return Wrap(yaw);
                if (free > bestFree) { bestFree = free; best = yaw; }
            }
        }
        return Wrap(best);
    }

    /// <summary>The start yaw at <paramref name="start"/> toward the given fight points, or <paramref name="fallbackYaw"/>'s way when none is far enough.</summary>
    public static float Facing(Vector3 start, ReadOnlySpan<Transform> fight, float fallbackYaw) =>
        Facing(start, FightCentre(start, fight, out var centre) ? YawTowards(start, centre) : fallbackYaw);

    private static float Wrap(float yaw)
    {
        yaw %= 360f;
        return yaw < 0f ? yaw + 360f : yaw;
    }
}
