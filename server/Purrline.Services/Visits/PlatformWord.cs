namespace Purrline.Services.Visits;

/// <summary>
/// The one word of a visitor's system the counts keep. The agent string itself is never stored: it says far more than
/// which platform a start came from.
/// </summary>
public static class PlatformWord
{
    public static readonly IReadOnlyList<string> Known = ["android", "ios", "windows", "macos", "linux", "other"];

    public static bool IsKnown(string? word) => word is not null && Known.Contains(word);

    /// <summary>The platform word of a User-Agent header; "other" for anything unrecognised.</summary>
    public static string FromAgent(string? agent)
    {
        if (string.IsNullOrEmpty(agent)) return "other";
        // Android agents also say Linux, and iPads say Mac OS: the specific ones first.
        if (agent.Contains("Android", StringComparison.OrdinalIgnoreCase)) return "android";
        if (agent.Contains("iPhone", StringComparison.Ordinal) || agent.Contains("iPad", StringComparison.Ordinal)
            || agent.Contains("iOS", StringComparison.Ordinal)) return "ios";
        if (agent.Contains("Windows", StringComparison.OrdinalIgnoreCase)) return "windows";
        if (agent.Contains("Mac OS", StringComparison.OrdinalIgnoreCase) || agent.Contains("Macintosh", StringComparison.Ordinal)) return "macos";
        if (agent.Contains("Linux", StringComparison.OrdinalIgnoreCase)) return "linux";
        return "other";
    }
}
