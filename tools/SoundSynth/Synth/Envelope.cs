namespace Purrline.Tools.SoundSynth.Synth;

/// <summary>
/// Attack-decay-sustain-release loudness shape for a held note. <see cref="Decay"/> is the time
/// to settle (near enough) to <see cref="Sustain"/>; the release always ends exactly at zero so
/// a note never stops on a step.
/// </summary>
internal readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    // exp(-6.9) is -60 dB: the point where a ringing sound is taken to have died away.
    private const double SixtyDb = 6.9078;

    /// <summary>Total sounding time for a note held for <paramref name="gate"/> seconds.</summary>
    public double Length(double gate) => gate + Release;

    public double At(double t, double gate)
    {
        if (t < 0)
            return 0;
        if (t <= gate)
            return Held(t);
        var r = t - gate;
        if (r >= Release)
            return 0;
        // Squared ramp: falls quickly like a natural release but still reaches zero on time.
        var left = 1 - (r / Release);
        return Held(gate) * left * left;
    }

    /// <summary>
    /// A struck or plucked sound: a short smooth attack, then an exponential ring that is down
    /// 60 dB after <paramref name="ring"/> seconds.
    /// </summary>
    public static double Strike(double t, double attack, double ring)
    {
        if (t < 0)
            return 0;
        if (t < attack)
            return SmoothStep(t / attack);
        return Math.Exp(-SixtyDb * (t - attack) / ring);
    }

    /// <summary>0 to 1 with zero slope at both ends, so ramps built from it never click.</summary>
    public static double SmoothStep(double x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - (2 * x));
    }

    private double Held(double t)
    {
        if (t < Attack)
            return SmoothStep(t / Attack);
        if (Decay <= 0)
            return Sustain;
        var d = t - Attack;
        return Sustain + ((1 - Sustain) * Math.Exp(-4 * d / Decay));
    }
}
