using System.Diagnostics;

namespace Purrline.Platform.Services;

/// <summary>
/// The desktop's address policy: http, https and mailto go to the launcher (the desktop's default handler);
/// market://details?id=X becomes the configured store web page; every other scheme is refused with one warning.
/// </summary>
/// <remarks>
/// Addresses come from data files and a downloaded feed, so nothing that could run code or read local files
/// (file:, javascript:, data:, custom handlers) ever reaches the launcher. An address longer than
/// <see cref="MaxLength"/> characters is refused, and a mailto: address keeps only its recipient, subject and body:
/// anything else there (attach=, cc=, bcc=, ...) could make the mail program attach a local file or copy in people
/// the player never saw.
/// </remarks>
public sealed class UrlOpener : IUrlOpener
{
    /// <summary>The longest address handed on; the game's own are far shorter.</summary>
    public const int MaxLength = 4096;

    private readonly Func<string, bool> _launch;
    private readonly ILog _log;
    private readonly string? _storePageFormat;

    /// <param name="launch">Hands a checked absolute address to the system; false when that failed.</param>
    /// <param name="storePageFormat">
    /// The store's web page with "{0}" where the package id goes (URL-escaped), e.g. "https://store.example/app/{0}";
    /// null or empty refuses market: addresses.
    /// </param>
    public UrlOpener(Func<string, bool> launch, ILog log, string? storePageFormat)
    {
        _launch = launch;
        _log = log;
        _storePageFormat = string.IsNullOrWhiteSpace(storePageFormat) ? null : storePageFormat;
    }

    public event Action<string>? Failed;

    /// <summary>The handler could not open <paramref name="url"/> after it was handed on; call on the main thread.</summary>
    public void ReportFailed(string url) => Failed?.Invoke(url);

    public bool Open(string url)
    {
        var checkedUrl = Check(url);
        if (checkedUrl is null) return false;
        // What the player was sent to, in the log: a store page or a mail draft leaves no other trace in the game.
        _log.Log("Opening " + checkedUrl);
        return _launch(checkedUrl);
    }

    /// <summary>The address the launcher would get, or null (with the warning logged) when it is refused.</summary>
    public string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            _log.Warning("Refused to open an empty address.");
            return null;
        }
        if (url.Length > MaxLength)
        {
            _log.Warning($"Refused to open an address of {url.Length} characters; at most {MaxLength} are handed on.");
            return null;
        }
        var scheme = SchemeOf(url);
        if (scheme is null)
        {
            _log.Warning("Refused to open an address without a scheme.");
            return null;
        }
        switch (scheme)
        {
            case "http":
            case "https":
                return Web(url, scheme);
            case "mailto":
                return Mail(url);
            case "market":
                return Market(url);
            default:
                _log.Warning($"Refused to open an address with the scheme \"{scheme}\".");
                return null;
        }
    }

    /// <summary>The scheme in lower case, or null when the text does not start with one (RFC 3986: a letter, then letters, digits, + - .).</summary>
    internal static string? SchemeOf(string url)
    {
        var s = url.AsSpan().TrimStart();
        var colon = s.IndexOf(':');
        if (colon <= 0 || !char.IsAsciiLetter(s[0])) return null;
        foreach (var c in s[..colon])
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('+' or '-' or '.')) return null;
        }
        return s[..colon].ToString().ToLowerInvariant();
    }

    private string? Web(string url, string scheme)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host) || HasControl(url))
        {
            _log.Warning($"Refused to open a malformed {scheme} address.");
            return null;
        }
        return uri.AbsoluteUri;
    }

    private string? Mail(string url)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || HasControl(url))
        {
            _log.Warning("Refused to open a malformed mailto address.");
            return null;
        }
        var absolute = uri.AbsoluteUri;
        var query = absolute.IndexOf('?', StringComparison.Ordinal);
        if (query < 0) return absolute;
        var kept = new List<string>(2);
        var dropped = new List<string>();
        foreach (var field in absolute[(query + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = field.Split('=', 2)[0];
            if (name.Equals("subject", StringComparison.OrdinalIgnoreCase) || name.Equals("body", StringComparison.OrdinalIgnoreCase)) kept.Add(field);
            else dropped.Add(Uri.UnescapeDataString(name));
        }
        if (dropped.Count > 0) _log.Warning($"Left out of a mailto address what is not its subject or body: {string.Join(", ", dropped)}.");
        return kept.Count == 0 ? absolute[..query] : absolute[..(query + 1)] + string.Join('&', kept);
    }

    private string? Market(string url)
    {
        var id = MarketId(url.Trim());
        if (id is null)
        {
            _log.Warning("Refused to open a market address without a package id.");
            return null;
        }
        if (_storePageFormat is null)
        {
            _log.Warning("Refused to open a market address: no store page is configured.");
            return null;
        }
        string page;
        try
        {
            page = string.Format(System.Globalization.CultureInfo.InvariantCulture, _storePageFormat, Uri.EscapeDataString(id));
        }
        catch (FormatException)
        {
            _log.Warning("Refused to open a market address: the store page format is not valid.");
            return null;
        }
        // The mapped page is checked like any address, so a bad setting cannot open something else.
        var scheme = SchemeOf(page);
        if (scheme is not ("http" or "https"))
        {
            _log.Warning("Refused to open a market address: the store page is not an http or https address.");
            return null;
        }
        return Web(page, scheme);
    }

    /// <summary>The id of "market://details?id=X[&amp;…]", unescaped, or null.</summary>
    internal static string? MarketId(string url)
    {
        const string prefix = "market://details?";
        if (!url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        foreach (var pair in url[prefix.Length..].Split('&'))
        {
            if (!pair.StartsWith("id=", StringComparison.Ordinal)) continue;
            var id = Uri.UnescapeDataString(pair[3..]);
            return id.Length == 0 || HasControl(id) ? null : id;
        }
        return null;
    }

    private static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c)) return true;
        }
        return false;
    }
}

/// <summary>
/// Opens a checked address with the desktop's default handler: xdg-open on Linux, open on macOS, explorer on
/// Windows, started directly with the address as its one argument, never through a shell.
/// </summary>
/// <remarks>
/// A handler that starts may still find nothing to open the address with (xdg-open on a machine without a browser ends
/// with a non-zero code): <paramref name="failed"/> hears of it, on the thread that saw the handler end. Explorer's code
/// means nothing, so it is not watched.
/// </remarks>
public sealed class DesktopUrlLauncher(ILog log, string? program = null, Action<string>? failed = null)
{
    public static string HandlerProgram => DataFolder.CurrentOs switch
    {
        HostOs.Windows => "explorer.exe",
        HostOs.MacOS => "open",
        _ => "xdg-open",
    };

    private readonly string _program = program ?? HandlerProgram;

    public bool Launch(string url)
    {
        var start = new ProcessStartInfo(_program) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(url);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Error($"Cannot open an address: {_program} failed to start ({e.Message}).");
            return false;
        }
        if (process is null) return false;
        if (failed is null || DataFolder.CurrentOs == HostOs.Windows)
        {
            process.Dispose();
            return true;
        }
        // The handler may run as long as the browser it started: waited for off the main thread.
        _ = process.WaitForExitAsync().ContinueWith(_ =>
        {
            var code = process.ExitCode;
            process.Dispose();
            if (code == 0) return;
            log.Error($"Cannot open an address: {_program} ended with code {code}.");
            failed(url);
        }, TaskScheduler.Default);
        return true;
    }
}
