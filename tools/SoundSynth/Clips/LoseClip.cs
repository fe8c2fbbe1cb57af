using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>
/// Level lost: a muted horn sliding down by semitones, "wah, wah, wah, waaah", the last note
/// wobbling and sagging. Sad but silly, so losing never feels harsh.
/// </summary>
internal sealed class LoseClip() : ClipRecipe("lose", 0.85, 1.3)
{
    public override double FadeOutSeconds => 0.08;

    public override SampleBuffer Render()
    {
        var buffer = new SampleBuffer(SampleRate, 1.05);
        string[] steps = ["D4", "C#4", "C4"];
        for (var i = 0; i < steps.Length; i++)
            Voices.Brass(buffer, i * 0.2, Pitch.Of(steps[i]), 0.13, 0.5, wahRate: 7);

        Voices.Brass(buffer, 0.6, Pitch.Of("B3"), 0.34, 0.55, vibrato: 0.35, bend: -0.8, wahRate: 3.5);
        Reverb.Apply(buffer, 0.5, 0.15);
        return buffer;
    }
}
