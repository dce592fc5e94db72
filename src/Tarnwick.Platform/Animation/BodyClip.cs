using System.Numerics;
using System.Text.Json;

namespace Tarnwick.Platform;

/// <summary>
/// A motion of a body as data: for each part it moves, rotations keyed at normalised times (0 at the start,
/// 1 at the end), relative to the part's rest rotation. Parts without keys are not moved by the clip, so a
/// layer above or below shows through. Sampling interpolates between neighbouring keys and allocates nothing.
/// </summary>
public sealed class BodyClip
{
    private readonly struct Keyframe
    {
        public Keyframe(float time, Quaternion rotation) { Time = time; Rotation = rotation; }
        public float Time { get; }
        public Quaternion Rotation { get; }
    }

    private readonly Keyframe[]?[] _keys = new Keyframe[]?[BodyParts.Count];

    public BodyClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length > 0f && float.IsFinite(length) ? length : 1f;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>The parts the clip moves.</summary>
    public BodyMask Parts { get; private set; }

    public bool Drives(BodyPart part) => _keys[(int)part] is not null;

    /// <summary>Adds a key: the part turned by Euler angles in degrees at a normalised time. Keys may come in any order.</summary>
    public BodyClip Key(BodyPart part, float normalizedTime, Vector3 eulerDegrees) => Key(part, normalizedTime, MathX.Euler(eulerDegrees));

    public BodyClip Key(BodyPart part, float normalizedTime, Quaternion rotation)
    {
        float t = float.IsFinite(normalizedTime) ? Math.Clamp(normalizedTime, 0f, 1f) : 0f;
        var old = _keys[(int)part] ?? [];
        var keys = new Keyframe[old.Length + 1];
        int at = 0;
        while (at < old.Length && old[at].Time <= t) { keys[at] = old[at]; at++; }
        keys[at] = new Keyframe(t, Quaternion.Normalize(rotation));
        for (int i = at; i < old.Length; i++) keys[i + 1] = old[i];
        _keys[(int)part] = keys;
        Parts |= part.Mask();
        return this;
    }

    /// <summary>
    /// The part's rotation (relative to rest) at a normalised time: looping clips wrap, others hold their
    /// ends. Identity for a part the clip does not move.
    /// </summary>
    public Quaternion Sample(BodyPart part, float normalizedTime)
    {
        var keys = _keys[(int)part];
        if (keys is null) return Quaternion.Identity;
        float t = !float.IsFinite(normalizedTime) ? 0f
            : Loop ? normalizedTime - MathF.Floor(normalizedTime)
            : Math.Clamp(normalizedTime, 0f, 1f);
        if (t <= keys[0].Time) return keys[0].Rotation;
        int last = keys.Length - 1;
        if (t >= keys[last].Time) return keys[last].Rotation;
        int i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        return span <= 0f ? b.Rotation : Quaternion.Slerp(a.Rotation, b.Rotation, (t - a.Time) / span);
    }
}

/// <summary>
/// Reads body clips from JSON:
/// <code>{ "clips": [ { "name": "walk", "length": 1.0, "loop": true,
///     "keys": { "LeftThigh": [ [0, 30, 0, 0], [0.5, -30, 0, 0], [1, 30, 0, 0] ] } } ] }</code>
/// Each key is [normalised time, x, y, z] with Euler angles in degrees. Every problem is named with the
/// source, the clip and the rule it breaks, all at once; a clip with a problem is left out, the sound ones
/// are kept.
/// </summary>
public static class BodyClipReader
{
    public const float MaxLength = 600f;
    public const float MaxAngle = 720f;
    public const int MaxKeys = 256;

    public static List<BodyClip> Read(string json, string source, List<string> problems)
    {
        var clips = new List<BodyClip>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            problems.Add(source + ": not valid JSON (" + e.Message + ")");
            return clips;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("clips", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                problems.Add(source + ": expected an object with a \"clips\" array");
                return clips;
            }
            var names = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var c in list.EnumerateArray())
            {
                int before = problems.Count;
                var clip = ReadClip(c, source + ": clip " + index, problems, names);
                if (clip is not null && problems.Count == before) clips.Add(clip);
                index++;
            }
        }
        return clips;
    }

    private static BodyClip? ReadClip(JsonElement c, string where, List<string> problems, HashSet<string> names)
    {
        if (c.ValueKind != JsonValueKind.Object) { problems.Add(where + ": expected an object"); return null; }
        string? name = c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        if (string.IsNullOrWhiteSpace(name)) { problems.Add(where + ": has no name"); return null; }
        where += " (\"" + name + "\")";
        if (!names.Add(name)) problems.Add(where + ": the name is used by an earlier clip");
        float length = 0f;
        if (!c.TryGetProperty("length", out var l) || l.ValueKind != JsonValueKind.Number || !float.IsFinite(length = l.GetSingle()) || length <= 0f || length > MaxLength)
            problems.Add(where + ": length must be a number of seconds above 0 and at most " + MaxLength);
        bool loop = c.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
        var clip = new BodyClip(name, length, loop);
        if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Object)
        {
            problems.Add(where + ": expected \"keys\", an object of parts");
            return null;
        }
        foreach (var part in keys.EnumerateObject())
        {
            string at = where + ", part \"" + part.Name + "\"";
            if (!BodyParts.TryParse(part.Name, out var bp)) { problems.Add(at + ": not a body part (" + string.Join(", ", Enum.GetNames<BodyPart>()) + ")"); continue; }
            if (part.Value.ValueKind != JsonValueKind.Array || part.Value.GetArrayLength() == 0 || part.Value.GetArrayLength() > MaxKeys)
            {
                problems.Add(at + ": expected 1 to " + MaxKeys + " keys");
                continue;
            }
            float previous = -1f;
            int k = 0;
            foreach (var key in part.Value.EnumerateArray())
            {
                string kat = at + ", key " + k++;
                if (!ReadKey(key, out float t, out var euler)) { problems.Add(kat + ": expected [time, x, y, z] of finite numbers"); continue; }
                if (t < 0f || t > 1f) { problems.Add(kat + ": time " + t + " is outside 0 to 1"); continue; }
                if (t < previous) { problems.Add(kat + ": time " + t + " comes before the key ahead of it"); continue; }
                if (MathF.Abs(euler.X) > MaxAngle || MathF.Abs(euler.Y) > MaxAngle || MathF.Abs(euler.Z) > MaxAngle)
                {
                    problems.Add(kat + ": an angle beyond " + MaxAngle + " degrees");
                    continue;
                }
                previous = t;
                clip.Key(bp, t, euler);
            }
        }
        return clip;
    }

    private static bool ReadKey(JsonElement key, out float t, out Vector3 euler)
    {
        t = 0f;
        euler = default;
        if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 4) return false;
        Span<float> v = stackalloc float[4];
        int i = 0;
        foreach (var e in key.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out v[i]) || !float.IsFinite(v[i])) return false;
            i++;
        }
        t = v[0];
        euler = new Vector3(v[1], v[2], v[3]);
        return true;
    }
}
