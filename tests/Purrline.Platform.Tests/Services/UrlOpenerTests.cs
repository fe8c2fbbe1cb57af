/*
 * Checks which addresses UrlOpener lets through to its launcher, in what form, and what it logs
 * about the rest. Most tests pass in a launcher that only records what it is handed, so nothing is
 * opened on the machine. The last test leaves UrlOpener out and runs DesktopUrlLauncher against
 * small shell scripts, because a failing handler is known only after its process has ended.
 */
namespace Purrline.Platform.Tests.Services;

public sealed class UrlOpenerTests
{
    private const string StorePage = "https://store.example/apps/{0}";

    /// <summary>
    /// Accepted addresses come out normalised: scheme and host in lower case, spaces as %20. In a
    /// market address the id ends at the next &amp; and its slash is escaped, so a/b&amp;x=1 gives
    /// a%2Fb and cannot add a path segment. Where both last columns are null the address is
    /// refused, but the warning need not name a scheme.
    /// </summary>
    public static TheoryData<string, string?, string?> Cases => new()
    {
        // address, what the launcher gets (null: refused), the scheme the warning names
        { "https://example.com/privacy", "https://example.com/privacy", null },
        { "http://example.com/a b", "http://example.com/a%20b", null },
        { "HTTPS://Example.com/Page", "https://example.com/Page", null },
        { "mailto:team@example.com?subject=Hi there", "mailto:team@example.com?subject=Hi%20there", null },
        { "market://details?id=com.purrline.game", "https://store.example/apps/com.purrline.game", null },
        { "market://details?id=a/b&x=1", "https://store.example/apps/a%2Fb", null },
        { "market://details?x=1", null, null },
        { "file:///etc/passwd", null, "file" },
        { "javascript:alert(1)", null, "javascript" },
        { "data:text/html,<b>hi</b>", null, "data" },
        { "ftp://example.com/x", null, "ftp" },
        { "steam://run/1", null, "steam" },
        { "http:no-host", null, null },
        { "https://exa mple.com/\n", null, null },
        { "example.com/page", null, null },
        { "/etc/passwd", null, null },
        { "../../x", null, null },
        { "", null, null },
        { "   ", null, null },
        { "::::", null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_web_and_mail_addresses_reach_the_launcher(string url, string? launched, string? refusedScheme)
    {
        var log = new RecordingLog();
        var handed = new List<string>();
        // The launcher reports success every time, so a false from Open can come only from the
        // opener's own refusal.
        var opener = new UrlOpener(u => { handed.Add(u); return true; }, log, StorePage);

        var opened = opener.Open(url);

        Assert.Equal(launched is not null, opened);
        if (launched is not null)
        {
            Assert.Equal([launched], handed);
            // The whole log is compared, so an accepted address must not cause a warning as well.
            Assert.Equal([new LogEntry(LogLevel.Log, "Opening " + launched)], log.Entries);
            return;
        }
        Assert.Empty(handed);
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        if (refusedScheme is not null) Assert.Contains($"\"{refusedScheme}\"", warning.Message);
    }

    /// <summary>
    /// Without a page, with a page that is not a web address, or with a second placeholder that has
    /// no value, there is nothing to open. Open must return false with one warning, and neither it
    /// nor the constructor may throw.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///store/{0}")]
    [InlineData("https://store.example/{0}/{1}")]
    public void A_market_address_without_a_usable_store_page_is_refused(string? storePage)
    {
        var log = new RecordingLog();
        var handed = new List<string>();
        var opener = new UrlOpener(u => { handed.Add(u); return true; }, log, storePage);

        Assert.False(opener.Open("market://details?id=com.purrline.game"));

        Assert.Empty(handed);
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Entries).Level);
    }

    [Fact]
    public void An_address_longer_than_the_cap_is_refused()
    {
        var log = new RecordingLog();
        var handed = new List<string>();
        var opener = new UrlOpener(u => { handed.Add(u); return true; }, log, StorePage);

        Assert.False(opener.Open("https://example.com/?q=" + new string('a', 10 * 1024 * 1024)));
        // The text before the letters is 23 characters long, so this address has exactly MaxLength
        // characters: the cap itself is still allowed.
        Assert.True(opener.Open("https://example.com/?q=" + new string('a', UrlOpener.MaxLength - 23)));

        Assert.Single(handed);
        // The accepted address logs an entry too, so the warning is picked out by its level.
        Assert.Contains($"at most {UrlOpener.MaxLength}", Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message);
    }

    /// <summary>
    /// Other fields are dropped and the mail is still opened. Names match without regard to case
    /// but keep their spelling, so SUBJECT stays as written. When no field is left, as with cc and
    /// bcc, the question mark goes too. The warning ends with the dropped names in the order of the
    /// address.
    /// </summary>
    [Theory]
    [InlineData("mailto:team@example.com?subject=Hi&attach=/home/cat/.ssh/id_rsa&body=Meow", "mailto:team@example.com?subject=Hi&body=Meow", "attach")]
    [InlineData("mailto:team@example.com?cc=boss@example.com&bcc=x@example.com", "mailto:team@example.com", "cc, bcc")]
    [InlineData("mailto:team@example.com?Attachment=%2Fetc%2Fpasswd&SUBJECT=Hi", "mailto:team@example.com?SUBJECT=Hi", "Attachment")]
    public void A_mail_address_keeps_only_its_recipient_subject_and_body(string url, string launched, string dropped)
    {
        var log = new RecordingLog();
        var handed = new List<string>();
        var opener = new UrlOpener(u => { handed.Add(u); return true; }, log, StorePage);

        Assert.True(opener.Open(url));

        Assert.Equal([launched], handed);
        Assert.EndsWith(dropped + ".", Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public void A_launcher_that_fails_makes_open_report_false()
    {
        // The address is valid, so the false comes from the launcher and Open must pass it on.
        var opener = new UrlOpener(_ => false, new RecordingLog(), StorePage);
        Assert.False(opener.Open("https://example.com"));
    }

    /// <summary>
    /// The desktop's handler, as a real program: one missing is refused at once; one that starts and then finds no browser
    /// (xdg-open's code 3) is reported afterwards, with the address; one that opens it is never reported.
    /// </summary>
    [Fact]
    public async Task The_desktop_handler_missing_or_ending_with_an_error_is_reported()
    {
        // Explorer's exit code says nothing; the handler scripts need a Unix shell.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        // Writes a script that does nothing but end with the given code. Without the execute bit
        // it could not be started, and the test would see the failure to start instead.
        string Handler(string name, int code)
        {
            var path = folder.Write(name, $"#!/bin/sh\nexit {code}\n");
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return path;
        }

        var log = new RecordingLog();
        var late = new List<string>();
        Assert.False(new DesktopUrlLauncher(log, folder.File("not-there"), late.Add).Launch("https://example.com/a"));
        Assert.Contains("failed to start", Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message);

        // The callback arrives from outside the test's own flow; continuing asynchronously keeps
        // the rest of the test from running inside the launcher's callback.
        var refused = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var noBrowser = new DesktopUrlLauncher(log, Handler("no-browser", 3), url => refused.TrySetResult(url));
        // True means only that the program started; its exit code comes later, through the
        // callback.
        Assert.True(noBrowser.Launch("https://example.com/privacy"));
        Assert.Equal("https://example.com/privacy", await refused.Task.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
        // The log is read right after the callback, so the launcher must write this entry before
        // it calls back.
        Assert.Contains(log.Entries, e => e.Message.EndsWith("ended with code 3.", StringComparison.Ordinal));

        // A handler that opens the address, then one that refuses: the one heard of is the second.
        var heard = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both launchers share one result and TrySetResult keeps the first, so a wrong report for
        // the opened address would normally take the place of the expected one.
        var opens = new DesktopUrlLauncher(log, Handler("opens", 0), url => heard.TrySetResult(url));
        Assert.True(opens.Launch("https://example.com/opened"));
        Assert.True(new DesktopUrlLauncher(log, Handler("later", 4), url => heard.TrySetResult(url)).Launch("https://example.com/later"));
        Assert.Equal("https://example.com/later", await heard.Task.WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken));
    }
}
