using System.Globalization;

namespace Purrline.Game.Shell;

/// <summary>
/// Measures the average frame rate over half-second windows for the quality watchdog and the debug overlay.
/// </summary>
/// <remarks>
/// It counts host frames, not engine steps: a slow frame is run as several fixed steps, and counting those would
/// report the step rate instead of what the player sees. It reads the unscaled frame time, so a paused or slowed
/// game still measures its real rate. The label is written only while it is visible, so steady play with the
/// overlay closed formats no text.
/// </remarks>
public sealed class FPSCounter : Singleton<FPSCounter>
{
    public float updateInterval = 0.5f;
    /// <summary>Sum of the per-frame rates in the current window.</summary>
    public float deltaFps;
    public int frames;
    public float timeleft;
    public Label? theText;
    /// <summary>The last measured average frame rate.</summary>
    public float FPS;

    private long _lastHostFrame = -1;

    protected override void OnStart() => timeleft = updateInterval;

    protected override void OnStep()
    {
        var time = World.Time;
        float dt;
        if (time.HostFrameCount > 0)
        {
            if (time.HostFrameCount == _lastHostFrame) return;
            _lastHostFrame = time.HostFrameCount;
            dt = time.FrameDuration;
        }
        else
        {
            // Stepped directly (no host frames): each step is a frame.
            dt = time.UnscaledDeltaTime;
        }
        if (dt <= 0f) return;
        timeleft -= dt;
        // Divided in double: the rate is rounded once, not twice.
        deltaFps += (float)(1.0 / dt);
        frames++;
        if (timeleft > 0f) return;
        FPS = deltaFps / frames;
        if (theText is { } label && label.Owner.ActiveInHierarchy)
            label.Text = FPS < 1f ? "" : FPS.ToString("0.00", CultureInfo.InvariantCulture) + " FPS";
        timeleft = updateInterval;
        deltaFps = 0f;
        frames = 0;
    }
}
