namespace Tarnwick.Platform;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>
/// How a surface is drawn: a main colour (multiplied with vertex colours), an emissive colour, lit or unlit,
/// and a blend mode. Named colours ("_Color", "_TintColor", "_EmissionColor") are read and written by
/// name as game code expects; "_Color" is the main colour and "_EmissionColor" the emissive one.
/// </summary>
public sealed class Material
{
    private static int s_nextId;
    private Dictionary<string, Color>? _named;

    public int Id { get; } = Interlocked.Increment(ref s_nextId);
    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color Emissive { get; set; } = Color.Black;
    public bool Unlit { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Opaque;
    public Texture2D? Texture { get; set; }
    /// <summary>Drawn on both sides (foliage, flashes).</summary>
    public bool DoubleSided { get; set; }

    public Material(string name = "material") => Name = name;
    public Material(string name, Color color) { Name = name; Color = color; }

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name) { Color = Color, Emissive = Emissive, Unlit = Unlit, Blend = Blend, Texture = Texture, DoubleSided = DoubleSided };
        if (_named is not null) m._named = new Dictionary<string, Color>(_named);
        return m;
    }

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case "_Color": Color = value; return;
            case "_EmissionColor": Emissive = value; return;
            case "_TintColor":
                // A tint drives the main colour of effect materials.
                Color = value;
                break;
        }
        (_named ??= new Dictionary<string, Color>())[name] = value;
    }

    public Color GetColor(string name)
    {
        switch (name)
        {
            case "_Color": return Color;
            case "_EmissionColor": return Emissive;
        }
        return _named is not null && _named.TryGetValue(name, out var c) ? c : name == "_TintColor" ? Color : Color.White;
    }

    public bool HasColor(string name) => name is "_Color" or "_EmissionColor" or "_TintColor" || (_named?.ContainsKey(name) ?? false);
}
