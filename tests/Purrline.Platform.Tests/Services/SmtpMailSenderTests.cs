/*
 * Sends real mails through SmtpMailSender to a loopback mail server and checks both the result it
 * reports and what the server recorded. One server, started by the collection fixture, serves the
 * sender tests, so they compare its lists with a count taken beforehand. The password tests stand
 * apart: each works on a fresh folder and log and passes its own lookup in place of the real
 * environment.
 */
using System.Security.Cryptography.X509Certificates;

namespace Purrline.Platform.Tests.Services;

[Collection(MailServerCollection.Name)]
public sealed class SmtpMailSenderTests(SharedMailServer shared)
{
    private TestMailServer server => shared.Server;

    private static readonly MailMessage Feedback = new("feedback@purrline.test", "team@purrline.test", "Purrline user feedback",
        "Hi\nThis is a feedback message sent from your application.\n\nStars: 2\n" + new string('-', 58) + "\nabc\n" + new string('-', 58) + "\n");

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task A_mail_goes_over_STARTTLS_with_the_account_and_arrives_whole()
    {
        // The server keeps mails from earlier tests, so this count marks where the new one begins;
        // Skip(before).Single() then also fails on a mail delivered twice.
        var before = server.Received.Count;
        var sender = new SmtpMailSender(server.Settings(pin: server.Pin), () => TestMailServer.Password);

        var result = await sender.SendAsync(Feedback, Cancel);

        Assert.True(result.Ok, result.Error);
        Assert.Contains((TestMailServer.User, TestMailServer.Password, true), server.Logins);
        var mail = server.Received.Skip(before).Single();
        Assert.Equal("feedback@purrline.test", Assert.Single(mail.From.Mailboxes).Address);
        Assert.Equal("team@purrline.test", Assert.Single(mail.To.Mailboxes).Address);
        Assert.Equal("Purrline user feedback", mail.Subject);
        // The server hands over the data without the line break that the end-of-data marker takes as its own.
        Assert.Equal(Feedback.Body.TrimEnd('\n'), mail.TextBody?.ReplaceLineEndings("\n").TrimEnd('\n'));
    }

    /// <summary>
    /// Theory data is static and built without the running server, so "server" is a marker that the
    /// test swaps for the real pin. Null means no pin at all. The 64 letters have the length and
    /// digits of a SHA-256 thumbprint, so the constructor accepts them and the mismatch shows up
    /// only on connecting.
    /// </summary>
    public static TheoryData<string, string?, string> Failures => new()
    {
        // case, pinned certificate, what the error must say
        { "wrong password", "server", "refused the user \"feedback@purrline.test\" or its password" },
        { "from an authority the system does not know, not pinned", null, "certificate is not trusted" },
        { "pinned to another certificate", new string('A', 64), "is not the pinned one" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_refused_login_or_untrusted_certificate_fails_with_a_clear_error_and_sends_nothing(
        string failure, string? pin, string expected)
    {
        var before = server.Received.Count;
        // The case name selects the password, so renaming that row without changing this
        // comparison would send the right password and break the case.
        var password = failure == "wrong password" ? "not the password" : TestMailServer.Password;
        var sender = new SmtpMailSender(server.Settings(pin: pin == "server" ? server.Pin : pin), () => password);

        var result = await sender.SendAsync(Feedback, Cancel);

        Assert.False(result.Ok);
        Assert.Contains(expected, result.Error);
        Assert.Contains("127.0.0.1", result.Error);
        // Error text may reach logs or the screen, so it must name the host but not the password,
        // whichever one was used.
        Assert.DoesNotContain(password, result.Error);
        Assert.Equal(before, server.Received.Count);
        // With a certificate that is refused, the password must not have gone out unencrypted.
        // Other tests log in to the same server with the same password over TLS, hence the filter
        // on Secure.
        if (pin != "server") Assert.DoesNotContain(server.Logins, l => l.Password == password && !l.Secure);
    }

    [Fact]
    public async Task A_private_authority_given_as_the_trust_anchor_is_trusted_for_that_server_and_no_other()
    {
        using var stranger = new TestAuthority("Some Other Authority");
        // This certificate comes from the trusted authority and differs only in its host name, so
        // a failure here can come only from the name check and not from the chain.
        await using var misnamed = await TestMailServer.StartAsync(TestAuthority.Shared.Issue("mail.elsewhere.test"));
        var before = server.Received.Count;

        var trusted = await new SmtpMailSender(server.Settings(anchor: TestAuthority.Shared.Certificate), () => TestMailServer.Password).SendAsync(Feedback, Cancel);
        var otherAuthority = await new SmtpMailSender(server.Settings(anchor: stranger.Certificate), () => TestMailServer.Password).SendAsync(Feedback, Cancel);
        var otherHost = await new SmtpMailSender(misnamed.Settings(anchor: TestAuthority.Shared.Certificate), () => TestMailServer.Password).SendAsync(Feedback, Cancel);

        Assert.True(trusted.Ok, trusted.Error);
        // Two of the three sends went to this server, and the one that trusts the stranger's
        // authority must not have added a mail.
        Assert.Equal(before + 1, server.Received.Count);
        Assert.False(otherAuthority.Ok);
        Assert.Contains("does not lead to the trusted authority", otherAuthority.Error);
        Assert.False(otherHost.Ok);
        Assert.Contains("for another host name", otherHost.Error);
        // The misnamed server belongs to this test alone, so its lists can be checked for
        // emptiness without a count taken before.
        Assert.Empty(misnamed.Received);
        Assert.Empty(misnamed.Logins);
    }

    [Fact]
    public async Task A_closed_port_fails_with_the_host_named()
    {
        var port = Loopback.ClosedPort();
        // Only the port differs from settings that work, so the failure has to come from
        // connecting.
        var sender = new SmtpMailSender(server.Settings(pin: server.Pin) with { Port = port }, () => TestMailServer.Password);

        var result = await sender.SendAsync(Feedback, Cancel);

        Assert.False(result.Ok);
        Assert.StartsWith($"Cannot connect to the mail server 127.0.0.1:{port}", result.Error);
    }

    [Fact]
    public async Task Without_a_password_nothing_is_attempted()
    {
        // A null password must end the send before any login, with an error that tells the user
        // which environment variable to set.
        var logins = server.Logins.Count;
        var sender = new SmtpMailSender(server.Settings(pin: server.Pin), () => null);

        var result = await sender.SendAsync(Feedback, Cancel);

        Assert.False(result.Ok);
        Assert.Contains(SmtpPassword.EnvironmentVariable, result.Error);
        Assert.Equal(logins, server.Logins.Count);
    }

    /// <summary>
    /// The first pin is not hexadecimal; the second is, but its 4 digits make 2 bytes where SHA-256
    /// has 32, written as 64 digits. Both must throw in the constructor, before any mail is sent.
    /// </summary>
    [Theory]
    [InlineData("not hex")]
    [InlineData("ABCD")]
    public void A_pin_that_is_not_a_SHA256_thumbprint_is_refused_at_set_up(string pin)
    {
        Assert.Throws<ArgumentException>(() => new SmtpMailSender(server.Settings(pin: pin), () => "x"));
    }
}

/// <summary>One server for the mail tests of this project, with a certificate from the shared test authority.</summary>
public sealed class SharedMailServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test of the
    /// collection.
    /// </summary>
    public TestMailServer Server { get; private set; } = null!;

    public async ValueTask InitializeAsync() => Server = await TestMailServer.StartAsync();

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// Tests of one collection run one after another, which the counts taken before and after a send
/// depend on. A further class that uses the server must join through this name.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MailServerCollection : ICollectionFixture<SharedMailServer>
{
    public const string Name = "mail server";
}

public sealed class SmtpPasswordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so folder and log start empty and a
    /// single entry can be asserted.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_environment_beats_the_file_and_the_file_is_used_without_it()
    {
        SmtpPassword.Save(_folder.Path, "from file");

        Assert.Equal("from env", SmtpPassword.Read(_folder.Path, _log, v => v == SmtpPassword.EnvironmentVariable ? "from env" : null));
        Assert.Equal("from file", SmtpPassword.Read(_folder.Path, _log, _ => null));
        // A missing file is a normal state: the answer is null and, as the next check shows,
        // nothing is logged.
        Assert.Null(SmtpPassword.Read(Path.Combine(_folder.Path, "nowhere"), _log, _ => null));
        Assert.Empty(_log.Entries);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_folder.File(SmtpPassword.FileName)));
    }

    [Fact]
    public void A_file_others_can_read_is_closed_to_its_owner_with_a_warning()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("file modes are a Unix matter");
            return;
        }
        var path = _folder.Write(SmtpPassword.FileName, """{"password":"hunter2"}""");
        // Mode 644: the group and others can read. Read must still return the password, but narrow
        // the file to 600 and log one warning that gives the path and not the content.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal("hunter2", SmtpPassword.Read(_folder.Path, _log, _ => null));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var warning = Assert.Single(_log.Entries);
        Assert.Contains(path, warning.Message);
        Assert.DoesNotContain("hunter2", warning.Message);
    }

    /// <summary>
    /// The first content lacks its closing brace and so is not valid JSON; the second is valid but
    /// has no password. Both give null and one log entry.
    /// </summary>
    [Theory]
    [InlineData("""{"password": "hunter2" """)]
    [InlineData("""{"user": "x"}""")]
    public void A_broken_file_is_reported_without_its_content(string content)
    {
        _folder.Write(SmtpPassword.FileName, content);
        // A newly written file is often readable by others, which would add the warning about its
        // mode and break the check for a single entry.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_folder.File(SmtpPassword.FileName), UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Null(SmtpPassword.Read(_folder.Path, _log, _ => null));

        var entry = Assert.Single(_log.Entries);
        Assert.Contains(SmtpPassword.FileName, entry.Message);
        Assert.DoesNotContain("hunter2", entry.Message);
    }
}
