namespace Purrline.Tools.SoundSynth.Synth;

/// <summary>
/// Two-pole filter using the well-known audio-cookbook formulas. The Set methods may be called
/// every sample, which is how filter sweeps and gliding vowel formants are done.
/// </summary>
internal sealed class Biquad
{
    private readonly int sampleRate;
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    public Biquad(int sampleRate)
    {
        this.sampleRate = sampleRate;
        b0 = 1;
    }

    public static Biquad LowPass(int sampleRate, double frequency, double q = 0.7071)
    {
        var filter = new Biquad(sampleRate);
        filter.SetLowPass(frequency, q);
        return filter;
    }

    public static Biquad HighPass(int sampleRate, double frequency, double q = 0.7071)
    {
        var filter = new Biquad(sampleRate);
        filter.SetHighPass(frequency, q);
        return filter;
    }

    public static Biquad BandPass(int sampleRate, double frequency, double q)
    {
        var filter = new Biquad(sampleRate);
        filter.SetBandPass(frequency, q);
        return filter;
    }

    public void SetLowPass(double frequency, double q = 0.7071)
    {
        var (cos, alpha) = Prepare(frequency, q);
        Store((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetHighPass(double frequency, double q = 0.7071)
    {
        var (cos, alpha) = Prepare(frequency, q);
        Store((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB at the centre, so the Q changes width but not loudness.</summary>
    public void SetBandPass(double frequency, double q)
    {
        var (cos, alpha) = Prepare(frequency, q);
        Store(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    private (double Cos, double Alpha) Prepare(double frequency, double q)
    {
        // Stay clear of Nyquist, where the formulas fold over and the filter goes unstable.
        var f = Math.Clamp(frequency, 10, sampleRate * 0.45);
        var w = 2 * Math.PI * f / sampleRate;
        return (Math.Cos(w), Math.Sin(w) / (2 * Math.Max(q, 0.05)));
    }

    private void Store(double nb0, double nb1, double nb2, double na0, double na1, double na2)
    {
        b0 = nb0 / na0;
        b1 = nb1 / na0;
        b2 = nb2 / na0;
        a1 = na1 / na0;
        a2 = na2 / na0;
    }
}
