using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Purrline.Services.Promo;

/// <summary>
/// The maker's folder of cross-promotion feeds: "{package id}.json" per app, each listing the other apps to show, with
/// their pictures under "icons/". A feed is read when asked for, checked, and served with its icons as absolute
/// addresses; a changed file is read again, an unchanged one comes from memory.
/// </summary>
/// <remarks>
/// In a feed file an icon is either an absolute http or https address or a file name under "icons/"
/// ("icons/yarn-yacht.png"); a link is a store address ("market://details?id=...") or a web page. A feed that breaks
/// these rules is not served: the log names the file and the entry, so the maker sees the typo at once.
/// </remarks>
public sealed partial class FeedFolder
{
    /// <summary>The largest feed file read: the game refuses lists above 256 KB anyway.</summary>
    public const int MaxFeedBytes = 256 * 1024;
    /// <summary>The largest icon file served: the game refuses icons above 1 MB.</summary>
    public const int MaxIconBytes = 1024 * 1024;
    public const string IconsFolder = "icons";

    private readonly ConcurrentDictionary<string, Served> _cache = new(StringComparer.Ordinal);

    public FeedFolder(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>A package id as the game sends it: letters, digits, dots, dashes and underscores.</summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,127}$")]
    private static partial Regex PackageId();

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,127}\\.(png|jpg|jpeg)$", RegexOptions.IgnoreCase)]
    private static partial Regex IconName();

    /// <summary>The feed served for one package, ready to send.</summary>
    public sealed record Served(byte[] Body, string ETag, DateTimeOffset LastModified, long FileLength, DateTime FileTime, string IconBase);

    /// <summary>
    /// The feed of <paramref name="packageId"/> with relative icons under <paramref name="iconBase"/> ("https://host/crosspromo/icons/");
    /// null when there is none. Throws <see cref="FeedException"/> naming the file and the problem when it is broken.
    /// </summary>
    public Served? Feed(string packageId, string iconBase)
    {
        if (!PackageId().IsMatch(packageId)) return null;
        var path = Inside(packageId + ".json");
        if (path is null) return null;
        var file = new FileInfo(path);
        if (!file.Exists) return null;
        if (_cache.TryGetValue(packageId, out var cached) && cached.FileLength == file.Length && cached.FileTime == file.LastWriteTimeUtc && cached.IconBase == iconBase)
            return cached;
        var name = packageId + ".json";
        if (file.Length > MaxFeedBytes) throw new FeedException(name, $"the file is {file.Length} bytes, more than the {MaxFeedBytes} a game reads");
        byte[] raw;
        try { raw = File.ReadAllBytes(path); }
        catch (IOException e) { throw new FeedException(name, "cannot be read: " + e.Message); }
        var body = Checked(name, raw, iconBase);
        var tag = "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..20] + "\"";
        var served = new Served(body, tag, new DateTimeOffset(file.LastWriteTimeUtc, TimeSpan.Zero), file.Length, file.LastWriteTimeUtc, iconBase);
        _cache[packageId] = served;
        return served;
    }

    /// <summary>The path of an icon file, or null when the name is not one this folder serves or the file is missing.</summary>
    public string? Icon(string fileName)
    {
        if (!IconName().IsMatch(fileName)) return null;
        var path = Inside(Path.Combine(IconsFolder, fileName));
        return path is not null && File.Exists(path) ? path : null;
    }

    /// <summary>The file's full path if it stays inside the folder; names are matched first, this is the second guard.</summary>
    private string? Inside(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private byte[] Checked(string name, byte[] raw, string iconBase)
    {
        FeedFile? feed;
        try { feed = JsonSerializer.Deserialize(raw, FeedJsonContext.Default.FeedFile); }
        catch (JsonException e) { throw new FeedException(name, $"is not valid JSON{At(e)}: {FirstSentence(e.Message)}"); }
        if (feed?.Items is not { } items) throw new FeedException(name, "has no \"Items\" array");
        var output = new List<FeedItem>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var at = $"Items[{i}]";
            var item = items[i] ?? throw new FeedException(name, $"{at} is null, not an app");
            if (string.IsNullOrWhiteSpace(item.name)) throw new FeedException(name, $"{at}.name is missing");
            if (!IsLink(item.link)) throw new FeedException(name, $"{at}.link \"{item.link}\" is not a store (market://details?id=...) or web address");
            output.Add(new FeedItem { icon = IconAddress(name, at, item.icon, iconBase), link = item.link, name = item.name.Trim() });
        }
        return JsonSerializer.SerializeToUtf8Bytes(new FeedFile { Items = output! }, FeedJsonContext.Default.FeedFile);
    }

    private string IconAddress(string name, string at, string? icon, string iconBase)
    {
        if (string.IsNullOrWhiteSpace(icon)) throw new FeedException(name, $"{at}.icon is missing");
        if (IsWeb(icon)) return icon;
        const string prefix = IconsFolder + "/";
        var file = icon.StartsWith(prefix, StringComparison.Ordinal) ? icon[prefix.Length..] : null;
        if (file is null || Icon(file) is not { } path)
            throw new FeedException(name, $"{at}.icon \"{icon}\" is neither a web address nor a picture in {IconsFolder}/");
        if (new FileInfo(path).Length > MaxIconBytes)
            throw new FeedException(name, $"{at}.icon {icon} is larger than the {MaxIconBytes} bytes a game reads");
        return iconBase + Uri.EscapeDataString(file);
    }

    private static bool IsWeb(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    private static bool IsLink(string? link) =>
        IsWeb(link) || (link is not null && link.StartsWith("market://details?id=", StringComparison.Ordinal) && link.Length > "market://details?id=".Length);

    private static string At(JsonException e) => e.LineNumber is { } line ? $" (line {line + 1})" : "";

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd('.');
    }
}

/// <summary>A feed file the service will not serve: which file, and what is wrong with it.</summary>
public sealed class FeedException(string file, string problem) : Exception($"{file} {problem}")
{
    public string File { get; } = file;
    public string Problem { get; } = problem;
}

/// <summary>A feed as stored and as sent: <c>{"Items":[{"icon","link","name"}]}</c>.</summary>
public sealed class FeedFile
{
    public List<FeedItem?>? Items { get; set; }
}

public sealed class FeedItem
{
    public string? icon { get; set; }
    public string? link { get; set; }
    public string? name { get; set; }
}

/// <summary>Feeds are read strictly: comments allowed for the maker's notes, no key twice.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(FeedFile))]
internal sealed partial class FeedJsonContext : JsonSerializerContext;
