using System.Buffers.Binary;
using System.Text;

namespace Purrline.Tools.SoundSynth.Output;

/// <summary>What a WAV file on disk actually contains.</summary>
internal sealed record WavContents(short FormatTag, short Channels, int SampleRate, short BitsPerSample, short[] Samples);

/// <summary>
/// Reads back what <see cref="WavWriter"/> wrote, walking the chunks rather than trusting fixed
/// offsets, so the checks judge the file the game will load and not our own idea of it.
/// </summary>
internal static class WavReader
{
    public static WavContents Read(string path) => Decode(File.ReadAllBytes(path));

    public static WavContents Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || Tag(bytes, 0) != "RIFF" || Tag(bytes, 8) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file");

        (short Tag, short Channels, int Rate, short Bits)? format = null;
        short[]? samples = null;
        var offset = 12;
        while (offset + 8 <= bytes.Length)
        {
            var id = Tag(bytes, offset);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(offset + 4)..]);
            var body = offset + 8;
            if (size < 0 || body + size > bytes.Length)
                throw new InvalidDataException($"chunk '{id}' runs past the end of the file");
            var chunk = bytes.Slice(body, size);
            if (id == "fmt " && size >= 16)
            {
                format = (
                    BinaryPrimitives.ReadInt16LittleEndian(chunk),
                    BinaryPrimitives.ReadInt16LittleEndian(chunk[2..]),
                    BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]),
                    BinaryPrimitives.ReadInt16LittleEndian(chunk[14..]));
            }
            else if (id == "data")
            {
                samples = new short[size / sizeof(short)];
                for (var i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(chunk[(i * 2)..]);
            }

            // Chunks are padded to an even length.
            offset = body + size + (size & 1);
        }

        if (format is not { } f)
            throw new InvalidDataException("no fmt chunk");
        if (samples is null)
            throw new InvalidDataException("no data chunk");
        return new WavContents(f.Tag, f.Channels, f.Rate, f.Bits, samples);
    }

    private static string Tag(ReadOnlySpan<byte> bytes, int offset) =>
        Encoding.ASCII.GetString(bytes.Slice(offset, 4));
}
