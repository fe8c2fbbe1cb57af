using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using Purrline.Platform.Services;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Net;
using SmtpServer.Protocol;
using SmtpServer.Storage;
using SmtpServerHost = SmtpServer.SmtpServer;
using SmtpServiceProvider = SmtpServer.ComponentModel.ServiceProvider;

namespace Purrline.Testing;

/// <summary>
/// A certificate authority made for a test run: it issues server certificates that only a client given this
/// authority as its trust anchor accepts (the system's store has never heard of it).
/// </summary>
public sealed class TestAuthority : IDisposable
{
    private static readonly Lazy<TestAuthority> SharedOne = new(() => new TestAuthority("Purrline Test Authority"));
    private readonly RSA _key = RSA.Create(2048);
    private readonly X509Certificate2 _signer;

    public TestAuthority(string name)
    {
        var request = new CertificateRequest($"CN={name}", _key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        _signer = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        Certificate = X509CertificateLoader.LoadCertificate(_signer.RawData);
    }

    /// <summary>The authority the mail tests trust, made once per test run.</summary>
    public static TestAuthority Shared => SharedOne.Value;

    /// <summary>The authority's certificate without its key: what a client trusts.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The authority's certificate as PEM text, for a file a game's configuration names.</summary>
    public string Pem => Certificate.ExportCertificatePem();

    /// <summary>A server certificate for <paramref name="hosts"/> (names, or IP addresses), with its private key.</summary>
    public X509Certificate2 Issue(params string[] hosts)
    {
        if (hosts.Length == 0) hosts = ["localhost", "127.0.0.1"];
        using var key = RSA.Create(2048);
        var request = new CertificateRequest($"CN={hosts[0]}", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        foreach (var host in hosts)
        {
            if (IPAddress.TryParse(host, out var ip)) names.AddIpAddress(ip);
            else names.AddDnsName(host);
        }
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyEncipherment, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var serial = RandomNumberGenerator.GetBytes(12);
        using var issued = request.Create(_signer, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(7), serial);
        using var withKey = issued.CopyWithPrivateKey(key);
        // Round trip through PKCS#12 so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    public void Dispose()
    {
        _signer.Dispose();
        Certificate.Dispose();
        _key.Dispose();
    }
}

/// <summary>
/// A real SMTP server on 127.0.0.1: STARTTLS with a certificate from a <see cref="TestAuthority"/>, authentication
/// allowed only after TLS, and every accepted mail and login attempt kept for the test to read.
/// </summary>
public sealed class TestMailServer : IAsyncDisposable
{
    public const string User = "feedback@purrline.test";
    public const string Password = "correct horse battery staple";

    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private SmtpServerHost? _server;

    private TestMailServer(X509Certificate2 certificate) => Certificate = certificate;

    /// <summary>The certificate the server presents.</summary>
    public X509Certificate2 Certificate { get; }
    public int Port { get; private set; }
    public ConcurrentQueue<MimeMessage> Received { get; } = new();
    /// <summary>Every AUTH: user, password, and whether the session had started TLS by then.</summary>
    public ConcurrentQueue<(string User, string Password, bool Secure)> Logins { get; } = new();

    /// <summary>
    /// Starts a server presenting <paramref name="certificate"/> (one from the shared authority unless given) on
    /// <paramref name="port"/> (one the system hands out unless given).
    /// </summary>
    public static async Task<TestMailServer> StartAsync(X509Certificate2? certificate = null, int port = 0)
    {
        var server = new TestMailServer(certificate ?? TestAuthority.Shared.Issue());
        await server.RunAsync(port);
        return server;
    }

    private async Task RunAsync(int port)
    {
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, port))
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
        services.Add(new Store(Received, _arrived));
        _server = new SmtpServerHost(options, services);
        var running = _server.StartAsync(_stop.Token);
        var first = await Task.WhenAny(started.Task, running).WaitAsync(TimeSpan.FromSeconds(10));
        // A port that cannot be had ends the server before it listens: say so rather than wait.
        if (first == running) await running;
        Port = await started.Task;
    }

    /// <summary>The account on this server; <paramref name="anchor"/> is the one authority the client trusts (none: the system's store).</summary>
    public SmtpSettings Settings(X509Certificate2? anchor = null, string? pin = null) => new()
    {
        Host = "127.0.0.1",
        Port = Port,
        User = User,
        TrustAnchor = anchor,
        PinnedCertificateSha256 = pin,
        Timeout = TimeSpan.FromSeconds(10),
    };

    public string Pin => SmtpMailSender.Sha256Of(Certificate);

    /// <summary>Waits until <paramref name="count"/> mails have arrived in all; fails saying how many did.</summary>
    public async Task<List<MimeMessage>> WaitForMailsAsync(int count, TimeSpan? timeout = null)
    {
        using var limit = new CancellationTokenSource(timeout ?? TimeSpan.FromSeconds(20));
        try
        {
            while (Received.Count < count) await _arrived.WaitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"Waited for {count} mails at the test server; {Received.Count} arrived.");
        }
        return [.. Received];
    }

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
        _arrived.Dispose();
    }

    private sealed class Store(ConcurrentQueue<MimeMessage> received, SemaphoreSlim arrived) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction,
            ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            using var stream = new MemoryStream(buffer.ToArray());
            received.Enqueue(MimeMessage.Load(stream, cancellationToken));
            arrived.Release();
            return Task.FromResult(SmtpResponse.Ok);
        }
    }
}
