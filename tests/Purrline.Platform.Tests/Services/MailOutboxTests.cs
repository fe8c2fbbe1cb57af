/*
 * Tests an outbox that writes each mail to a file before sending it and deletes the file once the
 * sender reports success. Send starts the work in the background, WhenIdle tells when it is over,
 * and outcomes reach the Finished event only when the dispatcher is drained. Opening a new outbox
 * on the same folder stands for the next start, and DeliverKept then sends what was left behind.
 * Some tests go through a real SMTP server; others use small senders that hold, refuse or count
 * mails. The server is shared, so tests that count its mails take the count beforehand or start
 * their own.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Purrline.Platform.Tests.Services;

/// <summary>
/// The outbox over a real SMTP server on 127.0.0.1 (STARTTLS, AUTH, a certificate from the test authority that only
/// these clients trust): a mail is kept on the disk until the server has it, failures keep it for the next start, and a
/// kept mail is delivered once.
/// </summary>
[Collection(MailServerCollection.Name)]
public sealed class MailOutboxTests(SharedMailServer shared) : IDisposable
{
    /// <summary>
    /// Without a delay the retries follow each other at once. The number of tries per start keeps
    /// its default, which the tests below expect to be 3.
    /// </summary>
    private static readonly MailOutboxOptions Quick = new() { RetryDelay = TimeSpan.Zero };

    /// <summary>
    /// The body mixes accented letters, an emoji, long dashed lines and a final line break, so a
    /// fault in encoding or line ends on the way through SMTP would show.
    /// </summary>
    private static readonly MailMessage Mail = new(TestMailServer.User, "team@purrline.test", "Purrline user feedback",
        "Hi\nStars: 2\n" + new string('-', 58) + "\nabc, très bien \U0001F431\n" + new string('-', 58) + "\n");

    private readonly TempFolder _data = new();
    private readonly RecordingLog _log = new();
    private readonly MainThreadDispatcher _dispatcher = new();
    /// <summary>
    /// Filled by the Finished handler while the dispatcher drains, so it stays empty until a test
    /// calls Drain or Settle.
    /// </summary>
    private readonly List<MailOutcome> _outcomes = new();

    public void Dispose() => _data.Dispose();

    private TestMailServer Server => shared.Server;

    /// <summary>
    /// Every outbox of a test shares the folder, dispatcher, log and outcome list, so a second one
    /// finds the files the first left and adds to the same records.
    /// </summary>
    private MailOutbox Outbox(IMailSender sender, MailOutboxOptions? options = null)
    {
        var outbox = MailOutbox.InDataFolder(_data.Path, sender, _dispatcher, _log, options ?? Quick);
        outbox.Finished += _outcomes.Add;
        return outbox;
    }

    /// <summary>
    /// The password is handed over as a function beside the settings, and the tests check that it
    /// reaches neither the kept file nor the log.
    /// </summary>
    private static SmtpMailSender Smtp(SmtpSettings settings, string password = TestMailServer.Password) => new(settings, () => password);

    /// <summary>Waits for the outbox to finish, then runs what it posted, as the next frames would.</summary>
    private async Task Settle(MailOutbox outbox)
    {
        // The order matters: draining before the outbox is idle could miss outcomes it has yet to
        // post. The time limit turns a stuck outbox into a failed test.
        await outbox.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        _dispatcher.Drain();
    }

    private string OutboxFolder => Path.Combine(_data.Path, MailOutbox.FolderName);

    [Fact]
    public async Task A_mail_is_kept_on_the_disk_without_the_password_until_the_server_takes_it()
    {
        // Other tests may already have sent mails to this server, so only those after this count
        // belong to the test.
        var before = Server.Received.Count;
        // The held sender stops the mail before it reaches SMTP, which leaves time to inspect the
        // file that success would delete.
        var gate = new HeldSender(Smtp(Server.Settings(anchor: TestAuthority.Shared.Certificate)));
        using var outbox = Outbox(gate);

        outbox.Send(Mail);

        var kept = Assert.Single(outbox.Kept());
        var path = Path.Combine(OutboxFolder, kept);
        var text = File.ReadAllText(path);
        Assert.DoesNotContain(TestMailServer.Password, text);
        using (var json = JsonDocument.Parse(text))
        {
            var root = json.RootElement;
            Assert.Equal((Mail.From, Mail.To, Mail.Subject, Mail.Body),
                (root.GetProperty("from").GetString(), root.GetProperty("to").GetString(), root.GetProperty("subject").GetString(), root.GetProperty("body").GetString()));
        }
        // Only the owner may read or write the file, as it holds the user's words. Windows has no
        // such mode, and asking for it there throws.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // No temporary file may remain beside the kept one: by the time Send returns, the write
        // has been finished.
        Assert.Empty(Directory.GetFiles(OutboxFolder, "*.tmp"));

        gate.Open();
        await outbox.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        // The outcome waits for the game's thread: nothing is told before the dispatcher runs.
        Assert.Empty(_outcomes);
        _dispatcher.Drain();

        Assert.Empty(outbox.Kept());
        var mail = Assert.Single(Server.Received.Skip(before));
        Assert.Equal(Mail.Subject, mail.Subject);
        // The wire takes CRLF line ends, and the end-of-data marker takes the last line break as its own.
        Assert.Equal(Mail.Body, mail.TextBody!.ReplaceLineEndings("\n") + "\n");
        // One outcome for the mail: its recipient, sent, at the first try, with no error.
        Assert.Equal([new MailOutcome(Mail.To, true, 1, null)], _outcomes);
        Assert.True(_log.Contains("Mail to team@purrline.test sent."));
    }

    /// <summary>
    /// The first text is not only a label: the test compares it to choose which setting to spoil.
    /// Change it in both places, or the case would run with working settings.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        // what goes wrong, what the log line says
        { "nothing listens", "Cannot connect to the mail server 127.0.0.1" },
        { "the password is refused", "refused the user \"feedback@purrline.test\" or its password" },
        { "the certificate is from another authority", "does not lead to the trusted authority" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_send_sends_nothing_and_keeps_the_mail_for_the_next_start(string failure, string said)
    {
        var before = Server.Received.Count;
        using var stranger = new TestAuthority("Some Other Authority");
        // The server stays the same in every case; only the client's side changes. Here it trusts
        // an authority that did not issue the server's certificate, so the connection must be
        // refused before any mail is handed over.
        var settings = Server.Settings(anchor: failure == "the certificate is from another authority" ? stranger.Certificate : TestAuthority.Shared.Certificate);
        if (failure == "nothing listens") settings = settings with { Port = Loopback.ClosedPort() };
        var password = failure == "the password is refused" ? "not the password" : TestMailServer.Password;
        using var outbox = Outbox(Smtp(settings, password));

        outbox.Send(Mail);
        await Settle(outbox);

        Assert.Equal(before, Server.Received.Count);
        Assert.Single(outbox.Kept());
        var outcome = Assert.Single(_outcomes);
        // The outcome comes once, after the last try, and carries the number of tries used. The
        // log likewise gets a single warning for the mail, not one per try.
        Assert.Equal((false, Quick.TriesPerStart), (outcome.Sent, outcome.Tries));
        var warning = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(said, warning.Message);
        Assert.EndsWith("It stays in the outbox for the next start.", warning.Message);
        Assert.DoesNotContain(password, warning.Message);
        // No login on the server may have come over an unsecured connection, whatever went wrong.
        Assert.DoesNotContain(Server.Logins, l => !l.Secure);
    }

    [Fact]
    public async Task A_server_down_at_the_first_start_and_up_at_the_next_gets_the_mail_once()
    {
        // The port is chosen before anything listens on it, so both starts use equal settings and
        // only the server's presence differs.
        var port = Loopback.ClosedPort();
        SmtpSettings Settings() => new()
        {
            Host = "127.0.0.1",
            Port = port,
            User = TestMailServer.User,
            TrustAnchor = TestAuthority.Shared.Certificate,
            Timeout = TimeSpan.FromSeconds(10),
        };

        // Each outbox is disposed before the next one opens, as a game that ends before it is
        // started again.
        using (var first = Outbox(Smtp(Settings())))
        {
            first.Send(Mail);
            await Settle(first);
            Assert.Single(first.Kept());
        }

        await using var server = await TestMailServer.StartAsync(port: port);
        using (var second = Outbox(Smtp(Settings())))
        {
            // Asking twice must not send twice: the server is checked below for exactly one mail.
            second.DeliverKept();
            second.DeliverKept();
            await Settle(second);
            Assert.Empty(second.Kept());
        }
        // A third start finds nothing left to deliver. If the file had survived the delivery, the
        // mail would arrive again here.
        using (var third = Outbox(Smtp(Settings())))
        {
            third.DeliverKept();
            await Settle(third);
        }

        var mail = Assert.Single(server.Received);
        Assert.Equal(Mail.Body, mail.TextBody!.ReplaceLineEndings("\n") + "\n");
    }

    [Fact]
    public async Task A_mail_gets_a_few_tries_per_start_and_then_waits_for_the_next()
    {
        // Each start has three tries: the first outbox uses them up, and its DeliverKept adds
        // none, so the count stays at 3. A new outbox gets three more, which makes 6, and the
        // mail's file is still there.
        var failing = new CountingSender(ok: false);

        using (var first = Outbox(failing))
        {
            first.Send(Mail);
            await Settle(first);
            // Asked again in the same run, it does not start over.
            first.DeliverKept();
            await Settle(first);
        }
        Assert.Equal(3, failing.Calls);

        using (var next = Outbox(failing))
        {
            next.DeliverKept();
            await Settle(next);
        }
        Assert.Equal(6, failing.Calls);
        Assert.Single(Directory.GetFiles(OutboxFolder, "*" + MailOutbox.Extension));
    }

    /// <summary>
    /// Most rows break the JSON or its fields. An extra field is refused as well, not skipped. The
    /// last row is well formed and has the right fields, so only its size, over 300,000 bytes, can
    /// be the reason to refuse it.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "not JSON", "Dear team, the train is great"u8.ToArray() },
        { "cut short", """{"from": "a@b.test", "to": "c@d.test", "sub"""u8.ToArray() },
        { "a field missing", """{"from": "a@b.test", "to": "c@d.test", "subject": "s"}"""u8.ToArray() },
        { "a field twice", """{"from": "a@b.test", "from": "x@y.test", "to": "c@d.test", "subject": "s", "body": "b"}"""u8.ToArray() },
        { "a number for a text", """{"from": "a@b.test", "to": "c@d.test", "subject": "s", "body": 5}"""u8.ToArray() },
        { "a field of its own", """{"from": "a@b.test", "to": "c@d.test", "subject": "s", "body": "b", "password": "x"}"""u8.ToArray() },
        { "not UTF-8", [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "an array", "[1, 2]"u8.ToArray() },
        { "too big", Encoding.UTF8.GetBytes($$"""{"from": "a@b.test", "to": "c@d.test", "subject": "s", "body": "{{new string('x', 300_000)}}"}""") },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public async Task A_kept_file_that_cannot_be_read_is_set_aside_with_one_line_and_the_others_still_go(string broken, byte[] content)
    {
        _ = broken;
        // A sender that fails after one try leaves a good mail in the folder, which must still go
        // out although a broken file lies beside it.
        using (var earlier = Outbox(new CountingSender(ok: false), Quick with { TriesPerStart = 1 }))
        {
            earlier.Send(Mail);
            await Settle(earlier);
        }
        // The name carries the outbox's own extension, so the file is taken for a kept mail and
        // not passed over.
        var bad = Path.Combine(OutboxFolder, "0000-broken" + MailOutbox.Extension);
        File.WriteAllBytes(bad, content);
        // The log is shared with the earlier outbox, so errors already there are counted and
        // skipped below.
        var errorsBefore = _log.Entries.Count(e => e.Level == LogLevel.Error);

        var sender = new CountingSender(ok: true);
        using var outbox = Outbox(sender);
        outbox.DeliverKept();
        await Settle(outbox);

        Assert.Equal([Mail], sender.Sent);
        Assert.Empty(outbox.Kept());
        Assert.True(File.Exists(bad + MailOutbox.BrokenExtension));
        var errors = _log.Entries.Where(e => e.Level == LogLevel.Error).Skip(errorsBefore).ToList();
        var line = Assert.Single(errors).Message;
        Assert.Contains("0000-broken" + MailOutbox.Extension, line);
        // The log line names the file but must not repeat what a user wrote in it.
        Assert.DoesNotContain("Dear team", line);
    }

    [Fact]
    public async Task A_write_cut_off_before_its_rename_is_cleared_at_the_next_start_and_nothing_is_sent_for_it()
    {
        Directory.CreateDirectory(OutboxFolder);
        // The extra .tmp ending marks a write that never reached its rename. Its text is cut
        // short, so there is no whole mail to send; the file is simply removed.
        File.WriteAllText(Path.Combine(OutboxFolder, "0001" + MailOutbox.Extension + ".tmp"), """{"from": "a@b.test", "to": """);
        var sender = new CountingSender(ok: true);
        using var outbox = Outbox(sender);

        outbox.DeliverKept();
        await Settle(outbox);

        Assert.Empty(Directory.GetFiles(OutboxFolder));
        Assert.Equal(0, sender.Calls);
    }

    [Fact]
    public async Task A_mail_that_cannot_be_kept_is_still_sent_once()
    {
        // Where the outbox's folder should be there is a file.
        File.WriteAllText(OutboxFolder, "in the way");
        var sender = new CountingSender(ok: true);
        using var outbox = Outbox(sender);

        // Keeping fails, but the mail is still in memory and goes straight to the sender. The
        // failure to keep it is logged as an error.
        outbox.Send(Mail);
        await Settle(outbox);

        Assert.Equal([Mail], sender.Sent);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Cannot keep a mail in", StringComparison.Ordinal));
    }

    /// <summary>Sends nothing until the test opens it, so the test can look at the outbox while a mail is on its way.</summary>
    private sealed class HeldSender(IMailSender inner) : IMailSender
    {
        /// <summary>
        /// With this option Open returns without first running the waiting send on the caller's
        /// thread.
        /// </summary>
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// A second call does nothing, where SetResult would throw.
        /// </summary>
        public void Open() => _open.TrySetResult();

        public async Task<MailResult> SendAsync(MailMessage message, CancellationToken cancel = default)
        {
            // Cancelling ends the wait even if the sender is never opened. Once open, it lets all
            // later mails through without waiting.
            await _open.Task.WaitAsync(cancel);
            return await inner.SendAsync(message, cancel);
        }
    }

    /// <summary>Answers every send the same way and counts them.</summary>
    private sealed class CountingSender(bool ok) : IMailSender
    {
        /// <summary>
        /// Raised with Interlocked because the outbox sends in the background, away from the test's
        /// own code.
        /// </summary>
        private int _calls;
        public int Calls => _calls;
        public ConcurrentQueue<MailMessage> Sent { get; } = new();

        public Task<MailResult> SendAsync(MailMessage message, CancellationToken cancel = default)
        {
            Interlocked.Increment(ref _calls);
            // A refused mail counts in Calls but is not added to Sent, so Sent lists only what was
            // accepted.
            if (!ok) return Task.FromResult(new MailResult(false, "The mail server is down."));
            Sent.Enqueue(message);
            return Task.FromResult(new MailResult(true, null));
        }
    }
}
