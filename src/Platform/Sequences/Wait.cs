namespace Purrline.Platform.Sequences;

internal enum WaitKind : byte { Frame, Seconds, RealSeconds, EndOfFrame, Task, Sequence, Until }

/// <summary>
/// What a timed sequence waits for between two steps. A struct, so yielding one allocates nothing.
/// Every wait lasts at least one frame, except <see cref="ForEndOfFrame"/>, which resumes in the
/// end-of-frame phase of the frame it was yielded in.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;
    internal readonly object? Target;

    private Wait(WaitKind kind, float duration, object? target)
    {
        Kind = kind;
        Duration = duration;
        Target = target;
    }

    /// <summary>One frame.</summary>
    public static Wait Frame => default;

    /// <summary>At least <paramref name="seconds"/> of game time (scaled), and at least one frame.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>At least <paramref name="seconds"/> of unscaled time, and at least one frame.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Until the end-of-frame phase (after physics, before drawing).</summary>
    public static Wait ForEndOfFrame => new(WaitKind.EndOfFrame, 0, null);

    /// <summary>Until a background task completes; the sequence resumes on the main thread.</summary>
    public static Wait ForTask(Task task) => new(WaitKind.Task, 0, task);

    /// <summary>Until another sequence has ended (at once, after one frame, if it already has).</summary>
    public static Wait ForSequence(Sequence sequence) => new(WaitKind.Sequence, 0, sequence);

    /// <summary>Until the condition holds, tested once per frame from the next frame on.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}
