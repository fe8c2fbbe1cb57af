using System.Text.Json.Nodes;

namespace Purrline.Game.Tests.Shell;

/// <summary>
/// The start scene over the shipped configuration, in a headless host at 60 frames per second, with a bare play
/// scene behind it so the shell's load of build index 1 has somewhere to go.
/// </summary>
internal sealed class ShellFixture
{
    public ShellFixture(KivoConfig? config = null, ISettingsStore? settings = null, ILocalisation? localisation = null,
        Action<World>? playScene = null, IAudioBackend? audio = null, IUrlOpener? urls = null)
    {
        Host = GameSteps.NewHost(settings, s => s with { Localisation = localisation ?? s.Localisation, Audio = audio ?? s.Audio, Urls = urls ?? s.Urls });
        Host.StartShell(config, playScene);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public RecordingLog Log => (RecordingLog)World.Services.Log;
    public SilentAudioBackend Audio => World.Services.Audio as SilentAudioBackend ?? ((CountingAudio)World.Services.Audio).Inner;
    public RecordingUrlOpener Urls => (RecordingUrlOpener)World.Services.Urls;
    public FixedAppInfo App => (FixedAppInfo)World.Services.App;

    public KivoManager Kivo => Host.Live<KivoManager>();
    public AudioManager AudioManager => Host.Live<AudioManager>();
    public PopMessage Pop => Host.Live<PopMessage>();
    public DarkMode Dark => Host.Live<DarkMode>();

    public SceneObject Shell => Kivo.Owner;
    public SceneObject SettingsMenu => Kivo.SettingsMenu!;
    public SceneObject RateUsPanel => Kivo.RateUsPanel!;
    public SceneObject ExitPopUp => Kivo.exitPopUp!;
    public SceneObject LoadingCanvas => Kivo.LoadingCanvas!;

    /// <summary>A shell object by name, wherever it sits under the persistent object (inactive ones too).</summary>
    public SceneObject Object(string name) =>
        Shell.FindDescendant(name) ?? throw new InvalidOperationException($"The shell has no object named '{name}'.");

    /// <summary>
    /// Clicks the button on the shell object named <paramref name="name"/> as the player would: a press and a release
    /// at its centre, two frames, stopped by whatever would stop the player.
    /// </summary>
    public void Click(string name) => Host.ClickButton(Object(name));

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> over the shell object named <paramref name="over"/> (less than 0: down), in one frame.</summary>
    public void Wheel(string over, float notches)
    {
        Host.Input.SetPointer(World.Interface.GetScreenRect(Object(over)).Center);
        Host.Input.AddWheel(notches);
        Host.Frame();
    }

    /// <summary>Presses the keys in one frame, then releases them in the next.</summary>
    public void Press(params Key[] keys)
    {
        foreach (var k in keys) Host.PressKey(k);
        Host.Frame();
        foreach (var k in keys) Host.ReleaseKey(k);
        Host.Frame();
    }

    /// <summary>Runs until the splash has gone and the shell's buttons can be reached.</summary>
    public void UntilSplashEnds() => Host.RunUntil(() => !LoadingCanvas.ActiveInHierarchy, 8f, "the splash to end");

    /// <summary>The pop-ups on screen now, oldest first.</summary>
    public List<string> PopUps() => Host.PopUps();
}

/// <summary>
/// A content folder of its own in a temporary directory: the shipped config.json (optionally edited) and a tiny
/// generated WAV for every sound it names, so a test can break one thing and see which message it gets.
/// </summary>
internal sealed class ConfigFolder : IDisposable
{
    public ConfigFolder(Action<JsonObject>? edit = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "purrline-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "sounds"));
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "config.json")),
            documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        foreach (var list in new[] { "audioFiles", "musicFiles" })
        {
            foreach (var entry in json[list]!.AsArray()) WriteWav(Path.Combine(Folder, "sounds", (string)entry!["audioClip"]!));
        }
        // The gallery's catalogues as shipped.
        var gallery = Directory.CreateDirectory(Path.Combine(Folder, "gallery")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Content, "gallery"), "*.json"))
            File.Copy(file, Path.Combine(gallery, Path.GetFileName(file)));
        edit?.Invoke(json);
        File.WriteAllText(ConfigPath, json.ToJsonString());
    }

    public string Folder { get; }
    public string ConfigPath => Path.Combine(Folder, "config.json");

    public KivoConfig Load() => ConfigLoader.Load(ConfigPath);

    /// <summary>A 10 ms mono 16-bit WAV of silence.</summary>
    public static void WriteWav(string path)
    {
        const int rate = 8000, samples = 80;
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++) w.Write((short)0);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The silent backend, counting the sources made and how often each one is started.</summary>
internal sealed class CountingAudio : IAudioBackend
{
    public SilentAudioBackend Inner { get; } = new();
    public List<CountedSource> Sources { get; } = new();
    public bool HasDevice => false;
    public float ListenerVolume { get => Inner.ListenerVolume; set => Inner.ListenerVolume = value; }
    public IAudioClip? LoadClip(string path) => Inner.LoadClip(path);

    public IAudioSource CreateSource()
    {
        var s = new CountedSource(Inner.CreateSource());
        Sources.Add(s);
        return s;
    }

    public void Update(float deltaTime) => Inner.Update(deltaTime);

    internal sealed class CountedSource(IAudioSource inner) : IAudioSource
    {
        public int Plays { get; private set; }
        public int OneShots { get; private set; }
        public IAudioClip? Clip { get => inner.Clip; set => inner.Clip = value; }
        public float Volume { get => inner.Volume; set => inner.Volume = value; }
        public float Pitch { get => inner.Pitch; set => inner.Pitch = value; }
        public bool Loop { get => inner.Loop; set => inner.Loop = value; }
        public bool IsPlaying => inner.IsPlaying;

        public void Play()
        {
            Plays++;
            inner.Play();
        }

        public void PlayOneShot(IAudioClip clip, float volume = 1f)
        {
            OneShots++;
            inner.PlayOneShot(clip, volume);
        }

        public void Stop() => inner.Stop();
    }
}
