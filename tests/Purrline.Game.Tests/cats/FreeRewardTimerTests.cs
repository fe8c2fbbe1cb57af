/*
 * Checks when the free cat is offered, claimed and offered again, with the wait measured by the
 * time server and not by the device. The state lives in the settings: "_timer" holds the claim's
 * time of day, "_date" its day as a yyyymmdd number, and "videobutton" is 1 while the cat may be
 * claimed. The server is shared by the class, so a test that depends on its reply sets it before
 * opening the scene. RunFor only advances game time, which brings the next retry due; UntilAsync
 * also gives the HTTP client real time, so a reply can be awaited only with UntilAsync.
 */
namespace Purrline.Game.Tests.Cats;

/// <summary>
/// The free cat: the video offer through the real local ad network, and the free-reward timer's states against a real
/// time server on 127.0.0.1 ("Standby", a running wait, a wait resumed, a new day, an unreachable or garbled server).
/// </summary>
public sealed class FreeRewardTimerTests(TimeServer server) : IClassFixture<TimeServer>
{
    [Fact]
    public async Task Never_claimed_the_free_cat_is_offered_at_once_and_needs_no_server()
    {
        // Nothing is saved and the address refuses connections, so the offer cannot have come from
        // a reply.
        using var f = new CatsFixture(CatsFixture.RefusedUrl());
        f.Open();
        Assert.Equal("UNLOCK FREE", f.TimerLabel);
        Assert.Equal(1, f.Settings.GetInt("videobutton", 1));

        // Waiting for the failure to be logged makes the second label check run after it, proving
        // that the failure does not replace the offer.
        await f.UntilAsync(() => f.TimerEntries.Any(e => e.Message.Contains("cannot be reached")), "the fetch to fail");
        Assert.Equal("UNLOCK FREE", f.TimerLabel);
    }

    [Fact]
    public async Task The_free_cat_video_runs_a_free_raffle_and_starts_a_30_minute_wait_at_the_servers_time()
    {
        server.Reply = "2025-03-04/14:00:00";
        using var f = new CatsFixture(server.Url);
        var cats = f.Open();
        f.Host.RunUntil(() => f.Host.IsShown(CatsScene.VideoButtonName), 2f, "the free-cat video button once a video has loaded");
        f.UntilStageReady();

        f.Host.ClickButton(CatsScene.VideoButtonName);
        var clip = (AdClipPresenter)AdmobManager.Instance!.presenter!;
        Assert.True(clip.IsShowing);
        // The video's length plus one second, in frames. The limit ends the loop if the clip never
        // closes, and the checks below then fail instead of the test hanging.
        var frames = (int)((LocalAdNetworkOptions.DefaultVideoSeconds + 1f) / f.Host.FrameTime);
        for (var i = 0; i < frames && clip.IsShowing; i++) f.Host.Frame();
        f.Host.Frame();

        Assert.Equal(1, f.Events("rewarded_free_cat"));
        Assert.Equal(0, f.Settings.GetInt("videobutton", 1));
        // "Standby" marks a claim that has no server time yet. The raffle and the locked button do
        // not wait for that time.
        Assert.Equal("Standby", f.Settings.GetString("_timer"));
        Assert.Equal(0, f.Settings.GetInt("coins"));

        await f.UntilAsync(() => f.Settings.GetString("_timer") != "Standby", "the wait to take the server's time");
        // The device's clock starts at 09:00, so 14:00:00 can only have come from the server.
        Assert.Equal(("14:00:00", 20250304), (f.Settings.GetString("_timer"), f.Settings.GetInt("_date")));
        f.Host.Frame();
        // A second may already have been counted off by the time the label is read, so both values
        // pass.
        Assert.Contains(f.TimerLabel, new[] { "30:00", "29:59" });

        f.UntilRaffleEnds();
        Assert.Equal(1, f.Events("Random_Unlock"));
        Assert.Equal(1, Enumerable.Range(1, 8).Count(i => f.Settings.GetInt("cat" + i) == 1));

        // A second reward while the wait runs grants nothing.
        cats.FreeCatReward();
        // The button is still saved as 0, so the reward is refused with a pop-up and the event
        // count stays at 1.
        Assert.Equal(["Video not available"], f.PopUps());
        Assert.Equal(1, f.Events("Random_Unlock"));
    }

    /// <summary>
    /// The time left is the configured wait less the server time passed since 14:00. At 14:25 a
    /// 30-minute wait has 30 - 25 = 5 minutes left; at 14:45 a wait of 1 h 30 has 90 - 45 = 45. At
    /// 14:31 the 30 minutes are over, and a later date frees the cat whatever the time of day.
    /// </summary>
    [Theory]
    [InlineData("2025-03-04/14:25:00", 0, 30, "05:00", "04:59", 0)] // same day, 25 of 30 minutes gone
    [InlineData("2025-03-04/14:45:00", 1, 30, "45:00", "44:59", 0)] // an hour or more left shows minutes and seconds only
    [InlineData("2025-03-05/09:00:00", 0, 30, "UNLOCK FREE", "UNLOCK FREE", 1)] // a new day
    [InlineData("2025-03-04/14:31:00", 0, 30, "UNLOCK FREE", "UNLOCK FREE", 1)] // the wait has run out
    public async Task Coming_back_to_a_wait_started_at_14_00_resumes_it_from_the_servers_time(string reply, int hours, int minutes, string label, string aFrameLater, int videoButton)
    {
        server.Reply = reply;
        using var f = new CatsFixture(server.Url, WaitingSince1400);
        f.Open(c =>
        {
            // The length is set before the scene's first frame, so the first check already uses
            // it.
            var daily = c.timeManager!.GetComponent<DailyReward>()!;
            daily.hours = hours;
            daily.minutes = minutes;
        });
        // With a wait saved, the label stays blank until the server has answered, so neither a
        // countdown nor an offer is shown too early.
        Assert.Equal("", f.TimerLabel);

        await f.UntilAsync(() => f.TimerLabel != "", "the check to answer");
        f.Host.Frame();
        Assert.Contains(f.TimerLabel, new[] { label, aFrameLater });
        Assert.Equal(videoButton, f.Settings.GetInt("videobutton", 1));
        // The stored start is left as it was, even in the rows where the cat is free again.
        Assert.Equal("14:00:00", f.Settings.GetString("_timer"));
    }

    [Fact]
    public async Task At_the_end_of_the_count_down_the_server_confirms_before_the_free_cat_returns()
    {
        server.Reply = "2025-03-04/14:00:00";
        using var f = new CatsFixture(server.Url, WaitingSince1400);
        f.Open(c =>
        {
            var daily = c.timeManager!.GetComponent<DailyReward>()!;
            // A two-second wait. The server still says 14:00:00, so none of it has passed and the
            // countdown runs from the full two seconds.
            daily.minutes = 0;
            daily.seconds = 2;
        });
        await f.UntilAsync(() => f.TimerLabel == "00:01", "the count-down");

        // Three seconds after the claim, so the check made at zero finds the two-second wait over.
        server.Reply = "2025-03-04/14:00:03";
        await f.UntilAsync(() => f.TimerLabel == "UNLOCK FREE", "the server to confirm the wait is over");
        Assert.Equal(1, f.Settings.GetInt("videobutton", 1));
    }

    [Fact]
    public async Task Coming_back_from_the_app_pause_checks_the_wait_against_the_server_again()
    {
        server.Reply = "2025-03-04/14:10:00";
        using var f = new CatsFixture(server.Url, WaitingSince1400);
        f.Open();
        await f.UntilAsync(() => f.TimerLabel.StartsWith("19:", StringComparison.Ordinal), "the count-down from 20 minutes");

        // In the background the scene stands still and nothing is asked; the server's clock goes on meanwhile.
        f.World.SetAppPaused(true);
        // Kept to show that two seconds of paused frames neither send a request nor move the
        // countdown.
        var asked = server.Requests;
        var shown = f.TimerLabel;
        f.Host.RunFor(2f);
        Assert.Equal((asked, shown), (server.Requests, f.TimerLabel));
        server.Reply = "2025-03-04/14:25:00";

        f.World.SetAppPaused(false);
        // 30 - 25 = 5 minutes. The old countdown would still be near 19 minutes, so this label can
        // only come from a new reply.
        await f.UntilAsync(() => f.TimerLabel is "05:00" or "04:59", "the wait checked again on coming back");
        Assert.True(server.Requests > asked);
    }

    [Theory]
    [InlineData(null)] // the time server answers with an error
    [InlineData("<html>gateway</html>")]
    [InlineData("2025-03-04")]
    [InlineData("yesterday/14:00:00")]
    [InlineData("2025-03-04/teatime")]
    [InlineData("2025-03-04/14:00:00/extra")]
    [InlineData("2025-03-04/5.00:00:00")] // days in the time of day: it would free the cat at once
    [InlineData("2025-03-04/-10675199.02:48:05")] // the smallest time span: the wait's arithmetic overflowed on it
    [InlineData("9999-12-31/12:00:00")] // no date accepted yet, and years from the device's date
    public async Task A_server_that_fails_or_answers_garbage_keeps_the_wait_asks_again_every_10_s_and_warns_once(string? reply)
    {
        // Null makes the server answer with status 500; the other rows arrive as successful
        // replies whose text must be refused.
        server.Reply = reply;
        using var f = new CatsFixture(server.Url, WaitingSince1400);
        f.Open();
        var time = f.Time;
        await f.UntilAsync(() => f.TimerEntries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("time server")), "a warning");
        var asked = server.Requests;
        // Retries come every 10 seconds of game time, so 10.5 seconds makes one due; the wait
        // after it lets the request reach the server.
        f.Host.RunFor(10.5f);
        await f.UntilAsync(() => server.Requests > asked, "the fetch to be asked again");
        // Gives the second bad reply frames to be handled, so that a repeated warning would be
        // caught by the next check.
        f.Host.RunFor(0.5f);

        Assert.Single(f.TimerEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("time server"));
        // A bad reply must leave the saved wait exactly as it was, or the cat would be freed early
        // or locked for good.
        Assert.Equal(("14:00:00", 20250304, 0), (f.Settings.GetString("_timer"), f.Settings.GetInt("_date"), f.Settings.GetInt("videobutton", 1)));
        // Only a failed request counts as no internet; an unreadable reply leaves the label blank.
        Assert.Equal(reply is null ? "NO INTERNET" : "", f.TimerLabel);
        // Zero means that no date has been accepted.
        Assert.Equal(0, time.getCurrentDateNow());

        // The server comes back: the check that was waiting evaluates then.
        server.Reply = "2025-03-05/08:00:00";
        f.Host.RunFor(10f);
        await f.UntilAsync(() => f.TimerLabel == "UNLOCK FREE", "the new day once the server answers");
    }

    [Fact]
    public async Task A_refused_connection_shows_no_internet()
    {
        // A saved claim time is enough to make the timer depend on the server. Without one, the
        // label would offer the cat at once.
        using var f = new CatsFixture(CatsFixture.RefusedUrl(), s => s.SetString("_timer", "14:00:00"));
        f.Open();
        await f.UntilAsync(() => f.TimerLabel == "NO INTERNET", "the label to say the server is out of reach");
        Assert.Contains(f.TimerEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be reached"));
    }

    /// <summary>
    /// One line ending after the time is allowed, either kind. Spaces, missing leading zeros, extra
    /// parts and dates or times that do not exist are refused: 29 February passes for 2024, a leap
    /// year, but not for 2025, and 24:00:00 is past the last time of day.
    /// </summary>
    [Theory]
    [InlineData("2025-03-04/14:00:00", true, "2025-03-04", "14:00:00")]
    [InlineData("2025-03-04/23:59:59\r\n", true, "2025-03-04", "23:59:59")]
    [InlineData("2024-02-29/00:00:00\n", true, "2024-02-29", "00:00:00")]
    [InlineData("2025-03-04/14:00:00/extra\n", false, "", "")]
    [InlineData("2025-03-04/14:00:00 ", false, "", "")]
    [InlineData(" 2025-03-04/14:00:00", false, "", "")]
    [InlineData("2025-3-4/14:00:00", false, "", "")]
    [InlineData("2025-02-29/14:00:00", false, "", "")]
    [InlineData("2025-13-01/14:00:00", false, "", "")]
    [InlineData("2025-03-04/24:00:00", false, "", "")]
    [InlineData("2025-03-04/14:60:00", false, "", "")]
    [InlineData("2025-03-04/5.00:00:00", false, "", "")]
    [InlineData("2025-03-04/-10675199.02:48:05", false, "", "")]
    [InlineData("2025-03/14:00:00", false, "", "")]
    [InlineData("", false, "", "")]
    public void A_reply_is_read_only_when_it_is_exactly_a_real_date_and_a_time_of_day(string reply, bool ok, string date, string time)
    {
        // The tuple is built from left to right, so TryRead has filled d and t before they are
        // read. Both are empty after a refusal.
        Assert.Equal((ok, date, time), (TimeManager.TryRead(reply, out var d, out var t), d, t));
    }

    /// <summary>
    /// A date may run ahead of the last accepted one by the days passed on the device plus one. 6
    /// March after 0 days is 2 ahead and refused; 8 March after 3 days is 4 ahead and just allowed.
    /// A null refusal marks a reply that must be accepted.
    /// </summary>
    public static TheoryData<string, int, string?> LaterReplies => new()
    {
        // The reply, the days the device's clock has moved on since the last reply was accepted, and the refusal.
        { "9999-12-31/12:00:00", 0, "days ahead of 2025-03-04, the last date it gave" },
        { "2025-03-06/14:26:00", 0, "runs 2 days ahead of 2025-03-04, the last date it gave, though only 0 days have passed since" },
        { "2025-03-03/14:26:00", 0, "goes back before 2025-03-04, the last date it gave" },
        { "2025-03-05/14:26:00", 0, null }, // one day of slack, for time zones and a late night
        { "2025-03-08/10:00:00", 3, null }, // away for three days
    };

    /// <summary>The last reply accepted was 4 March 2025, at the fixture's device time; the free cat was claimed then, at 14:00.</summary>
    [Theory]
    [MemberData(nameof(LaterReplies))]
    public async Task A_date_that_runs_ahead_of_the_time_passed_or_goes_back_is_refused_like_a_failed_fetch(string reply, int daysLater, string? refusal)
    {
        server.Reply = reply;
        using var f = new CatsFixture(server.Url, s =>
        {
            WaitingSince1400(s);
            // The last accepted date and the device's time at that moment are the two values a new
            // reply is measured against.
            s.SetInt("_serverdate", 20250304);
            s.SetString("_serverseen", CatsFixture.DeviceStart.ToString("O", CultureInfo.InvariantCulture));
        });
        // Moved before the scene opens, so the first reply is already judged with these days
        // passed.
        f.Clock.UtcNow = CatsFixture.DeviceStart.AddDays(daysLater);
        f.Open();

        if (refusal is null)
        {
            await f.UntilAsync(() => f.TimerLabel == "UNLOCK FREE", "a new day to free the cat");
            // The first ten characters are the date, so "2025-03-05" becomes 20250305. An accepted
            // reply becomes the new reference.
            Assert.Equal(int.Parse(reply[..10].Replace("-", ""), CultureInfo.InvariantCulture), f.Settings.GetInt("_serverdate"));
            return;
        }
        await f.UntilAsync(() => f.TimerEntries.Any(e => e.Level == LogLevel.Warning), "the refusal");
        Assert.Contains(refusal, Assert.Single(f.TimerEntries, e => e.Level == LogLevel.Warning).Message);
        var asked = server.Requests;
        f.Host.RunFor(10.5f);
        await f.UntilAsync(() => server.Requests > asked, "the fetch to be asked again");
        // The refused date must not be saved as the last accepted one, or the next wrong reply
        // would be measured against it.
        Assert.Equal(("14:00:00", 20250304, 0, 20250304), (f.Settings.GetString("_timer"), f.Settings.GetInt("_date"), f.Settings.GetInt("videobutton", 1), f.Settings.GetInt("_serverdate")));
        Assert.Equal("", f.TimerLabel);
        Assert.Equal(0, f.Time.getCurrentDateNow());
    }

    [Theory]
    [InlineData("14:00:00", 99991231)] // claimed while the server said 9999-12-31: no correct date ever came after it
    [InlineData("5.00:00:00", 20250304)] // a time of day with days in it
    [InlineData("-10675199.02:48:05", 20250304)] // the wait's arithmetic overflowed on it
    public async Task A_wait_stored_from_a_bad_reply_by_an_earlier_version_is_cleared_at_the_next_good_reply(string timer, int date)
    {
        server.Reply = "2025-03-04/14:25:00";
        using var f = new CatsFixture(server.Url, s =>
        {
            s.SetString("_timer", timer);
            s.SetInt("_date", date);
            s.SetInt("videobutton", 0);
        });
        f.Open();

        // A valid wait from 14:00 would still have 5 minutes to run at 14:25, so the offer shows
        // that the stored one was dropped.
        await f.UntilAsync(() => f.TimerLabel == "UNLOCK FREE", "the free cat to be offered again");
        // The claim time is emptied, the date is replaced by the server's and the button is freed,
        // which leaves nothing of the bad wait behind.
        Assert.Equal((1, 20250304, ""), (f.Settings.GetInt("videobutton", 1), f.Settings.GetInt("_date"), f.Settings.GetString("_timer")));
        Assert.Contains("cleared", Assert.Single(f.TimerEntries, e => e.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public async Task The_first_request_of_every_visit_goes_to_the_configured_address()
    {
        server.Reply = "2025-03-04/14:25:00";
        // With fromConfig the fixture does not set the address on the time manager, so a right
        // answer proves that it was read from the configuration.
        using var f = new CatsFixture(server.Url, WaitingSince1400, fromConfig: true);
        for (var visit = 1; visit <= 2; visit++)
        {
            if (visit == 1) f.Open();
            else
            {
                f.Host.ClickButton(CatsScene.BackButtonName);
                f.Host.RunUntil(() => f.Host.IsShown("CatsButton"), 2f, "the play scene again");
                f.Host.ClickButton("CatsButton");
                f.Host.Frame();
            }
            var noInternet = false;
            await f.UntilAsync(() =>
            {
                // Remembered across frames, because a first request to a wrong address could show
                // NO INTERNET briefly and be gone once the label is checked.
                noInternet |= f.TimerLabel == "NO INTERNET";
                return f.TimerLabel.Length > 0;
            }, $"visit {visit}: the check to answer");
            Assert.False(noInternet, $"visit {visit} showed NO INTERNET with the server up");
            Assert.Contains(f.TimerLabel, new[] { "05:00", "04:59" });
        }
        Assert.DoesNotContain(f.TimerEntries, e => e.Level != LogLevel.Log);
    }

    [Fact]
    public async Task The_cats_scene_opened_alone_asks_the_configured_time_server()
    {
        server.Reply = "2025-03-04/14:25:00";
        var settings = new MemorySettingsStore();
        WaitingSince1400(settings);
        using var http = new HttpClientHttp(TimeSpan.FromSeconds(5));
        var host = GameSteps.NewHost(settings, s => s with { Http = http, Clock = new ManualClock(CatsFixture.DeviceStart) });
        var content = GameSteps.ContentWith(GameSteps.ConfigWithTimeServer(server.Url), FixtureLevels.OneHop());
        // Only the cats scene is registered and loaded, so the address cannot have been handed
        // over by the play scene or the shell.
        host.World.Scenes.Register(CatsScene.Name, w => CatsScene.Build(w, content));
        host.World.Scenes.LoadImmediately(CatsScene.Name);

        // The label sits on the video button, which shows once a video has loaded; it is read where it is.
        var label = host.World.FindComponent<DailyReward>()!.timeText!;
        await host.UntilAsync(() => label.Text is "05:00" or "04:59", "the wait from the server's time", 10,
            context: () => $"The label reads \"{label.Text}\"; log: {string.Join(" | ", host.Log!.Entries.Select(e => e.Message))}");
        Assert.DoesNotContain(host.Log!.Entries, e => e.Level != LogLevel.Log);
    }

    [Fact]
    public async Task Each_new_kind_of_trouble_is_logged_once_and_the_recovery_too()
    {
        server.Reply = null;
        using var f = new CatsFixture(server.Url, WaitingSince1400);
        f.Open();
        await f.UntilAsync(() => Warnings(f).Count == 1, "the first fault");
        // Brings on a second failure of the same kind, which must not add a warning.
        f.Host.RunFor(10.5f);
        await f.UntilAsync(() => server.Requests >= 2, "a retry");
        server.Reply = "<html>gateway</html>";
        f.Host.RunFor(10.5f);
        await f.UntilAsync(() => Warnings(f).Count == 2, "the second, different fault");
        f.Host.RunFor(10.5f);
        // Stepped frame by frame from here: the wait would count down unseen under a long run.
        server.Reply = "2025-03-04/14:25:00";
        await f.UntilAsync(() => f.TimerLabel is "05:00" or "04:59", "the server to answer");

        // Collection demands exactly these two warnings in this order, so a repeat of either fault
        // would fail here.
        Assert.Collection(Warnings(f), w => Assert.Contains("cannot be reached", w), w => Assert.Contains("<html>gateway</html>", w));
        // The recovery is logged at the plain level, which keeps it out of the warnings counted
        // above.
        Assert.Contains(f.TimerEntries, e => e.Level == LogLevel.Log && e.Message.Contains("answers again"));
    }

    private static List<string> Warnings(CatsFixture f) => f.TimerEntries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    /// <summary>Saved progress: the free cat was claimed at 14:00 on 4 March 2025 and may not be claimed again until its wait ends.</summary>
    private static void WaitingSince1400(ISettingsStore s)
    {
        // The three values describe one claim and go together: a time without its date could not
        // be told from a claim on another day.
        s.SetString("_timer", "14:00:00");
        s.SetInt("_date", 20250304);
        s.SetInt("videobutton", 0);
    }
}
