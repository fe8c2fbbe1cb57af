namespace Purrline.Platform.Services;

/// <summary>
/// Wall-clock time for the things that stamp files and lines (analytics, crash reports, the log). Game rules never
/// time anything by it: they run on the world's stepped time and the time server; the free-reward timer only asks it
/// how long it has been since the server last answered, to tell a plausible server date from a wild one.
/// </summary>
public interface IClock
{
    DateTimeOffset UtcNow { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public DateTimeOffset UtcNow => TimeProvider.System.GetUtcNow();
}
