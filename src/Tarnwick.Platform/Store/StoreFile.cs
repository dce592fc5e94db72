using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.Platform;

/// <summary>The kind of a stored value. A key holds exactly one value of one kind.</summary>
public enum StoreValueKind : byte { Int = 1, Float = 2, String = 3 }

/// <summary>One stored value: its kind and its payload.</summary>
public readonly struct StoreValue : IEquatable<StoreValue>
{
    public readonly StoreValueKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private StoreValue(StoreValueKind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; String = s; }

    public static StoreValue FromInt(int v) => new(StoreValueKind.Int, v, 0f, null);
    public static StoreValue FromFloat(float v) => new(StoreValueKind.Float, 0, v, null);
    public static StoreValue FromString(string v) => new(StoreValueKind.String, 0, 0f, v);

    public bool Equals(StoreValue o) => Kind == o.Kind && Int == o.Int &&
        BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float) && string.Equals(String, o.String, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is StoreValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, Float, String);

    public override string ToString() => Kind switch
    {
        StoreValueKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        StoreValueKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => "\"" + String + "\"",
    };
}

/// <summary>
/// The save file's format. Layout (little-endian):
/// <code>
///   8 bytes  magic "TWKSAVE1"
///   8 bytes  generation (grows by one with every write; the newest complete copy wins on load)
///   4 bytes  payload length
///   payload  entry count (4 bytes), then per entry: kind (1 byte), key, value
///            (int: 4 bytes, float: 4 bytes of IEEE bits, string: length-prefixed UTF-8)
///  32 bytes  SHA-256 of everything before it
/// </code>
/// Strings are a 4-byte byte length followed by UTF-8. Anything that does not match exactly — a short
/// file, a wrong magic, a bad checksum, trailing bytes — is rejected as a whole.
/// </summary>
internal static class StoreFile
{
    private static ReadOnlySpan<byte> Magic => "TWKSAVE1"u8;
    private const int HeaderSize = 8 + 8 + 4;
    private const int HashSize = 32;
    /// <summary>Files above this size are not the game's (a real save is a few kilobytes).</summary>
    public const int MaxFileSize = 32 * 1024 * 1024;
    private const int MaxEntries = 1_000_000;
    private const long MaxGeneration = 1L << 53;

    public static byte[] Serialize(Dictionary<string, StoreValue> values, long generation)
    {
        int payload = 4;
        foreach (var (key, v) in values)
        {
            payload += 1 + 4 + Encoding.UTF8.GetByteCount(key);
            payload += v.Kind == StoreValueKind.String ? 4 + Encoding.UTF8.GetByteCount(v.String ?? "") : 4;
        }
        var bytes = new byte[HeaderSize + payload + HashSize];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt64LittleEndian(span[8..], generation);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], payload);
        int p = HeaderSize;
        BinaryPrimitives.WriteInt32LittleEndian(span[p..], values.Count); p += 4;
        foreach (var (key, v) in values)
        {
            span[p++] = (byte)v.Kind;
            p = WriteString(span, p, key);
            switch (v.Kind)
            {
                case StoreValueKind.Int: BinaryPrimitives.WriteInt32LittleEndian(span[p..], v.Int); p += 4; break;
                case StoreValueKind.Float: BinaryPrimitives.WriteInt32LittleEndian(span[p..], BitConverter.SingleToInt32Bits(v.Float)); p += 4; break;
                default: p = WriteString(span, p, v.String ?? ""); break;
            }
        }
        SHA256.HashData(span[..p], span[p..]);
        return bytes;
    }

    private static int WriteString(Span<byte> span, int p, string s)
    {
        int n = Encoding.UTF8.GetBytes(s, span[(p + 4)..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[p..], n);
        return p + 4 + n;
    }

    /// <summary>Parses a whole file. On failure returns false with a short reason for the log.</summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out Dictionary<string, StoreValue> values, out long generation, out string reason)
    {
        values = new Dictionary<string, StoreValue>(StringComparer.Ordinal);
        generation = 0;
        if (data.Length == 0) { reason = "the file is empty"; return false; }
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
        {
            reason = data.Length < Magic.Length && Magic.StartsWith(data) ? "the file is truncated" : "the file is not a save file of this game";
            return false;
        }
        if (data.Length < HeaderSize + HashSize) { reason = "the file is truncated"; return false; }
        generation = BinaryPrimitives.ReadInt64LittleEndian(data[8..]);
        // Real saves count up from 1, one per write; a number near the end of the range would wrap and outrank
        // every later save.
        if (generation is < 0 or > MaxGeneration) { reason = "the file's generation number is out of range"; return false; }
        int payload = BinaryPrimitives.ReadInt32LittleEndian(data[16..]);
        if (payload < 4 || (long)HeaderSize + payload + HashSize > data.Length)
        {
            reason = payload < 4 ? "the file's header is damaged" : "the file is truncated";
            return false;
        }
        if (HeaderSize + payload + HashSize != data.Length) { reason = "the file has unexpected bytes at its end"; return false; }
        Span<byte> hash = stackalloc byte[HashSize];
        SHA256.HashData(data[..(HeaderSize + payload)], hash);
        if (!hash.SequenceEqual(data[(HeaderSize + payload)..])) { reason = "the file's checksum does not match (damaged content)"; return false; }

        var body = data.Slice(HeaderSize, payload);
        int p = 0;
        int count = BinaryPrimitives.ReadInt32LittleEndian(body); p += 4;
        if (count < 0 || count > MaxEntries) { reason = "the file's entry count is damaged"; return false; }
        for (int i = 0; i < count; i++)
        {
            if (p + 1 > body.Length) { reason = "entry " + i + " is cut short"; return false; }
            var kind = (StoreValueKind)body[p++];
            if (!TryReadString(body, ref p, out var key)) { reason = "entry " + i + " has a damaged key"; return false; }
            StoreValue v;
            switch (kind)
            {
                case StoreValueKind.Int:
                    if (p + 4 > body.Length) { reason = "entry " + i + " is cut short"; return false; }
                    v = StoreValue.FromInt(BinaryPrimitives.ReadInt32LittleEndian(body[p..])); p += 4; break;
                case StoreValueKind.Float:
                    if (p + 4 > body.Length) { reason = "entry " + i + " is cut short"; return false; }
                    v = StoreValue.FromFloat(BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(body[p..]))); p += 4; break;
                case StoreValueKind.String:
                    if (!TryReadString(body, ref p, out var s)) { reason = "entry " + i + " has a damaged value"; return false; }
                    v = StoreValue.FromString(s); break;
                default:
                    reason = "entry " + i + " has an unknown kind " + (int)kind; return false;
            }
            values[key] = v;
        }
        if (p != body.Length) { reason = "the file has unexpected bytes after its entries"; return false; }
        reason = "";
        return true;
    }

    private static bool TryReadString(ReadOnlySpan<byte> body, ref int p, out string s)
    {
        s = "";
        if (p + 4 > body.Length) return false;
        int n = BinaryPrimitives.ReadInt32LittleEndian(body[p..]);
        if (n < 0 || p + 4 + n > body.Length) return false;
        try { s = new UTF8Encoding(false, true).GetString(body.Slice(p + 4, n)); }
        catch (DecoderFallbackException) { return false; }
        p += 4 + n;
        return true;
    }
}
