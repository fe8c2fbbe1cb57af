namespace Purrline.Services.Visits;

/// <summary>One counted start: which counter it went to, for which app, from which platform, on which UTC day.</summary>
public readonly record struct Visit(string Counter, string App, string Platform, DateOnly Day);

/// <summary>The visits of one counter, app and platform on one day.</summary>
public sealed record DayCount(DateOnly Day, string Counter, string App, string Platform, long Visits);

/// <summary>
/// Where the counts live. Each count is one increment inside the database (an insert that adds one on conflict), never
/// a read and a write from the service, so any number of service instances sharing one database count exactly.
/// Nothing about the visitor is stored beyond the platform word.
/// </summary>
public interface IVisitStore
{
    /// <summary>"sqlite" or "postgresql", for the health reply and the start-up log.</summary>
    string Kind { get; }

    /// <summary>Makes the table if it is missing; safe when several instances start at once.</summary>
    Task InitialiseAsync(CancellationToken cancel);

    Task CountAsync(Visit visit, CancellationToken cancel);

    /// <summary>Every count from <paramref name="from"/> on, newest day first.</summary>
    Task<IReadOnlyList<DayCount>> CountsAsync(DateOnly from, CancellationToken cancel);

    /// <summary>Whether the database answers now.</summary>
    Task<bool> IsHealthyAsync(CancellationToken cancel);
}

/// <summary>The counters the game pings: the statistics counter and the visit-counter widget.</summary>
public static class Counters
{
    public const string Stat = "stat";
    public const string Visit = "visit";
}
