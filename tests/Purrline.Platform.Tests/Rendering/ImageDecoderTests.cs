/*
 * Checks that ImageDecoder.TryDecode turns PNG and JPEG bytes into RGBA pixels and answers null
 * with a stated problem for the rest. Halves supplies known pixels, which Png and Jpeg encode in
 * memory, so no picture files are needed. PngClaiming instead assembles a PNG by hand through
 * Chunk, because its header has to claim a size that its data does not hold.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageWriteSharp;

namespace Purrline.Platform.Tests.Rendering;

/// <summary>Pictures from the network: PNG and JPEG come back as pixels; anything else, broken or oversized, is refused with why.</summary>
public sealed class ImageDecoderTests
{
    /// <summary>A 32x16 picture: red on the left half, blue on the right.</summary>
    private static byte[] Halves()
    {
        var rgba = new byte[32 * 16 * 4];
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 32; x++)
            {
                // Rows run from the top with four bytes to a pixel: x 4, y 8 starts at (8 * 32 +
                // 4) * 4 = 1040. The assertions on decoded pixels use the same formula.
                var i = (y * 32 + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = x < 16 ? ((byte)230, (byte)20, (byte)20, (byte)255) : ((byte)20, (byte)20, (byte)230, (byte)255);
            }
        return rgba;
    }

    /// <summary>
    /// The array must hold width * height * 4 bytes in RGBA order; Jpeg expects the same.
    /// </summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static byte[] Jpeg(int width, int height, byte[] rgba)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 95);
        return stream.ToArray();
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void Png_and_jpeg_come_back_as_rgba_pixels(string format)
    {
        var data = format == "png" ? Png(32, 16, Halves()) : Jpeg(32, 16, Halves());

        var pixels = ImageDecoder.TryDecode(data, 64, out var problem);

        Assert.True(pixels is not null, problem);
        var p = pixels.Value;
        // JPEG stores no alpha, yet four bytes per pixel are expected for it too.
        Assert.Equal((32, 16, 32 * 16 * 4), (p.Width, p.Height, p.Rgba.Length));
        // JPEG is lossy: near enough is the colour.
        Assert.InRange(p.Rgba[(8 * 32 + 4) * 4], 200, 255);
        Assert.InRange(p.Rgba[(8 * 32 + 28) * 4 + 2], 200, 255);
        // Low red where blue is high shows that the channels were not swapped.
        Assert.InRange(p.Rgba[(8 * 32 + 28) * 4], 0, 60);
    }

    [Fact]
    public void A_picture_larger_than_allowed_is_refused_before_it_is_decoded()
    {
        // 60000 x 60000 in the header of a file of a few hundred bytes: decoding it would want 14 GB.
        var bomb = PngClaiming(60000, 60000);

        Assert.Null(ImageDecoder.TryDecode(bomb, 1024, out var problem));
        Assert.Equal("it is 60000x60000 pixels, larger than the 1024x1024 allowed", problem);
        // Only the width breaks this limit, as the height of 16 equals it: one side too long is
        // enough.
        Assert.Null(ImageDecoder.TryDecode(Png(32, 16, Halves()), 16, out var wide));
        Assert.Equal("it is 32x16 pixels, larger than the 16x16 allowed", wide);
    }

    /// <summary>
    /// The quoted starts come from the first eight bytes, and the two control bytes after GIF89a do
    /// not appear. Sixty bytes of the PNG keep its 8-byte signature and 25-byte header chunk but
    /// break off in what follows; for that row only the word PNG is required of the message.
    /// </summary>
    public static IEnumerable<TheoryDataRow<string, byte[], string>> NotPictures() =>
    [
        new("empty", [], "it is empty"),
        new("a web page", "<html><body>Bad gateway</body></html>"u8.ToArray(), "it is not a PNG or JPEG picture (it starts with \"<html><b\")"),
        new("a GIF", "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray(), "it is not a PNG or JPEG picture (it starts with \"GIF89a\")"),
        new("half a PNG", Png(32, 16, Halves())[..60], "PNG"),
    ];

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Anything_else_is_refused_with_the_reason(string what, byte[] data, string reason)
    {
        Assert.Null(ImageDecoder.TryDecode(data, 1024, out var problem));
        Assert.False(string.IsNullOrEmpty(problem), what);
        Assert.Contains(reason, problem);
    }

    /// <summary>A PNG whose header claims a size, with one tiny compressed row behind it.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, then colour type 6, which is RGBA. The last three bytes stay
        // zero, the standard compression and filter methods without interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var idat = new MemoryStream();
        // The compressor has to be disposed before the bytes are taken, since that writes out its
        // last block and checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(new byte[1000]);
        Chunk(file, "IDAT", idat.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // A chunk's length is big-endian and counts the data alone, without the type or the CRC.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        // The decoder does not check chunk CRCs; any four bytes do.
        s.Write(new byte[4]);
    }
}
