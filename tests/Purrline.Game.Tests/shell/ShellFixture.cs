using System.Text.Json.Nodes;
using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Content;
using Purrline.Game.Scenes;
using Purrline.Game.Shell;
using Purrline.Platform.Headless;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Testing;

namespace Purrline.Game.Tests.Shell;

/// <summary>
/// The start scene over the shipped configuration, in a headless host at 60 frames per second, with a bare play
/// scene behind it so the shell's load of build index 1 has somewhere to go.
/// </summary>
internal sealed class ShellFixture
{
    private static readonly Lazy<KivoConfig> Shipped = new(() => ConfigLoader.Load(Path.Combine(RepoPaths.Content, "config.json")));

    public static KivoConfig ShippedConfig => Shipped.Value;

    public ShellFixture(KivoConfig? config = null, ISettingsStore? settings = null, ILocalisation? localisation = null,
        Action<World>? playScene = null, IAudioBackend? audio = null)
    {
        var services = HeadlessHost.RecordingServices(RepoPaths.Content, settings: settings, localisation: localisation);
        if (audio is not null) services = WithAudio(services, audio);
        Host = new HeadlessHost(services);
        World.RethrowExceptions = true;
        var cfg = config ?? ShippedConfig;
        World.Scenes.Register(StartScene.Name, w => StartScene.Build(w, cfg));
        World.Scenes.Register(GameScene.Name, playScene ?? (w => w.Create("PlayScene")));
        World.Scenes.LoadImmediately(StartScene.Name);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public RecordingLog Log => (RecordingLog)World.Services.Log;
    public SilentAudioBackend Audio => World.Services.Audio as SilentAudioBackend ?? ((CountingAudio)World.Services.Audio).Inner;
    public RecordingUrlOpener Urls => (RecordingUrlOpener)World.Services.Urls;
    public FixedAppInfo App => (FixedAppInfo)World.Services.App;

    public KivoManager Kivo => Live(KivoManager.Instance);
    public AudioManager AudioManager => Live(AudioManager.instance);
    public PopMessage Pop => Live(PopMessage.Instance);
    public DarkMode Dark => Live(DarkMode.Instance);

    public SceneObject Shell => Kivo.Owner;
    public SceneObject SettingsMenu => Kivo.SettingsMenu!;
    public SceneObject RateUsPanel => Kivo.RateUsPanel!;
    public SceneObject ExitPopUp => Kivo.exitPopUp!;
    public SceneObject LoadingCanvas => Kivo.LoadingCanvas!;

    /// <summary>A shell object by name, wherever it sits under the persistent object (inactive ones too).</summary>
    public SceneObject Object(string name) =>
        Shell.FindDescendant(name) ?? throw new InvalidOperationException($"The shell has no object named '{name}'.");

    /// <summary>Clicks the button on the shell object named <paramref name="name"/>, as the player would.</summary>
    public void Click(string name)
    {
        var button = Object(name).GetComponent<Platform.UI.Button>() ?? throw new InvalidOperationException($"'{name}' is not a button.");
        if (!button.Owner.ActiveInHierarchy) throw new InvalidOperationException($"'{name}' is not on screen.");
        button.Click();
    }

    /// <summary>Presses the keys in one frame, then releases them in the next.</summary>
    public void Press(params Key[] keys)
    {
        foreach (var k in keys) Host.PressKey(k);
        Host.Frame();
        foreach (var k in keys) Host.ReleaseKey(k);
        Host.Frame();
    }

    /// <summary>The pop-ups on screen now, oldest first.</summary>
    public List<string> PopUps()
    {
        var texts = new List<string>();
        var area = Pop.Owner;
        for (var i = 0; i < area.Transform.ChildCount; i++)
        {
            var c = area.GetChild(i);
            if (c.IsDestroyed || c.IsDestroyPending) continue;
            texts.Add(c.GetComponentInChildren<Platform.UI.Label>(true)?.Text ?? "");
        }
        return texts;
    }

    private static AppServices WithAudio(AppServices s, IAudioBackend audio) => new()
    {
        Log = s.Log,
        Settings = s.Settings,
        App = s.App,
        Urls = s.Urls,
        Localisation = s.Localisation,
        Analytics = s.Analytics,
        Crashes = s.Crashes,
        Haptics = s.Haptics,
        Share = s.Share,
        Clipboard = s.Clipboard,
        Lifetime = s.Lifetime,
        Http = s.Http,
        Mail = s.Mail,
        Audio = audio,
        Dispatcher = s.Dispatcher,
        Ads = s.Ads,
        DataFolder = s.DataFolder,
        ContentFolder = s.ContentFolder,
    };

    private T Live<T>(T? instance) where T : Component =>
        instance is not null && instance.World == World ? instance : throw new InvalidOperationException($"No live {typeof(T).Name} in this world.");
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
