namespace Purrline.Tools.SoundSynth.Synth;

/// <summary>
/// The instruments several clips share, so the jingles and the music sound like one game.
/// Each call adds one note to a buffer.
/// </summary>
internal static class Voices
{
    // Overtone ratios of a struck free bar (glockenspiel-like). They are not whole numbers,
    // which is what makes it ring like metal rather than sound like an organ.
    private static readonly double[] BellRatios = [1, 2.756, 5.404];
    private static readonly double[] BellLevels = [1, 0.4, 0.16];

    // Higher partials die away sooner, so the attack sparkles and the tail is pure.
    private static readonly double[] BellRingShare = [1, 0.45, 0.2];

    /// <summary>A bright struck bell, ringing down by 60 dB after <paramref name="ring"/> seconds.</summary>
    public static void Bell(SampleBuffer buffer, double at, double frequency, double ring, double gain)
    {
        var rate = buffer.SampleRate;
        var partials = BellRatios
            .Select((ratio, i) => (Frequency: frequency * ratio, Level: BellLevels[i], Ring: ring * BellRingShare[i]))
            .Where(p => p.Frequency < rate * 0.45) // partials past Nyquist would fold back as noise
            .Select(p => (p.Frequency, p.Level, p.Ring, Osc: new Oscillator(Waveform.Sine, rate)))
            .ToArray();
        buffer.Write(at, ring, t =>
        {
            var sum = 0.0;
            foreach (var (f, level, partialRing, osc) in partials)
                sum += level * Envelope.Strike(t, 0.0015, partialRing) * osc.Next(f);
            return gain * sum;
        });
    }

    /// <summary>
    /// Wooden mallet on a tuned bar: a pure tone with a quick knock two octaves up.
    /// Soft enough to carry chords under a melody.
    /// </summary>
    public static void Marimba(SampleBuffer buffer, double at, double frequency, double ring, double gain)
    {
        var rate = buffer.SampleRate;
        var body = new Oscillator(Waveform.Sine, rate);
        var knock = new Oscillator(Waveform.Sine, rate);
        buffer.Write(at, ring, t =>
            gain * ((Envelope.Strike(t, 0.002, ring) * body.Next(frequency))
                + (0.3 * Envelope.Strike(t, 0.001, ring * 0.15) * knock.Next(frequency * 4))));
    }

    /// <summary>
    /// Soft chiptune lead: a square wave rounded off by a low-pass and thickened with a sine,
    /// friendly rather than buzzy. Vibrato (in semitones) eases in after the attack.
    /// </summary>
    public static void Lead(
        SampleBuffer buffer,
        double at,
        double frequency,
        double gate,
        double gain,
        Envelope envelope,
        double pulseWidth = 0.5,
        double vibrato = 0,
        double brightness = 3500)
    {
        var rate = buffer.SampleRate;
        var square = new Oscillator(Waveform.Square, rate, pulseWidth);
        var sine = new Oscillator(Waveform.Sine, rate);
        var lfo = new Oscillator(Waveform.Sine, rate);
        var tone = Biquad.LowPass(rate, brightness);
        buffer.Write(at, envelope.Length(gate), t =>
        {
            var f = Pitch.Transpose(frequency, vibrato * Envelope.SmoothStep((t - 0.08) / 0.15) * lfo.Next(5.5));
            var source = (0.55 * square.Next(f)) + (0.45 * sine.Next(f));
            return gain * envelope.At(t, gate) * tone.Process(source);
        });
    }

    /// <summary>
    /// Brass: a saw through a low-pass whose cutoff jumps open with the attack and then settles,
    /// the "blat" that makes it read as a horn. <paramref name="bend"/> slides the pitch over the
    /// note (semitones) and <paramref name="wahRate"/> wobbles the tone like a hand mute.
    /// </summary>
    public static void Brass(
        SampleBuffer buffer,
        double at,
        double frequency,
        double gate,
        double gain,
        double vibrato = 0,
        double bend = 0,
        double wahRate = 0)
    {
        var rate = buffer.SampleRate;
        var amp = new Envelope(0.025, 0.12, 0.75, 0.08);
        var bright = new Envelope(0.04, 0.2, 0.45, 0.08);
        var saw = new Oscillator(Waveform.Saw, rate);
        var lfo = new Oscillator(Waveform.Sine, rate);
        var wah = new Oscillator(Waveform.Sine, rate, startPhase: 0.75); // starts closed
        var tone = new Biquad(rate);
        var length = amp.Length(gate);
        buffer.Write(at, length, t =>
        {
            var slide = bend * Envelope.SmoothStep(t / length);
            var wobble = vibrato * Envelope.SmoothStep((t - 0.1) / 0.2) * lfo.Next(5.2);
            var f = Pitch.Transpose(frequency, slide + wobble);
            var mute = wahRate > 0 ? 0.55 + (0.45 * wah.Next(wahRate)) : 1;
            tone.SetLowPass(f * (1.2 + (6 * bright.At(t, gate) * mute)), 1.1);
            return gain * amp.At(t, gate) * tone.Process(saw.Next(f));
        });
    }
}
