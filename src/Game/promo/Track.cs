using Kivora.Framework;
using Purrline.Platform.Sequences;
using Purrline.Platform.Services;

namespace Purrline.Game.Promo;

/// <summary>
/// Counts app starts with two web visit counters: before its first frame it sends one GET to the statistics counter
/// of the app configuration and one to the visit-counter widget, each with the request headers of a phone's web view.
/// Nothing is read back and nothing is retried; a network failure is logged, an error status not even that.
/// </summary>
/// <remarks>
/// The player can turn the pings off in the settings ("Usage pings", <see cref="UsagePings"/>); then nothing is sent.
/// The warning about a missing counter address is written either way, since it is about the build, not the player.
/// </remarks>
public sealed class Track : Component
{
    public const string MissingCounter = "DON'T FORGET TO ADD STATCOUNTER!";

    /// <summary>The User-Agent both pings carry, exactly as the counters expect it.</summary>
    public const string UserAgent =
        "Mozilla/5.0 (Linux; Android 7.0; SM-G892A Build/NRD90M; wv) AppleWebKit/537.36 (KHTML, like Gecko) Version/4.0 Chrome/60.0.3112.107 Mobile Safari/537.36";

    /// <summary>A counter's reply is read and dropped; more than this is not worth reading.</summary>
    public const int MaxReplyBytes = 64 * 1024;

    /// <summary>The statistics counter for Android builds; taken from the configuration's android_stat.</summary>
    public string URL_ANDROID = "";
    /// <summary>The same for iOS builds; only its emptiness is looked at.</summary>
    public string URL_IOS = "";
    /// <summary>The visit-counter widget; empty at edit time means the configuration's visit counter.</summary>
    public string URL_VISIT_COUNTER = "";

    /// <summary>Pings sent by this start.</summary>
    public int Sent { get; private set; }

    protected override void OnStart()
    {
        var config = KivoManager.Instance?.kivoConfig;
        URL_ANDROID = config?.android_stat ?? "";
        URL_IOS = config?.ios_stat ?? "";
        if (URL_VISIT_COUNTER.Length == 0) URL_VISIT_COUNTER = config?.services.VisitCounter ?? "";

        if (!UsagePings.IsOn(World.Settings))
        {
            World.Log.Log("Usage pings are off in the settings: this start is not counted.");
        }
        else
        {
            // An empty address has nothing to send to; the warning below says why.
            if (URL_ANDROID.Length > 0) StartSequence(Send(URL_ANDROID));
            if (URL_VISIT_COUNTER.Length > 0) StartSequence(Send(URL_VISIT_COUNTER));
        }
        if (URL_ANDROID.Length == 0 || URL_IOS.Length == 0) World.Log.Warning(MissingCounter);
    }

    /// <summary>The two headers of every ping: the app's name as the referer, and a phone browser's agent.</summary>
    public KeyValuePair<string, string>[] Headers() =>
    [
        new("referer", World.Services.App.ProductName + " Android"),
        new("User-Agent", UserAgent),
    ];

    private IEnumerator<Wait> Send(string url)
    {
        Sent++;
        var request = World.Services.Http.GetAsync(new HttpGet(url) { Headers = Headers(), MaxBodyBytes = MaxReplyBytes });
        yield return Wait.ForTask(request);
        var reply = request.GetAwaiter().GetResult();
        // No status at all means no answer came (no connection, no name, a time-out); any status is an answer.
        if (reply.Status == 0 && !reply.Ok)
        {
            World.Log.Log(reply.Error ?? $"GET {PromoLinks.Describe(url)} failed");
            yield return Wait.Frame;
        }
    }
}
