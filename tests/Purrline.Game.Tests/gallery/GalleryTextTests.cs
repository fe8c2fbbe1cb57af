/*
 * Opens the gallery, clicks through its tabs, the social panel and the share sheet in French and
 * German, and fails if any text id was looked up without an entry.
 */
using Purrline.Game.Social;

namespace Purrline.Game.Tests.Gallery;

public sealed class GalleryTextTests
{
    [Theory]
    [InlineData("fr")]
    [InlineData("de")]
    public void Every_text_of_the_gallery_its_catalogues_and_the_share_sheet_is_in_the_tables(string language)
    {
        var log = new RecordingLog();
        var localisation = new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), language, "en", log);
        var host = GameSteps.NewHost(services: s => s with { Localisation = localisation, Share = new OverlayShareSheet() });
        var gallery = host.StartOnGallery();
        foreach (var tab in gallery.tabs) host.ClickButton(tab);
        host.ClickButton(GalleryScreen.SocialButtonName);
        host.ClickButton(GalleryScreen.SharePanelCloseName);
        host.ClickButton(GalleryScreen.ShareButtonName);
        host.ClickButton(ShareScreen.CopyName);

        // A missing id is only reported when a screen asks for its text, so the check has to come
        // after the clicks.
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("No text for the id", StringComparison.Ordinal));
        // The group titles are the same words in every language.
        Assert.Contains(gallery.openShops[0].contentPanel!.Transform.Children, c => c.Owner.Name == "Level 1");
        // A title still in English would mean the chosen language was not applied.
        Assert.NotEqual("Gallery", host.LabelText("Title"));
    }
}
