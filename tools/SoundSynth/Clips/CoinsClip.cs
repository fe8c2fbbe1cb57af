using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>
/// Coin ding: two bright bell strikes a fourth apart, the first cut short by the second,
/// which is the shape players know as "you got money".
/// </summary>
internal sealed class CoinsClip() : ClipRecipe("coins", 0.25, 0.36)
{
    public override double FadeOutSeconds => 0.03;

    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 0.3);
        Ding(buffer, 0, Pitch.Of("B5"), 0.075);
        Ding(buffer, 0.07, Pitch.Of("E6"), 0.23);
        return buffer;
    }

    /// <summary>
    /// A bell reduced to two partials: the note and a bright overtone above it that fades first.
    /// </summary>
    private static void Ding(SampleBuffer buffer, double at, double frequency, double seconds)
    {
        var note = new Oscillator(Waveform.Sine, buffer.SampleRate);
        var overtone = new Oscillator(Waveform.Sine, buffer.SampleRate);
        buffer.Write(at, seconds, t =>
        {
            // Quick damp at the end when the next ding takes over.
            var hold = 1 - Envelope.SmoothStep((t - seconds + 0.006) / 0.006);
            return hold * ((0.75 * Envelope.Strike(t, 0.001, 0.45) * note.Next(frequency))
                + (0.35 * Envelope.Strike(t, 0.0008, 0.12) * overtone.Next(frequency * 2.76)));
        });
    }
}
