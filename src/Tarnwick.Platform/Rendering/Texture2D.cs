/*
 * Keeps images in memory as byte arrays, plus named rectangles that point into them. Edits through
 * SetPixel, Fill or the Pixels array leave Version alone, so a batch of them must end with Apply
 * for the backend to see a new version. Sprites hold a reference to their texture, so those
 * sharing one see the same pixels.
 */
namespace Tarnwick.Platform;

/// <summary>RGBA8 pixels, row 0 at the top. The backend uploads it by <see cref="Id"/> and <see cref="Version"/>.</summary>
public sealed class Texture2D
{
    private static int s_nextId;
    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public int Version { get; private set; }
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Bilinear filtering (false: nearest, for crisp pixel art).</summary>
    public bool Smooth { get; set; } = true;

    public Texture2D(int width, int height, string name = "texture")
    {
        // The cap also keeps the byte count within int: 8192 * 8192 * 4 = 268,435,456.
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "texture size out of range");
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "texture") : this(width, height, name)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size");
        // Copied, so later changes to the caller's array do not reach this texture.
        Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        // As uint a negative coordinate becomes huge, so one comparison rejects both ends; x = -1
        // is ignored.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        // Four bytes per pixel, row by row: in a texture 10 wide, (3, 2) starts at byte 92.
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return default;
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color32 c) { for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c); }

    /// <summary>Call after changing pixels.</summary>
    public void Apply() => Version++;
}

/// <summary>A rectangle of a texture, in pixels (origin top-left of the texture).</summary>
public sealed class Sprite
{
    public string Name { get; set; }
    public Texture2D Texture { get; }
    public RectF Rect { get; }
    public Sprite(Texture2D texture, string? name = null) : this(texture, new RectF(0, 0, texture.Width, texture.Height), name) { }
    /// <summary>
    /// The rectangle is stored as given, without a check against the texture's size.
    /// </summary>
    public Sprite(Texture2D texture, RectF rect, string? name = null) { Texture = texture; Rect = rect; Name = name ?? texture.Name; }
    public float Width => Rect.Width;
    public float Height => Rect.Height;
}
