using Purrline.Platform.Scene;

namespace Purrline.Game.Audio;

/// <summary>Plays the game's sounds and music by name and carries the sound and vibration switches (being filled in).</summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance;

    /// <summary>The player wants vibration; every haptic call asks this first.</summary>
    public bool vibrate = true;
    public bool mute;

    protected override void OnCreated()
    {
        if (instance is not null && instance != this && !instance.Owner.IsDestroyed) { World.Destroy(Owner); return; }
        instance = this;
    }

    public void Play(string name) => _ = name;
    public void PlayRandomPitch(string name) => _ = name;
}
