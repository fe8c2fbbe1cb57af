/*
 * Checks the time and feed endpoints over HTTP against services started anew for each case, and
 * reads replies with the game's own TimeManager and JsonHelper, so server and game must agree on
 * the format. Tests that change or break a feed work on a FeedFixture, a temporary copy of the
 * demo folder handed to the services at start and deleted at the end. One test runs no service: it
 * compares the shipped icon files with what DemoIcons draws.
 */
using System.Text.Json;
using Purrline.Game.Promo;
using Purrline.Game.Rewards;
using Purrline.Platform.Rendering;
using Purrline.Services.Demo;
using static Purrline.Services.Tests.ServiceSteps;

namespace Purrline.Services.Tests;

/// <summary>
/// The time reply the free-reward timer reads, and the feeds with their icons: what the game gets, its caching headers,
/// and the addresses and files that are never served.
/// </summary>
public sealed class TimeAndFeedTests
{
    [Theory]
    [InlineData("2025-03-04T14:05:09Z", "2025-03-04/14:05:09", 20250304)]
    [InlineData("2025-12-31T23:59:59Z", "2025-12-31/23:59:59", 20251231)]
    [InlineData("2026-01-01T00:00:00Z", "2026-01-01/00:00:00", 20260101)]
    // A clock off UTC still answers in UTC: the game compares days across every player.
    [InlineData("2025-03-05T01:30:00+02:00", "2025-03-04/23:30:00", 20250304)]
    public async Task The_time_reply_is_the_utc_date_and_time_the_game_reads(string now, string expected, int dateNumber)
    {
        // The case's moment is given to the services at start, so the expected text does not
        // depend on when the test runs. In the last case 01:30 on 5 March at +02:00 is 23:30 on 4
        // March in UTC, so the day number is 20250304, not 20250305.
        await using var services = await RunningServices.StartAsync(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        using var reply = await Get(services.BaseUrl + "/time/getTime.php");
        var text = await reply.Content.ReadAsStringAsync(Cancel);

        Assert.Equal(expected, text);
        Assert.Equal("text/plain", reply.Content.Headers.ContentType?.MediaType);
        Assert.True(reply.Headers.CacheControl?.NoStore, "the time must never come from a cache");
        // The game's reader must split the reply at the slash: 2025-03-04/14:05:09 gives
        // 2025-03-04 and 14:05:09, which joined again make the same text.
        Assert.True(TimeManager.TryRead(text, out var date, out var time));
        Assert.Equal(expected, date + "/" + time);
        var manager = new TimeManager { _currentDate = date };
        Assert.Equal(dateNumber, manager.getCurrentDateNow());
    }

    [Fact]
    public async Task The_demo_feed_lists_three_apps_with_icons_the_game_can_show_and_caches_them()
    {
        await using var services = await RunningServices.StartAsync();
        var feedUrl = services.BaseUrl + "/crosspromo/com.purrline.game.json";
        using var reply = await Get(feedUrl);
        var body = await reply.Content.ReadAsStringAsync(Cancel);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        // The feed may be reused for five minutes but the icons below for a day, so a changed feed
        // shows up long before a cached icon expires.
        Assert.Equal(TimeSpan.FromMinutes(5), reply.Headers.CacheControl?.MaxAge);
        Assert.True(reply.Headers.CacheControl?.Public);
        var etag = reply.Headers.ETag ?? throw new Xunit.Sdk.XunitException("no ETag on the feed");

        // What the game reads, with the game's own reader.
        var apps = JsonHelper.FromJson<AppData>(body);
        Assert.Equal(["Yarn Yacht", "Pawprint Garden", "Moonlit Mews"], apps.Select(a => a.name));
        Assert.All(apps, a => Assert.True(PromoLinks.IsOpenable(a.link), a.link));
        // Pairs each app with its drawn icon by position, so the feed must keep the order of
        // DemoIcons.All. Zip stops at the shorter list without complaint.
        foreach (var (app, drawn) in apps.Zip(DemoIcons.All))
        {
            Assert.Equal($"{services.BaseUrl}/crosspromo/icons/{drawn.FileName}", app.icon);
            using var icon = await Get(app.icon!);
            Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
            Assert.Equal(TimeSpan.FromDays(1), icon.Headers.CacheControl?.MaxAge);
            Assert.NotNull(icon.Headers.ETag);
            var pixels = ImageDecoder.TryDecode(await icon.Content.ReadAsByteArrayAsync(Cancel), 1024, out var problem);
            Assert.True(pixels is not null, problem);

            // The same ETag again: the icon is not sent a second time.
            using var again = await Get(app.icon!, r => r.Headers.IfNoneMatch.Add(icon.Headers.ETag!));
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
        }

        // The tag from the first reply gets a 304 that repeats the tag and has no body; a tag that
        // does not match gets the whole feed.
        using var unchanged = await Get(feedUrl, r => r.Headers.IfNoneMatch.Add(etag));
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        Assert.Equal(etag, unchanged.Headers.ETag);
        using var changed = await Get(feedUrl, r => r.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"older\"")));
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
    }

    [Fact]
    public async Task A_public_address_puts_the_icons_under_it_and_an_edited_feed_is_served_afresh()
    {
        // Declared before the services, so disposed after them: the folder is deleted only once
        // they have been disposed.
        using var folder = FeedFixture.Copy();
        await using var services = await RunningServices.StartAsync(feedFolder: folder.Path, settings: ["PublicUrl=https://services.example.com/purr/"]);
        var feedUrl = services.BaseUrl + "/crosspromo/com.purrline.game.json";
        using var first = await Get(feedUrl);
        var apps = JsonHelper.FromJson<AppData>(await first.Content.ReadAsStringAsync(Cancel));
        // PublicUrl ends in a slash and has a path of its own: /purr/ must be kept and joined
        // without a doubled slash, whatever address the request used.
        Assert.Equal("https://services.example.com/purr/crosspromo/icons/yarn-yacht.png", apps[0].icon);

        folder.Write("com.purrline.game.json", """{ "Items": [ { "icon": "https://cdn.example.com/a.png", "link": "https://example.com/a", "name": "Only One" } ] }""");
        // The old tag is sent along, so a 200 shows that the running service noticed the edit; a
        // 304 would mean it still answered for the earlier content.
        using var second = await Get(feedUrl, r => r.Headers.IfNoneMatch.Add(first.Headers.ETag!));
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
        Assert.Equal(["Only One"], JsonHelper.FromJson<AppData>(await second.Content.ReadAsStringAsync(Cancel)).Select(a => a.name));
        Assert.NotEqual(first.Headers.ETag, second.Headers.ETag);
    }

    /// <summary>
    /// %2F is an escaped slash and %2E an escaped dot, so ..%2Fappsettings.json decodes to
    /// ../appsettings.json, one folder up. The other cases cover a name with no feed, a leading
    /// dot, wrong extensions, a missing icon, and a feed asked for under icons.
    /// </summary>
    [Theory]
    [InlineData("/crosspromo/com.example.unknown.json")]
    [InlineData("/crosspromo/..%2Fappsettings.json")]
    [InlineData("/crosspromo/%2E%2E%2Fcom.purrline.game.json")]
    [InlineData("/crosspromo/.hidden.json")]
    [InlineData("/crosspromo/com.purrline.game.txt")]
    [InlineData("/crosspromo/icons/..%2F..%2Fappsettings.json")]
    [InlineData("/crosspromo/icons/yarn-yacht.gif")]
    [InlineData("/crosspromo/icons/missing.png")]
    [InlineData("/crosspromo/icons/com.purrline.game.json")]
    public async Task Unknown_packages_and_anything_outside_the_feed_folder_are_not_found(string path)
    {
        await using var services = await RunningServices.StartAsync();
        using var reply = await Get(services.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }

    /// <summary>
    /// Each case pairs a file's content with a fragment the log must hold; Items[0] is the
    /// zero-based position of the bad entry. The last case repeats the Items key, which must be
    /// refused as invalid JSON even though the second array is well formed.
    /// </summary>
    [Theory]
    [InlineData("{ \"Items\": [ ", "is not valid JSON")]
    [InlineData("{ \"Apps\": [] }", "has no \"Items\" array")]
    [InlineData("{ \"Items\": [ null ] }", "Items[0] is null")]
    [InlineData("{ \"Items\": [ { \"icon\": \"icons/yarn-yacht.png\", \"link\": \"https://example.com\" } ] }", "Items[0].name is missing")]
    [InlineData("{ \"Items\": [ { \"icon\": \"icons/yarn-yacht.png\", \"link\": \"javascript:alert(1)\", \"name\": \"X\" } ] }", "Items[0].link \"javascript:alert(1)\" is not a store")]
    [InlineData("{ \"Items\": [ { \"icon\": \"icons/nothing.png\", \"link\": \"https://example.com\", \"name\": \"X\" } ] }", "Items[0].icon \"icons/nothing.png\" is neither")]
    [InlineData("{ \"Items\": [ { \"icon\": \"file:///etc/passwd\", \"link\": \"https://example.com\", \"name\": \"X\" } ] }", "Items[0].icon \"file:///etc/passwd\" is neither")]
    [InlineData("{ \"Items\": [], \"Items\": [ { \"icon\": \"icons/yarn-yacht.png\", \"link\": \"https://example.com\", \"name\": \"X\" } ] }", "is not valid JSON")]
    public async Task A_broken_feed_file_is_not_served_and_the_log_names_the_file_and_what_is_wrong(string content, string problem)
    {
        using var folder = FeedFixture.Copy();
        folder.Write("com.example.broken.json", content);
        await using var services = await RunningServices.StartAsync(feedFolder: folder.Path);

        using var reply = await Get(services.BaseUrl + "/crosspromo/com.example.broken.json");

        Assert.Equal(HttpStatusCode.InternalServerError, reply.StatusCode);
        // Assert.Single fails on none as well as on two, so start-up and this request together
        // must log exactly one error; that line is returned for the checks below.
        var line = Assert.Single(services.Log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error);
        Assert.Contains("com.example.broken.json", line.Message);
        Assert.Contains(problem, line.Message);
        // The other feeds are not affected.
        using var good = await Get(services.BaseUrl + "/crosspromo/com.purrline.game.json");
        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
    }

    [Fact]
    public void The_shipped_demo_icons_are_the_ones_the_code_draws()
    {
        foreach (var icon in DemoIcons.All)
        {
            var file = Path.Combine(RunningServices.DemoFeeds, "icons", icon.FileName);
            var decoded = ImageDecoder.TryDecode(File.ReadAllBytes(file), 1024, out var problem);
            Assert.True(decoded is not null, $"{icon.FileName}: {problem}");
            Assert.Equal((DemoIcons.Size, DemoIcons.Size), (decoded.Value.Width, decoded.Value.Height));
            // Decoded pixels are compared, not file bytes, so a PNG packed differently still
            // passes if its pixels are the same.
            Assert.True(DemoIcons.Draw(icon).AsSpan().SequenceEqual(decoded.Value.Rgba),
                $"{icon.FileName} differs from what DemoIcons draws: run the service with draw-demo-icons (see server/README.md)");
        }
    }
}

/// <summary>A copy of the demo feed folder that a test may change.</summary>
internal sealed class FeedFixture : IDisposable
{
    private FeedFixture(string path) => Path = path;

    public string Path { get; }

    public static FeedFixture Copy()
    {
        var target = Directory.CreateTempSubdirectory("purrline-feeds-").FullName;
        // File.Copy does not create folders, so icons must exist first; a new subfolder in the
        // demo feeds would need the same.
        Directory.CreateDirectory(System.IO.Path.Combine(target, "icons"));
        foreach (var file in Directory.GetFiles(RunningServices.DemoFeeds, "*", SearchOption.AllDirectories))
            File.Copy(file, System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(RunningServices.DemoFeeds, file)));
        return new FeedFixture(target);
    }

    public void Write(string name, string content)
    {
        // Path alone is this class's own property here, hence the full System.IO.Path for the
        // static methods. An existing file is replaced; a new name adds a file.
        var path = System.IO.Path.Combine(Path, name);
        File.WriteAllText(path, content);
        // A later time than the copy's, so a rewrite within the same clock tick still reads as changed.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(path).AddSeconds(5));
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
