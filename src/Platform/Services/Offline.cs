namespace Purrline.Platform.Services;

/// <summary>
/// HTTP for a game started offline: every request fails at once with the same kind of error text a dead network
/// gives, and nothing reaches a socket. The parts that ask (time server, feed, icons, pings) then behave as they do
/// with no network.
/// </summary>
public sealed class OfflineHttp : IHttp
{
    public const string Reason = "offline: the game was started with --offline, no request is made";

    public int Refused => _refused;

    private int _refused;

    public Task<HttpResult> GetTextAsync(string url, IReadOnlyList<KeyValuePair<string, string>>? headers = null, CancellationToken cancel = default) =>
        Refuse(url);

    public Task<HttpResult> GetBytesAsync(string url, CancellationToken cancel = default) => Refuse(url);

    public Task<HttpResult> GetAsync(HttpGet request, CancellationToken cancel = default) => Refuse(request.Url);

    private Task<HttpResult> Refuse(string url)
    {
        Interlocked.Increment(ref _refused);
        var where = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? HttpClientHttp.Describe(uri) : "(not an address)";
        return Task.FromResult(HttpResult.Failed($"GET {where}: {Reason}"));
    }
}

/// <summary>Mail for a game started offline: nothing is sent, and the send reports why.</summary>
public sealed class OfflineMail : IMailSender
{
    public Task<MailResult> SendAsync(MailMessage message, CancellationToken cancel = default) =>
        Task.FromResult(new MailResult(false, "offline: the game was started with --offline, no mail is sent"));
}
