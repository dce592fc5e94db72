using RL = Raylib_cs;

namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's textures, uploaded on first use by identity, refreshed when their
/// version changes, and released when nothing has drawn them for a while (their scene is gone).
/// Shared by the scene renderer (textured materials) and the interface painter (sprites).
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<int, (RL.Texture2D tex, int version, int lastUsed)> _textures = new();
    private readonly List<int> _stale = new();
    private int _frame;

    public int Count => _textures.Count;

    /// <summary>Marks the start of a frame (for the age of unused textures).</summary>
    public void BeginFrame() => _frame++;

    public unsafe RL.Texture2D Get(Platform.Texture2D texture)
    {
        if (_textures.TryGetValue(texture.Id, out var entry))
        {
            if (entry.version == texture.Version)
            {
                if (entry.lastUsed != _frame) _textures[texture.Id] = (entry.tex, entry.version, _frame);
                return entry.tex;
            }
            fixed (byte* p = texture.Pixels) RL.Raylib.UpdateTexture(entry.tex, p);
            _textures[texture.Id] = (entry.tex, texture.Version, _frame);
            return entry.tex;
        }
        RL.Texture2D tex;
        fixed (byte* p = texture.Pixels)
        {
            var image = new RL.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.Raylib.LoadTextureFromImage(image);
        }
        RL.Raylib.SetTextureFilter(tex, texture.Smooth ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
        _textures[texture.Id] = (tex, texture.Version, _frame);
        return tex;
    }

    /// <summary>Releases textures not drawn in the last <paramref name="maxAgeFrames"/> frames.</summary>
    public void Sweep(int maxAgeFrames)
    {
        _stale.Clear();
        foreach (var kv in _textures)
            if (_frame - kv.Value.lastUsed > maxAgeFrames) _stale.Add(kv.Key);
        foreach (int id in _stale)
        {
            RL.Raylib.UnloadTexture(_textures[id].tex);
            _textures.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var (tex, _, _) in _textures.Values) RL.Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
