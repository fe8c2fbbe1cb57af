using Purrline.Tools.SoundSynth.Synth;

namespace Purrline.Tools.SoundSynth.Clips;

/// <summary>
/// How one of the game's sounds is made, and the duration a good render of it must have
/// (the game times animations to these sounds, so a recipe drifting far off is a fault).
/// </summary>
internal abstract class ClipRecipe(string name, double minSeconds, double maxSeconds)
{
    public const int CdRate = 44100;

    /// <summary>File name without extension, as the game looks it up.</summary>
    public string Name { get; } = name;

    public double MinSeconds { get; } = minSeconds;

    public double MaxSeconds { get; } = maxSeconds;

    public virtual int SampleRate => CdRate;

    /// <summary>Loops are joined end to start instead of faded at both ends.</summary>
    public virtual bool Loops => false;

    /// <summary>Fade at the tail; longer for clips whose echoes are still ringing at the end.</summary>
    public virtual double FadeOutSeconds => 0.005;

    /// <summary>Builds the raw mix; levels are sorted out afterwards by mastering.</summary>
    public abstract SampleBuffer Render();
}
