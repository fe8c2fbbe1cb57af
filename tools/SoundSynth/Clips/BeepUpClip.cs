using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>Rising beep: a rounded square sweeping up an octave and a half.</summary>
internal sealed class BeepUpClip() : ClipRecipe("beep-up", 0.2, 0.3)
{
    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 0.25);
        var envelope = new Envelope(0.006, 0.05, 0.7, 0.04);
        var square = new Oscillator(Waveform.Square, SampleRate);
        var sine = new Oscillator(Waveform.Sine, SampleRate);
        var tone = Biquad.LowPass(SampleRate, 3000);
        const double gate = 0.2;
        buffer.Write(0, envelope.Length(gate), t =>
        {
            // Exponential sweep: equal musical steps per unit time, which the ear hears as steady.
            var f = 440 * Math.Pow(3, Math.Min(t / 0.22, 1));
            var source = (0.5 * square.Next(f)) + (0.5 * sine.Next(f));
            return envelope.At(t, gate) * tone.Process(source);
        });
        return buffer;
    }
}
