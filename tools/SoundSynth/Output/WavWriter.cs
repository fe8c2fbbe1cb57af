using System.Text;

namespace Purrline.Tools.SoundSynth.Output;

/// <summary>Writes 16-bit PCM mono WAV: the plainest format every audio backend can load.</summary>
internal static class WavWriter
{
    public const short BitsPerSample = 16;
    public const short Channels = 1;

    public static byte[] Encode(short[] samples, int sampleRate)
    {
        const int headerBytes = 44;
        var dataBytes = samples.Length * sizeof(short);
        using var stream = new MemoryStream(headerBytes + dataBytes);
        using (var writer = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            const short blockAlign = Channels * BitsPerSample / 8;
            writer.Write("RIFF"u8);
            writer.Write(headerBytes - 8 + dataBytes);
            writer.Write("WAVE"u8);
            writer.Write("fmt "u8);
            writer.Write(16); // size of the PCM format block
            writer.Write((short)1); // format tag: uncompressed PCM
            writer.Write(Channels);
            writer.Write(sampleRate);
            writer.Write(sampleRate * blockAlign); // bytes per second
            writer.Write(blockAlign);
            writer.Write(BitsPerSample);
            writer.Write("data"u8);
            writer.Write(dataBytes);
            foreach (var sample in samples)
                writer.Write(sample); // BinaryWriter is little-endian on every platform, as WAV requires
        }

        return stream.ToArray();
    }

    public static void Write(string path, short[] samples, int sampleRate) =>
        File.WriteAllBytes(path, Encode(samples, sampleRate));
}
