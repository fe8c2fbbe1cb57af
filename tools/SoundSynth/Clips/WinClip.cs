using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>Level won: a quick rising major arpeggio landing on a held, vibrating top note over its chord.</summary>
internal sealed class WinClip() : ClipRecipe("win", 0.85, 1.3)
{
    public override double FadeOutSeconds => 0.08;

    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 1.05);
        var pluck = new Envelope(0.005, 0.12, 0.35, 0.06);
        string[] climb = ["C5", "E5", "G5"];
        for (var i = 0; i < climb.Length; i++)
            Voices.Lead(buffer, i * 0.1, Pitch.Of(climb[i]), 0.09, 0.35, pluck, pulseWidth: 0.35);

        // The landing note rings out; vibrato makes it sing rather than beep.
        var held = new Envelope(0.008, 0.25, 0.6, 0.3);
        Voices.Lead(buffer, 0.3, Pitch.Of("C6"), 0.42, 0.4, held, pulseWidth: 0.35, vibrato: 0.25);
        Voices.Lead(buffer, 0.3, Pitch.Of("E5"), 0.42, 0.14, held, brightness: 2000);
        Voices.Lead(buffer, 0.3, Pitch.Of("G5"), 0.42, 0.14, held, brightness: 2000);
        Voices.Bell(buffer, 0.3, Pitch.Of("C7"), 0.6, 0.15);
        Voices.Bell(buffer, 0.42, Pitch.Of("G7"), 0.4, 0.06);

        Reverb.Apply(buffer, 0.7, 0.25);
        return buffer;
    }
}
