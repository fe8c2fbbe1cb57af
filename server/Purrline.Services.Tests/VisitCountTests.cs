/*
 * Starts the service afresh in each test and drives it over HTTP, checking what is counted,
 * stored, shown and refused. Ping sends one request that must be counted and fails unless the
 * reply is 204, so tests that expect a refusal call Get instead. Counts reads the totals back,
 * keyed by counter, app, platform and day. The service's clock can be set, which lets a test cross
 * midnight without waiting.
 */
using Microsoft.Data.Sqlite;
using Purrline.Game.Promo;
using static Purrline.Services.Tests.ServiceSteps;

namespace Purrline.Services.Tests;

/// <summary>
/// The counters the game pings: what one ping counts, what is stored (and what is not), the pages that show the counts,
/// and the requests the service refuses.
/// </summary>
public sealed class VisitCountTests
{
    private const string Android = Track.UserAgent;
    private const string Windows = "Mozilla/5.0 (Windows NT 10.0; Win64; x64) Gecko/20100101";

    [Fact]
    public async Task Each_ping_counts_one_visit_by_counter_app_platform_and_day()
    {
        // One minute before midnight UTC, so the clock change below, 61 seconds later, lands on
        // the next day.
        await using var services = await RunningServices.StartAsync(new DateTimeOffset(2025, 3, 4, 23, 59, 0, TimeSpan.Zero));
        var b = services.BaseUrl;
        await Ping($"{b}/count?app=purrline&platform=android");
        await Ping($"{b}/count?app=purrline&platform=android");
        // The platform here comes from the query: Ping still sends its default Android agent, yet
        // this one must count as ios.
        await Ping($"{b}/count?app=purrline&platform=ios");
        await Ping($"{b}/visit?account=purrline", Android);
        await Ping($"{b}/visit?account=purrline", Windows);
        // A null agent sends no User-Agent at all; /visit works out the platform from that header,
        // so this visit falls under "other".
        await Ping($"{b}/visit?account=yarnyacht", null);
        services.Clock.Now = new DateTimeOffset(2025, 3, 5, 0, 0, 1, TimeSpan.Zero);
        await Ping($"{b}/count?app=purrline&platform=android");

        var counts = await Counts(b);
        Assert.Equal(new Dictionary<(string, string, string, string), long>
        {
            // Two identical pings add up under one key. The whole dictionary is compared, so a
            // stray extra row fails the test too.
            [("stat", "purrline", "android", "2025-03-04")] = 2,
            [("stat", "purrline", "ios", "2025-03-04")] = 1,
            [("visit", "purrline", "android", "2025-03-04")] = 1,
            [("visit", "purrline", "windows", "2025-03-04")] = 1,
            [("visit", "yarnyacht", "other", "2025-03-04")] = 1,
            [("stat", "purrline", "android", "2025-03-05")] = 1,
        }, counts);

        var page = await Text($"{b}/stats");
        // The table's cells run day, app, platform, counter, count, unlike the key order used
        // above.
        Assert.Contains("<td>2025-03-05</td><td>purrline</td><td>android</td><td>stat</td><td class=\"n\">1</td>", page);
        Assert.Contains("<td>2025-03-04</td><td>purrline</td><td>android</td><td>stat</td><td class=\"n\">2</td>", page);
        // Only the last day when asked for one.
        Assert.All((await Counts(b, days: 1)).Keys, k => Assert.Equal("2025-03-05", k.Day));
    }

    [Fact]
    public async Task Nothing_about_the_visitor_is_stored_beyond_the_platform_word()
    {
        var folder = Directory.CreateTempSubdirectory("purrline-visits-").FullName;
        var file = Path.Combine(folder, "visits.db");
        try
        {
            // The service is disposed at the end of this statement, before the database is opened
            // below for inspection.
            await using (var services = await RunningServices.StartAsync(settings: ["Sqlite=" + file]))
                await Ping($"{services.BaseUrl}/visit?account=purrline", Android, r => r.Headers.Referrer = new Uri("https://purrline.example/"));

            // Pooled connections can keep the file open after they are disposed; clearing the
            // pools lets go of it.
            SqliteConnection.ClearAllPools();
            await using var db = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
            await db.OpenAsync(Cancel);
            var columns = new List<string>();
            var tables = new List<string>();
            await using (var c = db.CreateCommand())
            {
                c.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table';";
                await using var r = await c.ExecuteReaderAsync(Cancel);
                while (await r.ReadAsync(Cancel)) tables.Add(r.GetString(0));
            }
            await using (var c = db.CreateCommand())
            {
                c.CommandText = "SELECT name FROM pragma_table_info('visits');";
                await using var r = await c.ExecuteReaderAsync(Cancel);
                while (await r.ReadAsync(Cancel)) columns.Add(r.GetString(0));
            }
            // Exact lists, not subsets: a new table, or a new or reordered column, fails here and
            // makes whoever adds it think about what it stores.
            Assert.Equal(["visits"], tables);
            Assert.Equal(["counter", "app", "platform", "day", "visits"], columns);
            // Searching the raw file also covers text outside the listed columns. ASCII decoding
            // turns other bytes into question marks, so binary content does not throw.
            var bytes = await File.ReadAllBytesAsync(file, Cancel);
            Assert.DoesNotContain("127.0.0.1", System.Text.Encoding.ASCII.GetString(bytes));
            Assert.DoesNotContain("Mozilla", System.Text.Encoding.ASCII.GetString(bytes));
        }
        finally
        {
            // Repeated here because a failed assertion skips the rest of the try block, and on
            // Windows an open file would make the delete fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row pairs a request with part of the expected message. The escapes decode to a space
    /// and to angle brackets, and the last two rows put days below and above its range.
    /// </summary>
    [Theory]
    [InlineData("/count?platform=android", "'app' must be")]
    [InlineData("/count?app=Purr%20Line&platform=android", "'app' must be")]
    [InlineData("/count?app=purrline&platform=amiga", "'platform' must be one of android, ios")]
    [InlineData("/count?app=purrline", "'platform' must be")]
    [InlineData("/visit?account=%3Cscript%3E", "'account' must be")]
    [InlineData("/stats.json?days=0", "'days' must be")]
    [InlineData("/stats?days=5000", "'days' must be")]
    public async Task Requests_outside_the_counters_rules_are_refused_and_count_nothing(string path, string problem)
    {
        await using var services = await RunningServices.StartAsync();
        using var reply = await Get(services.BaseUrl + path);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Contains(problem, await reply.Content.ReadAsStringAsync(Cancel));
        // The refusal must come before the counting, so the store is still empty afterwards.
        Assert.Empty(await Counts(services.BaseUrl));
    }

    [Fact]
    public async Task One_address_is_limited_per_minute_but_the_health_check_never_is()
    {
        await using var services = await RunningServices.StartAsync(settings: ["RequestsPerMinute=5"]);
        // With a limit of 5, seven pings must give five 204 replies and then two 429, in that
        // order.
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 7; i++)
        {
            using var reply = await Get($"{services.BaseUrl}/count?app=purrline&platform=android");
            codes.Add(reply.StatusCode);
        }
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.NoContent, 5), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
        // The allowance is already used up at this point, so a health check that counted towards
        // it would fail on the first pass.
        for (var i = 0; i < 10; i++)
        {
            using var health = await Get(services.BaseUrl + "/health");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        }
    }

    [Fact]
    public async Task Health_says_which_storage_answers_and_oversized_requests_are_refused()
    {
        await using var services = await RunningServices.StartAsync();
        Assert.Equal("Healthy", await Text(services.BaseUrl + "/health"));

        // The address is refused for its length with 414, before the rule for 'app' could answer
        // 400.
        using var longAddress = await Get($"{services.BaseUrl}/count?app={new string('a', 5000)}&platform=android");
        Assert.Equal(HttpStatusCode.RequestUriTooLong, longAddress.StatusCode);
        // The same path answered normally above, so only the 20,000-character header can cause the
        // 431.
        using var bigHeader = await Get(services.BaseUrl + "/health", r => r.Headers.Add("X-Padding", new string('x', 20_000)));
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, bigHeader.StatusCode);
    }

    /// <summary>
    /// The agent is added without validation so that it goes out exactly as written. The change
    /// callback runs last and can still alter the request.
    /// </summary>
    private static async Task Ping(string url, string? agent = Android, Action<HttpRequestMessage>? change = null)
    {
        using var reply = await Get(url, r =>
        {
            if (agent is not null) r.Headers.TryAddWithoutValidation("User-Agent", agent);
            change?.Invoke(r);
        });
        Assert.Equal(HttpStatusCode.NoContent, reply.StatusCode);
    }
}
