using Kivora.Framework;
using Purrline.Game.Shell;
using Purrline.Platform.Sequences;
using Purrline.Platform.Services;

namespace Purrline.Game.Audio;

/// <summary>
/// Plays the game's short sounds and its music by name, fades music in and out, and carries the two player
/// switches of the settings menu: sound and vibration. Every sound has one source of its own, made when the
/// manager is created from the configuration's lists, so a sound played again restarts instead of layering.
/// </summary>
/// <remarks>
/// <para>Plays and stops take effect one frame after the call. They wait in a small queue of structs that the
/// manager's own step works off, rather than in one timed sequence per call, so a burst of coin sounds
/// allocates nothing. A name in neither list is reported at the call: "Sound name " + name + " not found!".</para>
/// <para>The fades are timed sequences on <see cref="instance"/>. A second fade of the same kind while one runs
/// (or within its duration after it finished) is refused, never queued.</para>
/// <para>Both switches are kept in the settings store, as the theme is: "SOUND" and "VIBRATION", 1 on and 0 off.
/// A start reads them back (sound on and vibration at its edit-time value while a key is absent) and shows the two
/// icons accordingly before the first frame; only the player's toggle writes them.</para>
/// </remarks>
public sealed class AudioManager : Component
{
    public static AudioManager? instance => SingleInstance.Of<AudioManager>();

    /// <summary>The sound switch's icon in the settings menu.</summary>
    public Image? SoundIcon;
    /// <summary>The vibration switch's icon.</summary>
    public Image? VibrationButton;
    public Sprite? sound_on;
    public Sprite? sound_off;
    public Sprite? vibration_on;
    public Sprite? vibration_off;

    /// <summary>The short sounds: edit-time entries, then the configuration's, each with its own source.</summary>
    public readonly List<AudioFile> audioFiles = new();
    public readonly List<AudioFile> musicFiles = new();

    /// <summary>A fade-out runs (and stays set for its duration again after the music stopped).</summary>
    public bool fadeOut;
    public bool fadeIn;
    public string fadeInUsedString = "";
    public string fadeOutUsedString = "";

    /// <summary>The player switched the sound off.</summary>
    public bool mute;

    /// <summary>The player wants vibration; every haptic in the game asks this first (see <see cref="Haptic"/>).</summary>
    public bool vibrate = true;

    /// <summary>The kept sound switch: 1 on, 0 off.</summary>
    public const string SoundKey = "SOUND";
    /// <summary>The kept vibration switch: 1 on, 0 off.</summary>
    public const string VibrationKey = "VIBRATION";

    private enum Pending : byte { Play, PlayRandomPitch, PlayMusic, StopMusic }

    private readonly record struct Request(AudioFile File, Pending Kind, long Frame);

    private readonly List<Request> _queue = new();
    private readonly List<IAudioSource> _sources = new();
    private readonly Random _random = new();

    /// <summary>Plays one haptic of <paramref name="type"/>, only while the player wants vibration.</summary>
    public static void Haptic(World world, HapticType type)
    {
        if (instance is { vibrate: true } a && a.World == world) world.Services.Haptics.Play(type);
    }

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        if (KivoManager.Instance?.kivoConfig is { } config)
        {
            audioFiles.AddRange(config.audioFiles);
            musicFiles.AddRange(config.musicFiles);
        }
        else
        {
            World.Log.Error("AudioManager found no app configuration: only its own sounds can play.");
        }
        // Copies, so the entries this manager plays (and their sources) belong to it alone.
        for (var i = 0; i < audioFiles.Count; i++) MakeSource(audioFiles[i] = Own(audioFiles[i]));
        for (var i = 0; i < musicFiles.Count; i++) MakeSource(musicFiles[i] = Own(musicFiles[i]));
        RestoreSwitches();
    }

    // The icons are bound by the settings page, built after this manager: they are shown once everything is built.
    protected override void OnStart()
    {
        if (SingleInstance.Holds(this)) ShowSwitches();
    }

    private void RestoreSwitches()
    {
        var settings = World.Settings;
        mute = settings.GetInt(SoundKey, 1) != 1;
        vibrate = settings.GetInt(VibrationKey, vibrate ? 1 : 0) == 1;
        if (mute) World.Services.Audio.ListenerVolume = 0f;
    }

    /// <summary>Puts the two switches' icons in step with <see cref="mute"/> and <see cref="vibrate"/>.</summary>
    public void ShowSwitches()
    {
        if (SoundIcon is not null) SoundIcon.Sprite = mute ? sound_off : sound_on;
        if (VibrationButton is not null) VibrationButton.Sprite = vibrate ? vibration_on : vibration_off;
    }

    protected override void OnDestroyed()
    {
        StopAllSounds();
        StopAllMusic();
    }

    // Like sequences, waiting plays end when the object is switched off.
    protected override void OnDeactivated() => _queue.Clear();

    protected override void OnStep()
    {
        if (_queue.Count == 0) return;
        var frame = World.Time.FrameCount;
        var kept = 0;
        for (var i = 0; i < _queue.Count; i++)
        {
            var r = _queue[i];
            if (r.Frame >= frame)
            {
                _queue[kept++] = r;
                continue;
            }
            Carry(r);
        }
        _queue.RemoveRange(kept, _queue.Count - kept);
    }

    // ------------------------------------------------------------------ sounds

    /// <summary>Plays the short sound <paramref name="name"/> from its start, one frame later.</summary>
    public void Play(string name) => Queue(audioFiles, name, Pending.Play);

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, on the manager's first source.</summary>
    public void Play(IAudioClip clip)
    {
        if (_sources.Count == 0) _sources.Add(World.Services.Audio.CreateSource());
        _sources[0].PlayOneShot(clip);
    }

    /// <summary>Like <see cref="Play(string)"/> at a random pitch from 1.0 to 1.1; the pitch stays on the sound's source.</summary>
    public void PlayRandomPitch(string name) => Queue(audioFiles, name, Pending.PlayRandomPitch);

    /// <summary>Starts the music track <paramref name="name"/> at full volume, one frame later.</summary>
    public void PlayMusic(string name) => Queue(musicFiles, name, Pending.PlayMusic);

    public void StopMusic(string name) => Queue(musicFiles, name, Pending.StopMusic);

    public void StopAllMusic()
    {
        foreach (var m in musicFiles) m.source?.Stop();
    }

    public void StopAllSounds()
    {
        foreach (var a in audioFiles) a.source?.Stop();
    }

    // ------------------------------------------------------------------ fades

    /// <summary>Fades the music track out over <paramref name="duration"/> seconds, then stops it and resets its volume to 1.</summary>
    public void FadeOut(string name, float duration)
    {
        var host = instance ?? this;
        host.StartSequence(host.FadingOut(name, duration));
    }

    /// <summary>
    /// Starts the music track at volume 0 and raises it by frame time ÷ <paramref name="duration"/> per frame until
    /// it reaches <paramref name="targetVolume"/> (so it takes targetVolume × duration seconds).
    /// </summary>
    public void FadeIn(string name, float targetVolume, float duration)
    {
        var host = instance ?? this;
        host.StartSequence(host.FadingIn(name, targetVolume, duration));
    }

    private IEnumerator<Wait> FadingOut(string name, float duration)
    {
        var music = Find(musicFiles, name);
        if (music?.source is not { } source)
        {
            NotFound(name);
            yield return Wait.Frame;
            yield break;
        }
        if (fadeOut)
        {
            World.Log.Log("Could not handle two fade outs at once : " + name + " , " + fadeOutUsedString + "! Stopped the music " + name);
            StopMusic(name);
            yield break;
        }
        fadeOut = true;
        var start = source.Volume;
        fadeOutUsedString = name;
        while (source.Volume > 0f)
        {
            // A zero duration empties the volume in one step instead of dividing by zero.
            var step = duration > 0f ? start * World.Time.DeltaTime / duration : float.MaxValue;
            source.Volume = MathF.Max(0f, source.Volume - step);
            if (source.Volume <= 0f) break;
            yield return Wait.Frame;
        }
        source.Stop();
        source.Volume = 1f;
        yield return Wait.ForSeconds(duration);
        fadeOut = false;
    }

    private IEnumerator<Wait> FadingIn(string name, float targetVolume, float duration)
    {
        var music = Find(musicFiles, name);
        if (music?.source is not { } source)
        {
            NotFound(name);
            yield return Wait.Frame;
            yield break;
        }
        if (fadeIn)
        {
            World.Log.Log("Could not handle two fade ins at once: " + name + " , " + fadeInUsedString + "! Played the music " + name);
            StopMusic(fadeInUsedString);
            PlayMusic(name);
            yield break;
        }
        fadeIn = true;
        fadeInUsedString = name;
        source.Volume = 0f;
        source.Play();
        while (source.Volume < targetVolume)
        {
            var step = duration > 0f ? World.Time.DeltaTime / duration : float.MaxValue;
            // The last step may pass the target; the volume itself stays within what a source takes.
            source.Volume = MathF.Min(1f, source.Volume + step);
            if (source.Volume >= targetVolume || source.Volume >= 1f) break;
            yield return Wait.Frame;
        }
        yield return Wait.ForSeconds(duration);
        fadeIn = false;
    }

    // ------------------------------------------------------------------ switches

    /// <summary>The sound switch: the listener volume goes to 0 or 1, with its icon and a pop message.</summary>
    public void Mute()
    {
        mute = !mute;
        World.Settings.SetInt(SoundKey, mute ? 0 : 1);
        if (mute)
        {
            if (SoundIcon is not null) SoundIcon.Sprite = sound_off;
            World.Services.Audio.ListenerVolume = 0f;
            Pop("Sound OFF");
        }
        else
        {
            if (SoundIcon is not null) SoundIcon.Sprite = sound_on;
            World.Services.Audio.ListenerVolume = 1f;
            Pop("Sound ON");
        }
    }

    /// <summary>Silences everything for a while (a video plays) without touching the player's switch.</summary>
    public void MuteON() => World.Services.Audio.ListenerVolume = 0f;

    /// <summary>Ends <see cref="MuteON"/>; the game stays silent if the player switched the sound off.</summary>
    public void MuteOFF()
    {
        if (!mute) World.Services.Audio.ListenerVolume = 1f;
    }

    /// <summary>The vibration switch, with its icon and a pop message.</summary>
    public void Vibration()
    {
        vibrate = !vibrate;
        World.Settings.SetInt(VibrationKey, vibrate ? 1 : 0);
        if (vibrate)
        {
            if (VibrationButton is not null) VibrationButton.Sprite = vibration_on;
            Pop("Vibration ON");
        }
        else
        {
            if (VibrationButton is not null) VibrationButton.Sprite = vibration_off;
            Pop("Vibration OFF");
        }
    }

    // ------------------------------------------------------------------ inside

    private AudioFile Own(AudioFile entry)
    {
        var copy = entry.Copy();
        if (copy.audioClip is null && copy.clipPath.Length > 0)
        {
            copy.audioClip = World.Services.Audio.LoadClip(copy.clipPath);
            if (copy.audioClip is null) World.Log.Error("Sound file " + copy.clipPath + " could not be loaded; \"" + copy.audioName + "\" stays silent.");
        }
        return copy;
    }

    private void MakeSource(AudioFile entry)
    {
        var source = World.Services.Audio.CreateSource();
        _sources.Add(source);
        entry.source = source;
        if (entry.audioClip is not null) entry.audioName = entry.audioClip.Name;
        source.Clip = entry.audioClip;
        source.Volume = entry.volume;
        source.Loop = entry.isLooping;
    }

    private void Queue(List<AudioFile> list, string name, Pending kind)
    {
        var entry = Find(list, name);
        if (entry is null)
        {
            NotFound(name);
            return;
        }
        _queue.Add(new Request(entry, kind, World.Time.FrameCount));
    }

    private void Carry(Request r)
    {
        if (r.File.source is not { } source) return;
        switch (r.Kind)
        {
            case Pending.Play:
                source.Play();
                break;
            case Pending.PlayRandomPitch:
                // Both ends included: 1.0 and 1.1 are possible pitches.
                source.Pitch = 1f + _random.Next(0, 1001) / 10000f;
                source.Play();
                break;
            case Pending.PlayMusic:
                source.Volume = 1f;
                source.Play();
                break;
            case Pending.StopMusic:
                source.Stop();
                break;
        }
    }

    private static AudioFile? Find(List<AudioFile> list, string name)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].audioName, name, StringComparison.Ordinal)) return list[i];
        }
        return null;
    }

    private void NotFound(string name) => World.Log.Error("Sound name " + name + " not found!");

    private void Pop(string id) => PopMessage.Instance?.Show(World.Services.Localisation.Get(id));
}
