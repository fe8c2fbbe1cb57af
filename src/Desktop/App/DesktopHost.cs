using System.Security.Cryptography.X509Certificates;
using Purrline.Desktop.Audio;
using Purrline.Desktop.Input;
using Purrline.Desktop.Interface;
using Purrline.Desktop.Rendering;
using Purrline.Desktop.Services;
using Purrline.Desktop.Showcase;
using Purrline.Game;
using Purrline.Game.Content;
using Purrline.Game.Promo;
using Purrline.Game.Scenes;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Shell;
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
    private RaylibInput? _input;
    private bool _windowOpen;
    private int _appliedFrameRate = int.MinValue;
    private bool? _vsync;
    private int _displayRate;
    private QualityProbe? _probe;
    private readonly OpenedWindow _window;
    private WindowSize _windowedSize;
    private bool _screenshotRequested;
    private Editor.EditorPanel? _panel;

    private DesktopHost(LaunchOptions options, AppServices services, RaylibAudioBackend audio, OpenedWindow window, StateLog? stateLog = null)
    {
        _options = options;
        _services = services;
        _audio = audio;
        _window = window;
        _windowOpen = window.Ready;
        _crashHook = FileCrashReports.HookUnhandledExceptions(services.Crashes);
        _world = new World(services);
        if (stateLog is not null) _world.StepEnded += () => stateLog.Write(_world, services.Log);
    }

    public World World => _world;

    /// <summary>Runs the game with these options; returns the process exit code.</summary>
    /// <remarks>
    /// Start-up is a race to the first frame: the window opens (hidden) on the main thread while other cores load the
    /// content, make the services and draw the art and font atlases; the window is shown only once the content and
    /// the command line have proved good, so a run that stops with a message never flashes a window.
    /// </remarks>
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

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ArtCache.Current = ArtCache.ForBuild(dataFolder);
        _ = Task.Run(Icons.Preload);
        FontLibrary.StartPreparing();
        var audio = new RaylibAudioBackend();
        // With --state-log the game's sounds are counted on their way to the device.
        var counted = options.StateLog is not null ? new CountingAudioBackend(audio) : null;
        var stateError = "";
        using var stateLog = options.StateLog is { } statePath ? StateLog.Open(statePath, counted!, out stateError) : null;
        if (options.StateLog is not null && stateLog is null)
        {
            Console.Error.WriteLine($"error: --state-log: {stateError}");
            return ExitUsage;
        }
        var starting = Task.Run(() => Start(options, content, dataFolder, counted ?? (IAudioBackend)audio));
        var window = OpenHiddenWindow(options, dataFolder);
        var (game, broken, services) = starting.GetAwaiter().GetResult();

        if (options.Services is { } address) services.Log.Log($"The game's services are at {address.AbsoluteUri} (--services).");
        using var host = new DesktopHost(options, services, audio, window, stateLog);
        if (game is null)
        {
            // Reported into the log as well, so a player's log file says why the game would not start.
            services.Log.Error($"Broken content: {broken!.Message}");
            Console.Error.WriteLine($"error: broken content: {broken.Message}");
            return ExitContent;
        }
        return host.Run(game);
    }

    /// <summary>The content, then the services: the configuration names the store page and the mail account they use.</summary>
    private static (GameContent? Game, ContentException? Broken, AppServices Services) Start(LaunchOptions options, string content,
        string dataFolder, IAudioBackend audio)
    {
        GameContent? game = null;
        ContentException? broken = null;
        try { game = GameContent.Load(content, options.ServicesFile); }
        catch (ContentException e) { broken = e; }
        if (game is not null && options.Services is { } servicesAddress)
            game = game with { Config = ServiceAddresses.Rebase(game.Config, servicesAddress) };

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
        return (game, broken, services);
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
        // A set number of frames runs at a fixed frame time, so the frame rate the game sees is not this machine's.
        _world.Time.FixedStep = _options.Frames is not null;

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

        if (!ShowWindow()) return ExitNoWindow;
        StartQualityProbe();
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

    /// <summary>What opening the window gave: whether it is there, the size asked for, and what to log once there is a log.</summary>
    private sealed record OpenedWindow(bool Ready, WindowSize Asked, IReadOnlyList<string> Warnings);

    /// <summary>Opens the window, hidden; needs nothing but the data folder, so it runs while the rest starts up.</summary>
    private static OpenedWindow OpenHiddenWindow(LaunchOptions options, string dataFolder)
    {
        // No multisampling in the window itself: the renderer multisamples the 3D view off screen, at the samples the
        // quality level asks for, so a lower level really costs less. Vsync is switched on with the frame pacing.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        // The editor opens landscape: its tool panel takes the window's left.
        var asked = options.Size ?? (options.Edit ? EditorWindow : WindowLayout.Fallback);
        var warnings = new List<string>();
        // Raylib saves its own F12 capture in the working directory of the moment the window opens; open it from the
        // data folder's screenshots so those land there instead of wherever the game was started. Every path the
        // other start-up threads use is absolute, so the moment's change of folder cannot mislead them.
        var working = Environment.CurrentDirectory;
        var screenshots = Path.Combine(dataFolder, "screenshots");
        try
        {
            Directory.CreateDirectory(screenshots);
            Directory.SetCurrentDirectory(screenshots);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"Cannot use {screenshots} for screenshots: {e.Message}");
        }
        // Raylib does not survive a window that cannot be made (no display), so that case never reaches it.
        var ready = false;
        if (XDisplayProbe.CanConnect())
        {
            Raylib.InitWindow(asked.Width, asked.Height, GameInfo.ProductName);
            ready = Raylib.IsWindowReady();
        }
        Directory.SetCurrentDirectory(working);
        return new OpenedWindow(ready, asked, warnings);
    }

    /// <summary>Sizes, places and shows the window opened at start; false (reported) when there is none.</summary>
    private bool ShowWindow()
    {
        foreach (var w in _window.Warnings) _services.Log.Warning(w);
        if (!_window.Ready)
        {
            _services.Log.Error("Cannot open a window: no display, or no OpenGL 3.3 driver.");
            Console.Error.WriteLine("error: cannot open a window (is there a display? DISPLAY is " +
                (Environment.GetEnvironmentVariable("DISPLAY") ?? "unset") + ").");
            return false;
        }
        var monitor = Raylib.GetCurrentMonitor();
        _displayRate = Raylib.GetMonitorRefreshRate(monitor);
        var screenWidth = Raylib.GetMonitorWidth(monitor);
        var screenHeight = Raylib.GetMonitorHeight(monitor);
        var size = _options.Size ?? (_options.Edit ? EditorWindow : WindowLayout.Portrait(screenWidth, screenHeight));
        if (size != _window.Asked) Raylib.SetWindowSize(size.Width, size.Height);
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
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frameEnd = 0.0;
        var lastFrame = 0f;
        while (!Raylib.WindowShouldClose() && !_services.Lifetime.QuitRequested)
        {
            SyncScreen();
            _input!.Poll(_world.Screen.Height);
            // The app pause of a phone: a window in the background or minimised holds the scene still until it is back.
            _world.SetAppPaused(!Raylib.IsWindowFocused() || Raylib.IsWindowMinimized());
            HostKeys();
            // The first frame has no frame before it to measure; the world still gets one step.
            var seconds = limit is not null || frames == 0 ? FixedFrameSeconds : Math.Clamp(lastFrame, 0f, MaxFrameSeconds);
            _panel?.Frame(_world, seconds);
            _world.RunFrame(seconds, lastFrame);
            _audio.Update(seconds);
            frames++;
            var last = limit is { } n && frames >= n;
            string? capture = null;
            if (_screenshotRequested || (last && _options.ScreenshotPath is not null)) capture = _options.ScreenshotPath;
            _screenshotRequested = false;
            _renderer!.Draw(_world, capture);
            if (frames == 1) ReportFirstFrame();
            var now = clock.Elapsed.TotalSeconds;
            lastFrame = (float)(now - frameEnd);
            frameEnd = now;
            StepQualityProbe(lastFrame);
            ApplyFrameRate();
            if (frames == SettleAfterFrames)
            {
                Settle();
                // Not a frame anyone waited for: neither the probe nor the next step counts it.
                frameEnd = clock.Elapsed.TotalSeconds;
            }
            if (last) break;
        }
    }

    /// <summary>A fresh start (no level settled yet, none asked for) picks its level from its first frames.</summary>
    private void StartQualityProbe()
    {
        if (_options.Quality is not null || _world.Settings.GetInt(QualityManager.QualityKey, -1) != -1) return;
        _probe = new QualityProbe(FramePacing.RateFor(unlimited: false, -1, _displayRate));
        _world.Graphics.QualityLevel = _probe.Level;
        _world.Graphics.Measuring = true;
    }

    private void StepQualityProbe(float frameSeconds)
    {
        if (_probe is not { Done: false } probe) return;
        if (!probe.AfterFrame(frameSeconds, _renderer!.Scene.InstanceCount > 0)) return;
        _world.Graphics.QualityLevel = probe.Level;
        if (!probe.Done) return;
        _world.Graphics.Measuring = false;
        _services.Log.Log($"Quality level {probe.Level} picked from the first frames: {probe.PickedFrameSeconds * 1000:0.0} ms a frame, "
            + $"{probe.BudgetSeconds * 1000:0.0} ms allowed.");
    }

    /// <summary>The frame after which the start's garbage is let go: the first scene is set up by then, under the splash.</summary>
    private const int SettleAfterFrames = 3;

    /// <summary>
    /// Hands back what the start used once and no longer needs: the managed heap collected and compacted, its free
    /// space returned, and the C heap's free pages given back to the system. About 15 ms once, under the splash; it
    /// keeps some 8 MiB from sitting under everything that comes later (the gallery's pictures first).
    /// </summary>
    private static void Settle()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.GiveBackFreePages();
    }

    /// <summary>How long the player waited for a picture: from the process start to the first frame on screen.</summary>
    private void ReportFirstFrame()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var waited = DateTime.Now - self.StartTime;
        _services.Log.Log($"First frame drawn {waited.TotalMilliseconds:0} ms after the start.");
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

    /// <summary>
    /// Paces by the display, whatever rate the game asks for above it (see <see cref="FramePacing"/>); while the
    /// quality probe measures, frames run unpaced so their length is their cost.
    /// </summary>
    private void ApplyFrameRate()
    {
        var probing = _probe is { Done: false };
        var vsync = !probing && FramePacing.WantsVsync(_options.FpsUnlimited);
        if (vsync != _vsync)
        {
            _vsync = vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        var rate = probing ? 0 : FramePacing.RateFor(_options.FpsUnlimited, _world.Time.TargetFrameRate, _displayRate);
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        Raylib.SetTargetFPS(rate);
        if (_renderer is not null) _renderer.FrameRate = rate;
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
