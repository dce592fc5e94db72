/*
 * Checks that PictureDecoding turns PNG and JPEG bytes into textures with the top row first, and
 * refuses bad input with a stated reason. The PNG samples are assembled here byte by byte, so a
 * test can also make a header that disagrees with its pixels. ValidPng is shared: one test decodes
 * it, and the refusal cases derive damaged copies from it. TryDecode and Decode are run on the
 * same bad bytes and must give the same message.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Xunit;

namespace Tarnwick.Platform.Tests.Web;

public class PictureDecodingTests
{
    // 8 × 8 JPEG: the top half red, the bottom half blue (made once with an encoder, quality 95).
    private const string JpegBase64 = "/9j/4AAQSkZJRgABAQAAAQABAAD/2wCEAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgoBAgICAgICBQMDBQoHBgcKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCv/AABEIAAgACAMBEQACEQEDEQH/xAGiAAABBQEBAQEBAQAAAAAAAAAAAQIDBAUGBwgJCgsQAAIBAwMCBAMFBQQEAAABfQECAwAEEQUSITFBBhNRYQcicRQygZGhCCNCscEVUtHwJDNicoIJChYXGBkaJSYnKCkqNDU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6g4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2drh4uPk5ebn6Onq8fLz9PX29/j5+gEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoLEQACAQIEBAMEBwUEBAABAncAAQIDEQQFITEGEkFRB2FxEyIygQgUQpGhscEJIzNS8BVictEKFiQ04SXxFxgZGiYnKCkqNTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqCg4SFhoeIiYqSk5SVlpeYmZqio6Slpqeoqaqys7S1tre4ubrCw8TFxsfIycrS09TV1tfY2dri4+Tl5ufo6ery8/T19vf4+fr/2gAMAwEAAhEDEQA/APgf/ho7/qTf/Kj/APa6/Y/+JH/+qg/8tP8A75P6a/4nQ/6kX/l1/wDe5//Z";

    /// <summary>A PNG of RGBA rows, top row first; <paramref name="claimedWidth"/>/<paramref name="claimedHeight"/>
    /// override the header (a small file that claims a huge picture).</summary>
    private static byte[] Png(int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel, int? claimedWidth = null, int? claimedHeight = null)
    {
        // Each row is one filter byte followed by four bytes a pixel, so a 3 × 2 picture gives 2 ×
        // (1 + 12) = 26 bytes before compression.
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++) { var (r, g, b, a) = pixel(x, y); raw.Write([r, g, b, a]); }
        }
        var zipped = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so the block has to close
        // before the bytes are taken.
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        // A claimed size changes the header alone; the pixel data keeps its real size, and the
        // header's checksum is still right.
        BinaryPrimitives.WriteInt32BigEndian(ihdr, claimedWidth ?? width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), claimedHeight ?? height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A PNG chunk is length, type, data and checksum. The length counts the data only, while the
    /// checksum covers type and data, hence the joined body. Numbers are big-endian, and an empty
    /// chunk such as IEND still has its type and checksum.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked bit by bit without a table: it starts from all ones, shifts
    /// right eight times a byte and inverts the result at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// Red on top, blue below with alpha 0, 100 and 200 from left to right. A flipped or mirrored
    /// result therefore shows up in the two pixels checked.
    /// </summary>
    private static readonly byte[] ValidPng = Png(3, 2, (x, y) => y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)(x * 100)));

    [Fact]
    public void A_valid_png_and_jpeg_decode_top_row_first()
    {
        Assert.True(PictureDecoding.TryDecode(ValidPng, "icon", out var png, out var error), error);
        Assert.Equal((3, 2), (png!.Width, png.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), png.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 200), png.GetPixel(2, 1));

        var jpeg = PictureDecoding.Decode(Convert.FromBase64String(JpegBase64));
        Assert.Equal((8, 8), (jpeg.Width, jpeg.Height));
        var top = jpeg.GetPixel(4, 1);
        var bottom = jpeg.GetPixel(4, 6);
        // JPEG is lossy, so the colours are held to limits, not exact values. Rows 1 and 6 keep
        // away from the edge between the halves.
        Assert.True(top.R > 180 && top.B < 70 && top.A == 255, "top half red: " + top);
        Assert.True(bottom.B > 160 && bottom.R < 70, "bottom half blue: " + bottom);
    }

    public static TheoryData<string, byte[], string> Refused()
    {
        // The last 20 bytes are the 12-byte IEND chunk, the pixel chunk's checksum and the final 4
        // bytes of its data.
        var truncated = ValidPng[..(ValidPng.Length - 20)];
        // Cloned because ValidPng is shared. The signature and header chunk (the first 33 bytes)
        // and the closing IEND chunk stay intact, so the bytes still look like a PNG.
        var garbled = (byte[])ValidPng.Clone();
        for (int i = 40; i < garbled.Length - 12; i++) garbled[i] ^= 0x5A; // the compressed pixels
        var jpeg = Convert.FromBase64String(JpegBase64);
        var jpegCut = jpeg[..40];
        // The two oversized claims come from files holding 2 × 2 pixels, so the refusal has to
        // rest on the header. The last case starts with a valid picture and is longer than the
        // byte limit by exactly that picture's length.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "empty" },
            { "not a picture", Encoding.ASCII.GetBytes("GIF89a......"), "not a PNG or JPEG" },
            { "truncated png", truncated, "damaged PNG" },
            { "garbled png", garbled, "damaged PNG" },
            { "jpeg cut after its header start", jpegCut, "damaged JPEG" },
            { "a tiny file claiming 30000 × 30000", Png(2, 2, (_, _) => (1, 2, 3, 4), 30000, 30000), "30000 × 30000 pixels is over the limit" },
            { "a wide banner over the pixel limit", Png(2, 2, (_, _) => (1, 2, 3, 4), 4096, 4096), "over the limit" },
            { "more bytes than allowed", [.. ValidPng, .. new byte[PictureDecoding.MaxEncodedBytes]], "over the limit of" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Damaged_or_oversized_pictures_are_refused_with_the_reason(string what, byte[] bytes, string reason)
    {
        Assert.False(PictureDecoding.TryDecode(bytes, what, out var texture, out var error), what);
        Assert.Null(texture);
        Assert.Contains(reason, error);
        // The throwing form must fail on the same input and carry the same text.
        var thrown = Assert.Throws<InvalidDataException>(() => PictureDecoding.Decode(bytes));
        Assert.Equal(error, thrown.Message);
    }
}
