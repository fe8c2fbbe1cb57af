using System.Diagnostics;

namespace Purrline.Platform.Scene;

/// <summary>The parts of an engine step that <see cref="StepPhases"/> times.</summary>
public enum StepPhase
{
    FirstFrame, Steps, Sequences, Tweens,
    /// <summary>The moving volumes' world shapes brought up to date and handed to the broad phase.</summary>
    MovingVolumes,
    /// <summary>The moving volumes sorted into their grid and tested against each other.</summary>
    MovingGrid,
    /// <summary>The still volumes' grid checked, and sorted again when one of them changed.</summary>
    StillGrid,
    /// <summary>Each moving volume looking up the still ones it reaches.</summary>
    StillLookups,
    /// <summary>The contacts compared with the last step's, and the changes put in call order.</summary>
    Contacts,
    /// <summary>The trigger calls made for the contacts that started and stopped.</summary>
    TriggerCalls,
    EndOfFrame,
}

/// <summary>
/// Where an engine step's time goes, phase by phase, for the benchmarks: given to <see cref="World.Phases"/>, every
/// step adds the elapsed time of each phase here. Off (the default) it costs a step one test.
/// </summary>
public sealed class StepPhases
{
    private static readonly int Count = Enum.GetValues<StepPhase>().Length;
    private readonly long[] _ticks = new long[Count];
    private long _mark;

    /// <summary>Steps timed since made or reset.</summary>
    public int Steps { get; private set; }

    /// <summary>Milliseconds a step spent in <paramref name="phase"/>, on average.</summary>
    public double Milliseconds(StepPhase phase) =>
        Steps == 0 ? 0 : _ticks[(int)phase] * 1000.0 / Stopwatch.Frequency / Steps;

    public void Reset()
    {
        Array.Clear(_ticks);
        Steps = 0;
    }

    internal void Begin()
    {
        Steps++;
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>The time since the last mark goes to <paramref name="phase"/>.</summary>
    internal void End(StepPhase phase)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - _mark;
        _mark = now;
    }
}
