using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>
/// Two rockets: each whistles upward, bursts with a soft thump and then crackles as the sparks
/// fall. The second overlaps the first so it feels like a show, not a queue.
/// </summary>
internal sealed class FireworksClip() : ClipRecipe("fireworks", 1.3, 1.8)
{
    public override double FadeOutSeconds => 0.12;

    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 1.5);
        var random = new Noise(0xF12E);
        Rocket(buffer, random, launch: 0, flight: 0.42, low: 950, high: 2400, crackleUntil: 1.15);
        Rocket(buffer, random, launch: 0.32, flight: 0.38, low: 1150, high: 2900, crackleUntil: 1.42);
        Reverb.Apply(buffer, 0.8, 0.25, damping: 0.5);
        return buffer;
    }

    private void Rocket(SampleBuffer buffer, Noise random, double launch, double flight, double low, double high, double crackleUntil)
    {
        Whistle(buffer, random, launch, flight, low, high);
        var burst = launch + flight;
        Thump(buffer, random, burst);
        Crackle(buffer, random, burst + 0.03, crackleUntil);
    }

    /// <summary>A rising whistle, a little breathy, swelling then cut off by the burst.</summary>
    private void Whistle(SampleBuffer buffer, Noise random, double at, double seconds, double low, double high)
    {
        var tone = new Oscillator(Waveform.Sine, SampleRate);
        var breath = new Biquad(SampleRate);
        var noise = random.Split();
        buffer.Write(at, seconds, t =>
        {
            var u = t / seconds;
            var f = low * Math.Pow(high / low, u);
            breath.SetBandPass(f, 6);
            var level = Envelope.SmoothStep(u / 0.3) * (1 - Envelope.SmoothStep((u - 0.92) / 0.08));
            return 0.22 * level * ((0.8 * tone.Next(f)) + (0.9 * breath.Process(noise.Next())));
        });
    }

    /// <summary>The burst: low, dull and short, so it feels big without booming the speakers.</summary>
    private void Thump(SampleBuffer buffer, Noise random, double at)
    {
        var noise = random.Split();
        var muffle = new Biquad(SampleRate);
        var body = new Oscillator(Waveform.Sine, SampleRate);
        buffer.Write(at, 0.4, t =>
        {
            muffle.SetLowPass(300 + (2500 * Math.Exp(-t / 0.02)));
            var rumble = muffle.Process(noise.Next()) * Envelope.Strike(t, 0.002, 0.35);
            var kick = body.Next(45 + (90 * Math.Exp(-t / 0.03))) * Envelope.Strike(t, 0.002, 0.2);
            return (0.6 * rumble) + (0.35 * kick);
        });
    }

    /// <summary>Falling sparks: tiny bright snaps, thick at first and thinning out.</summary>
    private void Crackle(SampleBuffer buffer, Noise random, double from, double until)
    {
        var at = from;
        while (at < until)
        {
            var u = (at - from) / (until - from);
            var pitch = random.Range(2500, 6500);
            var gain = random.Range(0.15, 0.45) * (1 - (0.6 * u));
            var noise = random.Split();
            var snap = Biquad.BandPass(SampleRate, pitch, 2);
            buffer.Write(at, 0.015, t => gain * Envelope.Strike(t, 0.0002, 0.008) * snap.Process(noise.Next()));
            // Gaps lengthen as the sparks burn out.
            at += random.Range(0.006, 0.03) * (1 + (3 * u));
        }
    }
}
