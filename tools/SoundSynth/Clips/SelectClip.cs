using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>Soft selection blip: a rounded tone that lifts a little into its note, with a faint octave shimmer.</summary>
internal sealed class SelectClip() : ClipRecipe("select", 0.09, 0.16)
{
    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 0.12);
        var note = Pitch.Of("A5");
        var tone = new Oscillator(Waveform.Triangle, SampleRate);
        var sheen = new Oscillator(Waveform.Sine, SampleRate);
        buffer.Write(0, 0.12, t =>
        {
            // Scooping up a semitone and a half into the note makes it feel like "yes".
            var f = Pitch.Transpose(note, -1.5 * (1 - Envelope.SmoothStep(t / 0.02)));
            return (0.8 * Envelope.Strike(t, 0.004, 0.11) * tone.Next(f))
                + (0.2 * Envelope.Strike(t, 0.003, 0.05) * sheen.Next(2 * f));
        });
        return buffer;
    }
}
