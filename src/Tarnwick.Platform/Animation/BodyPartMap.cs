using System.Numerics;

namespace Tarnwick.Platform;

/// <summary>The named parts of a body that clips key, masks select and hits land on.</summary>
public enum BodyPart
{
    Hips,
    Spine,
    Head,
    LeftUpperArm,
    LeftForearm,
    RightUpperArm,
    RightForearm,
    LeftThigh,
    LeftShin,
    RightThigh,
    RightShin,
}

/// <summary>A set of body parts: which parts an animator layer drives.</summary>
[Flags]
public enum BodyMask : uint
{
    None = 0,
    Hips = 1u << (int)BodyPart.Hips,
    Spine = 1u << (int)BodyPart.Spine,
    Head = 1u << (int)BodyPart.Head,
    LeftUpperArm = 1u << (int)BodyPart.LeftUpperArm,
    LeftForearm = 1u << (int)BodyPart.LeftForearm,
    RightUpperArm = 1u << (int)BodyPart.RightUpperArm,
    RightForearm = 1u << (int)BodyPart.RightForearm,
    LeftThigh = 1u << (int)BodyPart.LeftThigh,
    LeftShin = 1u << (int)BodyPart.LeftShin,
    RightThigh = 1u << (int)BodyPart.RightThigh,
    RightShin = 1u << (int)BodyPart.RightShin,

    LeftArm = LeftUpperArm | LeftForearm,
    RightArm = RightUpperArm | RightForearm,
    Arms = LeftArm | RightArm,
    LeftLeg = LeftThigh | LeftShin,
    RightLeg = RightThigh | RightShin,
    Legs = LeftLeg | RightLeg,
    /// <summary>What aims, fires and reloads: spine, head and arms.</summary>
    UpperBody = Spine | Head | Arms,
    /// <summary>What walks: hips and legs.</summary>
    LowerBody = Hips | Legs,
    All = UpperBody | LowerBody,
}

public static class BodyParts
{
    public const int Count = 11;

    public static BodyMask Mask(this BodyPart part) => (BodyMask)(1u << (int)part);

    public static bool Contains(this BodyMask mask, BodyPart part) => (mask & part.Mask()) != 0;

    /// <summary>A part by its name, ignoring case and the separators content likes ("left_upper_arm", "Left Upper Arm").</summary>
    public static bool TryParse(string? name, out BodyPart part)
    {
        part = default;
        if (string.IsNullOrEmpty(name)) return false;
        Span<char> buf = stackalloc char[32];
        int n = 0;
        foreach (char ch in name)
        {
            if (ch is '_' or ' ' or '-' or '.') continue;
            if (n == buf.Length) return false;
            buf[n++] = char.ToLowerInvariant(ch);
        }
        var key = buf[..n];
        for (int i = 0; i < Count; i++)
        {
            if (key.SequenceEqual(LowerNames[i])) { part = (BodyPart)i; return true; }
        }
        return false;
    }

    private static readonly string[] LowerNames = BuildLowerNames();

    private static string[] BuildLowerNames()
    {
        var r = new string[Count];
        for (int i = 0; i < Count; i++) r[i] = ((BodyPart)i).ToString().ToLowerInvariant();
        return r;
    }
}

/// <summary>Where each part of a body stood at one moment, in world space: what a rag-doll starts from.</summary>
public sealed class BodyPose
{
    private readonly Vector3[] _positions = new Vector3[BodyParts.Count];
    private readonly Quaternion[] _rotations = new Quaternion[BodyParts.Count];
    private BodyMask _parts;

    internal void Set(BodyPart part, Vector3 position, Quaternion rotation)
    {
        _positions[(int)part] = position;
        _rotations[(int)part] = rotation;
        _parts |= part.Mask();
    }

    /// <summary>The parts this pose holds (the mapped ones).</summary>
    public BodyMask Parts => _parts;
    public bool Has(BodyPart part) => _parts.Contains(part);
    public Vector3 Position(BodyPart part) => _positions[(int)part];
    public Quaternion Rotation(BodyPart part) => _rotations[(int)part];
}

/// <summary>
/// The named parts of a body (hips, spine, head, arms, legs) and their rest rotations. An
/// <see cref="Animator"/> on the same object poses them from its clips; a hit tells which part it struck
/// (<see cref="PartOf"/>); a rag-doll takes the body over at its current pose (<see cref="TakeOver"/>), after
/// which the animator leaves the parts alone until <see cref="Release"/>.
/// </summary>
public sealed class BodyPartMap : Component
{
    private readonly Transform?[] _parts = new Transform?[BodyParts.Count];
    private readonly Quaternion[] _rest = new Quaternion[BodyParts.Count];
    private BodyMask _mapped;

    /// <summary>The parts that have a transform.</summary>
    public BodyMask Mapped => _mapped;

    /// <summary>True while a rag-doll (or anything else) owns the parts; the animator writes no pose.</summary>
    public bool TakenOver { get; private set; }

    public Transform? this[BodyPart part] => _parts[(int)part];

    /// <summary>Maps a part to a transform; its local rotation now is the part's rest rotation, which clips key from.</summary>
    public void Set(BodyPart part, Transform? transform)
    {
        _parts[(int)part] = transform;
        _rest[(int)part] = transform?.LocalRotation ?? Quaternion.Identity;
        if (transform is null) _mapped &= ~part.Mask(); else _mapped |= part.Mask();
    }

    /// <summary>The rotation a part has when no clip moves it.</summary>
    public Quaternion Rest(BodyPart part) => _rest[(int)part];

    /// <summary>
    /// Maps every descendant whose name is a part's name ("Hips", "left_thigh", ...); the first one found
    /// depth first wins. Returns the parts mapped.
    /// </summary>
    public BodyMask MapByNames()
    {
        MapChildren(Transform);
        return _mapped;
    }

    private void MapChildren(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (BodyParts.TryParse(c.Object.Name, out var part) && _parts[(int)part] is null) Set(part, c);
            MapChildren(c);
        }
    }

    /// <summary>
    /// The part a transform belongs to: the mapped part it is or lies under (a helmet under the head is the
    /// head), nearest first; null for anything outside the mapped parts.
    /// </summary>
    public BodyPart? PartOf(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            for (int i = 0; i < BodyParts.Count; i++)
                if (ReferenceEquals(_parts[i], t)) return (BodyPart)i;
            if (ReferenceEquals(t, Transform)) return null;
        }
        return null;
    }

    /// <summary>The part a cast struck, if it struck this body.</summary>
    public BodyPart? HitLocation(in RaycastHit hit) => PartOf(hit.Transform);

    /// <summary>Where every mapped part stands now, in world space.</summary>
    public BodyPose CurrentPose()
    {
        var pose = new BodyPose();
        for (int i = 0; i < BodyParts.Count; i++)
            if (_parts[i] is { } t) pose.Set((BodyPart)i, t.Position, t.Rotation);
        return pose;
    }

    /// <summary>Stops the animator posing the parts and returns their pose at this moment, for a rag-doll to start from.</summary>
    public BodyPose TakeOver()
    {
        TakenOver = true;
        return CurrentPose();
    }

    /// <summary>Gives the parts back to the animator.</summary>
    public void Release() => TakenOver = false;

    /// <summary>Sets a part to its rest rotation turned by <paramref name="relative"/> (what the animator writes).</summary>
    internal void Pose(BodyPart part, Quaternion relative)
    {
        if (_parts[(int)part] is { } t) t.LocalRotation = _rest[(int)part] * relative;
    }
}
