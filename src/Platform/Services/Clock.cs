namespace Purrline.Platform.Services;

/// <summary>
/// Wall-clock time for the things that stamp files and lines (analytics, crash reports, the log).
/// Game rules never read it: they run on the world's stepped time and the time server.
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
