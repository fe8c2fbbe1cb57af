using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>Formant frequencies (Hz) of a mouth shape, pitched up for a small cat's throat.</summary>
internal readonly record struct Vowel(double F1, double F2, double F3)
{
    public static readonly Vowel Ee = new(450, 2500, 3600);
    public static readonly Vowel Eh = new(700, 2100, 3300);
    public static readonly Vowel Ah = new(1050, 1650, 3100);
    public static readonly Vowel Oh = new(750, 1150, 3000);
    public static readonly Vowel Oo = new(550, 950, 2900);
}

/// <summary>Everything that makes one meow different from another.</summary>
internal sealed record MeowShape(
    double Seconds,
    Contour Pitch,
    (double At, Vowel Mouth)[] Mouth,
    Contour Loudness,
    double VibratoRate,
    double VibratoDepth,
    ulong Seed)
{
    /// <summary>Rate (Hz) of the throaty "rrr" roll at the start; 0 for none.</summary>
    public double TrillRate { get; init; }

    /// <summary>Fraction of the meow the roll lasts.</summary>
    public double TrillUntil { get; init; }
}

/// <summary>
/// A cat's meow, made the way a voice is: a buzzy source at the gliding pitch, shaped by three
/// band-pass "formants" that move from one mouth shape to the next. The mouth opening (a low-pass
/// that opens and closes) supplies the "m" at the start and the "w" at the end.
/// </summary>
internal sealed class MeowClip(string name, MeowShape shape)
    : ClipRecipe(name, shape.Seconds - 0.05, shape.Seconds + 0.05)
{
    // A mew whose pitch sweeps through it; three distinct cats the game can pick between.
    public static MeowClip Cat1 { get; } = new("cat1", new MeowShape(
        0.58,
        new Contour((0, 560), (0.3, 800), (0.6, 740), (1, 500)),
        [(0, Vowel.Ee), (0.3, Vowel.Eh), (0.55, Vowel.Ah), (1, Vowel.Oo)],
        new Contour((0, 0), (0.12, 0.7), (0.35, 1), (0.8, 0.75), (1, 0)),
        VibratoRate: 6,
        VibratoDepth: 0.25,
        Seed: 0xCA71));

    // Kitten: short, high and bright, never opening past "eh".
    public static MeowClip Cat2 { get; } = new("cat2", new MeowShape(
        0.42,
        new Contour((0, 820), (0.3, 1080), (0.7, 1000), (1, 880)),
        [(0, Vowel.Ee), (0.4, Vowel.Eh), (1, Vowel.Ee)],
        new Contour((0, 0), (0.15, 0.8), (0.4, 1), (0.85, 0.6), (1, 0)),
        VibratoRate: 8,
        VibratoDepth: 0.35,
        Seed: 0xCA72));

    // Questioning "mrrrow?": starts low with a rolled r and rises at the end.
    public static MeowClip Cat3 { get; } = new("cat3", new MeowShape(
        0.68,
        new Contour((0, 420), (0.35, 470), (0.65, 540), (1, 780)),
        [(0, Vowel.Oo), (0.35, Vowel.Oh), (0.6, Vowel.Ah), (1, Vowel.Eh)],
        new Contour((0, 0), (0.1, 0.6), (0.4, 0.9), (0.75, 1), (1, 0)),
        VibratoRate: 5,
        VibratoDepth: 0.2,
        Seed: 0xCA73)
    {
        TrillRate = 26,
        TrillUntil = 0.35,
    });

    public override double FadeOutSeconds => 0.01;

    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, shape.Seconds);
        var rate = SampleRate;
        var source = new Oscillator(Waveform.Saw, rate);
        var vibrato = new Oscillator(Waveform.Sine, rate);
        var trill = new Oscillator(Waveform.Sine, rate);
        var breath = new Noise(shape.Seed);
        var formants = new[] { new Biquad(rate), new Biquad(rate), new Biquad(rate) };
        var lips = new Biquad(rate);
        var f1 = new Contour([.. shape.Mouth.Select(m => (m.At, m.Mouth.F1))]);
        var f2 = new Contour([.. shape.Mouth.Select(m => (m.At, m.Mouth.F2))]);
        var f3 = new Contour([.. shape.Mouth.Select(m => (m.At, m.Mouth.F3))]);

        // Two slow, unrelated wobbles stand in for the unsteadiness of a real throat.
        var seedPhase = new Noise(shape.Seed ^ 0x5EED);
        var driftA = new Oscillator(Waveform.Sine, rate, startPhase: seedPhase.NextUnit());
        var driftB = new Oscillator(Waveform.Sine, rate, startPhase: seedPhase.NextUnit());

        buffer.Write(0, shape.Seconds, t =>
        {
            var u = t / shape.Seconds;
            var vibratoDepth = shape.VibratoDepth * Envelope.SmoothStep((u - 0.2) / 0.3);
            var drift = (0.08 * driftA.Next(3.1)) + (0.06 * driftB.Next(4.7));
            var f = Pitch.Transpose(shape.Pitch.At(u), (vibratoDepth * vibrato.Next(shape.VibratoRate)) + drift);

            var excitation = source.Next(f) + (0.05 * breath.Next());
            formants[0].SetBandPass(f1.At(u), f1.At(u) / 200);
            formants[1].SetBandPass(f2.At(u), f2.At(u) / 280);
            formants[2].SetBandPass(f3.At(u), f3.At(u) / 400);
            var voiced = formants[0].Process(excitation)
                + (0.6 * formants[1].Process(excitation))
                + (0.25 * formants[2].Process(excitation));

            // Mouth: nearly shut at both ends, so the meow is framed by "m" and "w".
            var open = Envelope.SmoothStep(u / 0.15) * (1 - (0.8 * Envelope.SmoothStep((u - 0.8) / 0.2)));
            lips.SetLowPass(500 + (6500 * open), 0.8);
            var mouthed = lips.Process(voiced);

            var roll = 1.0;
            if (shape.TrillRate > 0)
            {
                var depth = 0.7 * (1 - Envelope.SmoothStep(u / shape.TrillUntil));
                roll = 1 - (depth * (0.5 + (0.5 * trill.Next(shape.TrillRate))));
            }

            return shape.Loudness.At(u) * roll * mouthed;
        });
        return buffer;
    }
}
