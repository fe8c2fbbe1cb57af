using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each clip is loaded once as a sound; each source plays its own alias of it
/// (so sources keep their own volume and pitch), and one-shots take a free alias from the clip's small pool.
/// Looping sources are restarted in <see cref="Update"/> when they run out. Without a device (no sound card) the
/// backend behaves as the engine's <see cref="SilentAudioBackend"/> and says so once in the log.
/// </summary>
/// <remarks>Made before the log exists (the services need it); <see cref="Start"/> opens the device once they do.</remarks>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "No audio device: the game runs without sound.";
    private const int OneShotVoicesPerClip = 6;
    private readonly List<RaylibSource> _sources = new();
    private readonly List<RaylibClip> _clips = new();
    private SilentAudioBackend? _silent;
    private ILog? _log;
    private float _listenerVolume = 1f;
    private bool _deviceOpen;

    public bool HasDevice => _deviceOpen;

    /// <summary>The stand-in used when there is no device (tests read what it would have played).</summary>
    public SilentAudioBackend? Silent => _silent;

    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = Math.Clamp(value, 0f, 1f);
            if (_deviceOpen) Raylib.SetMasterVolume(_listenerVolume);
            if (_silent is not null) _silent.ListenerVolume = _listenerVolume;
        }
    }

    /// <summary>Opens the sound device, or settles for silence (one log line) when there is none.</summary>
    public void Start(ILog log)
    {
        if (_log is not null) return;
        _log = log;
        // The outcome is reported here, once: Raylib's and ALSA's own messages about the search would only repeat it.
        AlsaMessages.Silence();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
        {
            _deviceOpen = true;
            Raylib.SetMasterVolume(_listenerVolume);
            return;
        }
        _silent = new SilentAudioBackend { ListenerVolume = _listenerVolume };
        log.Warning(NoDeviceMessage);
    }

    public IAudioClip? LoadClip(string path)
    {
        var log = _log ?? throw new InvalidOperationException("Start the audio backend before loading clips.");
        if (!File.Exists(path))
        {
            log.Error($"Cannot load the sound {path}: there is no such file.");
            return null;
        }
        if (_silent is not null)
        {
            var clip = _silent.LoadClip(path);
            if (clip is null) log.Error($"Cannot load the sound {path}.");
            return clip;
        }
        var sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            log.Error($"Cannot load the sound {path}: it is not a WAV or OGG file Raylib can read.");
            return null;
        }
        if (sound.FrameCount == 0)
        {
            // A header with no samples after it: nothing to play, and a length of 0 to divide by.
            Raylib.UnloadSound(sound);
            log.Error($"Cannot load the sound {path}: it holds no samples.");
            return null;
        }
        var rate = Math.Max(1u, sound.Stream.SampleRate);
        var loaded = new RaylibClip(Path.GetFileNameWithoutExtension(path), sound.FrameCount / (float)rate, sound);
        _clips.Add(loaded);
        return loaded;
    }

    public IAudioSource CreateSource()
    {
        if (_silent is not null) return _silent.CreateSource();
        var source = new RaylibSource();
        _sources.Add(source);
        return source;
    }

    public void Update(float deltaTime)
    {
        if (_silent is not null)
        {
            _silent.Update(deltaTime);
            return;
        }
        for (var i = 0; i < _sources.Count; i++) _sources[i].Update();
    }

    public void Dispose()
    {
        foreach (var s in _sources) s.Release();
        _sources.Clear();
        foreach (var c in _clips) c.Release();
        _clips.Clear();
        if (_deviceOpen) Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }

    private sealed class RaylibClip(string name, float length, Sound sound) : IAudioClip
    {
        private readonly List<Sound> _voices = new();

        public string Name { get; } = name;
        public float Length { get; } = length;
        public Sound Sound { get; } = sound;

        /// <summary>A voice for a one-shot: an idle one, a new one while the pool is small, else the first (restarted).</summary>
        public Sound OneShotVoice()
        {
            for (var i = 0; i < _voices.Count; i++)
            {
                if (!Raylib.IsSoundPlaying(_voices[i])) return _voices[i];
            }
            if (_voices.Count < OneShotVoicesPerClip)
            {
                var voice = Raylib.LoadSoundAlias(Sound);
                _voices.Add(voice);
                return voice;
            }
            var oldest = _voices[0];
            _voices.RemoveAt(0);
            _voices.Add(oldest);
            return oldest;
        }

        public void Release()
        {
            foreach (var v in _voices) Raylib.UnloadSoundAlias(v);
            _voices.Clear();
            Raylib.UnloadSound(Sound);
        }

        public override string ToString() => Name;
    }

    private sealed class RaylibSource : IAudioSource
    {
        private IAudioClip? _clip;
        private Sound _voice;
        private bool _hasVoice;
        private bool _playing;
        private float _volume = 1f;
        private float _pitch = 1f;

        public IAudioClip? Clip
        {
            get => _clip;
            set
            {
                if (ReferenceEquals(value, _clip)) return;
                Stop();
                ReleaseVoice();
                _clip = value;
            }
        }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (_hasVoice) Raylib.SetSoundVolume(_voice, _volume);
            }
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                _pitch = Math.Max(0.01f, value);
                if (_hasVoice) Raylib.SetSoundPitch(_voice, _pitch);
            }
        }

        public bool Loop { get; set; }

        public bool IsPlaying => _playing && (Loop || (_hasVoice && Raylib.IsSoundPlaying(_voice)));

        public void Play()
        {
            if (_clip is not RaylibClip clip) return;
            if (!_hasVoice)
            {
                _voice = Raylib.LoadSoundAlias(clip.Sound);
                _hasVoice = true;
            }
            Raylib.StopSound(_voice);
            Raylib.SetSoundVolume(_voice, _volume);
            Raylib.SetSoundPitch(_voice, _pitch);
            Raylib.PlaySound(_voice);
            _playing = true;
        }

        public void PlayOneShot(IAudioClip clip, float volume = 1f)
        {
            if (clip is not RaylibClip c) return;
            var voice = c.OneShotVoice();
            Raylib.StopSound(voice);
            Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f) * _volume);
            Raylib.SetSoundPitch(voice, _pitch);
            Raylib.PlaySound(voice);
        }

        public void Stop()
        {
            if (_hasVoice) Raylib.StopSound(_voice);
            _playing = false;
        }

        /// <summary>A loop that ran out starts again; a one-off that ran out is no longer playing.</summary>
        public void Update()
        {
            if (!_playing || !_hasVoice || Raylib.IsSoundPlaying(_voice)) return;
            if (Loop) Raylib.PlaySound(_voice);
            else _playing = false;
        }

        public void Release()
        {
            Stop();
            ReleaseVoice();
        }

        private void ReleaseVoice()
        {
            if (_hasVoice) Raylib.UnloadSoundAlias(_voice);
            _hasVoice = false;
        }
    }
}
