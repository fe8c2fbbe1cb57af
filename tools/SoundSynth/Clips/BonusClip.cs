using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>Bonus fanfare: three quick repeated horn notes, then a held chord a fourth above.</summary>
internal sealed class BonusClip() : ClipRecipe("bonus", 0.65, 1.0)
{
    public override double FadeOutSeconds => 0.06;

    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 0.8);
        for (var i = 0; i < 3; i++)
        {
            var at = i * 0.09;
            Voices.Brass(buffer, at, Pitch.Of("G4"), 0.06, 0.35);
            Voices.Brass(buffer, at, Pitch.Of("D5"), 0.06, 0.2);
        }

        // The held chord: root, third and fifth so it lands bright and major.
        const double landing = 0.27;
        Voices.Brass(buffer, landing, Pitch.Of("C5"), 0.38, 0.35, vibrato: 0.15);
        Voices.Brass(buffer, landing, Pitch.Of("E5"), 0.38, 0.25, vibrato: 0.15);
        Voices.Brass(buffer, landing, Pitch.Of("G5"), 0.38, 0.2, vibrato: 0.15);
        Voices.Bell(buffer, landing, Pitch.Of("C7"), 0.5, 0.12);

        Reverb.Apply(buffer, 0.6, 0.2);
        return buffer;
    }
}
