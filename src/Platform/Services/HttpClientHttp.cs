using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Purrline.Platform.Services;

/// <summary>
/// HTTP GET for the game's servers over one shared <see cref="HttpClient"/>. Never throws: refused connections,
/// name lookup failures, time-outs, error statuses, oversized and garbled replies all come back as an
/// <see cref="HttpResult"/> with the status and an error text naming the address (without its query, which may
/// carry keys). Tasks complete on the thread pool; game code resumes on the main thread through its sequence.
/// </summary>
public sealed class HttpClientHttp : IHttp, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The largest body read: the feed and icons are far smaller, and a broken server must not fill memory.</summary>
    public const int DefaultMaxBodyBytes = 8 * 1024 * 1024;

    private readonly HttpClient _client;

    public HttpClientHttp(TimeSpan? timeout = null, int maxBodyBytes = DefaultMaxBodyBytes, HttpMessageHandler? handler = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        if (Timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The timeout must be positive.");
        MaxBodyBytes = maxBodyBytes;
        handler ??= new SocketsHttpHandler
        {
            // Long-lived client: renew pooled connections so DNS changes are seen.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = Timeout,
        };
        // Our own per-request timer tells a time-out from the caller's cancellation; the client's is off.
        _client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Purrline", "1.0"));
    }

    public TimeSpan Timeout { get; }

    public int MaxBodyBytes { get; }

    public Task<HttpResult> GetTextAsync(string url, IReadOnlyList<KeyValuePair<string, string>>? headers = null, CancellationToken cancel = default) =>
        GetAsync(new HttpGet(url) { Headers = headers, AsText = true }, cancel);

    public Task<HttpResult> GetBytesAsync(string url, CancellationToken cancel = default) =>
        GetAsync(new HttpGet(url), cancel);

    public async Task<HttpResult> GetAsync(HttpGet request, CancellationToken cancel = default)
    {
        var url = request.Url;
        var headers = request.Headers;
        var text = request.AsText;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpResult.Failed($"Not an http or https address: \"{Shorten(url)}\"");
        var where = Describe(uri);
        // A request's own limits only ever tighten the service's.
        var maxBody = request.MaxBodyBytes is { } cap && cap < MaxBodyBytes ? Math.Max(0, cap) : MaxBodyBytes;
        var timeout = request.Timeout is { } t && t < Timeout && t > TimeSpan.Zero ? t : Timeout;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            if (headers is not null)
            {
                for (var i = 0; i < headers.Count; i++)
                {
                    var (name, value) = headers[i];
                    // Without validation: the game sends some headers (a browser's User-Agent) exactly as written.
                    if (!message.Headers.TryAddWithoutValidation(name, value))
                        return HttpResult.Failed($"GET {where}: the header \"{name}\" cannot be sent");
                }
            }
            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            var length = response.Content.Headers.ContentLength;
            if (length > maxBody)
                return HttpResult.Failed($"GET {where}: the reply of {length} bytes is larger than the {maxBody} allowed", status);
            var body = await ReadCapped(response.Content, maxBody, length, timer.Token).ConfigureAwait(false);
            if (body is null)
                return HttpResult.Failed($"GET {where}: the reply is larger than the {maxBody} bytes allowed", status);
            var bodyText = text ? Decode(body, response.Content.Headers.ContentType?.CharSet) : "";
            var bytes = text ? [] : body;
            if (response.IsSuccessStatusCode) return new HttpResult(true, status, bodyText, bytes, null);
            // Error statuses keep their body: some callers read and discard it, a log may want it.
            return new HttpResult(false, status, bodyText, bytes, $"GET {where}: HTTP {status} {response.ReasonPhrase}".TrimEnd());
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return HttpResult.Failed($"GET {where}: cancelled");
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failed($"GET {where}: no reply within {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return HttpResult.Failed($"GET {where}: {Explain(e, uri)}", e.StatusCode is { } s ? (int)s : 0);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            return HttpResult.Failed($"GET {where}: {e.Message}");
        }
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content, int maxBody, long? length, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        // Sized by the announced length when there is one: an icon then costs one array, not a chain of growing copies.
        var expected = length is { } l && l <= maxBody ? (int)l : 0;
        using var buffer = new MemoryStream(expected);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) return expected > 0 && buffer.Length == expected ? buffer.GetBuffer() : buffer.ToArray();
            if (buffer.Length + n > maxBody) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    private static string Decode(byte[] body, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        var span = body.AsSpan();
        var preamble = encoding.Preamble;
        if (span.StartsWith(preamble)) span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    private static string Explain(HttpRequestException e, Uri uri) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => $"cannot find the host \"{uri.Host}\"",
        HttpRequestError.ConnectionError when e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused } =>
            "connection refused",
        HttpRequestError.ConnectionError => $"cannot connect ({Innermost(e)})",
        HttpRequestError.SecureConnectionError => $"TLS failed ({Innermost(e)})",
        HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded => $"the server's reply is not valid HTTP ({Innermost(e)})",
        _ => Innermost(e),
    };

    private static string Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e.Message;
    }

    /// <summary>The address without its query and fragment, for error texts and logs.</summary>
    internal static string Describe(Uri uri) => uri.GetLeftPart(UriPartial.Path);

    private static string Shorten(string url)
    {
        var q = url.IndexOfAny(['?', '#']);
        var s = q < 0 ? url : url[..q];
        return s.Length > 200 ? s[..200] + "…" : s;
    }

    public void Dispose() => _client.Dispose();
}
