namespace Purrline.Tools.SoundSynth.Synth;

/// <summary>
/// A small room: four damped feedback combs in parallel, then two all-passes to smear their
/// echoes into a wash. Enough air for chimes and the music without muddying short sounds.
/// </summary>
internal sealed class Reverb
{
    // Mutually prime-ish delays so the combs' echoes do not line up into a metallic ring.
    private static readonly double[] CombMilliseconds = [29.7, 37.1, 41.1, 43.7];
    private static readonly double[] AllPassMilliseconds = [5.0, 1.7];
    private const double AllPassGain = 0.7;

    private readonly Delay[] combs;
    private readonly double[] combFeedback;
    private readonly double[] combDamp;
    private readonly Delay[] allPasses;
    private readonly double damping;

    /// <param name="decaySeconds">Time for the echoes to die away by 60 dB.</param>
    /// <param name="damping">0..1: how much quicker the highs die than the lows (soft walls).</param>
    public Reverb(int sampleRate, double decaySeconds, double damping = 0.3)
    {
        this.damping = damping;
        combs = [.. CombMilliseconds.Select(ms => new Delay(ToSamples(ms, sampleRate)))];
        // Per-pass gain that makes each comb fall 60 dB over the requested decay time.
        combFeedback = [.. CombMilliseconds.Select(ms => Math.Pow(10, -3 * (ms / 1000) / decaySeconds))];
        combDamp = new double[combs.Length];
        allPasses = [.. AllPassMilliseconds.Select(ms => new Delay(ToSamples(ms, sampleRate)))];
    }

    /// <summary>Returns the reverberated (wet) signal only.</summary>
    public double Process(double x)
    {
        var sum = 0.0;
        for (var i = 0; i < combs.Length; i++)
        {
            var delayed = combs[i].Read();
            combDamp[i] = (delayed * (1 - damping)) + (combDamp[i] * damping);
            combs[i].Write(x + (combDamp[i] * combFeedback[i]));
            sum += delayed;
        }

        var y = sum / combs.Length;
        foreach (var allPass in allPasses)
        {
            var delayed = allPass.Read();
            var input = y + (delayed * AllPassGain);
            allPass.Write(input);
            y = delayed - (input * AllPassGain);
        }

        return y;
    }

    /// <summary>Mixes a reverberated copy of the buffer into itself.</summary>
    public static void Apply(SampleBuffer buffer, double decaySeconds, double wet, double damping = 0.3)
    {
        var reverb = new Reverb(buffer.SampleRate, decaySeconds, damping);
        buffer.Apply(x => x + (wet * reverb.Process(x)));
    }

    private static int ToSamples(double milliseconds, int sampleRate) =>
        Math.Max(1, (int)Math.Round(milliseconds / 1000 * sampleRate));

    /// <summary>Fixed-length circular delay line.</summary>
    private sealed class Delay(int length)
    {
        private readonly double[] line = new double[length];
        private int position;

        public double Read() => line[position];

        public void Write(double value)
        {
            line[position] = value;
            position = (position + 1) % line.Length;
        }
    }
}
