using StbImageSharp;

namespace Tarnwick.Platform;

/// <summary>
/// The picture decoder the web service uses: PNG and JPEG into an RGBA <see cref="Texture2D"/> (top row first),
/// with limits on the encoded size and on the dimensions. The dimensions are read from the header before any
/// pixel is decoded, so a small file that claims a huge picture is refused without allocating for it.
/// Any other format, a damaged file or one over a limit is refused with the reason.
/// </summary>
public static class PictureDecoding
{
    /// <summary>Largest encoded picture accepted, in bytes.</summary>
    public const int MaxEncodedBytes = 8 * 1024 * 1024;
    /// <summary>Largest width or height accepted, in pixels.</summary>
    public const int MaxDimension = 4096;
    /// <summary>Largest pixel count accepted (a 4096 × 2048 banner, or 2896 × 2896).</summary>
    public const long MaxPixels = 4096L * 2048;

    /// <summary>The decoder in <see cref="ImageDecoder"/> form: a refusal throws <see cref="InvalidDataException"/> with its reason.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> encoded) =>
        TryDecode(encoded, "picture", out var texture, out var error) ? texture! : throw new InvalidDataException(error);

    /// <summary>Decodes a PNG or JPEG; false with a reason for anything it refuses.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, string name, out Texture2D? texture, out string error)
    {
        texture = null;
        if (encoded.Length == 0) { error = "the picture is empty"; return false; }
        if (encoded.Length > MaxEncodedBytes) { error = "the picture is " + encoded.Length + " bytes, over the limit of " + MaxEncodedBytes; return false; }
        string format = IsPng(encoded) ? "PNG" : IsJpeg(encoded) ? "JPEG" : "";
        if (format.Length == 0) { error = "not a PNG or JPEG picture"; return false; }

        // A PNG names its size in the first chunk: check it before the decoder sees the file.
        if (format == "PNG" && encoded.Length >= 24 && encoded[12] == (byte)'I' && encoded[13] == (byte)'H' && encoded[14] == (byte)'D' && encoded[15] == (byte)'R'
            && !WithinLimits(format, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(encoded[16..]), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(encoded[20..]), out error))
            return false;

        var bytes = encoded.ToArray();
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0) { error = "damaged " + format + " picture (unreadable header)"; return false; }
                if (!WithinLimits(format, (uint)i.Width, (uint)i.Height, out error)) return false;
            }
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (result is null || result.Data is null || result.Width <= 0 || result.Height <= 0 || result.Data.Length != result.Width * result.Height * 4)
            {
                error = "damaged " + format + " picture";
                return false;
            }
            texture = new Texture2D(result.Width, result.Height, result.Data, name);
            error = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports a broken stream by throwing; its message names what it found wrong.
            error = "damaged " + format + " picture (" + e.Message + ")";
            return false;
        }
    }

    private static bool WithinLimits(string format, uint width, uint height, out string error)
    {
        if (width <= MaxDimension && height <= MaxDimension && (long)width * height <= MaxPixels) { error = ""; return true; }
        error = format + " picture of " + width + " × " + height + " pixels is over the limit of " + MaxDimension + " a side and " + MaxPixels + " pixels";
        return false;
    }

    private static bool IsPng(ReadOnlySpan<byte> b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;
}
