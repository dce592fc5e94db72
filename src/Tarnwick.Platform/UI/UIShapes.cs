namespace Tarnwick.Platform;

/// <summary>White anti-aliased shapes made once and tinted by the images that use them (round buttons, rings, dots).</summary>
public static class UIShapes
{
    private static Sprite? s_ring, s_thinRing, s_disc;

    public static Sprite Ring => s_ring ??= Make("ring", 128, 0.80f, 1f);
    public static Sprite ThinRing => s_thinRing ??= Make("thin ring", 256, 0.93f, 1f);
    public static Sprite Disc => s_disc ??= Make("disc", 128, 0f, 1f);

    /// <summary>A ring between two radii (fractions of the half size); inner 0 makes a disc.</summary>
    private static Sprite Make(string name, int size, float inner, float outer)
    {
        var tex = new Texture2D(size, size, "ui " + name);
        float c = (size - 1) * 0.5f, r = size * 0.5f;
        float aa = 1.5f / r;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x - c) / r, dy = (y - c) / r;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp((outer - d) / aa, 0f, 1f);
            if (inner > 0f) a = MathF.Min(a, Math.Clamp((d - inner) / aa, 0f, 1f));
            tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255f)));
        }
        tex.Apply();
        return new Sprite(tex, name);
    }
}
