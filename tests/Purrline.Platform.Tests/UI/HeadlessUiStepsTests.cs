/*
 * Checks the test steps that drive an interface by name or by object: clicking a button, asking
 * whether something is shown, reading a label and typing text. The tests build a small canvas with
 * the UI fixture, give buttons click counters, then act through the fixture's host. A step that
 * cannot do what a player could must throw with a message that gives the reason, and the counters
 * show that no click got through. The expected coordinates follow from a canvas of 1080 x 1920
 * whose centre is (540, 960), with y growing upwards.
 */
namespace Purrline.Platform.Tests.UI;

public sealed class HeadlessUiStepsTests
{
    /// <summary>A menu with a Play and a Settings button; each case spoils Play in one way.</summary>
    private static (UiFixture Ui, Counter Play, Counter Settings) Menu()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var play = new Counter();
        var settings = new Counter();
        var page = ui.Element("Page", canvas, new Vector2(1080, 1920));
        // The group sits on Page, which holds Play but not Settings, so fading it takes Play alone
        // out of the list of visible buttons.
        page.AddComponent<CanvasGroup>();
        ui.Button("Play", page, new Vector2(300, 120), new Vector2(0, 100), play);
        ui.Button("Settings", canvas, new Vector2(300, 120), new Vector2(0, -300), settings);
        return (ui, play, settings);
    }

    [Fact]
    public void ClickButton_clicks_through_real_pointer_events()
    {
        var (ui, play, _) = Menu();

        ui.Host.ClickButton("Play");

        Assert.Equal(1, play.Count);
        // The click presses and releases, so no held pointer is left over for a later step.
        Assert.False(ui.Host.Input.PointerHeld);
    }

    /// <summary>
    /// A covered or disabled Play still counts as visible and stays in the list; a faded, inactive
    /// or off-screen one drops out. The covered centre is 960 + 100 = 1060, from Play's offset on
    /// the page.
    /// </summary>
    public static TheoryData<string, string, string, string> Spoilers => new()
    {
        // how Play is spoilt, name clicked, what the message must say, the buttons it lists
        { "covered", "Play", "covered at its centre (540, 1060) by 'Toast'", "'Play', 'Settings'." },
        { "not interactable", "Play", "not interactable", "'Play', 'Settings'." },
        { "faded page", "Play", "canvas group above it is at alpha 0", "'Settings'." },
        { "inactive", "Play", "No active object named 'Play' has a button", "'Settings'." },
        { "typo", "Plya", "No active object named 'Plya' has a button", "'Play', 'Settings'." },
        { "off screen", "Play", "off the screen", "'Settings'." },
    };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void ClickButton_fails_saying_why_and_naming_the_buttons_in_view(string spoiler, string name, string reason, string listed)
    {
        var (ui, play, settings) = Menu();
        // Looked up by its fixed name rather than by the name parameter, which in the typo case
        // matches no object.
        var playObject = ui.World.Find("Play")!;
        // The typo case has no branch here: nothing is spoilt and the wrong name alone makes the
        // click fail.
        switch (spoiler)
        {
            case "covered": ui.Panel("Toast", ui.World.Find("Canvas")!, new Vector2(600, 200), new Vector2(0, 100)); break;
            case "not interactable": playObject.GetComponent<Button>()!.Interactable = false; break;
            case "faded page": ui.World.Find("Page")!.GetComponent<CanvasGroup>()!.Alpha = 0; break;
            case "inactive": playObject.SetActive(false); break;
            // Puts the centre at x = 540 + 2000 = 2540, well past the 1080-wide screen.
            case "off screen": playObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(2000, 0); break;
        }

        var error = Assert.Throws<InvalidOperationException>(() => ui.Host.ClickButton(name));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        // Matching the end of the message pins the whole list, so an extra button or a changed
        // order fails too.
        Assert.EndsWith(" Visible buttons: " + listed, error.Message, StringComparison.Ordinal);
        // A refused click must not land on Settings or reach Play in spite of the error.
        Assert.Equal((0, 0), (play.Count, settings.Count));
    }

    [Fact]
    public void ClickButton_on_an_object_clicks_that_one_of_two_of_a_name_and_is_stopped_as_a_player_would_be()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var upper = new Counter();
        var lower = new Counter();
        ui.Button("Close", canvas, new Vector2(300, 120), new Vector2(0, 300), upper);
        var lowerObject = ui.Button("Close", canvas, new Vector2(300, 120), new Vector2(0, -300), lower);

        // By name the two buttons could not be told apart; passing the object picks the second,
        // and the upper counter staying at 0 proves it.
        ui.Host.ClickButton(lowerObject);
        Assert.Equal((0, 1), (upper.Count, lower.Count));
        Assert.False(ui.Host.Input.PointerHeld);

        ui.Panel("Toast", canvas, new Vector2(600, 200), new Vector2(0, -300));
        var covered = Assert.Throws<InvalidOperationException>(() => ui.Host.ClickButton(lowerObject));
        Assert.StartsWith("Button 'Close' cannot be clicked: it is covered at its centre (540, 660) by 'Toast'.", covered.Message, StringComparison.Ordinal);
        // Both Close buttons are active, yet the name is listed once.
        Assert.EndsWith(" Visible buttons: 'Close'.", covered.Message, StringComparison.Ordinal);

        // Toast still lies over the button, but the message now names inactivity.
        lowerObject.SetActive(false);
        var hidden = Assert.Throws<InvalidOperationException>(() => ui.Host.ClickButton(lowerObject));
        Assert.StartsWith("Button 'Close' cannot be clicked: it is not active.", hidden.Message, StringComparison.Ordinal);
        var plain = Assert.Throws<InvalidOperationException>(() => ui.Host.ClickButton(ui.World.Find("Toast")!));
        Assert.StartsWith("'Toast' has no button.", plain.Message, StringComparison.Ordinal);
        Assert.Equal((0, 1), (upper.Count, lower.Count));
    }

    [Fact]
    public void IsShown_and_LabelText_see_what_a_player_sees()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var banner = ui.Panel("Banner", canvas, new Vector2(600, 200));
        ui.World.Create("Caption", banner).AddComponent<Label>(l => l.Text = "Level 3");
        var group = banner.AddComponent<CanvasGroup>();
        // Lies over the whole canvas yet hides nothing, since at alpha 0 it draws nothing a player
        // could see.
        ui.Panel("Fade", canvas, new Vector2(1080, 1920), color: Color4.Black.WithAlpha(0));
        var box = ui.Element("Box", canvas, new Vector2(100, 100)); // no graphics of its own
        // Box counts as shown through this child.
        ui.Panel("Dot", box, new Vector2(10, 10));
        ui.Panel("Far", canvas, new Vector2(10, 10), new Vector2(5000, 0));

        Assert.True(ui.Host.IsShown("Banner"));
        Assert.True(ui.Host.IsShown("Box"));
        Assert.False(ui.Host.IsShown("Fade")); // fully transparent
        Assert.False(ui.Host.IsShown("Far"));
        Assert.False(ui.Host.IsShown("Nowhere"));
        // Banner has no label itself; the text comes from its child Caption.
        Assert.Equal("Level 3", ui.Host.LabelText("Banner"));
        Assert.Equal("Level 3", ui.Host.LabelText("Caption"));

        // The group's alpha reaches down to its children, so Caption vanishes along with Banner.
        group.Alpha = 0;
        Assert.False(ui.Host.IsShown("Banner"));
        Assert.False(ui.Host.IsShown("Caption"));
        Assert.Contains("'Box' has no label", Assert.Throws<InvalidOperationException>(() => ui.Host.LabelText("Box")).Message);
    }

    [Fact]
    public void TypeText_without_a_focused_field_says_so()
    {
        var ui = new UiFixture();

        var error = Assert.Throws<InvalidOperationException>(() => ui.Host.TypeText("hi"));

        Assert.Contains("no text input has the focus", error.Message, StringComparison.Ordinal);
    }
}
