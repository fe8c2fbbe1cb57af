namespace Purrline.Desktop.Tests.Support;

/// <summary>
/// xdotool on the test's display, against one game's window; each call waits for xdotool itself to finish.
/// All pointer input of the window tests goes through here, so every press is held the same way.
/// </summary>
public sealed class Xdotool
{
    // The game reads the mouse once per frame: a press released at once can fall between two frames under a slow
    // software renderer, so the button stays down for longer than a frame takes there.
    private const string Hold = "0.08";
    // After the release, long enough for a frame to see the button up before the next input.
    private const string Settle = "0.15";
    // Between the steps of a drag, so frames see the pointer move.
    private const string Step = "0.05";
    // Between typed keys, in milliseconds.
    private const string TypeDelay = "60";

    private readonly string _display;
    private readonly int _pid;
    private string? _window;

    private Xdotool(string display, int pid)
    {
        _display = display;
        _pid = pid;
    }

    /// <summary>xdotool against <paramref name="game"/>'s window; skips the calling test when xdotool is not installed.</summary>
    public static Xdotool For(string display, GameProcess game)
    {
        if (Tools.Find("xdotool") is null) Assert.Skip("xdotool is not installed.");
        return new Xdotool(display, game.Id);
    }

    /// <summary>The game's window, found by process so that any other game window still on the display cannot take the input.</summary>
    public string Window => _window ??= Run("search", "--sync", "--onlyvisible", "--pid", $"{_pid}").Split('\n')[0].Trim();

    /// <summary>Moves the pointer inside the window (keyboard focus follows the pointer on a bare X server).</summary>
    public void MoveTo(int x, int y) => Run("mousemove", "--window", Window, $"{x}", $"{y}");

    public void Key(string key) => Run("key", key);

    /// <summary>A key sent to the game's window itself, which reaches it even while another window has the keyboard.</summary>
    public void KeyToWindow(string key) => Run("key", "--window", Window, key);

    /// <summary>Gives the keyboard to the display's root window: the game's window loses its focus, as when another app is picked.</summary>
    public void FocusAway() => Run("windowfocus", Run("search", "--maxdepth", "0", "").Split('\n')[0].Trim());

    /// <summary>Gives the keyboard back to the game's window.</summary>
    public void FocusWindow() => Run("windowfocus", Window);

    /// <summary>Types <paramref name="text"/> as key presses into the focused window, a pause between keys so every frame sees its own.</summary>
    public void Type(string text) => Run("type", "--delay", TypeDelay, text);

    /// <summary>
    /// <paramref name="key"/> pressed while <paramref name="modifiers"/> (e.g. "ctrl", "shift") are held down, each held
    /// long enough for a frame to see it: a chord typed at once can come and go between two frames.
    /// </summary>
    public void Chord(string[] modifiers, string key)
    {
        var args = new List<string>();
        foreach (var m in modifiers) args.AddRange(["keydown", m]);
        args.AddRange(["sleep", Settle, "keydown", key, "sleep", Hold, "keyup", key, "sleep", Settle]);
        foreach (var m in modifiers.Reverse()) args.AddRange(["keyup", m]);
        Run([.. args]);
    }

    /// <summary>A press and release at the rect's centre, held long enough for a frame to see each.</summary>
    public void Click(PixelRect target) => Click(target, Hold);

    /// <summary>
    /// As <see cref="Click(PixelRect)"/>, held for <paramref name="hold"/> seconds: for a press that may meet a long frame
    /// (a screen drawn for the first time), which would otherwise see the button neither go down nor come up.
    /// </summary>
    public void Click(PixelRect target, string hold) =>
        Run("mousemove", "--window", Window, $"{target.CentreX}", $"{target.CentreY}", "mousedown", "1", "sleep", hold, "mouseup", "1", "sleep", Settle);

    /// <summary>A click held for <paramref name="hold"/> seconds and followed by as long a pause, for windows whose frames run slow.</summary>
    public void SlowClick(PixelRect target, double hold) =>
        Run("mousemove", "--window", Window, $"{target.CentreX}", $"{target.CentreY}", "mousedown", "1",
            "sleep", hold.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1",
            "sleep", hold.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// <paramref name="notches"/> turns of the mouse wheel with the pointer at (<paramref name="x"/>, <paramref name="y"/>):
    /// positive towards the user (scrolling down a page), negative away. The game reads the wheel once a frame, so
    /// the notches come a frame's pause apart.
    /// </summary>
    public void Wheel(int x, int y, int notches)
    {
        var button = notches > 0 ? "5" : "4";
        var args = new List<string> { "mousemove", "--window", Window, $"{x}", $"{y}", "sleep", Settle };
        for (var i = 0; i < Math.Abs(notches); i++) args.AddRange(["click", button, "sleep", Settle]);
        Run([.. args]);
    }

    /// <summary>Press, move in six steps (pausing so frames see each), release.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to)
    {
        var args = new List<string> { "mousemove", "--window", Window, $"{from.X}", $"{from.Y}", "mousedown", "1", "sleep", Hold };
        for (var i = 1; i <= 6; i++)
        {
            var x = from.X + (to.X - from.X) * i / 6;
            var y = from.Y + (to.Y - from.Y) * i / 6;
            args.AddRange(["mousemove", "--window", Window, $"{x}", $"{y}", "sleep", Step]);
        }
        args.AddRange(["mouseup", "1", "sleep", Settle]);
        Run([.. args]);
    }

    /// <summary>Resizes the window as a window manager would; the game sees it as a change of its size.</summary>
    public void Resize(int width, int height) => Run("windowsize", Window, $"{width}", $"{height}");

    /// <summary>
    /// What the X server shows of the window now, read back with ImageMagick's import (not drawn by the game for the
    /// purpose, as an F12 capture is); skips the calling test when import is not installed.
    /// </summary>
    public PngImage Grab(string path)
    {
        if (Tools.Find("import") is null) Assert.Skip("ImageMagick's import is not installed.");
        var start = new ProcessStartInfo("import") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-window", Window, "png:" + path }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display;
        using var p = Process.Start(start)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"import of the window failed: {error}");
        return PngImage.Load(path);
    }

    private string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return output;
    }
}
