using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>Clock tick: a sharp high knock with a small wooden resonance behind it.</summary>
internal sealed class TickClip() : ClipRecipe("tick", 0.02, 0.045)
{
    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 0.03);
        var noise = new Noise(0x71C4);
        var knock = Biquad.BandPass(SampleRate, 4500, 3);
        buffer.Write(0, 0.03, t => 0.9 * Envelope.Strike(t, 0.0002, 0.008) * knock.Process(noise.Next()));

        // Two ringing modes of the clock case; without them it is just a hiss.
        var ping = new Oscillator(Waveform.Sine, SampleRate);
        var wood = new Oscillator(Waveform.Sine, SampleRate);
        buffer.Write(0, 0.03, t =>
            (0.35 * Envelope.Strike(t, 0.0003, 0.02) * ping.Next(3100))
            + (0.25 * Envelope.Strike(t, 0.0005, 0.025) * wood.Next(1150)));
        return buffer;
    }
}
