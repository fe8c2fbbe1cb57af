/*
 * Starts the shell against a local HTTP server, or against a closed port, and checks the GETs to
 * /count and /visit that the start produces. Each test builds the shell with WithShell, waits with
 * UntilAsync until the requests, log lines or feed have arrived, and then usually runs extra game
 * time so that a late or repeated ping would still be caught. Request totals come from the server,
 * log lines from the fixture. The switch test hands one settings store to two shells in turn,
 * which is how the player's choice crosses a restart.
 */
using Purrline.Game.Promo;
using static Purrline.Game.Tests.Promo.PromoFixture;

namespace Purrline.Game.Tests.Promo;

/// <summary>
/// The visit pings at every start, against a real server: exactly two GETs with exactly the two headers, nothing read
/// back and nothing retried, what is logged when the network fails, and the player's switch that stops them.
/// </summary>
public sealed class VisitPingTests
{
    /// <summary>
    /// Header names taken out of each request before the comparison, so their presence is neither
    /// required nor counted as an extra header.
    /// </summary>
    private static readonly string[] Transport = ["Host", "Accept-Encoding"];

    [Fact]
    public async Task Every_start_sends_the_two_pings_with_exactly_the_two_headers_and_nothing_more_after()
    {
        await using var server = await PromoServer.StartAsync();
        using var f = WithShell(server);

        await f.UntilAsync(() => server.Asked("/count") + server.Asked("/visit") == 2, "the two pings");
        // Thirty more seconds give a repeat or a timed resend room to show; a third request would
        // lengthen the list below and fail the equality.
        f.Host.RunFor(30f);
        await f.SettleAsync();

        var pings = server.Requests.Where(r => r.Path.StartsWith("/count", StringComparison.Ordinal) || r.Path.StartsWith("/visit", StringComparison.Ordinal)).ToList();
        // Sorting the paths makes the check independent of which ping reaches the server first.
        Assert.Equal(["/count?app=purrline&platform=android", "/visit?account=purrline"], pings.Select(p => p.Path).Order());
        foreach (var (_, headers) in pings)
        {
            // Header names ignore case, so the set difference and the sort do too, and any
            // spelling of referer is mapped to one form before the exact comparison.
            Assert.Equal(["Referer", "User-Agent"], headers.Keys.Except(Transport, StringComparer.OrdinalIgnoreCase).Order(StringComparer.OrdinalIgnoreCase)
                .Select(k => k.Equals("referer", StringComparison.OrdinalIgnoreCase) ? "Referer" : k));
            Assert.Equal("Purrline Android", headers["referer"]);
            Assert.Equal("Mozilla/5.0 (Linux; Android 7.0; SM-G892A Build/NRD90M; wv) AppleWebKit/537.36 (KHTML, like Gecko) Version/4.0 Chrome/60.0.3112.107 Mobile Safari/537.36",
                headers["User-Agent"]);
        }
        Assert.Equal(0, f.Count(LogLevel.Warning, Track.MissingCounter));
    }

    [Fact]
    public async Task With_no_network_each_ping_logs_its_error_once_and_is_not_sent_again()
    {
        var closed = $"http://127.0.0.1:{Loopback.ClosedPort()}";
        using var f = WithShell(closed);
        var track = f.ShellObject.GetComponent<Track>()!;

        // The first count is only a lower bound, which leaves room for other requests to the same
        // closed address to be refused as well; the entries naming a ping must be exactly two.
        await f.UntilAsync(() => f.Count(LogLevel.Log, "connection refused") >= 2 && f.Log.Entries.Count(e => e.Message.Contains("/count") || e.Message.Contains("/visit")) == 2, "both failures");
        f.Host.RunFor(30f);

        // The logged address stops at the path: the query string that the request carries is not
        // part of the message.
        Assert.Equal(1, f.Count(LogLevel.Log, $"GET {closed}/count: connection refused"));
        Assert.Equal(1, f.Count(LogLevel.Log, $"GET {closed}/visit: connection refused"));
        // Both pings failed and Sent is still 2, so it counts attempts and not answers.
        Assert.Equal(2, track.Sent);
    }

    [Fact]
    public async Task An_error_status_from_a_counter_is_not_even_logged()
    {
        await using var server = await PromoServer.StartAsync();
        // Must be set before the shell is built, because the pings go out during its start.
        server.CounterStatus = 500;
        using var f = WithShell(server);

        await f.UntilAsync(() => server.Asked("/count") + server.Asked("/visit") == 2, "the two pings");
        f.Host.RunFor(2f);
        await f.SettleAsync();

        // Only a failure to reach the server is logged; a 500 is an answer, and the status is
        // passed over in silence.
        Assert.DoesNotContain(f.Log.Entries, e => e.Message.Contains("/count") || e.Message.Contains("/visit"));
    }

    /// <summary>
    /// An empty string blanks that counter, while "x" keeps the configured one. These runs ping as
    /// Android, so a blank android_stat leaves only the /visit ping (1), whereas a blank ios_stat
    /// leaves both (2) and is warned about all the same.
    /// </summary>
    [Theory]
    [InlineData("", "x", 1)]
    [InlineData("x", "", 2)]
    public async Task A_missing_statistics_counter_is_warned_about(string android, string ios, int pings)
    {
        await using var server = await PromoServer.StartAsync();
        using var f = WithShell(server.BaseUrl, edit: c => c with
        {
            android_stat = android.Length == 0 ? "" : c.android_stat,
            ios_stat = ios.Length == 0 ? "" : c.ios_stat,
        });

        await f.UntilAsync(() => server.Asked("/count") + server.Asked("/visit") == pings, "the pings");
        f.Host.RunFor(1f);

        Assert.Equal(1, f.Count(LogLevel.Warning, "DON'T FORGET TO ADD STATCOUNTER!"));
        Assert.Equal(pings, server.Asked("/count") + server.Asked("/visit"));
    }

    [Fact]
    public async Task The_usage_pings_switch_is_on_at_first_and_turned_off_in_the_settings_stops_the_next_starts_pings()
    {
        await using var server = await PromoServer.StartAsync();
        var settings = new MemorySettingsStore();
        // The inner block disposes the first shell before the second starts; the store and the
        // server are declared outside it and live through both.
        using (var first = WithShell(server.BaseUrl, settings))
        {
            await first.UntilAsync(() => server.Asked("/count") + server.Asked("/visit") == 2, "the first start's pings");
            first.Host.RunUntil(() => !first.ShellObject.FindDescendant("LoadingCanvas")!.ActiveInHierarchy, 10f, "the splash to go");
            first.Host.ClickButton("SettingsButton");
            Assert.Equal("On", first.Host.LabelText("PingsState"));
            // The row sits below the first six: the wheel brings it into view.
            first.Host.Input.SetPointer(first.World.Interface.GetScreenRect(first.ShellObject.FindDescendant("PrivacyRow")!).Center);
            // The pointer has to be over the list before the wheel turns, and the frame that
            // follows lets the scroll take effect before the row's button is clicked.
            first.Host.Input.AddWheel(-3);
            first.Host.Frame();
            first.Host.ClickButton(PromoParts.UsagePingsRowName);
            Assert.Equal("Off", first.Host.LabelText("PingsState"));
            // The fallback is 1, so a 0 can only come from a value that was really stored, not
            // from a missing key.
            Assert.Equal(0, settings.GetInt(UsagePings.Key, 1));
        }

        using var second = WithShell(server.BaseUrl, settings);
        // With the pings off there is no request of theirs to wait for, so the arrival of the list
        // marks that this start has got as far as the network.
        await second.UntilAsync(() => second.Feed.data is not null, "the second start's list");
        second.Host.RunFor(2f);
        await second.SettleAsync();

        // The server counts across both shells: these two are the first start's pings, and the
        // second start added none.
        Assert.Equal(2, server.Asked("/count") + server.Asked("/visit"));
        Assert.Equal(1, second.Count(LogLevel.Log, "Usage pings are off"));
        second.Host.RunUntil(() => !second.ShellObject.FindDescendant("LoadingCanvas")!.ActiveInHierarchy, 10f, "the splash to go");
        second.Host.ClickButton("SettingsButton");
        Assert.Equal("Off", second.Host.LabelText("PingsState"));
    }
}
