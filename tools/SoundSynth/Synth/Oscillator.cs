namespace Purrline.Tools.SoundSynth.Synth;

internal enum Waveform
{
    Sine,
    Triangle,
    Saw,
    Square,
}

/// <summary>
/// A phase-accumulating oscillator. The frequency is given per sample so glides, vibrato and
/// pitch bends need no extra machinery.
/// </summary>
internal sealed class Oscillator
{
    private readonly Waveform waveform;
    private readonly int sampleRate;
    private readonly double pulseWidth;
    private double phase;

    /// <param name="pulseWidth">Fraction of the cycle a square wave spends high; 0.5 is hollow, smaller is nasal.</param>
    public Oscillator(Waveform waveform, int sampleRate, double pulseWidth = 0.5, double startPhase = 0)
    {
        this.waveform = waveform;
        this.sampleRate = sampleRate;
        this.pulseWidth = Math.Clamp(pulseWidth, 0.05, 0.95);
        phase = startPhase - Math.Floor(startPhase);
    }

    public double Next(double frequency)
    {
        var step = Math.Clamp(frequency / sampleRate, 0, 0.5);
        var value = waveform switch
        {
            Waveform.Sine => Math.Sin(2 * Math.PI * phase),
            // Triangle harmonics fall off fast enough that the naive shape does not audibly alias.
            // Shifted a quarter cycle so it starts at zero like the sine.
            Waveform.Triangle => 1 - (4 * Math.Abs(Wrap(phase + 0.25) - 0.5)),
            // Saw and square jump, so their edges are smoothed (PolyBLEP) to keep high notes from
            // sounding gritty with aliasing.
            Waveform.Saw => (2 * phase) - 1 - PolyBlep(phase, step),
            Waveform.Square => Square(step),
            _ => throw new InvalidOperationException($"Unknown waveform {waveform}"),
        };
        phase += step;
        if (phase >= 1)
            phase -= 1;
        return value;
    }

    private static double Wrap(double x) => x - Math.Floor(x);

    private double Square(double step)
    {
        var value = phase < pulseWidth ? 1.0 : -1.0;
        value += PolyBlep(phase, step);
        var fallingEdge = phase - pulseWidth;
        if (fallingEdge < 0)
            fallingEdge += 1;
        value -= PolyBlep(fallingEdge, step);
        // Keep the average at zero whatever the pulse width, so narrow pulses carry no DC.
        return value - ((2 * pulseWidth) - 1);
    }

    /// <summary>Polynomial correction around a unit upward jump at phase 0.</summary>
    private static double PolyBlep(double t, double step)
    {
        if (step <= 0)
            return 0;
        if (t < step)
        {
            t /= step;
            return t + t - (t * t) - 1;
        }

        if (t > 1 - step)
        {
            t = (t - 1) / step;
            return (t * t) + t + t + 1;
        }

        return 0;
    }
}
