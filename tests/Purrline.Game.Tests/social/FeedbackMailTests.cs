namespace Purrline.Game.Tests.Social;

/// <summary>
/// The feedback form end to end: the game's outbox in a data folder of the test's, the real SMTP sender, and a real
/// server on 127.0.0.1 with STARTTLS, AUTH and a certificate from the test authority that only this client trusts.
/// </summary>
public sealed class FeedbackMailTests : IDisposable
{
    private static readonly MailOutboxOptions Quick = new() { RetryDelay = TimeSpan.Zero };

    private readonly string _data = Directory.CreateTempSubdirectory("purrline-feedback-").FullName;
    private readonly MemorySettingsStore _settings = new();

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A start of the game whose mail goes through <paramref name="smtp"/>; returns it with its outbox.</summary>
    private (RatingFixture Game, MailOutbox Outbox) Start(SmtpSettings smtp)
    {
        MailOutbox? outbox = null;
        var game = new RatingFixture(_settings, services: s =>
        {
            outbox = MailOutbox.InDataFolder(_data, new SmtpMailSender(smtp, () => TestMailServer.Password), s.Dispatcher, s.Log, Quick);
            return s with { Outbox = outbox };
        });
        return (game, outbox!);
    }

    /// <summary>Waits for the outbox's background work, then lets a frame hand its outcome to the game.</summary>
    private static async Task Settle(RatingFixture game, MailOutbox outbox)
    {
        await outbox.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        game.Host.Frame();
    }

    private static SmtpSettings Account(int port) => new()
    {
        Host = "127.0.0.1",
        Port = port,
        User = TestMailServer.User,
        TrustAnchor = TestAuthority.Shared.Certificate,
        Timeout = TimeSpan.FromSeconds(10),
    };

    [Fact]
    public async Task The_typed_feedback_reaches_the_makers_server_as_typed_and_leaves_nothing_behind()
    {
        await using var server = await TestMailServer.StartAsync();
        var (game, outbox) = Start(Account(server.Port));
        game.Click("SettingsButton");

        game.SendFeedback(2, "The cats are lovely.\nLevel 5 is too hard, très dur !");
        // The form is gone in the frame of the press; the mail travels on its own.
        Assert.False(game.RatingShown);

        var mail = Assert.Single(await server.WaitForMailsAsync(1));
        await Settle(game, outbox);
        Assert.Equal("Purrline user feedback", mail.Subject);
        Assert.Equal(GameSteps.ShippedConfig.services.MailTo, Assert.Single(mail.To.Mailboxes).Address);
        var sent = RateUs.Body(game.World.Services.App, 2, "The cats are lovely.\nLevel 5 is too hard, très dur !");
        // The wire takes CRLF line ends, and the end-of-data marker takes the last line break as its own.
        Assert.Equal(sent, mail.TextBody!.ReplaceLineEndings("\n") + "\n");
        Assert.Empty(outbox.Kept());
        Assert.True(game.Host.Log!.Contains("Mail to " + GameSteps.ShippedConfig.services.MailTo + " sent."));
    }

    [Fact]
    public async Task Feedback_sent_while_the_server_is_down_arrives_at_the_next_start_and_only_once()
    {
        var port = Loopback.ClosedPort();
        var (first, firstOutbox) = Start(Account(port));
        first.Click("SettingsButton");
        first.SendFeedback(1, "sent from a train in a tunnel");
        await Settle(first, firstOutbox);
        Assert.Single(firstOutbox.Kept());
        Assert.Contains(first.Host.Log!.Entries, e => e.Level == LogLevel.Warning && e.Message.EndsWith("It stays in the outbox for the next start.", StringComparison.Ordinal));
        firstOutbox.Dispose();

        await using var server = await TestMailServer.StartAsync(port: port);
        var (second, secondOutbox) = Start(Account(port));
        var mail = Assert.Single(await server.WaitForMailsAsync(1));
        await Settle(second, secondOutbox);
        Assert.Contains("\nsent from a train in a tunnel\n", mail.TextBody!.ReplaceLineEndings("\n"));
        Assert.Empty(secondOutbox.Kept());
        secondOutbox.Dispose();

        var (third, thirdOutbox) = Start(Account(port));
        await Settle(third, thirdOutbox);
        Assert.Single(server.Received);
    }
}
