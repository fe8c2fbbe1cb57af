using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Net;
using SmtpServer.Protocol;
using SmtpServer.Storage;
using SmtpServerHost = SmtpServer.SmtpServer;
using SmtpServiceProvider = SmtpServer.ComponentModel.ServiceProvider;

namespace Purrline.Platform.Tests.Services;

/// <summary>
/// A real SMTP server on 127.0.0.1: STARTTLS with a self-signed certificate made here, authentication allowed only
/// after TLS, and every accepted mail and login attempt kept for the test to read.
/// </summary>
public sealed class TestMailServer : IAsyncLifetime
{
    public const string User = "feedback@purrline.test";
    public const string Password = "correct horse battery staple";

    private readonly CancellationTokenSource _stop = new();
    private SmtpServerHost? _server;

    public X509Certificate2 Certificate { get; } = MakeCertificate();
    public int Port { get; private set; }
    public ConcurrentQueue<MimeMessage> Received { get; } = new();
    /// <summary>Every AUTH: user, password, and whether the session had started TLS by then.</summary>
    public ConcurrentQueue<(string User, string Password, bool Secure)> Logins { get; } = new();

    public async ValueTask InitializeAsync()
    {
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, 0))
                .Certificate(Certificate)
                .IsSecure(false)
                .AuthenticationRequired(true)
                .AllowUnsecureAuthentication(false))
            .Build();
        var listeners = new EndpointListenerFactory();
        var started = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        listeners.EndpointStarted += (_, e) => started.TrySetResult(((IPEndPoint)e.LocalEndPoint).Port);
        var services = new SmtpServiceProvider();
        services.Add(listeners);
        services.Add(new DelegatingUserAuthenticator((context, user, password) =>
        {
            Logins.Enqueue((user, password, context.Pipe.IsSecure));
            return user == User && password == Password;
        }));
        services.Add(new Store(Received));
        _server = new SmtpServerHost(options, services);
        _ = _server.StartAsync(_stop.Token);
        Port = await started.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public SmtpSettings Settings(string? pin) => new()
    {
        Host = "127.0.0.1",
        Port = Port,
        User = User,
        PinnedCertificateSha256 = pin,
        Timeout = TimeSpan.FromSeconds(10),
    };

    public string Pin => SmtpMailSender.Sha256Of(Certificate);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_server is not null)
        {
            _server.Shutdown();
            await _server.ShutdownTask.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        Certificate.Dispose();
        _stop.Dispose();
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Round trip through PKCS#12 so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    private sealed class Store(ConcurrentQueue<MimeMessage> received) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            received.Enqueue(MimeMessage.Load(stream, cancellationToken));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}

[Collection(MailServerCollection.Name)]
public sealed class SmtpMailSenderTests(TestMailServer server)
{
    private static readonly MailMessage Feedback = new("feedback@purrline.test", "team@purrline.test", "Purrline user feedback",
        "Hi\nThis is a feedback message sent from your application.\n\nStars: 2\n" + new string('-', 58) + "\nabc\n" + new string('-', 58) + "\n");

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task A_mail_goes_over_STARTTLS_with_the_account_and_arrives_whole()
    {
        var before = server.Received.Count;
        var sender = new SmtpMailSender(server.Settings(server.Pin), () => TestMailServer.Password);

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

    public static TheoryData<string, string?, string> Failures => new()
    {
        // case, pinned certificate, what the error must say
        { "wrong password", "server", "refused the user \"feedback@purrline.test\" or its password" },
        { "self-signed and not pinned", null, "certificate is not trusted" },
        { "pinned to another certificate", new string('A', 64), "is not the pinned one" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_refused_login_or_untrusted_certificate_fails_with_a_clear_error_and_sends_nothing(
        string failure, string? pin, string expected)
    {
        var before = server.Received.Count;
        var password = failure == "wrong password" ? "not the password" : TestMailServer.Password;
        var sender = new SmtpMailSender(server.Settings(pin == "server" ? server.Pin : pin), () => password);

        var result = await sender.SendAsync(Feedback, Cancel);

        Assert.False(result.Ok);
        Assert.Contains(expected, result.Error);
        Assert.Contains("127.0.0.1", result.Error);
        Assert.DoesNotContain(password, result.Error);
        Assert.Equal(before, server.Received.Count);
        if (pin != "server") Assert.DoesNotContain(server.Logins, l => l.Password == password && !l.Secure);
    }

    [Fact]
    public async Task A_closed_port_fails_with_the_host_named()
    {
        var port = Loopback.ClosedPort();
        var sender = new SmtpMailSender(server.Settings(server.Pin) with { Port = port }, () => TestMailServer.Password);

        var result = await sender.SendAsync(Feedback, Cancel);

        Assert.False(result.Ok);
        Assert.StartsWith($"Cannot connect to the mail server 127.0.0.1:{port}", result.Error);
    }

    [Fact]
    public async Task Without_a_password_nothing_is_attempted()
    {
        var logins = server.Logins.Count;
        var sender = new SmtpMailSender(server.Settings(server.Pin), () => null);

        var result = await sender.SendAsync(Feedback, Cancel);

        Assert.False(result.Ok);
        Assert.Contains(SmtpPassword.EnvironmentVariable, result.Error);
        Assert.Equal(logins, server.Logins.Count);
    }

    [Theory]
    [InlineData("not hex")]
    [InlineData("ABCD")]
    public void A_pin_that_is_not_a_SHA256_thumbprint_is_refused_at_set_up(string pin)
    {
        Assert.Throws<ArgumentException>(() => new SmtpMailSender(server.Settings(pin), () => "x"));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MailServerCollection : ICollectionFixture<TestMailServer>
{
    public const string Name = "mail server";
}

public sealed class SmtpPasswordTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly RecordingLog _log = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_environment_beats_the_file_and_the_file_is_used_without_it()
    {
        SmtpPassword.Save(_folder.Path, "from file");

        Assert.Equal("from env", SmtpPassword.Read(_folder.Path, _log, v => v == SmtpPassword.EnvironmentVariable ? "from env" : null));
        Assert.Equal("from file", SmtpPassword.Read(_folder.Path, _log, _ => null));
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
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal("hunter2", SmtpPassword.Read(_folder.Path, _log, _ => null));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var warning = Assert.Single(_log.Entries);
        Assert.Contains(path, warning.Message);
        Assert.DoesNotContain("hunter2", warning.Message);
    }

    [Theory]
    [InlineData("""{"password": "hunter2" """)]
    [InlineData("""{"user": "x"}""")]
    public void A_broken_file_is_reported_without_its_content(string content)
    {
        _folder.Write(SmtpPassword.FileName, content);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_folder.File(SmtpPassword.FileName), UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.Null(SmtpPassword.Read(_folder.Path, _log, _ => null));

        var entry = Assert.Single(_log.Entries);
        Assert.Contains(SmtpPassword.FileName, entry.Message);
        Assert.DoesNotContain("hunter2", entry.Message);
    }
}
