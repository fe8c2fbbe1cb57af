using System.Globalization;
using Kivora.Framework;
using Purrline.Game.Shell;
using Purrline.Platform.Sequences;
using Purrline.Platform.Services;

namespace Purrline.Game.Rewards;

/// <summary>
/// Fetches the time server's date and time, so the free cat's wait is measured against the server's clock and not
/// the player's. The reply is one line, "date/time": a date of three numeric fields year first ("2025-03-04") and a
/// time of day ("14:00:00"). Sits beside <see cref="DailyReward"/> on the cats scene's timer object.
/// </summary>
/// <remarks>
/// A fetch that fails, or brings back something that is not a date and time, is asked again every 10 s until one
/// succeeds; only one fetch runs at a time. A reply that cannot be read leaves the last good date and time as they are.
/// </remarks>
public sealed class TimeManager : Component
{
    public static TimeManager? sharedInstance => SingleInstance.Of<TimeManager>();

    /// <summary>The time server's address; empty at edit time means the one of the app configuration.</summary>
    public string _url = "";
    /// <summary>The last reply that could be read.</summary>
    public string _timeData = "";
    public string _currentDate = "";
    public string _currentTime = "";
    /// <summary>Shows "NO INTERNET" while the server cannot be reached and a wait depends on it.</summary>
    public Label? timeText;
    public DailyReward? dr;

    public const float RetrySeconds = 10f;
    public const string NoInternet = "NO INTERNET";

    private Sequence? _fetch;
    private bool _problemReported;

    /// <summary>Good replies read so far; a check waits for this to grow.</summary>
    public int Fetches { get; private set; }

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        dr = GetComponent<DailyReward>();
    }

    protected override void OnStart()
    {
        if (_url.Length == 0 && KivoManager.Instance is { } shell)
            _url = shell.kivoConfig?.services.TimeServer ?? "";
        RequestFetch();
    }

    /// <summary>Starts a fetch unless one is already running (a running one keeps retrying until it succeeds).</summary>
    public Sequence RequestFetch()
    {
        if (_fetch is { IsRunning: true }) return _fetch;
        _fetch = StartSequence(getTime());
        return _fetch;
    }

    /// <summary>The fetch: asks the server until a reply can be read, every <see cref="RetrySeconds"/> after a failure.</summary>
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
                if (timeText is not null && World.Settings.GetString(DailyReward.TimerKey) != "") timeText.Text = NoInternet;
                ReportOnce($"The time server at {Address} cannot be reached ({reply.Error}); the free cat waits, asking again every {RetrySeconds:0} s.");
            }
            else if (TryRead(reply.Text, out var date, out var time))
            {
                if (dr is not null) dr.nointernet = false;
                _timeData = reply.Text;
                _currentDate = date;
                _currentTime = time;
                _problemReported = false;
                Fetches++;
                yield break;
            }
            else
            {
                ReportOnce($"The time server at {Address} answered \"{Shorten(reply.Text)}\", which is not \"year-month-day/hours:minutes:seconds\"; the free cat's wait stays as it is, asking again every {RetrySeconds:0} s.");
            }
            yield return Wait.ForSeconds(RetrySeconds);
        }
    }

    /// <summary>The date as one number (2025-03-04 gives 20250304), so a later day is a larger number; 0 before the first fetch.</summary>
    public int getCurrentDateNow() => DateNumber(_currentDate) ?? 0;

    public string getCurrentTimeNow() => _currentTime;

    /// <summary>Splits a reply into its date and time, both checked: three numeric date fields and a readable time of day.</summary>
    public static bool TryRead(string reply, out string date, out string time)
    {
        date = time = "";
        var parts = reply.Trim().Split('/');
        if (parts.Length < 2) return false;
        if (DateNumber(parts[0]) is null) return false;
        if (!TimeSpan.TryParse(parts[1], CultureInfo.InvariantCulture, out _)) return false;
        date = parts[0];
        time = parts[1];
        return true;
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

    // Retries come every 10 s for as long as the trouble lasts; the log hears of it once.
    private void ReportOnce(string message)
    {
        if (_problemReported) return;
        _problemReported = true;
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
/// so and nothing is decided on a time that was never fetched.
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
        SetLabel(UnlockFree);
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
        // A server date before the wait's own day decides nothing; the next check asks again.
    }

    public void _configTimerSettings()
    {
        var time = Time;
        if (time is null) return;
        if (!TimeSpan.TryParse(World.Settings.GetString(TimerKey), CultureInfo.InvariantCulture, out _startTime)
            || !TimeSpan.TryParse(time.getCurrentTimeNow(), CultureInfo.InvariantCulture, out var now))
        {
            World.Log.Warning($"The free cat's wait cannot be worked out from the stored start \"{World.Settings.GetString(TimerKey)}\" and the server's time \"{time.getCurrentTimeNow()}\".");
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

    /// <summary>Picks the count-down up at the time left: the fraction still to run and the seconds.</summary>
    public void setProgressWhereWeLeftOff()
    {
        _value = (1f / (float)_endTime.TotalSeconds) / (1f / (float)_remainingTime.TotalSeconds);
        tcounter = _remainingTime.TotalSeconds;
    }

    /// <summary>The host calls this when the app goes to the background (true) or comes back (false): a comeback checks again.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused && World.Settings.GetString(TimerKey) != "") validateTime();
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
