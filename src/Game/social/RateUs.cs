using Kivora.Framework;
using Purrline.Game.Shell;
using Purrline.Platform.Services;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Social;

/// <summary>
/// Asks the player for a star rating: three stars or more send them to the game's store page, fewer open a feedback
/// form whose text is mailed to the makers. Once a rating has been submitted the rate button is hidden at every later
/// start. It lives on the shell's rating holder, which is on from the start (so its first-frame step runs at every
/// start) and carries the pop its panels make when they open (<see cref="DoAnimation"/>).
/// </summary>
/// <remarks>
/// <para>The star panel is the shell's <c>KivoManager.RateUsPanel</c>; both panels are opened and closed through the
/// shell's navigator, so the app state table holds: the stars set "RATEUS" and leave "SETTINGS" behind however they
/// close (Later, the back key, a submit), and the form sets no state of its own.</para>
/// <para>The mail goes to the outbox service, which keeps it until the server has accepted it and retries what an
/// earlier run could not send; nothing here waits for it or sees its outcome. The account's password is never here:
/// the mail service reads it from the environment or the player's own file in the data folder at every try.</para>
/// </remarks>
public sealed class RateUs : Component
{
    public static RateUs? Instance => SingleInstance.Of<RateUs>();

    /// <summary>Written as 1 when a rating is submitted; only its presence is looked at.</summary>
    public const string UserRatedKey = "UserRated";
    public const string FeedbackEvent = "feedback_sent";
    public const string PopupOpening = "popup", ButtonOpening = "button";
    /// <summary>The feedback text's length limit, shown beside the field.</summary>
    public const int MessageLimit = 2000;

    /// <summary>The accept button's caption once a star has been pressed.</summary>
    public static readonly Color4 ChosenCaption = new(0f, 210f / 255f, 1f, 1f);

    /// <summary>The star rating panel.</summary>
    public SceneObject? PanelRate;
    /// <summary>The feedback form.</summary>
    public SceneObject? PanelFeedback;
    /// <summary>The dimming shade behind the two panels.</summary>
    public SceneObject? DarkBG;
    /// <summary>The button that offers the rating (the settings' rating row); hidden at start once a rating was submitted.</summary>
    public SceneObject? rateButton;
    /// <summary>The stars, first star first; each star's children are its lit look.</summary>
    public Button[] starButton = [];
    /// <summary>Submits the rating; carries a caption.</summary>
    public Button? acceptButton;
    /// <summary>The sender account: the mail's sender address (and the mail server's user name).</summary>
    public string mailFrom = "";
    /// <summary>The address that receives the feedback.</summary>
    public string mailTo = "";
    /// <summary>The player's feedback text.</summary>
    public TextInput? userMessage;
    /// <summary>The shell's navigator, which opens and closes the panels; without one they are switched directly.</summary>
    public ShellNavigator? navigator;

    private int userRating;
    private string type = "";

    protected override void OnCreated() => SingleInstance.Claim(this);

    protected override void OnStart()
    {
        if (!SingleInstance.Holds(this)) return;
        if (World.Settings.HasKey(UserRatedKey)) rateButton?.SetActive(false);
        // Feedback an earlier run could not deliver goes out now, in the background.
        World.Services.Outbox.DeliverKept();
    }

    /// <summary>Opens the rating panel, recording the opening as "popup".</summary>
    public void RatePopup() => Open(PopupOpening);

    /// <summary>Opens the rating panel, recording the opening as "button".</summary>
    public void RateButton() => Open(ButtonOpening);

    /// <summary>A star was pressed: <paramref name="rate"/> is its position, 1 for the first. Exactly the first <paramref name="rate"/> light up.</summary>
    public void StarsButton(int rate)
    {
        userRating = rate;
        if (acceptButton is not null)
        {
            if (rate >= 1) acceptButton.Interactable = true;
            if (acceptButton.Owner.GetComponentInChildren<Label>(includeInactive: true) is { } caption) caption.Color = ChosenCaption;
        }
        for (var i = 0; i < starButton.Length; i++)
        {
            var star = starButton[i].Owner;
            for (var c = 0; c < star.Transform.ChildCount; c++) star.GetChild(c).SetActive(i < rate);
        }
    }

    /// <summary>Submits the rating: the store page for three stars or more, else the feedback form; either way the rating counts as given.</summary>
    public void RateSubmit()
    {
        if (userRating < 3)
        {
            // The form first, so the shade stays: the stars closing then still find a panel of theirs on screen.
            Show(PanelFeedback);
            Hide(PanelRate);
        }
        else
        {
            Hide(PanelRate);
            DarkBG?.SetActive(false);
            Links.Open(World, KivoManager.StorePrefix + World.Services.App.PackageId);
        }
        World.Settings.SetInt(UserRatedKey, 1);
    }

    /// <summary>Sends the feedback form: closes it at once and hands the mail to the outbox, which delivers it in the background.</summary>
    public void SendFeedback()
    {
        World.Services.Analytics.LogEvent(FeedbackEvent, "type", type);
        Hide(PanelFeedback);
        DarkBG?.SetActive(false);
        var app = World.Services.App;
        World.Services.Outbox.Send(new MailMessage(mailFrom, mailTo, Subject(app.ProductName), Body(app, userRating, userMessage?.Text ?? "")));
    }

    /// <summary>Restarts, from its beginning, the animation of the object this sits on (the panels' pop).</summary>
    public void DoAnimation() => Owner.GetComponent<TweenAnimation>()?.Restart();

    /// <summary>
    /// One of the panels has closed, by whatever way (Later, the back key, a submit): with neither of them left on
    /// screen the shade goes too. The rating's screens call it from their close hook.
    /// </summary>
    public void PanelClosed()
    {
        if (PanelRate is { ActiveSelf: true } || PanelFeedback is { ActiveSelf: true }) return;
        DarkBG?.SetActive(false);
    }

    public static string Subject(string productName) => productName + " user feedback";

    private const string Rule = "----------------------------------------------------------";

    /// <summary>The mail's body: the app's data, the stars and the player's text, as the makers' mail filters expect it.</summary>
    public static string Body(IAppInfo app, int stars, string message) => string.Concat(
    [
        "Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n" + Rule + "\nApplication: ",
        app.ProductName,
        "\nBuild Version: ",
        app.Version,
        "\nDevice Language: ",
        app.SystemLanguageName,
        "\nPlatform: ",
        app.Platform,
        "\nStars: ",
        stars.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "\n" + Rule + "\n\nFeedback Message:\n" + Rule + "\n",
        message,
        "\n" + Rule + "\n",
    ]);

    private void Open(string opening)
    {
        type = opening;
        Show(PanelRate);
        DarkBG?.SetActive(true);
    }

    private void Show(SceneObject? panel)
    {
        if (panel is null) return;
        if (navigator is not null) navigator.Open(panel);
        else panel.SetActive(true);
    }

    private void Hide(SceneObject? panel)
    {
        if (panel is null) return;
        if (navigator is not null) navigator.Close(panel);
        else panel.SetActive(false);
    }
}
