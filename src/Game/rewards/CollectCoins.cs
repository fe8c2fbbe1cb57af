using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Gameplay;
using Purrline.Game.Shell;
using Purrline.Platform.Sequences;

namespace Purrline.Game.Rewards;

/// <summary>
/// The coin collection screen of a won bonus level. Each time it is shown it counts the level's coins into the
/// total on screen, then offers five times as many for a rewarded video (reward id 1), or the player declines. When
/// its final count has run it credits the coins, hides itself and starts the next level. One panel serves every
/// bonus level while the play scene stays loaded.
/// </summary>
/// <remarks>
/// <para>Coins: with p picked up, the win itself credits p (<see cref="APPManager.winCoins"/>), so a kill while this
/// screen is up loses nothing; declining credits nothing more, and the five-fold video credits 5p once, after its
/// count. The shown total starts from the balance before the win, so the player still sees the p coins counted in,
/// and ends at the stored total either way.</para>
/// <para>The no-thanks button comes 3 s after the five-fold button, or 5 s once any final count has run on this
/// panel (<see cref="feedbackRunning"/> is set by every final count and never cleared). It never comes while a final
/// count is running, and a press then is ignored: a second count would either credit p on top of 6p or end the
/// five-fold count before it credited anything.</para>
/// </remarks>
public sealed class CollectCoins : Component
{
    public static CollectCoins? Instance => SingleInstance.Of<CollectCoins>();

    /// <summary>Watch a video for five times the coins; hidden at edit time and after every final count.</summary>
    public SceneObject? x5Button;
    public SceneObject? NoThanksButton;
    /// <summary>"COLLECTED" and a number, "BONUS " and a number, or "AWESOME!".</summary>
    public Label? coinsCollectedText;
    /// <summary>The coin total on screen.</summary>
    public Label? coinsUI;
    /// <summary>The total as shown; never stored.</summary>
    public int currentCoins;
    /// <summary>Coins still to count into the shown total.</summary>
    public int collectedCoins;
    /// <summary>Set when a final count starts; holds the no-thanks button back 2 s more from then on.</summary>
    public bool feedbackRunning;

    /// <summary>The reward id of the five-fold video.</summary>
    public const int RewardId = 1;

    private const float OpeningPause = 2f;
    private const float OpeningStep = 0.02f;
    private const float FinalStep = 0.008f;
    private const float OfferSeconds = 3f;
    private const float HeldBack = 2f;
    private const float BonusPause = 2f;
    private const float AwesomeSeconds = 3f;

    private Sequence? _finalCount;

    private bool FinalCountRunning => _finalCount is { IsRunning: true };

    protected override void OnCreated()
    {
        SingleInstance.Claim(this);
    }

    // Each time the panel comes up, so a second bonus level runs the whole screen again.
    protected override void OnActivated()
    {
        if (!SingleInstance.Holds(this)) return;
        var game = Game;
        AudioManager.instance?.Play("bonus");
        var passengers = game?.passengers ?? 0;
        collectedCoins = passengers;
        currentCoins = (game?.coins ?? 0) - (game?.winCoins ?? 0);
        SetCountLine(Collected, passengers);
        SetTotal();
        NoThanksButton?.SetActive(false);
        _finalCount = null;
        StartSequence(CoinsFeedbackInitial());
    }

    // ------------------------------------------------------------------ the buttons

    /// <summary>The five-fold button: asks for the video and hides the button, or says there is none.</summary>
    public void WatchVideoAd()
    {
        var shell = KivoManager.Instance;
        if (shell is not null && shell.HasVideo())
        {
            shell.ShowRewardVideo(RewardId);
            x5Button?.SetActive(false);
            return;
        }
        PopMessage.Instance?.ShowText("NO VIDEO AVAILABLE");
    }

    /// <summary>The no-thanks button: credits the level's coins now and runs the plain final count.</summary>
    public void NoThanks()
    {
        if (FinalCountRunning) return;
        x5Button?.SetActive(false);
        if (Game is { } game) game.AddCoins(Owed(game));
        _finalCount = StartSequence(CoinsFeedback(false));
        NoThanksButton?.SetActive(false);
    }

    /// <summary>The five-fold reward was earned (the rewarded video service calls this): the five-fold final count.</summary>
    public void StartFeedback()
    {
        if (!Owner.ActiveInHierarchy)
        {
            World.Log.Warning("A five-fold coin reward came while the coin collection was not on screen; nothing was counted.");
            return;
        }
        if (FinalCountRunning) return;
        _finalCount = StartSequence(CoinsFeedback(true));
    }

    // ------------------------------------------------------------------ the counts

    /// <summary>The opening count: only the shown total moves; nothing is credited.</summary>
    public IEnumerator<Wait> CoinsFeedbackInitial()
    {
        yield return Wait.ForSeconds(OpeningPause);
        while (collectedCoins > 0)
        {
            CountOneIntoTotal();
            yield return Wait.ForSeconds(OpeningStep);
        }
        SetText(Awesome);
        x5Button?.SetActive(true);

        yield return Wait.ForSeconds(OfferSeconds);
        if (feedbackRunning) yield return Wait.ForSeconds(HeldBack);
        if (!FinalCountRunning) NoThanksButton?.SetActive(true);
    }

    /// <summary>Moves one coin from the count line into the shown total, with its sound.</summary>
    private void CountOneIntoTotal()
    {
        currentCoins++;
        collectedCoins--;
        AudioManager.instance?.Play("coins");
        SetCountLine(Collected, collectedCoins);
        SetTotal();
    }

    /// <summary>The final count, plain or five-fold; it ends by hiding the panel and starting the next level.</summary>
    public IEnumerator<Wait> CoinsFeedback(bool x5)
    {
        feedbackRunning = true;
        x5Button?.SetActive(false);
        NoThanksButton?.SetActive(false);
        SetTotal();
        var passengers = Game?.passengers ?? 0;
        var bonus = 5 * passengers;

        if (x5)
        {
            while (collectedCoins < bonus)
            {
                collectedCoins++;
                AudioManager.instance?.Play("coins");
                SetCountLine("BONUS", collectedCoins);
                SetTotal();
                yield return Wait.ForSeconds(FinalStep);
            }
            AudioManager.instance?.Play("beep-up");
            yield return Wait.ForSeconds(BonusPause);
        }

        while (collectedCoins > 0)
        {
            CountOneIntoTotal();
            yield return Wait.ForSeconds(FinalStep);
        }

        SetText(Awesome);
        yield return Wait.ForSeconds(AwesomeSeconds);

        // Hiding ends the opening count if it still waits; the rest of this step runs to its end.
        Owner.SetActive(false);
        var game = Game;
        if (x5 && game is not null) game.AddCoins(Owed(game) + bonus);
        game?.PlayNext();
    }

    // ------------------------------------------------------------------ inside

    private APPManager? Game => APPManager.Instance;

    // The level's own coins not yet in the balance: none after a win, which credits them itself.
    private static int Owed(APPManager game) => Math.Max(0, game.passengers - game.winCoins);

    private string Collected => World.Services.Localisation.Get("COLLECTED");

    private string Awesome => World.Services.Localisation.Get("AWESOME!");

    private void SetCountLine(string caption, int count) => SetText(caption + " " + count.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private void SetText(string text)
    {
        if (coinsCollectedText is not null) coinsCollectedText.Text = text;
    }

    private void SetTotal()
    {
        if (coinsUI is not null) coinsUI.Text = currentCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // A manager left by an earlier world (another test) or on its way out is not this panel's.
}
