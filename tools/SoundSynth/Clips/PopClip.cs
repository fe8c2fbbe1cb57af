using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>Bubble pop: a bursting bubble's ring rises sharply in pitch, which is the whole trick.</summary>
internal sealed class PopClip() : ClipRecipe("pop", 0.09, 0.16)
{
    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 0.12);
        var bubble = new Oscillator(Waveform.Sine, SampleRate);
        buffer.Write(0, 0.12, t =>
        {
            // Keeps rising as it dies away, so the tail never settles into a held whistle.
            var f = Math.Min(320 * Math.Exp(t / 0.035), 4000);
            return Envelope.Strike(t, 0.002, 0.08) * bubble.Next(f);
        });

        // The film breaking: a very short tick at the start.
        var noise = new Noise(0xB0BB1E);
        var snap = Biquad.BandPass(SampleRate, 2200, 1.5);
        buffer.Write(0, 0.01, t => 0.25 * Envelope.Strike(t, 0.0003, 0.005) * snap.Process(noise.Next()));
        return buffer;
    }
}
