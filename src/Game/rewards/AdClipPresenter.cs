using System.Globalization;
using System.Numerics;
using Purrline.Game.Audio;
using Purrline.Game.Scenes.Models;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Platform.Tweens;
using Purrline.Platform.UI;
using static Purrline.Game.Shell.UiBuild;

namespace Purrline.Game.Rewards;

/// <summary>
/// Puts the local ad network's rewarded videos on screen: a canvas above everything but the pop messages, over the
/// live game dimmed, with a title, a few of the game's cats hopping along a strip of track, a count-down in real time
/// and a close button. Running to the end of the count-down earns the reward; the close button ends the clip early
/// with none. The component sits on the clip's own canvas object, which shows only while a clip runs.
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
        if (title is not null) title.Text = presentation.IsTestAd ? "Rewarded video (test ad)" : "Rewarded video";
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

    // ------------------------------------------------------------------ the clip's objects

    private static readonly Color4 Dim = new(0.05f, 0.04f, 0.1f, 0.9f);
    private static readonly Color4 Panel = new(0f, 0f, 0f, 0.45f);
    private static readonly Color4 Card = Color4.FromHex(0xFFF8EE);
    private static readonly Color4 Ink = Color4.FromHex(0x3B3355);
    private static readonly Color4 Track = Color4.FromHex(0x8A6E5A);
    private static readonly Color4 Sunny = Color4.FromHex(0xFFB43D);
    private static readonly int[] HoppingCats = [0, 5, 11];

    /// <summary>
    /// Builds the clip's canvas under <paramref name="parent"/> (the shell's persistent object), hidden, and returns
    /// its presenter for the rewarded video service.
    /// </summary>
    /// <remarks>
    /// <code>
    /// AdClipCanvas      Canvas (sort 95), AdClipPresenter
    ///   Dim             the live game shows through, dimmed; takes every click
    ///     AdTitle       "Rewarded video"
    ///     Stage         a card with a strip of track, three cats and a coin hopping along it
    ///     AdCountdown   the seconds left, a caption and a bar that runs down
    ///     AdCloseButton closes the clip early
    /// </code>
    /// </remarks>
    public static AdClipPresenter Build(World world, SceneObject parent)
    {
        var canvas = world.Create("AdClipCanvas", parent);
        canvas.AddComponent<Canvas>(c => c.SortOrder = SortOrder);
        var dim = Fill(world, "Dim", canvas);
        Image(dim, Dim);

        var title = Label(Rect(world, "AdTitle", dim, new(0.5f, 1f), new(0, -260), new(960, 130), new(0.5f, 1f)), "Rewarded video", 80, Color4.White, bold: true);

        var stage = Rect(world, "Stage", dim, Center, new(0, 120), new(920, 620));
        Image(stage, Card, cornerRadius: 56, takesPointer: false);
        var track = Rect(world, "Track", stage, new(0.5f, 0f), new(0, 150), new(800, 36), new(0.5f, 0.5f));
        Image(track, Track, cornerRadius: 18, takesPointer: false);

        var hops = new List<TweenAnimation>();
        for (var i = 0; i < HoppingCats.Length; i++)
        {
            var x = -240f + i * 240f;
            var cat = Rect(world, "Cat" + i.ToString(CultureInfo.InvariantCulture), stage, new(0.5f, 0f), new(x, 160), new(200, 200), new(0.5f, 0f));
            Image(cat, Color4.White, Icons.Cat(HoppingCats[i]), takesPointer: false);
            hops.Add(Hop(cat, x, 160, 90, 0.42f, i * 0.14f));
        }
        var coin = Rect(world, "Coin", stage, new(0.5f, 1f), new(0, -130), new(110, 110), new(0.5f, 0.5f));
        Image(coin, Color4.White, Icons.Coin, takesPointer: false);
        hops.Add(Hop(coin, 0, -130, 30, 0.6f, 0f));

        var timer = Rect(world, "AdCountdown", dim, new(0.5f, 0f), new(0, 280), new(920, 300), new(0.5f, 0f));
        Image(timer, Panel, cornerRadius: 48, takesPointer: false);
        var seconds = Label(Rect(world, "Seconds", timer, new(0.5f, 1f), new(0, -10), new(300, 130), new(0.5f, 1f)), "5", 110, Sunny, bold: true);
        Label(Rect(world, "Caption", timer, new(0.5f, 0.5f), new(0, -30), new(900, 70)), "Watch to the end for your reward", 46, Color4.White);
        var bar = Rect(world, "Bar", timer, new(0.5f, 0f), new(0, 40), new(720, 28), new(0.5f, 0f));
        Image(bar, new Color4(1f, 1f, 1f, 0.2f), cornerRadius: 14, takesPointer: false);
        var fill = Image(Fill(world, "Fill", bar), Sunny, cornerRadius: 14, takesPointer: false);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;

        var close = Rect(world, CloseButtonName, dim, new(1f, 1f), new(-40, -40), new(120, 120));
        Image(close, new Color4(1f, 1f, 1f, 0.2f), cornerRadius: 60);
        Image(Rect(world, "Icon", close, Center, Vector2.Zero, new(70, 70)), Color4.White, Icons.Close, takesPointer: false);

        var presenter = canvas.AddComponent<AdClipPresenter>(p =>
        {
            p.title = title;
            p.countdown = seconds;
            p.progress = fill;
            p.hops.AddRange(hops);
        });
        Button(close, presenter.Close);
        canvas.SetActive(false);
        return presenter;
    }

    // An endless hop in real time: up quickly, down the same way, each one a little after the last.
    private static TweenAnimation Hop(SceneObject o, float x, float y, float height, float seconds, float delay) =>
        o.AddComponent<TweenAnimation>(t =>
        {
            t.Kind = TweenAnimationKind.AnchoredMove;
            t.From = new Vector3(x, y, 0f);
            t.To = new Vector3(x, y + height, 0f);
            t.Duration = seconds;
            t.Delay = delay;
            t.Ease = Ease.OutQuad;
            t.Loops = -1;
            t.LoopType = LoopType.Yoyo;
            t.IgnoreTimeScale = true;
        });
}
