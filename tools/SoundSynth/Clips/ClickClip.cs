using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>UI button tap: a tiny falling "tock" with a breath of noise for the finger contact.</summary>
internal sealed class ClickClip() : ClipRecipe("click", 0.04, 0.08)
{
    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 0.06);
        var body = new Oscillator(Waveform.Sine, SampleRate);
        buffer.Write(0, 0.06, t =>
        {
            // A fast downward glide is what makes a plain beep read as a physical click.
            var f = 900 + (900 * Math.Exp(-t / 0.006));
            return 0.8 * Envelope.Strike(t, 0.0006, 0.04) * body.Next(f);
        });

        var noise = new Noise(0xC11C);
        var contact = Biquad.BandPass(SampleRate, 3200, 1.2);
        buffer.Write(0, 0.02, t => 0.5 * Envelope.Strike(t, 0.0003, 0.012) * contact.Process(noise.Next()));

        // Take the edge off so rapid tapping stays pleasant.
        var soften = Biquad.LowPass(SampleRate, 7000);
        buffer.Apply(soften.Process);
        return buffer;
    }
}
