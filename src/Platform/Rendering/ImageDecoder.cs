using System.Buffers.Binary;
using StbImageSharp;

namespace Purrline.Platform.Rendering;

/// <summary>
/// Turns downloaded PNG or JPEG bytes into RGBA pixels for a <see cref="Sprite"/>. Pure managed work with no engine
/// state, so it runs on any thread: the game decodes off the main thread and only the texture upload happens on it.
/// </summary>
/// <remarks>
/// Only the two formats the feed promises are read; everything else (GIF, BMP, a web page sent in place of a picture)
/// is refused by its first bytes. The size is read from the header before anything is decoded, so a small file that
/// claims a huge picture cannot make the decoder allocate for it.
/// </remarks>
public static class ImageDecoder
{
    /// <summary>A decoded picture: RGBA bytes, row by row from the top.</summary>
    public readonly record struct Pixels(int Width, int Height, byte[] Rgba);

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decodes <paramref name="data"/>; returns null and says why in <paramref name="problem"/> when it is not a PNG or
    /// JPEG picture, is broken, or has a side longer than <paramref name="maxSide"/> pixels.
    /// </summary>
    public static Pixels? TryDecode(byte[] data, int maxSide, out string problem)
    {
        var format = FormatOf(data);
        if (format is null)
        {
            problem = data.Length == 0 ? "it is empty" : $"it is not a PNG or JPEG picture (it starts with {Preview(data)})";
            return null;
        }
        try
        {
            var (width, height) = Size(data, format);
            if (width <= 0 || height <= 0)
            {
                problem = $"its {format} header cannot be read";
                return null;
            }
            if (width > maxSide || height > maxSide)
            {
                problem = $"it is {width}x{height} pixels, larger than the {maxSide}x{maxSide} allowed";
                return null;
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Data is null || image.Data.Length != image.Width * image.Height * 4)
            {
                problem = $"the {format} data is incomplete";
                return null;
            }
            problem = "";
            return new Pixels(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException or NullReferenceException)
        {
            // The decoder reports broken data by throwing; a truncated download lands here.
            problem = $"the {format} data is broken ({e.Message})";
            return null;
        }
    }

    /// <summary>The size the header claims; the PNG's is read straight from its first chunk, which must be IHDR.</summary>
    private static (long Width, long Height) Size(byte[] data, string format)
    {
        if (format == "PNG")
        {
            if (data.Length < 24 || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return (0, 0);
            return (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(20)));
        }
        using var header = new MemoryStream(data, writable: false);
        return ImageInfo.FromStream(header) is { } info ? (info.Width, info.Height) : (0, 0);
    }

    /// <summary>"PNG", "JPEG" or null, from the first bytes.</summary>
    public static string? FormatOf(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(PngSignature)) return "PNG";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return "JPEG";
        return null;
    }

    private static string Preview(byte[] data)
    {
        var n = Math.Min(8, data.Length);
        var text = 0;
        while (text < n && data[text] is >= 0x20 and < 0x7F) text++;
        // Text shows as text (a web page, "GIF89a"); anything else as its bytes.
        return text >= 3
            ? "\"" + System.Text.Encoding.ASCII.GetString(data, 0, text) + "\""
            : Convert.ToHexString(data, 0, n);
    }
}
