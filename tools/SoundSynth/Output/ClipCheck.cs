using Purrline.Tools.SoundSynth.Clips;

namespace Purrline.Tools.SoundSynth.Output;

/// <summary>Measured levels of a written clip, for the report and the checks.</summary>
internal readonly record struct ClipStats(double Seconds, double PeakDbfs, double RmsDbfs, double MeanFraction);

/// <summary>
/// Judges a clip as written to disk. Anything listed here would be heard in the game: silence,
/// clipping, clicks at the edges or the loop seam, or a length the game is not timed for.
/// </summary>
internal static class ClipCheck
{
    private const double FullScale = short.MaxValue;

    // Well below the normalised peak; only reached if a recipe renders (near) nothing.
    private const double QuietestPeakDbfs = -3;
    private const double QuietestRmsDbfs = -40;

    // Headroom left below full scale, so no sample is ever pinned at the rail.
    private const double LoudestPeakDbfs = -0.5;

    // A first or last sample above this is heard as a click when the clip starts or is cut off.
    private const double EdgeFraction = 0.005;

    // DC wastes headroom and thumps when a clip starts and stops.
    private const double MeanFraction = 0.01;

    public static ClipStats Measure(WavContents wav)
    {
        var samples = wav.Samples;
        if (samples.Length == 0)
            return new ClipStats(0, double.NegativeInfinity, double.NegativeInfinity, 0);
        double peak = 0, sumSquares = 0, sum = 0;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs((double)s));
            sumSquares += (double)s * s;
            sum += s;
        }

        return new ClipStats(
            (double)samples.Length / wav.SampleRate,
            ToDb(peak / FullScale),
            ToDb(Math.Sqrt(sumSquares / samples.Length) / FullScale),
            sum / samples.Length / FullScale);
    }

    public static List<string> Problems(ClipRecipe recipe, WavContents wav, short[] written)
    {
        var problems = new List<string>();
        if (wav.FormatTag != 1 || wav.Channels != WavWriter.Channels || wav.BitsPerSample != WavWriter.BitsPerSample)
            problems.Add($"format is tag {wav.FormatTag}, {wav.Channels} channel(s), {wav.BitsPerSample}-bit; expected 16-bit PCM mono");
        if (wav.SampleRate != recipe.SampleRate)
            problems.Add($"sample rate {wav.SampleRate} Hz, expected {recipe.SampleRate} Hz");
        if (!wav.Samples.AsSpan().SequenceEqual(written))
            problems.Add("samples read back differ from the samples written");
        if (wav.Samples.Length == 0)
        {
            problems.Add("no samples");
            return problems;
        }

        var stats = Measure(wav);
        if (stats.Seconds < recipe.MinSeconds || stats.Seconds > recipe.MaxSeconds)
            problems.Add($"lasts {stats.Seconds:0.000} s, expected {recipe.MinSeconds:0.###}-{recipe.MaxSeconds:0.###} s");
        if (stats.PeakDbfs < QuietestPeakDbfs || stats.RmsDbfs < QuietestRmsDbfs)
            problems.Add($"nearly silent (peak {stats.PeakDbfs:0.0} dBFS, RMS {stats.RmsDbfs:0.0} dBFS)");
        if (stats.PeakDbfs > LoudestPeakDbfs || wav.Samples.Any(s => s is short.MaxValue or short.MinValue))
            problems.Add($"peak {stats.PeakDbfs:0.00} dBFS is at or too near full scale");
        if (Math.Abs(stats.MeanFraction) > MeanFraction)
            problems.Add($"DC offset of {stats.MeanFraction:P1} of full scale");

        if (recipe.Loops)
            CheckSeam(wav.Samples, problems);
        else
            CheckEdges(wav.Samples, problems);
        return problems;
    }

    private static void CheckEdges(short[] samples, List<string> problems)
    {
        var limit = EdgeFraction * FullScale;
        if (Math.Abs((int)samples[0]) > limit)
            problems.Add($"starts on {samples[0]}, not near silence (click)");
        if (Math.Abs((int)samples[^1]) > limit)
            problems.Add($"ends on {samples[^1]}, not near silence (click)");
    }

    /// <summary>
    /// Going from the last sample back to the first must look like any other step in the
    /// music; a jump among the very largest steps in the clip is a click every time it loops.
    /// </summary>
    private static void CheckSeam(short[] samples, List<string> problems)
    {
        if (samples.Length < 2)
            return;
        var steps = new int[samples.Length - 1];
        for (var i = 1; i < samples.Length; i++)
            steps[i - 1] = Math.Abs(samples[i] - samples[i - 1]);
        Array.Sort(steps);
        var ordinary = steps[(int)(steps.Length * 0.99)];
        var seam = Math.Abs(samples[0] - samples[^1]);
        if (seam > ordinary)
            problems.Add($"loop seam jumps by {seam}, more than 99% of the clip's own steps ({ordinary}): it will click");
    }

    private static double ToDb(double fraction) =>
        fraction <= 0 ? double.NegativeInfinity : 20 * Math.Log10(fraction);
}
