namespace Purrline.Platform.Services;

/// <summary>
/// The audio backend without a device: sources keep their state and "play" for the clip's length in
/// host time, and every play is recorded, so tests can hear what the game would have played.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentSource> _sources = new();

    public bool HasDevice => false;
    public float ListenerVolume { get; set; } = 1f;

    /// <summary>Every start of a source or one-shot, in order: clip name and pitch.</summary>
    public List<(string Clip, float Pitch, float Volume)> Played { get; } = new();

    public IAudioClip? LoadClip(string path)
    {
        if (!File.Exists(path)) return null;
        return new SilentClip(Path.GetFileNameWithoutExtension(path), WavLength(path));
    }

    /// <summary>A clip that has no file behind it (tests).</summary>
    public static IAudioClip MakeClip(string name, float length) => new SilentClip(name, length);

    public IAudioSource CreateSource()
    {
        var s = new SilentSource(this);
        _sources.Add(s);
        return s;
    }

    public void Update(float deltaTime)
    {
        foreach (var s in _sources) s.Advance(deltaTime);
    }

    private static float WavLength(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (f.Length < 44) return 0;
            f.Position = 22;
            var channels = r.ReadInt16();
            var rate = r.ReadInt32();
            f.Position = 34;
            var bits = r.ReadInt16();
            var bytesPerSecond = rate * channels * Math.Max(1, bits / 8);
            return bytesPerSecond <= 0 ? 0 : (f.Length - 44) / (float)bytesPerSecond;
        }
        catch (IOException) { return 0; }
    }

    private sealed record SilentClip(string Name, float Length) : IAudioClip;

    private sealed class SilentSource(SilentAudioBackend backend) : IAudioSource
    {
        private float _left;
        public IAudioClip? Clip { get; set; }
        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }
        public bool IsPlaying { get; private set; }

        public void Play()
        {
            if (Clip is null) return;
            IsPlaying = true;
            _left = Clip.Length / Math.Max(0.01f, Pitch);
            backend.Played.Add((Clip.Name, Pitch, Volume));
        }

        public void PlayOneShot(IAudioClip clip, float volume = 1f) => backend.Played.Add((clip.Name, Pitch, volume));

        public void Stop() => IsPlaying = false;

        public void Advance(float dt)
        {
            if (!IsPlaying || Loop) return;
            _left -= dt;
            if (_left <= 0) IsPlaying = false;
        }
    }
}
