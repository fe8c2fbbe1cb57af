namespace Purrline.Platform.Services;

/// <summary>A loaded sound; its name is the file name without extension, as the game plays it.</summary>
public interface IAudioClip
{
    string Name { get; }
    float Length { get; }
}

/// <summary>One voice: a clip, its volume, pitch and loop flag. One source never overlaps itself: Play restarts it.</summary>
public interface IAudioSource
{
    IAudioClip? Clip { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    /// <summary>Plays the clip from the start (restarting it if it plays).</summary>
    void Play();
    /// <summary>Plays <paramref name="clip"/> once, overlapping whatever this source plays.</summary>
    void PlayOneShot(IAudioClip clip, float volume = 1f);
    void Stop();
}

/// <summary>The sound device. Without one the game runs silently and the backend says so once in the log.</summary>
public interface IAudioBackend
{
    bool HasDevice { get; }
    /// <summary>The global listener volume, 0 to 1.</summary>
    float ListenerVolume { get; set; }
    /// <summary>Loads a WAV or OGG file; null (with one error in the log naming the file) when it cannot be read.</summary>
    IAudioClip? LoadClip(string path);
    IAudioSource CreateSource();
    /// <summary>Called once per host frame on the main thread (streams, finished voices).</summary>
    void Update(float deltaTime);
}
