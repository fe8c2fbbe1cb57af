using Purrline.Tools.SoundSynth.Clips;
using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Output;

/// <summary>Turns a raw mix into the final 16-bit clip: level, edges, quantising.</summary>
internal static class Mastering
{
    /// <summary>Every clip peaks here: loud and consistent, with headroom for the game's mixer.</summary>
    public const double PeakDbfs = -1;

    private const double FadeInSeconds = 0.001;

    public static short[] Master(ClipRecipe recipe, SampleBuffer mix)
    {
        if (!recipe.Loops)
        {
            // A loop's edges are already continuous; fading them would put a dip at the seam.
            mix.FadeIn(FadeInSeconds);
            mix.FadeOut(recipe.FadeOutSeconds);
        }

        mix.NormalizePeak(PeakDbfs);
        var output = new short[mix.Length];
        for (var i = 0; i < output.Length; i++)
            output[i] = (short)Math.Clamp(Math.Round(mix.Samples[i] * short.MaxValue), -short.MaxValue, short.MaxValue);
        return output;
    }
}
