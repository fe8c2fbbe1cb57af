using System.Globalization;

namespace Purrline.Services;

/// <summary>
/// The time server's one-line reply, which the game's free-reward timer reads: the UTC date "YYYY-MM-DD", a "/", and
/// the UTC time of day "HH:MM:SS". Year first with two-digit month and day, so the game's date number grows day by day.
/// </summary>
public static class TimeReply
{
    public const string Path = "/time/getTime.php";

    public static string Format(DateTimeOffset now) =>
        now.UtcDateTime.ToString("yyyy'-'MM'-'dd'/'HH':'mm':'ss", CultureInfo.InvariantCulture);
}
