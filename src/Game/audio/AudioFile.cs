using Purrline.Platform.Services;

namespace Purrline.Game.Audio;

/// <summary>
/// One named sound: its clip, volume and loop flag as configured, and the source the audio manager made for it.
/// The configuration's entries are never played directly: each manager plays its own copies, so two worlds never
/// share a source.
/// </summary>
public sealed class AudioFile
{
    /// <summary>The name the sound is played by; set to the clip's name when the manager makes the source.</summary>
    public string audioName = "";

    /// <summary>The loaded clip; null until the manager loads <see cref="clipPath"/> (or set directly by tests and tools).</summary>
    public IAudioClip? audioClip;

    /// <summary>The clip's file (under content/sounds), as the configuration names it.</summary>
    public string clipPath = "";

    /// <summary>The source's volume, 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Made by the manager when it is created; nothing plays before that.</summary>
    public IAudioSource? source;

    public bool isLooping;

    /// <summary>A fresh entry with the same configured values and no source.</summary>
    public AudioFile Copy() => new()
    {
        audioName = audioName,
        audioClip = audioClip,
        clipPath = clipPath,
        volume = volume,
        isLooping = isLooping,
    };
}
