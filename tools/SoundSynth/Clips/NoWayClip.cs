using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>
/// "Not that way": two soft, low, rounded knocks, the second a little lower, like a gentle shake of the head. Quiet
/// and dull on purpose, so a wrong key at a junction is noticed without sounding like a fault.
/// </summary>
internal sealed class NoWayClip() : ClipRecipe("no-way", 0.16, 0.26)
{
    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 0.21);
        Knock(buffer, 0, Pitch.Of("E4"));
        Knock(buffer, 0.09, Pitch.Of("C4"));
        return buffer;
    }

    private void Knock(SampleBuffer buffer, double at, double note)
    {
        var body = new Oscillator(Waveform.Sine, SampleRate);
        var warmth = new Oscillator(Waveform.Triangle, SampleRate);
        buffer.Write(at, 0.12, t =>
        {
            // Falling a little through the knock keeps it soft; a steady pitch would read as a beep.
            var f = Pitch.Transpose(note, -1.2 * Envelope.SmoothStep(t / 0.08));
            return (0.75 * Envelope.Strike(t, 0.006, 0.07) * body.Next(f))
                + (0.2 * Envelope.Strike(t, 0.004, 0.04) * warmth.Next(2 * f));
        });
    }
}
