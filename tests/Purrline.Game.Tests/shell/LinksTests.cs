/*
 * Drives link opening from both ends, by clicks on the settings rows and by direct calls to
 * Links.Open, and reads PopUps afterwards for the messages on screen. Failure comes about in three
 * ways: a launcher that returns false, an address the opener itself refuses, and a failure
 * reported after the click had already been accepted.
 */
namespace Purrline.Game.Tests.Shell;

/// <summary>Addresses the desktop cannot open: the player is told, in the player's language, instead of seeing nothing.</summary>
public sealed class LinksTests
{
    [Theory]
    [InlineData("en", "This link could not be opened")]
    [InlineData("pt", "Não foi possível abrir este link")]
    [InlineData("es", "No se pudo abrir este enlace")]
    [InlineData("fr", "Impossible d'ouvrir ce lien")]
    [InlineData("de", "Dieser Link konnte nicht geöffnet werden")]
    public void With_no_handler_the_privacy_and_store_pages_each_pop_a_message(string language, string message)
    {
        // The desktop's address policy over a launcher that finds no program to hand the address to.
        var log = new RecordingLog();
        var urls = new UrlOpener(_ => false, log, "https://store.example/app/{0}");
        var localisation = new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), language, "en", new RecordingLog());
        var f = new ShellFixture(localisation: localisation, urls: urls);
        f.UntilSplashEnds();
        f.Click("SettingsButton");

        // Turning the wheel brings the privacy row within reach of a click; it is turned back the
        // other way before the rate row is clicked.
        f.Wheel("Scroll", -1);
        f.Click("PrivacyRow");
        Assert.Equal([message], f.PopUps());
        Assert.True(log.Contains("Opening " + GameSteps.ShippedConfig.services.PrivacyPage));

        // Waits out the first pop-up with a tenth of a second to spare. Otherwise the same text
        // could be listed twice and the one-item comparison below would fail.
        f.Host.RunFor(PopMessage.Seconds + 0.1f);
        f.Wheel("Scroll", 1);
        f.Click("RateRow");
        // Five stars and then Rate lead to the store page; one star would bring up the feedback
        // form instead.
        f.Click("Star5");
        f.Click("Rate");
        Assert.Equal([message], f.PopUps());
    }

    [Fact]
    public void An_address_that_opens_pops_nothing_and_a_refused_one_pops_the_message()
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        Assert.True(Links.Open(f.World, "https://example.org/"));
        Assert.Empty(f.PopUps());

        // This launcher accepts whatever it is given, so the false result below can only come from
        // the opener refusing the file address.
        var refusing = new ShellFixture(urls: new UrlOpener(_ => true, new RecordingLog(), null));
        refusing.UntilSplashEnds();
        Assert.False(Links.Open(refusing.World, "file:///etc/passwd"));
        Assert.Equal(["This link could not be opened"], refusing.PopUps());
    }

    [Fact]
    public void A_handler_that_took_the_address_and_then_found_no_browser_pops_the_message_too()
    {
        var localisation = new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), "fr", "en", new RecordingLog());
        var f = new ShellFixture(localisation: localisation);
        f.UntilSplashEnds();
        f.Click("SettingsButton");
        f.Wheel("Scroll", -1);
        f.Click("PrivacyRow");
        Assert.Empty(f.PopUps());

        // The click was accepted and showed nothing. Fail now reports that same address as failed,
        // and the message has to come from this late report.
        f.Urls.Fail(GameSteps.ShippedConfig.services.PrivacyPage);
        Assert.Equal(["Impossible d'ouvrir ce lien"], f.PopUps());
    }
}
