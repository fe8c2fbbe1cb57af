using Purrline.Platform.Rendering;

namespace Purrline.Desktop.App;

/// <summary>
/// Picks the quality level a fresh start begins at from the real first frames of this machine, instead of starting
/// everyone at the top. Once the first 3D scene is on screen (the play scene loads under the splash, so the player
/// sees none of this) it draws a few frames at each level from the top down, as fast as it can, and takes the first
/// level whose frames fit in the display's frame time with room to spare. The frame-rate watchdog then starts from
/// that level (it waits while <see cref="GraphicsSettings.Measuring"/> is set) and keeps an eye on it from there.
/// </summary>
/// <remarks>
/// A level's first frames after a change pay for new shadow maps, multisample buffers and meshes, so they are not
/// counted. A level whose first counted frames are far over the budget is left at once: on a slow machine the walk
/// down costs a second or so, not several.
/// </remarks>
public sealed class QualityProbe
{
    /// <summary>Frames drawn at a level before any is counted.</summary>
    public const int WarmUpFrames = 2;
    /// <summary>Frames counted at a level; the median decides.</summary>
    public const int MeasuredFrames = 6;
    /// <summary>The share of the display's frame time a level may use: the rest is room for busier moments of play.</summary>
    public const double Headroom = 0.8;
    /// <summary>Frames to wait for a 3D scene before measuring whatever is on screen.</summary>
    public const int SceneWaitFrames = 120;

    private readonly double _budget;
    private readonly double[] _times = new double[MeasuredFrames];
    private int _counted;
    private int _atLevel;
    private int _waited;

    /// <param name="frameRate">The rate the host paces at (the display's); the probe's budget is a share of its frame time.</param>
    /// <param name="topLevel">The level to start from.</param>
    public QualityProbe(int frameRate, int topLevel = GraphicsSettings.LevelCount - 1)
    {
        _budget = Headroom / Math.Max(1, frameRate);
        Level = Math.Clamp(topLevel, 0, GraphicsSettings.LevelCount - 1);
    }

    /// <summary>The level being tried, or the one picked once <see cref="Done"/>.</summary>
    public int Level { get; private set; }

    public bool Done { get; private set; }

    /// <summary>Whether it has started counting frames (a 3D scene showed, or it stopped waiting for one).</summary>
    public bool Measuring { get; private set; }

    /// <summary>The median frame time at the picked level, in seconds (for the log).</summary>
    public double PickedFrameSeconds { get; private set; }

    /// <summary>Seconds a frame may take at the picked level.</summary>
    public double BudgetSeconds => _budget;

    /// <summary>
    /// Takes the real length of the frame just drawn (drawn unpaced, at <see cref="Level"/>) and whether it showed a
    /// 3D scene; returns true when <see cref="Level"/> changed or the probe finished, so the host applies it.
    /// </summary>
    public bool AfterFrame(double seconds, bool showedScene)
    {
        if (Done) return false;
        if (!Measuring)
        {
            if (!showedScene && ++_waited < SceneWaitFrames) return false;
            Measuring = true;
            _atLevel = 0;
            return false;
        }
        if (++_atLevel <= WarmUpFrames) return false;
        _times[_counted++] = seconds;
        var median = Median();
        // Two frames far over the budget say enough: the level cannot be it.
        var hopeless = _counted >= 2 && _times[0] > 2 * _budget && _times[1] > 2 * _budget;
        if (_counted < MeasuredFrames && !hopeless) return false;
        if (median <= _budget || Level == 0)
        {
            PickedFrameSeconds = median;
            Done = true;
            return true;
        }
        Level--;
        _counted = 0;
        _atLevel = 0;
        return true;
    }

    private double Median()
    {
        Span<double> sorted = stackalloc double[_counted];
        _times.AsSpan(0, _counted).CopyTo(sorted);
        sorted.Sort();
        return sorted[_counted / 2];
    }
}
