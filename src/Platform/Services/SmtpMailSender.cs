using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MailKit;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Purrline.Platform.Services;

/// <summary>The mail account of the feedback form. The password is not here: see <see cref="SmtpPassword"/>.</summary>
public sealed record SmtpSettings
{
    public const int SubmissionPort = 587;

    public required string Host { get; init; }
    public int Port { get; init; } = SubmissionPort;
    /// <summary>The account's user name (the game uses the sender address).</summary>
    public required string User { get; init; }
    /// <summary>
    /// SHA-256 of a self-hosted server's certificate (hex, colons and spaces allowed). When set, exactly that
    /// certificate is also trusted; every other one still has to pass the standard chain and host-name checks.
    /// </summary>
    public string? PinnedCertificateSha256 { get; init; }
    /// <summary>
    /// A private certificate authority (a test's, a self-hosted server's) to trust for this one server instead of the
    /// system's roots: the server's certificate must lead to it and name the host. Null, as the game ships: the
    /// system's store alone. Nothing else in the process trusts it.
    /// </summary>
    public X509Certificate2? TrustAnchor { get; init; }
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>
/// Sends a plain-text mail with MailKit: STARTTLS is required before authentication, the server certificate is
/// checked by the platform's standard rules (plus an optional pin, or a private authority in place of the system's
/// roots, for a self-hosted or test server; never accept-all, and nothing process-wide is changed). Never throws: the task completes with a <see cref="MailResult"/> whose error
/// names the host and what failed, never the password.
/// </summary>
public sealed class SmtpMailSender : IMailSender
{
    private readonly SmtpSettings _settings;
    private readonly Func<string?> _password;
    private readonly byte[]? _pin;

    /// <param name="password">Asked at every send, so a password added while the game runs is used.</param>
    public SmtpMailSender(SmtpSettings settings, Func<string?> password)
    {
        _settings = settings;
        _password = password;
        _pin = ParsePin(settings.PinnedCertificateSha256);
    }

    public async Task<MailResult> SendAsync(MailMessage message, CancellationToken cancel = default)
    {
        var host = _settings.Host;
        if (string.IsNullOrWhiteSpace(host)) return new MailResult(false, "No mail server is configured.");
        var password = _password();
        if (string.IsNullOrEmpty(password))
            return new MailResult(false, $"No password for the mail account on {host}: set {SmtpPassword.EnvironmentVariable} or put it in {SmtpPassword.FileName} in the data folder.");

        MimeMessage mime;
        try
        {
            mime = Build(message);
        }
        catch (ParseException e)
        {
            return new MailResult(false, $"The mail has a bad address: {e.Message}");
        }

        var certificate = new CertificateCheck(_pin, _settings.TrustAnchor);
        using var client = new SmtpClient
        {
            Timeout = (int)_settings.Timeout.TotalMilliseconds,
            ServerCertificateValidationCallback = certificate.Validate,
        };
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(_settings.Timeout);
        var step = "connect";
        try
        {
            await client.ConnectAsync(host, _settings.Port, SecureSocketOptions.StartTls, timer.Token).ConfigureAwait(false);
            step = "authenticate";
            await client.AuthenticateAsync(_settings.User, password, timer.Token).ConfigureAwait(false);
            step = "send";
            await client.SendAsync(mime, timer.Token).ConfigureAwait(false);
            step = "disconnect";
            await client.DisconnectAsync(true, timer.Token).ConfigureAwait(false);
            return new MailResult(true, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return new MailResult(false, $"Sending mail through {host} was cancelled.");
        }
        catch (OperationCanceledException)
        {
            return new MailResult(false, $"The mail server {host}:{_settings.Port} did not answer within {_settings.Timeout.TotalSeconds:0} s ({step}).");
        }
        catch (SocketException e)
        {
            return new MailResult(false, $"Cannot connect to the mail server {host}:{_settings.Port}: {e.Message}");
        }
        catch (SslHandshakeException)
        {
            var why = certificate.Rejection ?? "the TLS handshake failed";
            return new MailResult(false, $"Secure connection to the mail server {host} failed: {why}.");
        }
        catch (NotSupportedException) when (step == "connect")
        {
            return new MailResult(false, $"The mail server {host} does not offer STARTTLS; the mail was not sent in the clear.");
        }
        catch (AuthenticationException)
        {
            // MailKit's own text may quote the server; ours names only the host and the user.
            return new MailResult(false, $"The mail server {host} refused the user \"{_settings.User}\" or its password.");
        }
        catch (SmtpCommandException e)
        {
            return new MailResult(false, $"The mail server {host} refused the mail ({(int)e.StatusCode}): {e.Message}");
        }
        catch (Exception e) when (e is SmtpProtocolException or IOException or ServiceNotConnectedException or ServiceNotAuthenticatedException or InvalidOperationException)
        {
            return new MailResult(false, $"Mail through {host} failed ({step}): {e.Message}");
        }
    }

    private static MimeMessage Build(MailMessage message)
    {
        var mime = new MimeMessage();
        mime.From.Add(MailboxAddress.Parse(message.From));
        mime.To.Add(MailboxAddress.Parse(message.To));
        mime.Subject = message.Subject;
        mime.Body = new TextPart(MimeKit.Text.TextFormat.Plain) { Text = message.Body };
        return mime;
    }

    /// <summary>The SHA-256 of a certificate in upper-case hex, as <see cref="SmtpSettings.PinnedCertificateSha256"/> takes it.</summary>
    public static string Sha256Of(X509Certificate certificate) => Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));

    private static byte[]? ParsePin(string? pin)
    {
        if (string.IsNullOrWhiteSpace(pin)) return null;
        var hex = pin.Replace(":", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        try
        {
            var bytes = Convert.FromHexString(hex);
            if (bytes.Length == SHA256.HashSizeInBytes) return bytes;
        }
        catch (FormatException)
        {
        }
        throw new ArgumentException("The pinned certificate must be a SHA-256 thumbprint: 64 hex digits.", nameof(pin));
    }

    /// <summary>One connection's certificate decision, remembered so the error can say why TLS failed.</summary>
    private sealed class CertificateCheck(byte[]? pin, X509Certificate2? anchor)
    {
        private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

        public string? Rejection { get; private set; }

        public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
        {
            if (errors == SslPolicyErrors.None && anchor is null) return true;
            if (certificate is not null && pin is not null &&
                CryptographicOperations.FixedTimeEquals(SHA256.HashData(certificate.GetRawCertData()), pin))
                return true;
            if (certificate is null)
            {
                Rejection = "the server sent no certificate";
                return false;
            }
            if (anchor is not null)
            {
                // The host name is checked as always; only the roots the chain may end in are ours.
                if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
                {
                    Rejection = "its certificate is for another host name";
                    return false;
                }
                var status = ChainToAnchor(certificate, chain, anchor);
                if (status is null) return true;
                Rejection = $"its certificate does not lead to the trusted authority ({status})";
                return false;
            }
            Rejection = pin is null
                ? $"its certificate is not trusted ({errors})"
                : $"its certificate is not trusted ({errors}) and is not the pinned one";
            return false;
        }

        /// <summary>Null when <paramref name="certificate"/> chains to <paramref name="root"/> for server use, else what is wrong.</summary>
        private static string? ChainToAnchor(X509Certificate certificate, X509Chain? presented, X509Certificate2 root)
        {
            using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
            using var custom = new X509Chain();
            var policy = custom.ChainPolicy;
            policy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            policy.CustomTrustStore.Add(root);
            // A private authority publishes no revocation lists.
            policy.RevocationMode = X509RevocationMode.NoCheck;
            policy.ApplicationPolicy.Add(ServerAuthentication);
            if (presented is not null)
            {
                foreach (var element in presented.ChainElements) policy.ExtraStore.Add(element.Certificate);
            }
            if (custom.Build(leaf)) return null;
            var problems = new List<string>();
            foreach (var s in custom.ChainStatus) problems.Add(s.Status.ToString());
            return problems.Count > 0 ? string.Join(", ", problems) : "no chain";
        }
    }
}

/// <summary>
/// Where the mail password comes from: the PURRLINE_SMTP_PASSWORD environment variable, else smtp.json in the
/// data folder ({"password": "…"}), which must be readable by its owner only where the system has such modes.
/// The password is never logged; messages name the file, not its content.
/// </summary>
public static class SmtpPassword
{
    public const string EnvironmentVariable = "PURRLINE_SMTP_PASSWORD";
    public const string FileName = "smtp.json";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OthersAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                           UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>A source for <see cref="SmtpMailSender"/> that looks again at every send.</summary>
    public static Func<string?> Source(string dataFolder, ILog log, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        return () => Read(dataFolder, log, environment);
    }

    public static string? Read(string dataFolder, ILog log, Func<string, string?> environment)
    {
        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & OthersAny) != 0)
            {
                // As ssh does with keys: a password file others can read is closed before it is used.
                File.SetUnixFileMode(path, OwnerOnly);
                log.Warning($"{path} could be read by other users; it is now readable by its owner only.");
            }
            using var stream = File.OpenRead(path);
            var file = System.Text.Json.JsonSerializer.Deserialize(stream, PlatformJsonContext.Default.SmtpUserFile);
            if (string.IsNullOrEmpty(file?.Password)) log.Warning($"{path} has no \"password\".");
            return string.IsNullOrEmpty(file?.Password) ? null : file.Password;
        }
        catch (System.Text.Json.JsonException)
        {
            // Never quote the parser's message: it can echo the text around the error.
            log.Error($"{path} is not valid JSON of the form {{\"password\": \"...\"}}.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes smtp.json readable by its owner only (made that way from the start, never widened).</summary>
    public static void Save(string dataFolder, string password)
    {
        var path = Path.Combine(dataFolder, FileName);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, OwnerOnly);
        System.Text.Json.JsonSerializer.Serialize(stream, new SmtpUserFile { Password = password }, PlatformJsonContext.Default.SmtpUserFile);
    }
}
