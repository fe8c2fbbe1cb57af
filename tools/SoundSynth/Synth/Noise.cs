namespace Purrline.Tools.SoundSynth.Synth;

/// <summary>
/// Seeded white noise. Uses its own xorshift generator rather than System.Random so the clips
/// come out byte-for-byte the same on any runtime version.
/// </summary>
internal sealed class Noise
{
    private ulong state;

    public Noise(ulong seed)
    {
        // Xorshift is stuck at zero forever, so a zero seed is nudged off it.
        state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double Next() => (2 * NextUnit()) - 1;

    /// <summary>Uniform in [0, 1).</summary>
    public double NextUnit() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    public double Range(double min, double max) => min + ((max - min) * NextUnit());

    /// <summary>
    /// A new independent generator seeded from this one. Giving each voice its own stream means
    /// how many samples a voice draws never shifts the random choices made after it.
    /// </summary>
    public Noise Split() => new(NextBits());

    private ulong NextBits()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        return state * 0x2545F4914F6CDD1DUL;
    }
}
