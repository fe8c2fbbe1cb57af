namespace Purrline.Desktop.App;

/// <summary>
/// How fast the desktop draws. A desktop shows at most one picture per refresh of its display, so the window asks
/// for vsync and the host never aims above the display's rate; where the driver does not wait for the display
/// (software drivers, virtual screens), the host's own frame limit holds it at that rate instead, 60 when the
/// display reports none.
/// </summary>
/// <remarks>
/// The shell asks the engine for 300 frames a second: a phone's setting, where the system caps the rate anyway. On a
/// desktop that target only burns cores for frames nobody sees, so the host reads a game target as a ceiling below
/// the display's rate (a scene that wants fewer frames still gets fewer) and ignores it above. --fps-unlimited drops
/// both the vsync wait and the limit, for benchmarks.
/// </remarks>
public static class FramePacing
{
    /// <summary>The rate used when the display reports none, or a rate no display has.</summary>
    public const int FallbackRate = 60;

    private const int SlowestDisplay = 24, FastestDisplay = 500;

    /// <summary>
    /// Frames per second the host limits itself to: the display's rate, or the game's target when that is lower;
    /// 0 means no limit (<paramref name="unlimited"/>).
    /// </summary>
    /// <param name="gameTarget">The world's target frame rate; -1 or 0 asks for no limit of its own.</param>
    /// <param name="displayRate">The monitor's refresh rate as reported (0 when unknown).</param>
    public static int RateFor(bool unlimited, int gameTarget, int displayRate)
    {
        if (unlimited) return 0;
        var display = displayRate is >= SlowestDisplay and <= FastestDisplay ? displayRate : FallbackRate;
        return gameTarget > 0 ? Math.Min(gameTarget, display) : display;
    }

    /// <summary>Whether the window should wait for the display's refresh when it shows a frame.</summary>
    public static bool WantsVsync(bool unlimited) => !unlimited;
}
