using Purrline.Platform.Services;

namespace Purrline.Desktop.Audio;

/// <summary>
/// Passes everything to the real backend and counts, by clip name, every sound a source or one-shot was told to
/// play. What --state-log reports as played, whether or not there is a sound device behind it.
/// </summary>
public sealed class CountingAudioBackend(IAudioBackend inner) : IAudioBackend
{
    private readonly Dictionary<string, int> _played = new(StringComparer.Ordinal);

    /// <summary>How many times each clip was started so far.</summary>
    public IReadOnlyDictionary<string, int> Played => _played;

    public bool HasDevice => inner.HasDevice;

    public float ListenerVolume
    {
        get => inner.ListenerVolume;
        set => inner.ListenerVolume = value;
    }

    public IAudioClip? LoadClip(string path) => inner.LoadClip(path);

    public IAudioSource CreateSource() => new CountingSource(inner.CreateSource(), this);

    public void Update(float deltaTime) => inner.Update(deltaTime);

    private void Count(IAudioClip? clip)
    {
        if (clip is null) return;
        _played[clip.Name] = _played.GetValueOrDefault(clip.Name) + 1;
    }

    private sealed class CountingSource(IAudioSource inner, CountingAudioBackend owner) : IAudioSource
    {
        public IAudioClip? Clip
        {
            get => inner.Clip;
            set => inner.Clip = value;
        }

        public float Volume
        {
            get => inner.Volume;
            set => inner.Volume = value;
        }

        public float Pitch
        {
            get => inner.Pitch;
            set => inner.Pitch = value;
        }

        public bool Loop
        {
            get => inner.Loop;
            set => inner.Loop = value;
        }

        public bool IsPlaying => inner.IsPlaying;

        public void Play()
        {
            inner.Play();
            owner.Count(inner.Clip);
        }

        public void PlayOneShot(IAudioClip clip, float volume = 1f)
        {
            inner.PlayOneShot(clip, volume);
            owner.Count(clip);
        }

        public void Stop() => inner.Stop();
    }
}
