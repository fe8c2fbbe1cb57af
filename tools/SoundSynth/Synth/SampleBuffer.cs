namespace Purrline.Tools.SoundSynth.Synth;

/// <summary>
/// A mono clip under construction. Voices are mixed in as doubles so nothing clips while
/// building; the level is only fixed when the clip is mastered to 16-bit.
/// </summary>
internal sealed class SampleBuffer
{
    public SampleBuffer(int sampleRate, double seconds)
        : this(sampleRate, new double[(int)Math.Round(seconds * sampleRate)])
    {
    }

    public SampleBuffer(int sampleRate, double[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        SampleRate = sampleRate;
        Samples = samples;
    }

    public int SampleRate { get; }

    public double[] Samples { get; }

    public int Length => Samples.Length;

    public double Seconds => (double)Length / SampleRate;

    public int IndexAt(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>
    /// Adds a voice starting at <paramref name="atSeconds"/>; the voice is asked for one sample
    /// per step with the time since its own start. Anything past the end is dropped.
    /// </summary>
    public void Write(double atSeconds, double seconds, Func<double, double> voice)
    {
        var start = IndexAt(atSeconds);
        var count = (int)Math.Round(seconds * SampleRate);
        for (var i = 0; i < count; i++)
        {
            var index = start + i;
            if (index >= Length)
                break;
            // Still call the voice for samples before the start so its oscillators advance evenly.
            var value = voice((double)i / SampleRate);
            if (index >= 0)
                Samples[index] += value;
        }
    }

    /// <summary>Runs every sample through <paramref name="process"/>, e.g. a filter or effect.</summary>
    public void Apply(Func<double, double> process)
    {
        for (var i = 0; i < Length; i++)
            Samples[i] = process(Samples[i]);
    }

    public double Peak()
    {
        var peak = 0.0;
        foreach (var s in Samples)
            peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    public void NormalizePeak(double targetDbfs)
    {
        var peak = Peak();
        if (peak <= 0)
            return;
        var gain = Math.Pow(10, targetDbfs / 20) / peak;
        for (var i = 0; i < Length; i++)
            Samples[i] *= gain;
    }

    /// <summary>Raised-cosine ramp from silence so a clip never starts on a step.</summary>
    public void FadeIn(double seconds)
    {
        var n = Math.Min(Length, (int)Math.Round(seconds * SampleRate));
        for (var i = 0; i < n; i++)
            Samples[i] *= RaisedCosine((double)i / n);
    }

    /// <summary>Raised-cosine ramp to silence, landing exactly on zero at the last sample.</summary>
    public void FadeOut(double seconds)
    {
        var n = Math.Min(Length, (int)Math.Round(seconds * SampleRate));
        for (var i = 0; i < n; i++)
            Samples[Length - 1 - i] *= RaisedCosine((double)i / n);
    }

    /// <summary>
    /// Wraps everything after <paramref name="loopLength"/> samples back onto the start, which is
    /// exactly what is heard when the loop repeats: notes and echoes ringing over the loop point
    /// carry on into the next pass instead of being cut off.
    /// </summary>
    public SampleBuffer FoldToLoop(int loopLength)
    {
        var folded = new double[loopLength];
        for (var i = 0; i < Length; i++)
            folded[i % loopLength] += Samples[i];
        return new SampleBuffer(SampleRate, folded);
    }

    private static double RaisedCosine(double x) => 0.5 - (0.5 * Math.Cos(Math.PI * x));
}
