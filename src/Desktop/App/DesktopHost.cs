using System.Security.Cryptography.X509Certificates;
using Purrline.Desktop.Audio;
using Purrline.Desktop.Input;
using Purrline.Desktop.Rendering;
using Purrline.Desktop.Services;
using Purrline.Desktop.Showcase;
using Purrline.Game;
using Purrline.Game.Content;
using Purrline.Game.Promo;
using Purrline.Game.Scenes;
using Purrline.Game.Social;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.App;

/// <summary>
/// The desktop game: finds its folders, builds the services and the world, opens the window and runs the frame loop
/// (input, the world's frame, audio, drawing) until the game quits, the window closes or --frames runs out; then saves
/// the settings and closes everything.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    // The exit codes, the same for the game and its developer options (the README's table lists them):
    /// <summary>The run ended as asked: the player quit, --frames ran out, every picture of --tour was taken, the sound played.</summary>
    public const int ExitOk = 0;
    /// <summary>A fault ended the run: an exception nothing caught, or a picture of --tour that could not be taken.</summary>
    public const int ExitFault = 1;
    /// <summary>The command line is wrong: an unknown option, a value out of range, an unknown scene, a data folder that cannot be used.</summary>
    public const int ExitUsage = 2;
    /// <summary>The content is missing or broken: a level, the configuration, a sound; the message names the file and the field.</summary>
    public const int ExitContent = 3;
    /// <summary>A device is missing: no window (no display, no OpenGL 3.3), or no sound device for --play-sound.</summary>
    public const int ExitNoWindow = 4;

    /// <summary>The longest frame handed to the world: after a stall the game slows down rather than leaping.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>With --frames the game runs at this fixed frame time, so a run looks the same on any machine.</summary>
    public const float FixedFrameSeconds = 1f / 60f;

    /// <summary>The package id until the app configuration carries one.</summary>
    public const string PackageId = "com.purrline.game";

    private readonly LaunchOptions _options;
    private readonly AppServices _services;
    private readonly RaylibAudioBackend _audio;
    private readonly IDisposable _crashHook;
    private readonly World _world;
    private FrameRenderer? _renderer;
    private Editor.EditorPanel? _panel;
    private RaylibInput? _input;
    private bool _windowOpen;
    private int _appliedFrameRate = int.MinValue;
    private WindowSize _windowedSize;
    private bool _screenshotRequested;

    private DesktopHost(LaunchOptions options, AppServices services, RaylibAudioBackend audio)
    {
        _options = options;
        _services = services;
        _audio = audio;
        _crashHook = FileCrashReports.HookUnhandledExceptions(services.Crashes);
        _world = new World(services);
    }

    public World World => _world;

    /// <summary>Runs the game with these options; returns the process exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        var content = ContentLocator.Find(out var searched);
        if (content is null)
        {
            Console.Error.WriteLine($"error: no content folder (looked in {searched}).");
            return ExitContent;
        }
        if (options.PlaySound is { } sound) return SoundCheck.Run(content, sound);
        if (options.Tour is { } tour) return ScreenTour.Run(content, tour, options);
        if (options.StoreShots is { } shots) return StoreShots.Run(content, shots, options);

        string dataFolder;
        try { dataFolder = DataFolder.Resolve(options.DataDir); }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return ExitUsage;
        }

        // The content comes first: the configuration names the store page and the mail account the services use.
        GameContent? game = null;
        ContentException? broken = null;
        try { game = GameContent.Load(content, options.ServicesFile); }
        catch (ContentException e) { broken = e; }
        if (game is not null && options.Services is { } servicesAddress)
            game = game with { Config = ServiceAddresses.Rebase(game.Config, servicesAddress) };

        var audio = new RaylibAudioBackend();
        var accounts = game?.Config.services;
        var services = DesktopServices.Create(new DesktopServiceOptions
        {
            DataFolder = dataFolder,
            ContentFolder = content,
            Audio = audio,
            ProductName = GameInfo.ProductName,
            Version = GameInfo.Version,
            PackageId = PackageId,
            LanguageOverride = options.Language,
            Clipboard = new RaylibClipboard(),
            // Share requests come up on the shell's own share sheet.
            Share = new OverlayShareSheet(),
            StorePageFormat = accounts?.StorePageFormat,
            Smtp = accounts is null ? null : new SmtpSettings
            {
                Host = accounts.SmtpHost,
                Port = accounts.SmtpPort,
                User = accounts.MailFrom,
                // Checked when the content loaded; only a services override names one.
                TrustAnchor = accounts.SmtpTrustAnchor is { } anchor ? X509CertificateLoader.LoadCertificateFromFile(anchor) : null,
            },
            Offline = options.Offline,
            UrlLauncher = options.RecordUrls is { } record ? url => RecordUrl(record, url) : null,
        });
        if (options.Services is { } address) services.Log.Log($"The game's services are at {address.AbsoluteUri} (--services).");
        using var host = new DesktopHost(options, services, audio);
        if (game is null)
        {
            // Reported into the log as well, so a player's log file says why the game would not start.
            services.Log.Error($"Broken content: {broken!.Message}");
            Console.Error.WriteLine($"error: broken content: {broken.Message}");
            return ExitContent;
        }
        return host.Run(game);
    }

    /// <summary>--record-urls: the address goes into the file instead of to the desktop's handler.</summary>
    private static bool RecordUrl(string file, string url)
    {
        try
        {
            File.AppendAllText(file, url + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: --record-urls: cannot write {file}: {e.Message}");
            return false;
        }
    }

    private int Run(GameContent content)
    {
        _audio.Start(_services.Log);
        if (_options.FpsUnlimited) _world.Time.TargetFrameRate = -1;
        if (_options.Quality is { } quality) _world.Graphics.QualityLevel = quality;

        Screens.RegisterScenes(_world, content);
        ShowcaseScene.Register(_world);
        if (_options.ForGame().Apply(_world, content) is { } optionError)
        {
            Console.Error.WriteLine($"error: {optionError}");
            return ExitUsage;
        }
        if (_options.Scene is { } named && _world.Scenes.IndexOf(named) < 0)
        {
            Console.Error.WriteLine($"error: --scene: no scene named '{named}' (try {SceneList()}).");
            return ExitUsage;
        }

        if (!OpenWindow()) return ExitNoWindow;
        _renderer = new FrameRenderer(_services.Log, _world.Graphics.MeshDetail);
        // Text fields break their lines with the fonts they are drawn in.
        _world.Interface.TextMeasure = _renderer.Interface;
        if (_options.Edit)
        {
            _panel = new Editor.EditorPanel(Editor.EditorPanel.ScaleFor(Raylib.GetRenderHeight()));
            _renderer.Overlay = _panel.Draw;
        }
        _input = new RaylibInput(_world.Input);
        SyncScreen();
        // LoadScene(0) only names the scene; building it now means the first frame already shows it.
        var first = _options.Scene ?? _options.ForGame().FirstScene ?? _world.Scenes.LoadScene(0).SceneName;
        _world.Scenes.LoadImmediately(first);
        ApplyFrameRate();
        try
        {
            Loop();
        }
        catch (Exception e)
        {
            // The world keeps faults of game code inside their frame; one that gets here is the host's own.
            _services.Log.Error($"The game stopped on an exception: {e.GetType().Name}: {e.Message}");
            _services.Crashes.Report(e, "the frame loop");
            Console.Error.WriteLine($"error: the game stopped on an exception: {e.GetType().Name}: {e.Message}");
            return ExitFault;
        }
        // Closing the window cannot be asked about; the editor keeps what was not saved instead.
        _world.FindComponent<Purrline.Game.Authoring.EditorSession>(includeInactive: true)?.KeepUnsaved();
        return ExitOk;
    }

    private string SceneList()
    {
        var names = new List<string>();
        // Reading a name through LoadScene queues a load; harmless, the host stops right after this message.
        for (var i = 0; i < _world.Scenes.SceneCount; i++) names.Add(_world.Scenes.LoadScene(i).SceneName);
        return string.Join(", ", names);
    }

    private bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        // Multisampling can only be asked for now; later quality changes switch it on and off within what was granted.
        if (_world.Graphics.AntiAliasing > 0) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        // The editor opens landscape: its tool panel takes the window's left.
        var asked = _options.Size ?? (_options.Edit ? EditorWindow : WindowLayout.Fallback);
        // Raylib saves its own F12 capture in the working directory of the moment the window opens; open it from the
        // data folder's screenshots so those land there instead of wherever the game was started.
        var working = Environment.CurrentDirectory;
        var screenshots = Path.Combine(_services.DataFolder, "screenshots");
        try
        {
            Directory.CreateDirectory(screenshots);
            Directory.SetCurrentDirectory(screenshots);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _services.Log.Warning($"Cannot use {screenshots} for screenshots: {e.Message}");
        }
        Raylib.InitWindow(asked.Width, asked.Height, GameInfo.ProductName);
        Directory.SetCurrentDirectory(working);
        if (!Raylib.IsWindowReady())
        {
            _services.Log.Error("Cannot open a window: no display, or no OpenGL 3.3 driver.");
            Console.Error.WriteLine("error: cannot open a window (is there a display? DISPLAY is " +
                (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
            return false;
        }
        _windowOpen = true;
        var monitor = Raylib.GetCurrentMonitor();
        var screenWidth = Raylib.GetMonitorWidth(monitor);
        var screenHeight = Raylib.GetMonitorHeight(monitor);
        var size = _options.Size ?? (_options.Edit ? EditorWindow : WindowLayout.Portrait(screenWidth, screenHeight));
        if (size != asked) Raylib.SetWindowSize(size.Width, size.Height);
        if (screenWidth > 0 && screenHeight > 0)
            Raylib.SetWindowPosition(Math.Max(0, (screenWidth - size.Width) / 2), Math.Max(0, (screenHeight - size.Height) / 2));
        _windowedSize = size;
        Raylib.SetWindowMinSize(180, 320);
        // Escape is the game's back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return true;
    }

    private void Loop()
    {
        var frames = 0;
        var limit = _options.Frames;
        while (!Raylib.WindowShouldClose() && !_services.Lifetime.QuitRequested)
        {
            SyncScreen();
            _input!.Poll(_world.Screen.Height);
            // The app pause of a phone: a window in the background or minimised holds the scene still until it is back.
            _world.SetAppPaused(!Raylib.IsWindowFocused() || Raylib.IsWindowMinimized());
            HostKeys();
            var seconds = limit is not null ? FixedFrameSeconds
                : frames == 0 ? FixedFrameSeconds
                : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
            _panel?.Frame(_world, seconds);
            _world.RunFrame(seconds);
            _audio.Update(seconds);
            ApplyFrameRate();
            frames++;
            var last = limit is { } n && frames >= n;
            string? capture = null;
            if (_screenshotRequested || (last && _options.ScreenshotPath is not null)) capture = _options.ScreenshotPath;
            _screenshotRequested = false;
            _renderer!.Draw(_world, capture);
            if (last) break;
        }
    }

    /// <summary>
    /// F11 toggles full screen. F12 is Raylib's own screenshot (into the data folder's screenshots); with --screenshot
    /// the next frame is also saved at that path, drawn off screen and logged, which is what tests wait for.
    /// </summary>
    private void HostKeys()
    {
        var keys = _world.Input;
        if (keys.GetKeyDown(Key.F12) && _options.ScreenshotPath is not null) _screenshotRequested = true;
        if (!keys.GetKeyDown(Key.F11)) return;
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedSize = new WindowSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedSize.Width, _windowedSize.Height);
        }
    }

    private void SyncScreen()
    {
        _world.Screen.Width = Math.Max(1, Raylib.GetRenderWidth());
        _world.Screen.Height = Math.Max(1, Raylib.GetRenderHeight());
    }

    private void ApplyFrameRate()
    {
        var target = _options.FpsUnlimited ? -1 : _world.Time.TargetFrameRate;
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        Raylib.SetTargetFPS(target <= 0 ? 0 : target);
    }

    private static readonly WindowSize EditorWindow = new(1280, 800);

    public void Dispose()
    {
        _panel?.Dispose();
        DesktopServices.Shutdown(_services);
        _renderer?.Dispose();
        _audio.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
        _crashHook.Dispose();
    }
}
