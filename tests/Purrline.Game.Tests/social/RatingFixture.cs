namespace Purrline.Game.Tests.Social;

/// <summary>
/// The shell over a bare play scene, past its splash, in a headless host whose mail goes to a recording outbox (or to
/// the given one), with the app reporting <paramref name="app"/>'s facts. The steps are the player's: open the settings
/// and the rating row, press stars, submit, type, send, press the back key.
/// </summary>
internal sealed class RatingFixture
{
    public RatingFixture(ISettingsStore? settings = null, FixedAppInfo? app = null, IMailOutbox? outbox = null, Func<AppServices, AppServices>? services = null)
    {
        Host = GameSteps.NewHost(settings, s =>
        {
            var changed = s with { App = app ?? s.App, Outbox = outbox ?? s.Outbox };
            return services is null ? changed : services(changed);
        });
        Host.StartShell();
        Host.RunUntil(() => !Kivo.LoadingCanvas!.ActiveInHierarchy, 8f, "the splash to end");
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public KivoManager Kivo => Host.Live<KivoManager>();
    public RateUs Rating => Host.Live<RateUs>();
    public RecordingMailOutbox Outbox => (RecordingMailOutbox)World.Services.Outbox;
    public RecordingUrlOpener Urls => (RecordingUrlOpener)World.Services.Urls;
    public RecordingAnalytics Analytics => Host.Analytics!;
    public KivoConfig Config => GameSteps.ShippedConfig;

    public SceneObject Settings => Kivo.SettingsMenu!;
    public SceneObject Stars => Kivo.RateUsPanel!;
    public SceneObject Form => Object("PanelFeedback");
    public SceneObject Shade => Object(RatingScreen.ShadeName);
    public TextInput Message => Rating.userMessage!;

    public SceneObject Object(string name) =>
        Kivo.Owner.FindDescendant(name) ?? throw new InvalidOperationException($"The shell has no object named '{name}'.");

    public void Click(string name) => Host.ClickButton(Object(name));

    /// <summary>The settings, then their rating row.</summary>
    public void OpenRating()
    {
        Click("SettingsButton");
        Click(RatingScreen.RateRowName);
    }

    /// <summary>The stars pressed in order, then "Rate now".</summary>
    public void Rate(params int[] stars)
    {
        foreach (var star in stars) Click("Star" + star);
        Click("Rate");
    }

    /// <summary>From the settings: the rating row, <paramref name="stars"/> stars, Rate now, the text typed, Send.</summary>
    public void SendFeedback(int stars, string message)
    {
        Click(RatingScreen.RateRowName);
        Rate(stars == 0 ? [] : [stars]);
        Host.TypeText(message);
        Click("Send");
    }

    public void Back() => Host.TapKey(Key.Escape);

    /// <summary>Which stars show their lit look, first star first.</summary>
    public bool[] Lit()
    {
        var lit = new bool[RatingScreen.StarCount];
        for (var i = 0; i < lit.Length; i++) lit[i] = Object("Star" + (i + 1)).FindChild("Lit")!.ActiveInHierarchy;
        return lit;
    }

    /// <summary>Whether anything of the rating is on screen: the stars, the form or their shade.</summary>
    public bool RatingShown => Stars.ActiveInHierarchy || Form.ActiveInHierarchy || Shade.ActiveInHierarchy;
}
