namespace Purrline.Game.Promo;

/// <summary>
/// What the game accepts from the downloaded list before it acts on it: icons only from web addresses, and taps only to
/// web or store pages. Anything else ("javascript:", "file:", "data:", a custom handler) could run code or read local
/// files through the desktop's handler, so it is refused and its button does nothing.
/// </summary>
public static class PromoLinks
{
    /// <summary>Addresses longer than this are refused: nothing honest needs more.</summary>
    public const int MaxLength = 2048;

    public const string StorePrefix = "market://details?id=";

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        url is { Length: > 0 and <= MaxLength } && !HasControl(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    /// <summary>A store page ("market://details?id=...", with an id) or a web address.</summary>
    public static bool IsOpenable(string? link)
    {
        if (IsWebAddress(link)) return true;
        if (link is not { Length: <= MaxLength } || HasControl(link) || !link.StartsWith(StorePrefix, StringComparison.OrdinalIgnoreCase)) return false;
        var id = link[StorePrefix.Length..];
        var end = id.IndexOf('&');
        return (end < 0 ? id : id[..end]).Length > 0;
    }

    /// <summary>The address for a log line: without its query, which may carry keys, and never too long.</summary>
    public static string Describe(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "(no address)";
        var cut = url.IndexOfAny(['?', '#']);
        var s = cut < 0 ? url : url[..cut];
        s = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return s.Length > 120 ? s[..120] + "..." : s;
    }

    private static bool HasControl(string text)
    {
        foreach (var c in text)
            if (char.IsControl(c)) return true;
        return false;
    }
}
