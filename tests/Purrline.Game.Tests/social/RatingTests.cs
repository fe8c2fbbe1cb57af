/*
 * Plays the rating and the feedback form through RatingFixture, whose clicks, typing and key taps
 * go through a headless host, and checks what comes out: lit stars, opened addresses, mails in the
 * recording outbox, analytics events and KivoManager's state. A new fixture has already run past
 * the splash but has no menu open. OpenRating opens the settings itself, while SendFeedback starts
 * at the rating row and so needs the settings open first. Tests that build several fixtures share
 * nothing between them unless they pass the same settings store.
 */
namespace Purrline.Game.Tests.Social;

/// <summary>
/// The star rating and the feedback form as a player meets them from the settings' rating row: the stars, the two
/// ways a submit goes, the rate row gone at the next start, the mail the form hands over, and the back key.
/// </summary>
public sealed class RatingTests
{
    /// <summary>
    /// Stands four times in each expected body, around the feedback data and around the message.
    /// Bodies are compared whole, so its length counts.
    /// </summary>
    private const string Rule = "----------------------------------------------------------";

    [Fact]
    public void Star_4_then_star_2_leaves_the_first_two_lit_and_the_mail_reports_2_stars()
    {
        var f = new RatingFixture();
        f.OpenRating();
        var caption = f.Object("Rate").GetComponentInChildren<Label>()!;
        // Read before any star is pressed, so the later comparison shows that choosing a star is
        // what recolours the caption.
        var unchosen = caption.Color;

        f.Click("Star4");
        Assert.Equal([true, true, true, true, false], f.Lit());
        // A lower star replaces the earlier choice instead of adding to it: going from 4 to 2 puts
        // out stars 3 and 4.
        f.Click("Star2");
        Assert.Equal([true, true, false, false, false], f.Lit());
        Assert.NotEqual(unchosen, caption.Color);
        Assert.Equal(RateUs.ChosenCaption, caption.Color);

        // Two stars are too few for the store page, so this opens the form, and Send hands over
        // the mail with no text typed. The line breaks around "Stars: 2" make the match cover the
        // whole line.
        f.Click("Rate");
        f.Click("Send");
        Assert.Contains("\nStars: 2\n", Assert.Single(f.Outbox.Sent).Body);
    }

    /// <summary>
    /// The boundary lies between 2 and 3. A submit with no star chosen goes the way of a low
    /// rating.
    /// </summary>
    public static TheoryData<int, bool> Submits => new()
    {
        // stars pressed (0: none), whether the store page opens (else the feedback form)
        { 0, false },
        { 1, false },
        { 2, false },
        { 3, true },
        { 4, true },
        { 5, true },
    };

    [Theory]
    [MemberData(nameof(Submits))]
    public void Three_stars_or_more_open_the_store_page_and_close_everything_fewer_open_the_form_over_the_shade(int stars, bool store)
    {
        var f = new RatingFixture();
        f.OpenRating();
        var caption = f.Object("Rate").GetComponentInChildren<Label>()!.Color;

        // For 0 the list is empty, so the fixture presses only the Rate button and never looks up
        // a "Star0".
        f.Rate(stars == 0 ? [] : [stars]);

        Assert.Equal(store ? ["market://details?id=com.purrline.game"] : [], f.Urls.Opened);
        Assert.False(f.Stars.ActiveSelf);
        Assert.Equal(!store, f.Host.IsShown("PanelFeedback"));
        Assert.Equal(!store, f.Shade.ActiveInHierarchy);
        Assert.True(f.Settings.ActiveInHierarchy);
        Assert.Equal(AppStates.SETTINGS, f.Kivo.State);
        // Stored on both paths, even when no star was chosen.
        Assert.Equal(1, f.World.Settings.GetInt(RateUs.UserRatedKey));
        // With no star pressed the accept button stays as it was built.
        if (stars == 0) Assert.Equal(caption, f.Object("Rate").GetComponentInChildren<Label>(includeInactive: true)!.Color);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void After_a_rating_the_rate_row_is_gone_from_the_next_start_on_whatever_the_rating(int stars)
    {
        // Handing one store to two fixtures plays a restart: what the first run saved is there
        // when the second one starts.
        var store = new MemorySettingsStore();
        var first = new RatingFixture(store);
        first.OpenRating();
        first.Rate(stars);
        // Not at once: this run keeps its row.
        Assert.True(first.Host.IsShown(RatingScreen.RateRowName));

        var next = new RatingFixture(store);
        next.Click("SettingsButton");
        Assert.False(next.Host.IsShown(RatingScreen.RateRowName));
        // Another row of the same menu is on screen, so the missing rate row is not just a menu
        // that failed to open.
        Assert.True(next.Host.IsShown("PrivacyRow"));

        // The counter-check: without the first run's store the row is there, so its absence above
        // comes from what was saved.
        var fresh = new RatingFixture();
        fresh.Click("SettingsButton");
        Assert.True(fresh.Host.IsShown(RatingScreen.RateRowName));
    }

    /// <summary>
    /// The star counts all stay below 3, since a higher rating would open the store page and leave
    /// no form to type in. Empty text still leaves its own blank line between the two rules, and
    /// the language code arrives as an English name, "pt" as Portuguese.
    /// </summary>
    public static TheoryData<string, string, string, string, int, string, string> Mails => new()
    {
        // product, version, system language, platform, stars, typed text (\n: Enter), the whole body
        {
            "P", "1.2.3", "en", "Linux", 2, "abc",
            "Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n" + Rule + "\n" +
            "Application: P\nBuild Version: 1.2.3\nDevice Language: English\nPlatform: Linux\nStars: 2\n" + Rule + "\n\n" +
            "Feedback Message:\n" + Rule + "\nabc\n" + Rule + "\n"
        },
        {
            "Purrline", "0.9.1", "pt", "Windows", 1, "",
            "Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n" + Rule + "\n" +
            "Application: Purrline\nBuild Version: 0.9.1\nDevice Language: Portuguese\nPlatform: Windows\nStars: 1\n" + Rule + "\n\n" +
            "Feedback Message:\n" + Rule + "\n\n" + Rule + "\n"
        },
        {
            "Purrline", "2.0.0", "de", "macOS", 0, "Zu schwer.\nLevel 5 geht nicht.",
            "Hi\nThis is a feedback message sent from your application.\n\nFeedback Data:\n" + Rule + "\n" +
            "Application: Purrline\nBuild Version: 2.0.0\nDevice Language: German\nPlatform: macOS\nStars: 0\n" + Rule + "\n\n" +
            "Feedback Message:\n" + Rule + "\nZu schwer.\nLevel 5 geht nicht.\n" + Rule + "\n"
        },
    };

    [Theory]
    [MemberData(nameof(Mails))]
    public void The_form_hands_over_one_mail_with_the_subject_and_the_body_byte_for_byte(
        string product, string version, string language, string platform, int stars, string typed, string body)
    {
        var app = new FixedAppInfo { ProductName = product, Version = version, SystemLanguage = language, Platform = platform };
        var f = new RatingFixture(app: app);
        f.Click("SettingsButton");

        f.SendFeedback(stars, typed);

        var mail = Assert.Single(f.Outbox.Sent);
        Assert.Equal((f.Config.services.MailFrom, f.Config.services.MailTo), (mail.From, mail.To));
        Assert.Equal(product + " user feedback", mail.Subject);
        Assert.Equal(body, mail.Body);
        // Closed at once: the mail is the outbox's business from here.
        Assert.False(f.RatingShown);
    }

    [Fact]
    public void Feedback_sent_says_how_the_rating_was_opened()
    {
        var fromRow = new RatingFixture();
        fromRow.Click("SettingsButton");
        fromRow.SendFeedback(2, "hi");

        var host = GameSteps.NewHost();
        var manager = host.StartWithShell(FixtureLevels.OneHop());
        // The game's own offer (a scene button's operation): the same panel, opened as a pop-up.
        manager.RateUs();
        // The offer was made by a direct call, not by a host click, so a frame is run here before
        // the panel is looked for.
        host.Frame();
        Assert.True(host.IsShown("RateUsPanel"));
        host.ClickButton("Star1");
        host.ClickButton("Rate");
        host.ClickButton("Send");

        // Sends without the panel having been opened either way; the event still goes out, with
        // its type left blank.
        var neither = new RatingFixture();
        neither.Rating.SendFeedback();

        Assert.Equal(("feedback_sent", "button"), Sent(fromRow.Analytics));
        Assert.Equal(("feedback_sent", "popup"), Sent(host.Analytics!));
        Assert.Equal(("feedback_sent", ""), Sent(neither.Analytics));
    }

    private static (string Name, string? Type) Sent(RecordingAnalytics analytics)
    {
        // Fails on a second event of this name as well as on none, and the next check allows the
        // event no parameter besides its type.
        var e = Assert.Single(analytics.Events, e => e.Name == RateUs.FeedbackEvent);
        Assert.Single(e.Parameters);
        return (e.Name, e["type"]);
    }

    [Fact]
    public void On_the_form_the_back_key_leaves_the_text_field_first_then_closes_the_form()
    {
        var f = new RatingFixture();
        f.OpenRating();
        f.Rate(2);
        // The form opens ready to type.
        Assert.Same(f.Message, f.World.Interface.FocusedInput);
        f.Host.TypeText("Too hard");
        // A typed letter A is text here, not the back key.
        f.Host.TapKey(Key.A);
        Assert.True(f.Form.ActiveSelf);

        // Each press takes off one layer: first the focus, with the typed text kept, then the
        // form, with nothing sent, then the settings.
        f.Back();
        Assert.Null(f.World.Interface.FocusedInput);
        Assert.True(f.Host.IsShown("PanelFeedback"));
        Assert.Equal("Too hard", f.Message.Text);

        f.Back();
        Assert.False(f.RatingShown);
        Assert.True(f.Settings.ActiveInHierarchy);
        Assert.Equal(AppStates.SETTINGS, f.Kivo.State);
        Assert.Empty(f.Outbox.Sent);

        f.Back();
        Assert.False(f.Settings.ActiveSelf);
        Assert.Equal(AppStates.GAME, f.Kivo.State);
    }

    /// <summary>
    /// Each string must match a case of the switch in the test below; one that matches none presses
    /// nothing, and the test then fails because the rating is still showing.
    /// </summary>
    public static TheoryData<string> WaysOut => new() { "Later", "back key", "rate 4 stars", "send", "close the form" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Every_way_out_of_the_rating_leaves_the_settings_in_charge_with_nothing_of_the_rating_on_screen(string way)
    {
        var f = new RatingFixture();
        f.OpenRating();
        Assert.Equal(AppStates.RATEUS, f.Kivo.State);
        Assert.True(f.Shade.ActiveInHierarchy);

        switch (way)
        {
            case "Later": f.Click("Later"); break;
            case "back key": f.Back(); break;
            case "rate 4 stars": f.Rate(4); break;
            case "send":
                // One star leads to the form, the only place where Send and FeedbackClose can be
                // reached.
                f.Rate(1);
                f.Click("Send");
                break;
            case "close the form":
                f.Rate(1);
                f.Click("FeedbackClose");
                break;
        }

        Assert.False(f.RatingShown);
        Assert.True(f.Settings.ActiveInHierarchy);
        Assert.Equal(AppStates.SETTINGS, f.Kivo.State);
        // So the next back key closes the settings, not a page already gone.
        f.Back();
        Assert.False(f.Settings.ActiveSelf);
        Assert.Equal(AppStates.GAME, f.Kivo.State);
    }

    [Fact]
    public void The_form_counts_towards_its_limit_and_takes_no_more()
    {
        var f = new RatingFixture();
        f.OpenRating();
        f.Rate(1);
        Assert.Equal("0 / 2000", f.Host.LabelText("Count"));

        f.Host.TypeText(new string('m', 1990));
        Assert.Equal("1990 / 2000", f.Host.LabelText("Count"));
        // 1990 and 20 make 2010, so the first 10 fit and the other 10 are dropped.
        f.Host.TypeText(new string('n', 20));

        Assert.Equal(2000, f.Message.Text.Length);
        Assert.Equal("2000 / 2000", f.Host.LabelText("Count"));
        Assert.Equal(Palette.Berry, f.Object("Count").GetComponent<Label>()!.Color);
    }

    [Fact]
    public void Every_start_hands_the_outbox_what_earlier_runs_kept()
    {
        var f = new RatingFixture();
        // No player step comes before this: starting the game is enough, and it asks exactly once.
        Assert.Equal(1, f.Outbox.DeliverKeptCalls);
    }
}
