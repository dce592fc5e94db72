using System.Numerics;

namespace Tarnwick.Desktop.Ui;

/// <summary>
/// Shapes of partly filled images, in normalised rectangle coordinates (0..1, y down), so the
/// painter can map them onto both the screen rectangle and the sprite's texture rectangle.
/// </summary>
public static class FillGeometry
{
    /// <summary>
    /// Radial fill: a fan around the rectangle's centre covering <paramref name="amount"/> of a
    /// full turn, starting at <paramref name="startAngleDegrees"/> (0 = up, 90 = right) and
    /// sweeping clockwise or counter-clockwise. Writes the outline points (centre first) and
    /// returns how many were written; every point lies on the rectangle's border.
    /// </summary>
    public static int Radial360(float amount, float startAngleDegrees, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || points.Length < 3) return 0;
        points[0] = new Vector2(0.5f, 0.5f);
        int count = 1;
        float sweep = amount * 360f;
        float dir = clockwise ? 1f : -1f;
        // Step at most 45 degrees and always through the rectangle's corners so edges stay straight.
        float a = 0f;
        points[count++] = OnBorder(startAngleDegrees);
        while (a < sweep && count < points.Length)
        {
            float absolute = startAngleDegrees + dir * a;
            float toCorner = NextCornerDistance(absolute, dir);
            float step = Math.Min(Math.Min(toCorner, 45f), sweep - a);
            if (step <= 1e-4f) step = Math.Min(45f, sweep - a);
            a += step;
            points[count++] = OnBorder(startAngleDegrees + dir * a);
        }
        return count;
    }

    // Degrees from the given angle to the next corner (45, 135, 225, 315) in the sweep direction.
    private static float NextCornerDistance(float angle, float dir)
    {
        float norm = ((angle % 360f) + 360f) % 360f;
        float best = 360f;
        for (int k = 0; k < 4; k++)
        {
            float corner = 45f + 90f * k;
            float d = dir > 0 ? corner - norm : norm - corner;
            d = ((d % 360f) + 360f) % 360f;
            if (d > 1e-3f && d < best) best = d;
        }
        return best;
    }

    /// <summary>Point where a ray from the centre at this angle (0 up, clockwise) meets the border.</summary>
    public static Vector2 OnBorder(float angleDegrees)
    {
        float r = angleDegrees * MathF.PI / 180f;
        float dx = MathF.Sin(r), dy = -MathF.Cos(r);
        float m = Math.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
    }

    /// <summary>Horizontal or vertical fill: the kept part of the unit rectangle.</summary>
    public static (float x, float y, float w, float h) Linear(float amount, bool horizontal, bool fromEnd)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (horizontal) return fromEnd ? (1f - amount, 0f, amount, 1f) : (0f, 0f, amount, 1f);
        // Vertical fills grow upward from the bottom unless told to start at the top.
        return fromEnd ? (0f, 0f, 1f, amount) : (0f, 1f - amount, 1f, amount);
    }
}
