using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>
/// The background loop: eight bars of a bouncy tune in C over marimba off-beats, an oom-pah bass
/// and light percussion. Written at 22050 Hz to keep the file small; nothing in it needs more.
/// </summary>
internal sealed class MusicClip() : ClipRecipe("music", 8, 16)
{
    private const int StepsPerBar = 16;

    // 150 bpm in sixteenths is exactly 0.1 s a step, so every note lands on a whole sample.
    private const double StepSeconds = 0.1;

    private const string Melody =
        "E5:2 G5:2 C6:4 A5:2 G5:2 E5:4 | C6:2 A5:2 E5:4 D5:2 E5:2 C5:4 | " +
        "F5:2 A5:2 C6:2 A5:2 F5:4 G5:2 A5:2 | G5:6 D5:2 G5:2 B5:2 D6:4 | " +
        "E6:2 D6:2 C6:4 G5:2 E5:2 G5:4 | A5:2 G5:2 E5:2 C5:2 E5:4 A5:4 | " +
        "C6:2 A5:2 F5:4 A5:2 C6:2 D6:4 | B5:2 G5:2 D5:4 F5:2 D5:2 B4:2 D5:2";

    private static readonly Chord[] Bars =
    [
        new("C3", "G2", ["C4", "E4", "G4"]),
        new("A2", "E3", ["C4", "E4", "A4"]),
        new("F2", "C3", ["C4", "F4", "A4"]),
        new("G2", "D3", ["B3", "D4", "G4"]),
        new("C3", "G2", ["C4", "E4", "G4"]),
        new("A2", "E3", ["C4", "E4", "A4"]),
        new("F2", "C3", ["C4", "F4", "A4"]),
        new("G2", "D3", ["B3", "D4", "G4"]),
    ];

    public override int SampleRate => 22050;

    public override bool Loops => true;

    public override SampleBuffer Render()
    {
        var loopSeconds = Bars.Length * StepsPerBar * StepSeconds;
        // Rendered past the loop end so ringing notes and echoes can be folded back onto the start.
        const double tail = 2;
        var dry = new SampleBuffer(SampleRate, loopSeconds + tail);
        var airy = new SampleBuffer(SampleRate, loopSeconds + tail);

        var melody = Score.Parse(Melody, StepsPerBar);
        var lead = new Envelope(0.01, 0.15, 0.6, 0.08);
        foreach (var note in melody)
        {
            var at = note.Step * StepSeconds;
            var gate = note.Length * StepSeconds * 0.8;
            Voices.Lead(airy, at, note.Frequency, gate, 0.26, lead, pulseWidth: 0.25, vibrato: 0.12, brightness: 2800);
            // Second time round a glockenspiel doubles the tune, so the loop does not feel like a repeat.
            if (note.Step >= Bars.Length * StepsPerBar / 2)
                Voices.Bell(airy, at, note.Frequency * 2, 0.5, 0.06);
        }

        for (var bar = 0; bar < Bars.Length; bar++)
        {
            var barStart = bar * StepsPerBar * StepSeconds;
            var chord = Bars[bar];
            foreach (var step in new[] { 2, 6, 10, 14 })
            {
                foreach (var name in chord.Tones)
                    Voices.Marimba(airy, barStart + (step * StepSeconds), Pitch.Of(name), 0.35, 0.1);
            }

            Bass(dry, barStart, chord);
            Drums(dry, barStart, bar);
        }

        Reverb.Apply(airy, 1.1, 0.3);
        for (var i = 0; i < dry.Length; i++)
            dry.Samples[i] += airy.Samples[i];
        return dry.FoldToLoop(dry.IndexAt(loopSeconds));
    }

    /// <summary>Oom-pah: root and fifth on the beats, short and round.</summary>
    private void Bass(SampleBuffer buffer, double barStart, Chord chord)
    {
        var envelope = new Envelope(0.006, 0.15, 0.45, 0.05);
        string[] pattern = [chord.Root, chord.Fifth, chord.Root, chord.Fifth];
        for (var beat = 0; beat < pattern.Length; beat++)
        {
            var f = Pitch.Of(pattern[beat]);
            var tone = new Oscillator(Waveform.Triangle, SampleRate);
            var round = Biquad.LowPass(SampleRate, 900);
            const double gate = 0.22;
            buffer.Write(barStart + (beat * 4 * StepSeconds), envelope.Length(gate), t =>
                0.45 * envelope.At(t, gate) * round.Process(tone.Next(f)));
        }
    }

    /// <summary>Soft kick on 1 and 3, a snap on 2 and 4, shaker eighths; a small fill ends the loop.</summary>
    private void Drums(SampleBuffer buffer, double barStart, int bar)
    {
        var random = new Noise(0xD2B0 + (ulong)bar);
        foreach (var step in new[] { 0, 8 })
            Kick(buffer, barStart + (step * StepSeconds));
        foreach (var step in new[] { 4, 12 })
            Snap(buffer, random.Split(), barStart + (step * StepSeconds), 0.16);
        if (bar == Bars.Length - 1)
        {
            // Pickup snaps into the top of the loop.
            Snap(buffer, random.Split(), barStart + (14 * StepSeconds), 0.08);
            Snap(buffer, random.Split(), barStart + (15 * StepSeconds), 0.11);
        }

        for (var step = 0; step < StepsPerBar; step += 2)
        {
            var offBeat = step % 4 == 2;
            Shaker(buffer, random.Split(), barStart + (step * StepSeconds), offBeat ? 0.07 : 0.035);
        }
    }

    private void Kick(SampleBuffer buffer, double at)
    {
        var body = new Oscillator(Waveform.Sine, SampleRate);
        buffer.Write(at, 0.3, t => 0.55 * Envelope.Strike(t, 0.001, 0.25) * body.Next(50 + (100 * Math.Exp(-t / 0.02))));
    }

    private void Snap(SampleBuffer buffer, Noise noise, double at, double gain)
    {
        var band = Biquad.BandPass(SampleRate, 1600, 0.9);
        buffer.Write(at, 0.15, t => gain * Envelope.Strike(t, 0.001, 0.12) * band.Process(noise.Next()));
    }

    private void Shaker(SampleBuffer buffer, Noise noise, double at, double gain)
    {
        var hiss = Biquad.HighPass(SampleRate, 6000);
        buffer.Write(at, 0.06, t => gain * Envelope.Strike(t, 0.004, 0.05) * hiss.Process(noise.Next()));
    }

    private sealed record Chord(string Root, string Fifth, string[] Tones);
}
