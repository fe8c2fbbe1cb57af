/*
 * Runs the real Crosspromotion component over HTTP against a loopback PromoServer whose replies
 * each test scripts. The first replies are set before FeedOnly, because that call already runs a
 * frame. UntilAsync then steps frames until a condition holds, while RunFor simply moves game time
 * on. Where a test claims that no request followed, it first calls AssertNothingInFlight or
 * SettleAsync, since a request still on its way would not be in the server's count. Results are
 * read from the feed's data and sprites, the server's record of requests and the game's log.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Purrline.Game.Promo;
using static Purrline.Game.Tests.Promo.PromoFixture;

namespace Purrline.Game.Tests.Promo;

/// <summary>
/// The cross-promotion list and its icons against a real server on 127.0.0.1: a good list, the faults that are asked
/// again every 10 s, the replies that cannot be read and are not, and the icons that fail one by one.
/// </summary>
public sealed class CrossPromotionFeedTests
{
    /// <summary>
    /// The gate makes the first icon arrive last, so a feed that filled its slots in order of
    /// arrival would put another colour at index 0 and fail here.
    /// </summary>
    [Fact]
    public async Task Three_apps_get_their_icons_a_second_later_each_at_its_own_index_whatever_the_order_of_arrival()
    {
        await using var server = await PromoServer.StartAsync();
        // The first icon is held back until the other two are in; the second is a JPEG.
        var firstMayGo = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // While this reply waits it counts in PromoServer.Held, which the fixture passes to its
        // waits, so game time is not frozen by a request the test itself holds back.
        server.Icon("red.png", server.After(firstMayGo.Task, PromoServer.Png(PromoPictures.Solid(64, 64, PromoPictures.Colours["red"]))));
        server.Icon("green.png", PromoServer.Bytes(PromoPictures.SolidJpeg(48, 48, PromoPictures.Colours["green"]), "image/jpeg"));
        server.Icon("blue.png", PromoServer.Png(PromoPictures.Solid(80, 40, PromoPictures.Colours["blue"])));
        using var f = FeedOnly(server);
        var feed = f.Feed;

        await f.UntilAsync(() => feed.data is not null, "the list");
        var listedAt = f.World.Time.TimeAsDouble;
        Assert.Equal(["Red Rover", "Green Gable", "Blue Bay"], feed.data!.Select(a => a.name));
        Assert.Equal([null, null, null], feed.sprites);

        // 0.9 s stays inside the one-second pause. The in-flight check comes before the count, so
        // that zero cannot hide a request still on its way.
        f.Host.RunFor(0.9f);
        f.AssertNothingInFlight();
        Assert.Equal(0, server.Asked("/icons/"));

        await f.UntilAsync(() => feed.sprites[1] is not null && feed.sprites[2] is not null, "the second and third icons");
        Assert.True(f.World.Time.TimeAsDouble - listedAt >= 1.0, "icons are asked for a second after the list");
        Assert.Null(feed.sprites[0]);
        firstMayGo.SetResult();
        await f.UntilAsync(() => feed.sprites[0] is not null, "the first icon, last");

        // Three different sizes and colours tie each sprite to its index. Near allows 12 per
        // channel, as JPEG compression does not keep colours exact.
        foreach (var (sprite, colour, size) in feed.sprites.Zip(["red", "green", "blue"], [(64, 64), (48, 48), (80, 40)]))
        {
            Assert.Equal(size, (sprite!.Width, sprite.Height));
            Assert.True(PromoPictures.Near(PromoPictures.Middle(sprite), PromoPictures.Colours[colour]), $"the {colour} icon is {PromoPictures.Middle(sprite)}");
        }
        Assert.Equal(1, server.Asked("/crosspromo/"));
        Assert.Equal(3, server.Asked("/icons/"));
        Assert.Equal(f.Feed.ListAddress, server.ListUrl + "com.purrline.game.json");
    }

    /// <summary>
    /// Each row holds the fault, the warning to count and a fragment of the detail logged with it;
    /// an empty fragment skips that check. An empty body is warned about as JsonNull and not as a
    /// failed download, yet it is retried in the same way.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "404", PromoServer.DownloadErrorText, "HTTP 404" },
        { "500", PromoServer.DownloadErrorText, "HTTP 500" },
        { "empty body", Crosspromotion.JsonNull, "" },
        { "truncated body", PromoServer.DownloadErrorText, "" },
        { "5 MB body", PromoServer.DownloadErrorText, $"larger than the {Crosspromotion.MaxListBytes} bytes allowed" },
        { "reply that never ends", PromoServer.DownloadErrorText, "no reply within 1 s" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_failed_list_is_asked_again_every_10_s_of_game_time_each_time_a_fresh_request(string fault, string warning, string logged)
    {
        await using var server = await PromoServer.StartAsync();
        // The default reply builds its document at each request, so it can be kept here and put
        // back later to play the server's recovery.
        var good = server.List;
        server.List = fault switch
        {
            "404" => PromoServer.Status(404),
            "500" => PromoServer.Status(500),
            "empty body" => PromoServer.Bytes([]),
            "truncated body" => PromoServer.Truncated,
            "5 MB body" => PromoServer.FiveMegabytes,
            _ => server.NeverEnds,
        };
        // A short time-out where running out of time is the fault; the game's own elsewhere, as a loopback reply can
        // take seconds on a busy machine.
        using var f = fault == "reply that never ends" ? FeedOnly(server, timeout: 1f) : FeedOnly(server);

        await f.UntilAsync(() => f.Count(LogLevel.Warning, warning) == 1, "the first warning");
        var failedAt = f.World.Time.TimeAsDouble;
        Assert.Equal(1, server.Asked("/crosspromo/"));
        if (logged.Length > 0) Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Log && e.Message.Contains(logged, StringComparison.Ordinal));

        // Nothing more for 10 s of game time, then exactly one new request.
        f.Host.RunFor(9.8f - (float)(f.World.Time.TimeAsDouble - failedAt));
        f.AssertNothingInFlight();
        Assert.Equal(1, server.Asked("/crosspromo/"));
        // Timed where the game sends it: the server may see it frames later on a busy machine.
        await f.UntilAsync(() => f.Feed.ListRequests == 2, "the second request sent");
        Assert.InRange(f.World.Time.TimeAsDouble - failedAt, 10.0, 10.5);
        await f.UntilAsync(() => server.Asked("/crosspromo/") == 2, "the second request");
        await f.UntilAsync(() => f.Count(LogLevel.Warning, warning) == 2, "the second warning");

        // The server recovers: the next try reads the list, and the asking stops.
        server.List = good;
        await f.UntilAsync(() => f.Feed.data is not null, "the list once the server is good again", wallSeconds: 15);
        Assert.Equal(3, server.Asked("/crosspromo/"));
        Assert.Equal(3, f.Feed.ListRequests);
        // 25 s leaves room for two more tries at the 10 s interval, so a retry loop left running
        // would raise the count.
        f.Host.RunFor(25f);
        // The icons follow the list; whatever is on its way lands before the server is looked at.
        await f.SettleAsync();
        Assert.Equal(3, server.Asked("/crosspromo/"));
    }

    /// <summary>
    /// Each reply downloads well and fails only when it is read. The last column is a fragment the
    /// warning must contain, in some rows down to the place in the document, such as Items[0].name
    /// for a name given as 7.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "<html>Bad gateway</html>", "not a list of apps")]
    [InlineData("no Items", "{\"apps\": []}", "the document has no \"Items\" array")]
    [InlineData("null document", "null", "the document is null")]
    [InlineData("Items not an array", "{\"Items\": {\"name\": \"x\"}}", "at Items")]
    [InlineData("a name that is a number", "{\"Items\": [{\"icon\": \"https://a.example/i.png\", \"link\": \"https://a.example\", \"name\": 7}]}", "at Items[0].name")]
    [InlineData("a key twice", "{\"Items\": [], \"Items\": [{\"name\": \"hidden\"}]}", "Duplicate")]
    [InlineData("invalid UTF-8", "\u00ff", "it is not valid UTF-8 text")]
    public async Task A_list_that_cannot_be_read_is_reported_with_what_is_wrong_and_not_asked_again(string what, string body, string problem)
    {
        await using var server = await PromoServer.StartAsync();
        // The invalid UTF-8 row does not send its body argument: encoding that string would give
        // the valid pair C3 BF. Raw bytes go out instead, with FF and FE, which no valid UTF-8
        // text contains, between two braces.
        server.List = PromoServer.Bytes(what == "invalid UTF-8" ? [0x7B, 0xFF, 0xFE, 0x7D] : Encoding.UTF8.GetBytes(body));
        using var f = FeedOnly(server);

        await f.UntilAsync(() => f.Count(LogLevel.Warning, "cannot be read") == 1, "the warning");
        var warning = f.Log.Entries.Single(e => e.Message.Contains("cannot be read", StringComparison.Ordinal)).Message;
        Assert.Contains(problem, warning);
        Assert.Contains(server.ListUrl + "com.purrline.game.json", warning);
        f.Host.RunFor(25f);
        f.AssertNothingInFlight();
        Assert.Equal(1, server.Asked("/crosspromo/"));
        Assert.Null(f.Feed.data);
        // The two kinds of failure stay apart: an unreadable list must not also be warned about as
        // a failed download, which is the kind that is retried.
        Assert.Equal(0, f.Count(LogLevel.Warning, Crosspromotion.DownloadError));
    }

    [Fact]
    public async Task An_empty_list_gives_no_apps_no_icon_requests_and_no_retry()
    {
        await using var server = await PromoServer.StartAsync();
        server.List = PromoServer.Json("{\"Items\": []}");
        using var f = FeedOnly(server);

        await f.UntilAsync(() => f.Feed.data is not null, "the list");
        f.Host.RunFor(25f);
        f.AssertNothingInFlight();

        // An empty list gives an empty array, not the null that a list that could not be read
        // leaves behind.
        Assert.Empty(f.Feed.data!);
        Assert.Empty(f.Feed.sprites);
        Assert.Single(server.Requests);
    }

    [Fact]
    public async Task Each_icon_that_fails_leaves_only_its_own_slot_empty_and_the_log_says_why()
    {
        await using var server = await PromoServer.StartAsync();
        // Five of the six entries fail, each for its own reason: the status, the picture format,
        // the byte cap, the pixel limit and the address scheme. The good one stands last, so it
        // shows that no earlier failure stops the rest, and its unknown key does no harm.
        server.List = PromoServer.Json("{\"Items\":["
            + $"{{\"icon\":\"{server.IconUrl("missing.png")}\",\"link\":\"https://a.example/1\",\"name\":\"Missing\"}},"
            + $"{{\"icon\":\"{server.IconUrl("page.png")}\",\"link\":\"https://a.example/2\",\"name\":\"Web page\"}},"
            + $"{{\"icon\":\"{server.IconUrl("huge.png")}\",\"link\":\"https://a.example/3\",\"name\":\"Too big a file\"}},"
            + $"{{\"icon\":\"{server.IconUrl("giant.png")}\",\"link\":\"https://a.example/4\",\"name\":\"Too many pixels\"}},"
            + "{\"icon\":\"file:///etc/passwd\",\"link\":\"https://a.example/5\",\"name\":\"Local file\"},"
            + $"{{\"icon\":\"{server.IconUrl("gold.png")}\",\"link\":\"https://a.example/6\",\"name\":\"Good\",\"extra\":\"ignored\"}}"
            + "]}");
        server.Icon("missing.png", PromoServer.Status(404));
        server.Icon("page.png", PromoServer.Bytes("<html>not here</html>"u8.ToArray(), "text/html"));
        server.Icon("huge.png", PromoServer.Bytes(new byte[Crosspromotion.MaxIconBytes + 10], "image/png"));
        // Only the width passes the limit, by one pixel, and 8 rows keep the picture small, so the
        // refusal expected below is for pixels and not for bytes.
        server.Icon("giant.png", PromoServer.Png(PromoPictures.Solid(Crosspromotion.MaxIconSide + 1, 8, PromoPictures.Colours["gold"])));
        server.Icon("gold.png", PromoServer.Png(PromoPictures.Solid(32, 32, PromoPictures.Colours["gold"])));
        using var f = FeedOnly(server);

        await f.UntilAsync(() => f.Feed.sprites is [_, _, _, _, _, not null], "the good icon");
        // The good icon may land before the bad ones are judged, so the test also waits for the
        // warnings about page.png and giant.png.
        await f.UntilAsync(() => f.Count(LogLevel.Warning, Crosspromotion.TextureNull) == 2, "both pictures that are not icons");
        f.Host.RunFor(1f);

        Assert.Equal([true, true, true, true, true, false], f.Feed.sprites.Select(s => s is null));
        Assert.Equal(["Missing", "Web page", "Too big a file", "Too many pixels", "Local file", "Good"], f.Feed.data!.Select(a => a.name));
        Assert.All(f.Feed.data!, a => Assert.StartsWith("https://a.example/", a.link));
        string[] reasons =
        [
            "/icons/missing.png: HTTP 404",
            "cannot be shown: it is not a PNG or JPEG picture (it starts with \"<html>no\")",
            $"/icons/huge.png: the reply of {Crosspromotion.MaxIconBytes + 10} bytes is larger than the {Crosspromotion.MaxIconBytes} allowed",
            $"cannot be shown: it is {Crosspromotion.MaxIconSide + 1}x8 pixels, larger than the {Crosspromotion.MaxIconSide}x{Crosspromotion.MaxIconSide} allowed",
            "The icon address of \"Local file\" (file:///etc/passwd) is not an http or https address",
        ];
        foreach (var reason in reasons) Assert.True(f.Count(LogLevel.Log, reason) == 1, $"\"{reason}\" is not logged once");
        // Six apps but five requests: the file address is refused before anything is sent.
        Assert.Equal(5, server.Asked("/icons/"));
    }

    [Fact]
    public async Task Names_are_cleaned_and_cut_and_no_more_than_the_cap_of_apps_is_kept()
    {
        await using var server = await PromoServer.StartAsync();
        // Six over the cap: once the null entry drops out, five too many remain, so the cap still
        // has to cut.
        var apps = Enumerable.Range(0, Crosspromotion.MaxEntries + 6)
            .Select(i => $"{{\"icon\":\"{server.IconUrl("gold.png")}\",\"link\":\"https://a.example/{i}\",\"name\":\"App {i}\"}}").ToList();
        apps[0] = $"{{\"icon\":\"{server.IconUrl("gold.png")}\",\"link\":\"https://a.example/0\",\"name\":\"Line\\nbreak and a very long name that goes on and on\"}}";
        apps[1] = "null";
        server.List = PromoServer.Json("{\"Items\":[" + string.Join(",", apps) + "]}");
        using var f = FeedOnly(server);

        await f.UntilAsync(() => f.Feed.data is not null, "the list");

        Assert.Equal(Crosspromotion.MaxEntries, f.Feed.data!.Length);
        // The line break has become a space and the name is cut to 40 characters: 39 of its text
        // and the ellipsis.
        Assert.Equal("Line break and a very long name that go…", f.Feed.data[0].name);
        // The null takes no slot, so App 2 moves up to index 1, while the warning keeps the
        // position in the document, Items[1].
        Assert.Equal("App 2", f.Feed.data[1].name);
        Assert.Equal(1, f.Count(LogLevel.Warning, "Items[1] is null"));
        Assert.Equal(1, f.Count(LogLevel.Warning, $"only the first {Crosspromotion.MaxEntries} are shown"));
    }
}
