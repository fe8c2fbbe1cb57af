using System.Diagnostics;
using System.Globalization;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Platform.Services;

namespace Purrline.Game.Authoring;

public enum CheckState
{
    /// <summary>The search is running for the level as it stands.</summary>
    Checking,
    /// <summary>The level is not a valid level file yet; <see cref="LevelVerdict.Problem"/> says why.</summary>
    NotValid,
    Winnable,
    /// <summary>Every sequence of choices was tried: none wins.</summary>
    NotWinnable,
    /// <summary>The search ran out of its budget without a win.</summary>
    GaveUp,
}

/// <summary>What the live check found for one version of the level.</summary>
public sealed record LevelVerdict
{
    /// <summary>Which change of the level this is about; a newer change makes it stale.</summary>
    public required int Version { get; init; }
    public required CheckState State { get; init; }
    public string? Problem { get; init; }
    /// <summary>The winning choices, one per junction stop.</summary>
    public IReadOnlyList<TrackSide> Choices { get; init; } = [];
    /// <summary>The junction (point index of the checked level) where each choice of <see cref="Choices"/> is made.</summary>
    public IReadOnlyList<int> ChoicePoints { get; init; } = [];
    /// <summary>The point names of the checked level, to name <see cref="ChoicePoints"/>.</summary>
    public IReadOnlyList<string> PointNames { get; init; } = [];
    /// <summary>Share of random players who win (0 to 1).</summary>
    public float RandomWinRate { get; init; }
    /// <summary>Unwinnable levels: the most picked up in one run, out of <see cref="Slots"/>, and the choices of that run.</summary>
    public int BestPicked { get; init; }
    public IReadOnlyList<TrackSide> BestChoices { get; init; } = [];
    public int Slots { get; init; }
    /// <summary>Junction stops the search looked at.</summary>
    public int Decisions { get; init; }
    /// <summary>Seconds from the change to this verdict.</summary>
    public double Seconds { get; init; }

    /// <summary>One line for the panel and the log.</summary>
    public string Summary => State switch
    {
        CheckState.Checking => "checking...",
        CheckState.NotValid => "not a valid level yet: " + Problem,
        CheckState.Winnable => $"winnable in {Choices.Count} choices; random play wins {Percent(RandomWinRate)}",
        CheckState.NotWinnable => $"not winnable: every run crashes or stops; the furthest picks up {BestPicked} of {Slots}",
        _ => $"no win found within {Decisions} stops; the furthest run picks up {BestPicked} of {Slots}",
    };

    private static string Percent(float share) => share.ToString("P0", CultureInfo.InvariantCulture);
}

/// <summary>
/// Checks the level as it stands with the level solver, off the main thread: each change cancels the check before it,
/// and the verdict of a stale check is dropped, so the editor never waits and never shows an old answer. Verdicts
/// arrive on the main thread through the world's dispatcher.
/// </summary>
public sealed class LevelCheckRunner(MainThreadDispatcher dispatcher, int budget = LevelSolver.DefaultBudget)
{
    private CancellationTokenSource? _cancel;
    private int _version;

    public LevelVerdict Verdict { get; private set; } = new() { Version = 0, State = CheckState.NotValid, Problem = "nothing laid yet" };

    /// <summary>A new verdict is in (on the main thread).</summary>
    public event Action<LevelVerdict>? Updated;

    /// <summary>Starts checking <paramref name="level"/> (or reports <paramref name="problem"/> when there is no valid level).</summary>
    public void Check(LevelData? level, string? problem)
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        var version = ++_version;
        if (level is null)
        {
            Set(new LevelVerdict { Version = version, State = CheckState.NotValid, Problem = problem ?? "not valid" });
            return;
        }
        Set(new LevelVerdict { Version = version, State = CheckState.Checking, Slots = level.Passengers.Count });
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        var token = cancel.Token;
        var started = Stopwatch.GetTimestamp();
        _ = Task.Run(() =>
        {
            try
            {
                var verdict = Run(level, version, token) with { Seconds = Stopwatch.GetElapsedTime(started).TotalSeconds };
                dispatcher.Post(() =>
                {
                    if (version == _version) Set(verdict);
                });
            }
            catch (OperationCanceledException) { }
        }, token);
    }

    /// <summary>Stops the running check; its verdict never arrives.</summary>
    public void Cancel()
    {
        _version++;
        _cancel?.Cancel();
    }

    private LevelVerdict Run(LevelData level, int version, CancellationToken token)
    {
        var names = new string[level.Points.Count];
        for (var p = 0; p < names.Length; p++) names[p] = level.Points[p].Name;
        var result = LevelSolver.Search(level, budget, token);
        var rate = LevelSolver.RandomWinRate(level, cancel: token);
        if (result.Choices is { } choices)
            return new LevelVerdict
            {
                Version = version,
                State = CheckState.Winnable,
                Choices = choices,
                ChoicePoints = LevelSolver.ChoicePoints(level, choices),
                PointNames = names,
                RandomWinRate = rate,
                Slots = level.Passengers.Count,
                BestPicked = level.Passengers.Count,
                Decisions = result.Decisions,
            };
        return new LevelVerdict
        {
            Version = version,
            State = result.Exhaustive ? CheckState.NotWinnable : CheckState.GaveUp,
            BestPicked = result.BestPicked,
            BestChoices = result.BestChoices,
            ChoicePoints = LevelSolver.ChoicePoints(level, result.BestChoices),
            PointNames = names,
            RandomWinRate = rate,
            Slots = level.Passengers.Count,
            Decisions = result.Decisions,
        };
    }

    private void Set(LevelVerdict verdict)
    {
        Verdict = verdict;
        Updated?.Invoke(verdict);
    }
}
