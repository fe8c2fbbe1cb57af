using System.Text;
using System.Text.Json;
using Kivora.Framework;
using Purrline.Game.Shell;
using Purrline.Platform.Sequences;
using Purrline.Platform.Services;

namespace Purrline.Game.Promo;

/// <summary>
/// The list of the maker's other apps: downloaded once per start from the cross-promotion base address followed by
/// this app's package id and ".json", each app's icon downloaded after it and turned into a sprite, and a tap on an app
/// opening its link. The panels (<see cref="CrossPromoPopulate"/>) read <see cref="data"/> and <see cref="sprites"/>.
/// </summary>
/// <remarks>
/// <para>The list is asked again every 10 s, without limit, while the server cannot be reached, answers with an error
/// status or sends nothing; a list that arrives but cannot be read is reported and not asked again (it would read the
/// same next time), so the panels stay empty until the next start. Icons are asked once each, 1 s after the list, and
/// land at their entry's index in whatever order they arrive.</para>
/// <para>Everything from the server is checked before use: the list and each icon have a size cap and a time-out, the
/// list must be valid UTF-8 JSON of the expected shape with no key twice, at most <see cref="MaxEntries"/> apps are
/// kept, icons must be PNG or JPEG of at most <see cref="MaxIconSide"/> pixels a side, and only web and store links are
/// ever handed to the URL opener. Icons are decoded on the thread pool; only the texture upload, at first draw, is on
/// the main thread.</para>
/// </remarks>
public sealed class Crosspromotion : Component
{
    public static Crosspromotion? instance => SingleInstance.Of<Crosspromotion>();

    public const string DownloadError = "JSON DOWNLOAD ERROR, TRYING AGAIN in 10s...";
    public const string JsonNull = "JSON IS NULL, TRYING AGAIN in 10s...";
    public const string TextureNull = "TEXTURE IS NULL";
    public const string ClickedEvent = "crosspromo_clicked";

    public const float RetrySeconds = 10f;
    public const float IconDelaySeconds = 1f;

    /// <summary>The largest list read: a few dozen apps take a few kilobytes.</summary>
    public const int MaxListBytes = 256 * 1024;
    /// <summary>The largest icon file read.</summary>
    public const int MaxIconBytes = 1024 * 1024;
    /// <summary>The longest side of an icon; buttons show them at a few hundred pixels.</summary>
    public const int MaxIconSide = 1024;
    /// <summary>Apps kept from one list; more would crowd the strips and ask for more icons than anyone sees.</summary>
    public const int MaxEntries = 24;
    /// <summary>Characters of a name kept for its button.</summary>
    public const int MaxNameLength = 40;

    /// <summary>Time-out of each request, list or icon, in seconds.</summary>
    public float requestTimeout = 10f;

    /// <summary>The cross-promotion base address; empty at edit time means the app configuration's.</summary>
    public string baseUrl = "";

    /// <summary>The list request in flight, or the last one.</summary>
    public Task<HttpResult>? www;
    /// <summary>The text of the list that was read.</summary>
    public string? json;
    /// <summary>The apps, in the server's order; null until a list has been read.</summary>
    public AppData[]? data;
    /// <summary>One slot per entry of <see cref="data"/>; null until that entry's icon has arrived.</summary>
    public readonly List<Sprite?> sprites = new();

    /// <summary>List requests sent so far (the first one and every retry).</summary>
    public int ListRequests { get; private set; }

    /// <summary>Icons that arrived and were decoded.</summary>
    public int IconsArrived { get; private set; }

    private readonly SemaphoreSlim _decoder = new(1, 1);

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    protected override void OnCreated() => SingleInstance.Claim(this);

    protected override void OnStart()
    {
        if (!SingleInstance.Holds(this)) return;
        if (baseUrl.Length == 0) baseUrl = KivoManager.Instance?.kivoConfig?.services.CrossPromoBase ?? "";
        StartSequence(DownloadList());
    }

    /// <summary>The list's address: the base, this app's package id, ".json".</summary>
    public string ListAddress => baseUrl + World.Services.App.PackageId + ".json";

    /// <summary>Opens the link of entry <paramref name="index"/>, logging the tap unless test adverts are on.</summary>
    public void OpenURL(int index)
    {
        if (data is null || (uint)index >= (uint)data.Length)
        {
            World.Log.Warning($"No app at index {index} of the cross-promotion list.");
            return;
        }
        var app = data[index];
        if (!PromoLinks.IsOpenable(app.link))
        {
            World.Log.Warning($"Refused to open the link of \"{app.name}\" ({PromoLinks.Describe(app.link)}): only http, https and store links are opened.");
            return;
        }
        if (KivoManager.Instance is not { TESTADS: true }) World.Services.Analytics.LogEvent(ClickedEvent, "app", app.name ?? "");
        Links.Open(World, app.link!);
    }

    private HttpGet Get(string url, int maxBytes) => new(url) { MaxBodyBytes = maxBytes, Timeout = TimeSpan.FromSeconds(requestTimeout) };

    /// <summary>The list download; on a failure it waits 10 s and starts a fresh one, then ends.</summary>
    private IEnumerator<Wait> DownloadList()
    {
        var url = ListAddress;
        ListRequests++;
        www = World.Services.Http.GetAsync(Get(url, MaxListBytes));
        yield return Wait.ForTask(www);
        var reply = www.GetAwaiter().GetResult();
        if (!reply.Ok)
        {
            World.Log.Log(reply.Error ?? $"GET {PromoLinks.Describe(url)} failed");
            World.Log.Warning(DownloadError);
            yield return Wait.ForSeconds(RetrySeconds);
            StartSequence(DownloadList());
            yield break;
        }
        if (IsBlank(reply.Bytes))
        {
            World.Log.Warning(JsonNull);
            yield return Wait.ForSeconds(RetrySeconds);
            StartSequence(DownloadList());
            yield break;
        }

        var where = PromoLinks.Describe(url);
        string text;
        try { text = StrictUtf8.GetString(reply.Bytes); }
        catch (DecoderFallbackException)
        {
            Refuse(where, "it is not valid UTF-8 text");
            yield break;
        }
        AppData[] entries;
        try { entries = JsonHelper.FromJson<AppData>(text); }
        catch (JsonException e)
        {
            Refuse(where, Explain(e));
            yield break;
        }
        json = text;
        data = Checked(entries, where);
        World.Log.Log($"Cross-promotion: {data.Length} apps listed by {where}.");
        for (var i = 0; i < data.Length; i++)
        {
            sprites.Add(null);
            StartSequence(DownloadIcon(i, data[i]));
        }
    }

    /// <summary>One icon: 1 s after the list, asked once; decoded off the main thread into its entry's slot.</summary>
    private IEnumerator<Wait> DownloadIcon(int index, AppData app)
    {
        yield return Wait.ForSeconds(IconDelaySeconds);
        if (!PromoLinks.IsWebAddress(app.icon))
        {
            World.Log.Log(app.icon is null or ""
                ? $"\"{app.name}\" has no icon address; its button shows no picture."
                : $"The icon address of \"{app.name}\" ({PromoLinks.Describe(app.icon)}) is not an http or https address; it is not asked for.");
            yield break;
        }
        var request = World.Services.Http.GetAsync(Get(app.icon!, MaxIconBytes));
        yield return Wait.ForTask(request);
        var reply = request.GetAwaiter().GetResult();
        if (!reply.Ok)
        {
            World.Log.Log(reply.Error ?? $"GET {PromoLinks.Describe(app.icon)} failed");
            yield break;
        }
        var bytes = reply.Bytes;
        var decoding = Task.Run(async () =>
        {
            // One decode at a time: twenty at once would take every core from the frame that is being drawn.
            await _decoder.WaitAsync().ConfigureAwait(false);
            try
            {
                var pixels = ImageDecoder.TryDecode(bytes, MaxIconSide, out var problem);
                return (pixels, problem);
            }
            finally
            {
                _decoder.Release();
            }
        });
        yield return Wait.ForTask(decoding);
        var (decoded, why) = decoding.GetAwaiter().GetResult();
        if (decoded is not { } image)
        {
            World.Log.Log($"The icon of \"{app.name}\" from {PromoLinks.Describe(app.icon)} cannot be shown: {why}.");
            World.Log.Warning(TextureNull);
            yield break;
        }
        // Slot by index, so icons land where they belong whatever the order of arrival.
        if (index < sprites.Count) sprites[index] = Sprite.FromPixels("promo-icon-" + index, image.Width, image.Height, image.Rgba);
        IconsArrived++;
    }

    /// <summary>The entries the game keeps: no null entry, names cleaned and cut, at most <see cref="MaxEntries"/>.</summary>
    private AppData[] Checked(AppData[] entries, string where)
    {
        var kept = new List<AppData>(Math.Min(entries.Length, MaxEntries));
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e is null)
            {
                World.Log.Warning($"The cross-promotion list from {where}: Items[{i}] is null, not an app; it is left out.");
                continue;
            }
            if (kept.Count == MaxEntries)
            {
                World.Log.Warning($"The cross-promotion list from {where} names {entries.Length} apps; only the first {MaxEntries} are shown.");
                break;
            }
            var app = new AppData { icon = e.icon, link = e.link, name = CleanName(e.name) };
            if (!PromoLinks.IsOpenable(app.link))
                World.Log.Warning($"The cross-promotion list from {where}: the link of \"{app.name}\" ({PromoLinks.Describe(app.link)}) is not an http, https or store address; its button will do nothing.");
            kept.Add(app);
        }
        return kept.ToArray();
    }

    private void Refuse(string where, string problem) =>
        World.Log.Warning($"The cross-promotion list from {where} cannot be read: {problem}. No apps are shown until the next start.");

    private static string Explain(JsonException e)
    {
        var path = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {e.Path.TrimStart('$').TrimStart('.')}";
        var message = e.Message;
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        return $"not a list of apps{path} ({message.TrimEnd('.')})";
    }

    /// <summary>Control characters out, spaces trimmed, cut to <see cref="MaxNameLength"/>.</summary>
    internal static string CleanName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength + 1));
        foreach (var c in name)
        {
            sb.Append(char.IsControl(c) ? ' ' : c);
            if (sb.Length > MaxNameLength) break;
        }
        var clean = sb.ToString().Trim();
        if (clean.Length <= MaxNameLength) return clean;
        var cut = clean[..(MaxNameLength - 1)];
        // Never half a character made of two.
        if (char.IsHighSurrogate(cut[^1])) cut = cut[..^1];
        return cut.TrimEnd() + "…";
    }

    private static bool IsBlank(byte[] body)
    {
        foreach (var b in body)
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }
}
