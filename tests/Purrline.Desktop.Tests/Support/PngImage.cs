/*
 * Decodes PNG bytes into a flat RGBA array that tests read pixel by pixel. Load reads a path and
 * hands the bytes to Decode, which walks the chunks, joins the compressed data, inflates it, then
 * undoes the row filters from top to bottom, because each row may depend on the one above. Files
 * outside the supported depth, interlacing or colour types are refused with InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Purrline.Desktop.Tests.Support;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what screenshots are), read without any imaging library.</summary>
public sealed class PngImage
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), y counting down from the top row as the file stores it.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // The uint casts turn a negative coordinate into a huge one, so one comparison per
            // axis rejects both ends of the range.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // Needs 8 bytes left for a chunk's length and type; unlisted chunk types are stepped over.
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    var color = data[9];
                    if (depth != 8 || data[12] != 0) throw new InvalidDataException($"Only 8-bit, non-interlaced PNGs are read (depth {depth}).");
                    channels = color switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {color} is not read.") };
                    break;
                case "IDAT":
                    // Image data may be split across several chunks that form one zlib stream, so
                    // it is gathered here and inflated only after the loop.
                    idat.Write(data);
                    break;
            }
            // 12 is the 4-byte length, 4-byte type and 4-byte CRC around the data.
            at += 12 + length;
            if (type == "IEND") break;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("The PNG has no header.");

        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is preceded by one filter byte: 5 RGB pixels give a stride of 15 and take 16
        // bytes here.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which stand for the missing row above the first; the two buffers swap
        // after each row.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The row is decoded in place, so this byte is already restored; the first pixel
                // has no left neighbour and uses 0.
                int left = i >= channels ? row[i - channels] : 0;
                int up = previous[i];
                int upLeft = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 gives 4.
                row[i] = (byte)(row[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}."),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = row[x * channels];
                rgba[o + 1] = row[x * channels + 1];
                rgba[o + 2] = row[x * channels + 2];
                rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (previous, row) = (row, previous);
        }
        return new PngImage(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c, ties going to a, then b: for 10, 20, 12 the
        // estimate is 18, the distances 8, 2, 6, and the result 20.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
