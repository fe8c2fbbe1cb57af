using System.Globalization;
using Purrline.Game.Audio;
using Purrline.Platform.Services;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Rewards;

/// <summary>
/// Puts the local ad network's rewarded videos on screen: a canvas above everything but the pop messages, over the
/// live game dimmed, with a title, a few of the game's cats hopping along a strip of track, a count-down in real time
/// and a close button. Running to the end of the count-down earns the reward; the close button ends the clip early
/// with none. The component sits on the clip's own canvas object, which shows only while a clip runs; the objects
/// are built by <see cref="Scenes.AdClipCanvas"/>.
/// </summary>
/// <remarks>
/// When the presentation asks the app to stand still, the world's time scale is 0 and the sound is silenced for
/// the clip's length, and both come back as they were when it leaves the screen, however it leaves.
/// </remarks>
public sealed class AdClipPresenter : Component, IAdPresenter
{
    /// <summary>Name of the close button, for tests and tools.</summary>
    public const string CloseButtonName = "AdCloseButton";
    /// <summary>Above the shell (60) and the splash (90), below the pop messages (100).</summary>
    public const int SortOrder = 95;

    public Label? title;
    /// <summary>Shows the whole seconds left.</summary>
    public Label? countdown;
    /// <summary>A horizontal fill that runs down with the clip.</summary>
    public Image? progress;
    /// <summary>The hopping cats and coin; restarted with every clip.</summary>
    public readonly List<TweenAnimation> hops = new();

    private AdPresentation? _showing;
    private float _elapsed;
    private int _shownSeconds;
    private bool _paused;
    private float _savedTimeScale = 1f;
    // "0" to "99", so the count-down writes no new string per frame.
    private static readonly string[] SecondTexts = MakeSecondTexts();

    /// <summary>A clip is on screen.</summary>
    public bool IsShowing => _showing is not null;

    public string? Present(AdPresentation presentation)
    {
        if (_showing is not null) return "another video is on screen.";
        _showing = presentation;
        _elapsed = 0f;
        _shownSeconds = -1;
        if (title is not null) title.Text = World.Services.Localisation.Get(presentation.IsTestAd ? "Rewarded video (test ad)" : "Rewarded video");
        if (presentation.PausesApp)
        {
            _paused = true;
            _savedTimeScale = World.Time.TimeScale;
            World.Time.TimeScale = 0f;
            AudioManager.instance?.MuteON();
        }
        Owner.SetActive(true);
        for (var i = 0; i < hops.Count; i++) hops[i].Restart();
        ShowTimeLeft();
        return null;
    }

    /// <summary>The close button: the clip ends now, without its reward.</summary>
    public void Close() => End(watchedToEnd: false);

    protected override void OnStep()
    {
        if (_showing is null) return;
        // Real time: the game's own clock stands still while the clip covers it.
        _elapsed += World.Time.UnscaledDeltaTime;
        if (_elapsed >= _showing.Seconds - 1e-4f)
        {
            End(watchedToEnd: true);
            return;
        }
        ShowTimeLeft();
    }

    // Hidden by anything else (a scene tool, the shell going away): the clip counts as closed early.
    protected override void OnDeactivated() => End(watchedToEnd: false, hide: false);

    private void ShowTimeLeft()
    {
        if (_showing is not { } clip) return;
        var left = MathF.Max(0f, clip.Seconds - _elapsed);
        if (progress is not null) progress.FillAmount = left / clip.Seconds;
        var seconds = (int)MathF.Ceiling(left - 1e-4f);
        if (seconds == _shownSeconds || countdown is null) return;
        _shownSeconds = seconds;
        countdown.Text = seconds < SecondTexts.Length ? SecondTexts[seconds] : seconds.ToString(CultureInfo.InvariantCulture);
    }

    private void End(bool watchedToEnd, bool hide = true)
    {
        if (_showing is not { } clip) return;
        _showing = null;
        if (_paused)
        {
            _paused = false;
            World.Time.TimeScale = _savedTimeScale;
            AudioManager.instance?.MuteOFF();
        }
        if (hide) Owner.SetActive(false);
        clip.Finish(watchedToEnd);
    }

    private static string[] MakeSecondTexts()
    {
        var texts = new string[100];
        for (var i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
