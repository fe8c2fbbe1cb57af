using System.Globalization;
using Kivora.Framework;
using Purrline.Game.Shell;
using Purrline.Platform.Sequences;
using Purrline.Platform.Services;

namespace Purrline.Game.Rewards;

/// <summary>
/// Fetches the time server's date and time, so the free cat's wait is measured against the server's clock and not
/// the player's. The reply is one line, "date/time": a real calendar date written year-month-day with two-digit
/// month and day ("2025-03-04") and a time of day from 00:00:00 to 23:59:59, nothing else on the line but its line
/// break. Sits beside <see cref="DailyReward"/> on the cats scene's timer object.
/// </summary>
/// <remarks>
/// <para>A reply is also refused when its date goes back before the last date accepted (on any visit), or runs
/// ahead of it by more than the wall-clock time that has passed since plus one day; with no date accepted yet it
/// must lie within <see cref="FirstReplyDays"/> days of the device's own date. So a server that answers
/// 9999-12-31 once can neither hand out the free cat nor lock it away for good.</para>
/// <para>A fetch that fails, or brings back a reply that is refused, is asked again every 10 s until one is
/// accepted; only one fetch runs at a time. A refused reply leaves the last good date and time as they are. Each
/// kind of trouble is logged when it starts, not at every retry: the same fault again stays quiet, a different one
/// is logged.</para>
/// </remarks>
public sealed class TimeManager : Component
{
    public static TimeManager? sharedInstance => SingleInstance.Of<TimeManager>();

    /// <summary>
    /// The time server's address; the cats scene's builder sets it from the app configuration, and an empty one is
    /// taken from the shell's configuration before the first request.
    /// </summary>
    public string _url = "";
    /// <summary>The last reply that was accepted.</summary>
    public string _timeData = "";
    public string _currentDate = "";
    public string _currentTime = "";
    /// <summary>Shows "NO INTERNET" while the server cannot be reached and a wait depends on it.</summary>
    public Label? timeText;
    public DailyReward? dr;

    public const float RetrySeconds = 10f;
    public const string NoInternet = "NO INTERNET";
    /// <summary>The date number of the last reply accepted, on any visit.</summary>
    public const string ServerDateKey = "_serverdate";
    /// <summary>When, by the device's clock, that reply came (UTC, round-trip format).</summary>
    public const string ServerDateSeenKey = "_serverseen";
    /// <summary>How far the first reply ever may lie from the device's date, either way.</summary>
    public const int FirstReplyDays = 2;
    /// <summary>The longest reply read: the line is 19 characters.</summary>
    public const int MaxReplyLength = 64;

    private Sequence? _fetch;
    private string? _reported;

    /// <summary>Good replies read so far; a check waits for this to grow.</summary>
    public int Fetches { get; private set; }

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        dr = GetComponent<DailyReward>();
    }

    protected override void OnStart() => RequestFetch();

    /// <summary>Starts a fetch unless one is already running (a running one keeps retrying until it succeeds).</summary>
    public Sequence RequestFetch()
    {
        if (_fetch is { IsRunning: true }) return _fetch;
        // The timer beside this one may ask before this object's first frame: the address must be known by then.
        if (_url.Length == 0 && KivoManager.Instance is { } shell)
            _url = shell.kivoConfig?.services.TimeServer ?? "";
        _fetch = StartSequence(getTime());
        return _fetch;
    }

    /// <summary>The fetch: asks the server until a reply is accepted, every <see cref="RetrySeconds"/> after a failure.</summary>
    public IEnumerator<Wait> getTime()
    {
        while (true)
        {
            var request = World.Services.Http.GetTextAsync(_url);
            yield return Wait.ForTask(request);
            // Complete by now, so this does not block.
            var reply = request.GetAwaiter().GetResult();
            if (!reply.Ok)
            {
                if (dr is not null) dr.nointernet = true;
                // Never claimed, the free cat needs no server: its "UNLOCK FREE" stays.
                if (timeText is not null && World.Settings.GetString(DailyReward.TimerKey) != "") timeText.Text = World.Services.Localisation.Get(NoInternet);
                Report(reply.Error ?? "no reply",
                    $"The time server at {Address} cannot be reached ({reply.Error}); the free cat waits, asking again every {RetrySeconds:0} s.");
            }
            else if (Refusal(reply.Text, out var date, out var time) is { } problem)
            {
                Report(problem.Kind,
                    $"The time server at {Address} answered \"{Shorten(reply.Text)}\", which {problem.Text}; the free cat's wait stays as it is, asking again every {RetrySeconds:0} s.");
            }
            else
            {
                if (dr is not null) dr.nointernet = false;
                _timeData = reply.Text;
                _currentDate = date;
                _currentTime = time;
                Remember(date);
                if (_reported is not null) World.Log.Log($"The time server at {Address} answers again.");
                _reported = null;
                Fetches++;
                yield break;
            }
            yield return Wait.ForSeconds(RetrySeconds);
        }
    }

    /// <summary>The date as one number (2025-03-04 gives 20250304), so a later day is a larger number; 0 before the first fetch.</summary>
    public int getCurrentDateNow() => DateNumber(_currentDate) ?? 0;

    public string getCurrentTimeNow() => _currentTime;

    /// <summary>Splits a reply into its date and time when it is exactly a real date and a time of day (plausibility aside).</summary>
    public static bool TryRead(string reply, out string date, out string time) => FormatProblem(reply, out date, out time) is null;

    /// <summary>Reads a time of day written hours:minutes:seconds, 00:00:00 to 23:59:59, and nothing else.</summary>
    public static bool TryReadTimeOfDay(string text, out TimeSpan time)
    {
        time = default;
        if (text.Length != 8 || !TimeOnly.TryParseExact(text, "HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) return false;
        time = t.ToTimeSpan();
        return true;
    }

    private static string? FormatProblem(string reply, out string date, out string time)
    {
        date = time = "";
        if (reply.Length > MaxReplyLength) return "is far longer than one line of date and time";
        var line = reply.EndsWith("\r\n", StringComparison.Ordinal) ? reply[..^2] : reply.EndsWith('\n') ? reply[..^1] : reply;
        var slash = line.IndexOf('/');
        if (slash < 0 || line.Length != 19 || slash != 10) return "is not \"year-month-day/hours:minutes:seconds\"";
        var datePart = line[..10];
        var timePart = line[11..];
        if (!DateOnly.TryParseExact(datePart, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return "is not \"year-month-day/hours:minutes:seconds\" with a real calendar date";
        if (!TryReadTimeOfDay(timePart, out _))
            return "is not \"year-month-day/hours:minutes:seconds\" with a time of day from 00:00:00 to 23:59:59";
        date = datePart;
        time = timePart;
        return null;
    }

    /// <summary>Why a reply is refused (its kind, for logging each kind once, and the words), or null when it is accepted.</summary>
    private (string Kind, string Text)? Refusal(string reply, out string date, out string time)
    {
        if (FormatProblem(reply, out date, out time) is { } format) return ("format", format);
        var day = DateOnly.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        var settings = World.Settings;
        var now = World.Services.Clock.UtcNow;
        if (DateFromNumber(settings.GetInt(ServerDateKey, 0)) is { } last
            && DateTimeOffset.TryParseExact(settings.GetString(ServerDateSeenKey), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var seen))
        {
            if (day < last) return ("backwards", $"goes back before {last:yyyy-MM-dd}, the last date it gave");
            var passed = now - seen;
            if (passed < TimeSpan.Zero) passed = TimeSpan.Zero;
            var ahead = TimeSpan.FromDays(day.DayNumber - last.DayNumber);
            if (ahead > passed + TimeSpan.FromDays(1))
                return ("ahead", $"runs {ahead.TotalDays:0} days ahead of {last:yyyy-MM-dd}, the last date it gave, though only {passed.TotalDays:0.#} days have passed since");
            return null;
        }
        var device = DateOnly.FromDateTime(now.UtcDateTime);
        if (Math.Abs(day.DayNumber - device.DayNumber) > FirstReplyDays)
            return ("first", $"lies more than {FirstReplyDays} days from the device's date ({device:yyyy-MM-dd}), and no date was accepted before to go by");
        return null;
    }

    private void Remember(string date)
    {
        var settings = World.Settings;
        settings.SetInt(ServerDateKey, DateNumber(date) ?? 0);
        settings.SetString(ServerDateSeenKey, World.Services.Clock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
    }

    private static int? DateNumber(string date)
    {
        var fields = date.Split('-');
        if (fields.Length != 3) return null;
        foreach (var f in fields)
        {
            if (f.Length == 0) return null;
            foreach (var c in f) if (c is < '0' or > '9') return null;
        }
        return int.TryParse(fields[0] + fields[1] + fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>The calendar day of a date number (20250304), or null when it is no real day.</summary>
    public static DateOnly? DateFromNumber(int number) =>
        number is >= 10000101 and <= 99991231
        && DateOnly.TryParseExact(number.ToString(CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d : null;

    // Retries come every 10 s for as long as the trouble lasts; the log hears of each kind of trouble once.
    private void Report(string kind, string message)
    {
        if (kind == _reported) return;
        _reported = kind;
        World.Log.Warning(message);
    }

    private string Address => _url.Length > 0 ? _url : "(no address configured)";

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";
}

/// <summary>
/// The free cat's waiting time. Claimed once, the free cat comes back when <see cref="hours"/>:<see cref="minutes"/>:
/// <see cref="seconds"/> of server time have passed or the server's date has moved on. It shows its state on the
/// free-cat button's label ("UNLOCK FREE", the minutes and seconds left, or nothing while it asks the server) and
/// tells the cat collection through "videobutton" whether the free cat may be claimed.
/// </summary>
/// <remarks>
/// "_timer" holds "" until the first claim, "Standby" from a claim until the server's time is known, and then the
/// server's time of day at which the wait began; "_date" the server's date number of that day. Every check fetches
/// the server's time afresh and evaluates only once a fetch has succeeded: with the server out of reach the label says
/// so and nothing is decided on a time that was never fetched. A wait that no server time can stand for (a "_date" after
/// the server's today, a "_timer" that is no time of day, both left by bad replies an earlier version took) is cleared
/// back to "" at the next accepted reply, and the free cat offered again.
/// </remarks>
public sealed class DailyReward : Component
{
    public const string TimerKey = "_timer";
    public const string DateKey = "_date";
    public const string VideoButtonKey = "videobutton";
    public const string Standby = "Standby";
    public const string UnlockFree = "UNLOCK FREE";

    public int hours;
    public int minutes = 30;
    public int seconds;

    public bool _timerComplete;
    public bool _timerIsReady;
    public TimeSpan _startTime;
    public TimeSpan _endTime;
    public TimeSpan _remainingTime;
    /// <summary>Fraction of the wait still to run, 1 down to 0.</summary>
    public float _value = 1f;
    public string Timeformat = "";
    /// <summary>Seconds left, counted down every frame.</summary>
    public double tcounter;
    public Label? timeText;
    /// <summary>The last fetch failed; the count-down leaves the label to the time manager's "NO INTERNET".</summary>
    public bool nointernet;

    private Sequence? _check;
    private long _shownSeconds = -1;

    private TimeManager? Time => GetComponent<TimeManager>();

    protected override void OnStart()
    {
        if (World.Settings.GetString(TimerKey) == "")
        {
            // Never claimed: available at once, without waiting for the server.
            enableButton();
            return;
        }
        disableButton();
        validateTime();
    }

    /// <summary>The free cat has just been claimed: the wait starts at the server's next answer.</summary>
    public void rewardClicked()
    {
        World.Settings.SetString(TimerKey, Standby);
        validateTime();
    }

    public void enableButton()
    {
        SetLabel(World.Services.Localisation.Get(UnlockFree));
        World.Settings.SetInt(VideoButtonKey, 1);
    }

    public void disableButton() => SetLabel("");

    /// <summary>Starts a check; a check already running is replaced, so its fetch answers only the newest.</summary>
    public void validateTime()
    {
        StopSequence(_check);
        _check = StartSequence(CheckTime());
    }

    /// <summary>The check: asks the server and evaluates with its answer.</summary>
    public IEnumerator<Wait> CheckTime()
    {
        disableButton();
        var time = Time;
        if (time is null)
        {
            World.Log.Error("The free-reward timer has no time manager beside it; the free cat stays as it is.");
            yield break;
        }
        var before = time.Fetches;
        time.RequestFetch();
        while (time.Fetches == before) yield return Wait.Frame;
        updateTime();
    }

    /// <summary>The evaluation with the time fetched last.</summary>
    public void updateTime()
    {
        var settings = World.Settings;
        var time = Time;
        if (time is null) return;
        if (settings.GetString(TimerKey) == Standby)
        {
            settings.SetString(TimerKey, time.getCurrentTimeNow());
            settings.SetInt(DateKey, time.getCurrentDateNow());
            _configTimerSettings();
            return;
        }
        var today = time.getCurrentDateNow();
        var started = settings.GetInt(DateKey, 0);
        if (today > started)
        {
            // A new day frees the reward.
            _timerComplete = true;
            enableButton();
        }
        else if (today == started)
        {
            _configTimerSettings();
        }
        else
        {
            // The server's dates never go back (a reply that does is refused), so a wait that began on a later day
            // than today was stored from a bad reply by an earlier version: it stands for no real wait.
            World.Log.Warning($"The free cat's wait was stored as started on {started}, after the server's today ({today}); it is cleared and the free cat offered again.");
            ClearWait(today);
        }
    }

    public void _configTimerSettings()
    {
        var time = Time;
        if (time is null) return;
        if (!TimeManager.TryReadTimeOfDay(time.getCurrentTimeNow(), out var now)) return;
        if (!TimeManager.TryReadTimeOfDay(World.Settings.GetString(TimerKey), out _startTime))
        {
            // Only a bad reply stored by an earlier version gets here ("5.00:00:00", say): no wait can be read from it.
            World.Log.Warning($"The free cat's wait was stored as starting at \"{World.Settings.GetString(TimerKey)}\", which is no time of day; it is cleared and the free cat offered again.");
            ClearWait(time.getCurrentDateNow());
            return;
        }
        _endTime = new TimeSpan(hours, minutes, seconds);
        var elapsed = now - _startTime;
        _remainingTime = _endTime - elapsed;
        setProgressWhereWeLeftOff();
        if (elapsed >= _endTime)
        {
            _timerComplete = true;
            enableButton();
        }
        else
        {
            _timerComplete = false;
            disableButton();
            _timerIsReady = true;
        }
    }

    /// <summary>
    /// Forgets a wait that no real server time stands for: "_timer" back to "" (the free cat as before its first claim,
    /// so later visits need no server to offer it) and "_date" to the server's today.
    /// </summary>
    private void ClearWait(int today)
    {
        World.Settings.SetString(TimerKey, "");
        World.Settings.SetInt(DateKey, today);
        _timerComplete = true;
        enableButton();
    }

    /// <summary>Picks the count-down up at the time left: the fraction still to run and the seconds.</summary>
    public void setProgressWhereWeLeftOff()
    {
        _value = (1f / (float)_endTime.TotalSeconds) / (1f / (float)_remainingTime.TotalSeconds);
        tcounter = _remainingTime.TotalSeconds;
    }

    /// <summary>The app went to the background (true) or came back (false): a comeback checks again.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused && World.Settings.GetString(TimerKey) != "") validateTime();
    }

    // The world's app pause events reach the timer only while it is on screen: a hidden or destroyed one has no wait to check.
    private Action? _resumed;

    protected override void OnActivated()
    {
        _resumed ??= () => OnApplicationPause(false);
        World.AppResume += _resumed;
    }

    protected override void OnDeactivated()
    {
        if (_resumed is not null) World.AppResume -= _resumed;
    }

    /// <summary>The label text for <paramref name="seconds"/> left: minutes and seconds, two digits each (hours are not shown).</summary>
    public string GetRemainingTime(double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0d, seconds));
        // Asked every frame; the text changes once a second, so it is made once a second.
        var whole = (long)span.TotalSeconds;
        if (whole == _shownSeconds && Timeformat.Length > 0) return Timeformat;
        _shownSeconds = whole;
        Timeformat = string.Format(CultureInfo.InvariantCulture, "{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
        return Timeformat;
    }

    public void claimReward() { }

    protected override void OnStep()
    {
        if (!_timerIsReady || _timerComplete) return;
        var settings = World.Settings;
        if (settings.GetString(TimerKey) == "") return;

        settings.SetInt(VideoButtonKey, 0);
        var dt = World.Time.DeltaTime;
        tcounter -= dt;
        if (!nointernet) SetLabel(GetRemainingTime(tcounter));
        _value -= dt / (float)_endTime.TotalSeconds;
        if (_value > 0f) return;

        // Over by the device's count: the server has the last word.
        validateTime();
        _timerComplete = true;
        settings.SetInt(VideoButtonKey, 1);
    }

    private void SetLabel(string text)
    {
        if (timeText is not null) timeText.Text = text;
    }
}
