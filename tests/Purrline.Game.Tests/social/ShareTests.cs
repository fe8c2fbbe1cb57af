/*
 * Drives a headless game and checks what a share asks of the platform, in three groups. The first
 * runs with a recording share sheet and compares its list of requests with the logged analytics
 * events. The second puts an OverlayShareSheet into the services through WithOverlay, so that a
 * request opens a box whose labels, buttons and keys the test can use. The last calls the static
 * helpers of ShareSheetOverlay directly, with no host. Requests are made only when a frame ends,
 * so a test that calls the Share component itself must run a frame before it reads them.
 */
using Purrline.Game.Social;

namespace Purrline.Game.Tests.Social;

/// <summary>
/// Sharing the app from the gallery: the share request at the end of the press's frame with the app's name and the
/// share text, its event, the share panel closed by the unlocking share, and the desktop's own share sheet with its
/// three buttons.
/// </summary>
public sealed class ShareTests
{
    /// <summary>
    /// Works only for a host with the default test services: on one from WithOverlay the cast would
    /// throw, as its share service is an OverlayShareSheet.
    /// </summary>
    private static RecordingShareSheet Sheet(HeadlessHost host) => (RecordingShareSheet)host.World.Services.Share;

    private static string ShareText => GameSteps.ShippedConfig.share_text_link;

    /// <summary>Writes down, in every per-frame step, how many share requests had been made by then.</summary>
    private sealed class ShareWatch : Component
    {
        /// <summary>
        /// Must be set in the AddComponent callback, before the first step reads it.
        /// </summary>
        public RecordingShareSheet? sheet;
        public readonly List<int> seen = new();

        /// <summary>
        /// Counts at step time, so a request made later in the same frame shows only in the next
        /// frame's entry.
        /// </summary>
        protected override void OnStep() => seen.Add(sheet!.Shared.Count);
    }

    [Fact]
    public void The_share_button_asks_at_the_end_of_its_frame_with_the_apps_name_and_text_and_logs_ShareButton_once()
    {
        var host = GameSteps.NewHost();
        host.StartOnGallery();
        // Steps beside the gallery, which holds the play scene still while it is on screen.
        var watcher = host.World.Create("Watch");
        watcher.RunsWhileScenePaused = true;
        var watch = watcher.AddComponent<ShareWatch>(w => w.sheet = Sheet(host));
        host.Frame();
        // Drops the entry of the frame just run, so that the list holds the frames of the click
        // alone.
        watch.seen.Clear();

        host.ClickButton(GalleryScreen.ShareButtonName);

        // The press frame and the release frame: the request came after the release frame's steps, at its end.
        Assert.Equal([0, 0], watch.seen);
        // One request exists now although both steps counted 0, which places it after the second
        // step.
        Assert.Equal([("Purrline", ShareText)], Sheet(host).Shared);
        // Searches by prefix, so an extra ShareUnlock event would fail here as well as a second
        // ShareButton.
        var e = Assert.Single(host.Analytics!.Events, e => e.Name.StartsWith("Share", StringComparison.Ordinal));
        Assert.Equal(("ShareButton", "share"), (e.Name, e["Share"]));
        Assert.Single(e.Parameters);
        Assert.True(host.Live<GalleryManager>().IsOnScreen);
    }

    [Fact]
    public void The_share_panels_share_asks_closes_the_panel_and_logs_ShareUnlock()
    {
        var host = GameSteps.NewHost();
        host.StartOnGallery();
        host.ClickButton(GalleryScreen.SocialButtonName);
        Assert.True(host.IsShown(GalleryScreen.SharePanelName));

        host.ClickButton(GalleryScreen.ShareUnlockName);

        Assert.Equal([("Purrline", ShareText)], Sheet(host).Shared);
        Assert.False(host.IsShown(GalleryScreen.SharePanelName));
        // Comparing the whole list checks count, name and parameter together: a ShareButton event
        // beside this one would make two entries.
        Assert.Equal([("ShareUnlock", "share")], host.Analytics!.Events.Where(e => e.Name.StartsWith("Share", StringComparison.Ordinal)).Select(e => (e.Name, e["Share"])));
    }

    [Fact]
    public void Two_shares_asked_in_one_frame_each_make_their_request_and_log_their_event()
    {
        var host = GameSteps.NewHost();
        host.StartOnGallery();
        // Calls the component instead of clicking, because one click already takes two frames and
        // two clicks could not fall into one.
        var share = host.World.FindComponent<Share>()!;

        share.ShareButton();
        share.ShareUnlock();
        Assert.Empty(Sheet(host).Shared);
        host.Frame();

        // Were only the latest request kept until the end of the frame, this would be 1.
        Assert.Equal(2, Sheet(host).Shared.Count);
        Assert.Equal(1, host.Events("ShareButton"));
        Assert.Equal(1, host.Events("ShareUnlock"));
    }

    // ------------------------------------------------------------------ the desktop's share sheet

    private static HeadlessHost WithOverlay() => GameSteps.NewHost(services: s => s with { Share = new OverlayShareSheet() });

    /// <summary>
    /// A button of the sheet with the effects its press must have; with both flags false it only
    /// closes the sheet.
    /// </summary>
    public sealed record SheetButton(string Button, bool Copies, bool Mails)
    {
        /// <summary>
        /// Gives each case the button's name as its readable form.
        /// </summary>
        public override string ToString() => Button;
    }

    /// <summary>
    /// No row sets both flags, so each effect is also checked to be absent when another button is
    /// pressed.
    /// </summary>
    public static TheoryData<SheetButton> SheetButtons => new()
    {
        new SheetButton(ShareScreen.CopyName, Copies: true, Mails: false),
        new SheetButton(ShareScreen.MailName, Copies: false, Mails: true),
        new SheetButton(ShareScreen.CloseName, Copies: false, Mails: false),
    };

    [Theory]
    [MemberData(nameof(SheetButtons))]
    public void The_share_sheet_shows_the_request_and_copies_the_link_mails_it_or_just_closes(SheetButton c)
    {
        var host = WithOverlay();
        host.StartOnGallery();
        host.ClickButton(GalleryScreen.ShareButtonName);
        Assert.True(host.IsShown("ShareSheet"));
        Assert.Equal("Purrline", host.LabelText("Subject"));
        // The label breaks the text into lines; turning each break back into a space must restore
        // the text, so a break may only replace a space.
        Assert.Equal(ShareText, host.LabelText("Message").Replace('\n', ' '));
        Assert.All(host.LabelText("Message").Split('\n'), line => Assert.True(line.Length <= ShareSheetOverlay.LineLength, line));

        host.ClickButton(c.Button);
        host.Frame();

        Assert.False(host.IsShown("ShareSheet"));
        // Only the link goes to the clipboard, not the message around it.
        Assert.Equal(c.Copies ? "https://purrline.example.com/get" : "", host.World.Services.Clipboard.GetText());
        Assert.Equal(c.Copies ? ["Link copied"] : [], host.PopUps());
        // The expected address comes from the same helper the sheet offers, so this checks that it
        // is opened once and with the right subject and text; the encoding has its own test below.
        Assert.Equal(c.Mails ? [ShareSheetOverlay.MailAddress("Purrline", ShareText)] : [], ((RecordingUrlOpener)host.World.Services.Urls).Opened);
        // The game is not told what the player did: the gallery stays as it was.
        Assert.True(host.Live<GalleryManager>().IsOnScreen);
        Assert.Equal(1, host.Events("ShareButton"));
    }

    [Fact]
    public void The_back_key_closes_the_share_sheet_alone_and_leaves_the_gallery_open()
    {
        var host = WithOverlay();
        var gallery = host.StartOnGallery();
        host.ClickButton(GalleryScreen.ShareButtonName);

        host.TapKey(Key.Escape);
        Assert.False(host.IsShown("ShareSheet"));
        Assert.True(gallery.IsOnScreen);
        Assert.Equal(AppStates.GALLERY, host.Live<KivoManager>().State);

        // The same key now reaches the gallery. Each press closes one layer, and the exit question
        // must not appear on top of that.
        host.TapKey(Key.Escape);
        Assert.False(gallery.IsOnScreen);
        Assert.False(host.Live<KivoManager>().exitPopUp!.ActiveSelf);
    }

    [Fact]
    public void Without_the_shell_a_share_request_has_nothing_to_show_on_and_says_so()
    {
        // The sheet below is handed no log, yet its warning must arrive in this host's log, so the
        // host has to exist first.
        var host = GameSteps.NewHost();
        new OverlayShareSheet().Share("Purrline", "text");
        Assert.Contains(host.Log!.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("No share sheet", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reserved characters must be escaped or they would be read as part of the address: a bare
    /// &amp; in "Tom &amp; Jerry?" would end the subject, so it becomes %26. Other letters are
    /// escaped by their UTF-8 bytes, which makes two escapes of Ü, %C3%9C.
    /// </summary>
    [Theory]
    [InlineData("Purrline", "Ride with me", "mailto:?subject=Purrline&body=Ride%20with%20me")]
    [InlineData("Tom & Jerry?", "a=1#2\nnext line", "mailto:?subject=Tom%20%26%20Jerry%3F&body=a%3D1%232%0Anext%20line")]
    [InlineData("Über", "ça + là", "mailto:?subject=%C3%9Cber&body=%C3%A7a%20%2B%20l%C3%A0")]
    [InlineData("", "", "mailto:?subject=&body=")]
    public void The_mail_address_carries_subject_and_body_percent_encoded_and_the_url_opener_takes_it(string subject, string body, string address)
    {
        Assert.Equal(address, ShareSheetOverlay.MailAddress(subject, body));
        var handed = new List<string>();
        // The stub records the address and reports success, so a false from Open can only be the
        // opener's own refusal.
        var opener = new UrlOpener(u => { handed.Add(u); return true; }, new RecordingLog(), null);
        Assert.True(opener.Open(address), $"the desktop's opener refused {address}");
        Assert.Single(handed);
    }

    /// <summary>
    /// The address ends at the first space and keeps its query; the scheme is matched in capitals
    /// too and returned as written; a text without an address gives null.
    /// </summary>
    [Theory]
    [InlineData("Ride along! https://purrline.example.com/get?from=share now", "https://purrline.example.com/get?from=share")]
    [InlineData("HTTP://PURRLINE.EXAMPLE.COM", "HTTP://PURRLINE.EXAMPLE.COM")]
    [InlineData("no link at all", null)]
    public void Copy_link_takes_the_first_web_address_of_the_text(string text, string? link) => Assert.Equal(link, ShareSheetOverlay.LinkIn(text));
}
