using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>
/// Magical reveal: a warm chord swells up while a bell glissando climbs through it and stray
/// sparkles twinkle on top, all in a little reverb.
/// </summary>
internal sealed class TreasureClip() : ClipRecipe("treasure", 0.85, 1.3)
{
    // Pentatonic, so any two notes ringing together still sound sweet.
    private static readonly string[] Glissando = ["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7"];

    public override double FadeOutSeconds => 0.15;

    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 1.1);
        Swell(buffer);

        for (var i = 0; i < Glissando.Length; i++)
            Voices.Bell(buffer, 0.05 + (i * 0.045), Pitch.Of(Glissando[i]), 0.6, 0.3 - (i * 0.015));

        var random = new Noise(0x7BEA5);
        for (var i = 0; i < 22; i++)
        {
            var at = random.Range(0.2, 0.85);
            Voices.Bell(buffer, at, random.Range(2600, 5200), 0.12, random.Range(0.03, 0.08));
        }

        Reverb.Apply(buffer, 0.9, 0.35, damping: 0.2);
        return buffer;
    }

    /// <summary>C major pad fading in: slightly detuned pairs beat gently, which reads as shimmer.</summary>
    private void Swell(SampleBuffer buffer)
    {
        var envelope = new Envelope(0.35, 0, 1, 0.6);
        foreach (var name in new[] { "C5", "E5", "G5" })
        {
            var f = Pitch.Of(name);
            var a = new Oscillator(Waveform.Triangle, SampleRate);
            var b = new Oscillator(Waveform.Sine, SampleRate, startPhase: 0.3);
            buffer.Write(0, 1.1, t =>
                0.09 * envelope.At(t, 0.45) * (a.Next(f * 1.003) + b.Next(f * 0.997)));
        }
    }
}
