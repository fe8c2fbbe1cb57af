/*
 * Checks HttpClientHttp against a real server on the loopback address, for good replies and for
 * failures. TestWebServer is a class fixture: it starts before the first test, hands its address
 * to the test class through the constructor, and stops after the last. The tests make their own
 * client, so each can choose its timeout or size cap. Failures are expected as a result with Ok
 * false and a readable Error, not as exceptions. Where the server would be in the way, a closed
 * port or a bare TcpListener takes its place.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Purrline.Platform.Tests.Services;

/// <summary>A Kestrel server on 127.0.0.1 with the replies the game's servers can give, good and bad.</summary>
public sealed class TestWebServer : IAsyncLifetime
{
    /// <summary>
    /// The cast wraps past 255 (37 * 7 = 259 becomes 3), so all byte values occur, zero and those
    /// above 127 included. Bytes passed through a text decoder on the way would not survive this.
    /// </summary>
    public static readonly byte[] Icon = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();

    private WebApplication? _app;
    /// <summary>
    /// Stays incomplete while the tests run. Its continuations run elsewhere, so that completing it
    /// does not run the waiting requests inside the call.
    /// </summary>
    private readonly TaskCompletionSource _never = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Empty until the server has started, because the address is known only then.
    /// </summary>
    public string BaseUrl { get; private set; } = "";

    public async ValueTask InitializeAsync()
    {
        (_app, BaseUrl) = await Loopback.StartWebServerAsync(app =>
        {
            app.MapGet("/time/getTime.php", () => Results.Text("2025-03-04/12:30:05", "text/plain", Encoding.UTF8));
            app.MapGet("/text", () => Results.Text("Olá, gatos ✓", "text/plain; charset=utf-8"));
            // In Latin-1 the é is a single byte that is not valid UTF-8 by itself, so a client
            // that ignores the charset gives the wrong text.
            app.MapGet("/latin1", () => Results.Bytes(Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1"));
            // Sends the headers back as text, so a test sees what really arrived.
            app.MapGet("/headers", (HttpRequest r) => Results.Text($"referer={r.Headers.Referer}|agent={r.Headers.UserAgent}"));
            app.MapGet("/icon.png", () => Results.Bytes(Icon, "image/png"));
            app.MapGet("/missing", () => Results.Text("no such feed", statusCode: 404));
            app.MapGet("/big", () => Results.Bytes(new byte[5000], "application/octet-stream"));
            app.MapGet("/big-unsized", async (HttpResponse response) =>
            {
                // Chunked, no length: the cap must hold while reading.
                for (var i = 0; i < 10; i++)
                {
                    await response.Body.WriteAsync(new byte[1000]);
                    // Flushing each piece starts the reply before its size is known, so the server
                    // cannot add a length afterwards.
                    await response.Body.FlushAsync();
                }
            });
            app.MapGet("/hang", async (HttpContext context) =>
            {
                // Ends when the client gives up, so a timeout or cancellation in a test leaves no
                // request behind.
                await _never.Task.WaitAsync(context.RequestAborted);
            });
        });
    }

    public async ValueTask DisposeAsync()
    {
        // Requests that still hang are let go first; the other way round, the server's shutdown
        // could wait for them.
        _never.TrySetResult();
        if (_app is not null) await _app.DisposeAsync();
    }
}

[Collection(ServicesIo.Name)]
public sealed class HttpClientHttpTests(TestWebServer server) : IClassFixture<TestWebServer>
{
    /// <summary>
    /// A property and not a field, because TestContext.Current changes from test to test and the
    /// token must be the running test's.
    /// </summary>
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    [Fact]
    public async Task Text_comes_back_decoded_by_its_charset()
    {
        using var http = new HttpClientHttp();

        var utf8 = await http.GetTextAsync(server.BaseUrl + "/text", cancel: Cancel);
        var latin1 = await http.GetTextAsync(server.BaseUrl + "/latin1", cancel: Cancel);
        var time = await http.GetTextAsync(server.BaseUrl + "/time/getTime.php", cancel: Cancel);

        Assert.Equal((true, 200, "Olá, gatos ✓", (string?)null), (utf8.Ok, utf8.Status, utf8.Text, utf8.Error));
        Assert.Equal("café", latin1.Text);
        Assert.Equal("2025-03-04/12:30:05", time.Text);
    }

    [Fact]
    public async Task Headers_are_sent_exactly_as_given()
    {
        using var http = new HttpClientHttp();
        const string agent = "Mozilla/5.0 (Linux; Android 7.0; SM-G892A Build/NRD90M; wv) AppleWebKit/537.36 (KHTML, like Gecko) Version/4.0 Chrome/60.0.3112.107 Mobile Safari/537.36";

        // The referer is no address and has a space in it, and the agent is full of brackets and
        // commas. Both must go out untouched, not parsed and put together again.
        var result = await http.GetTextAsync(server.BaseUrl + "/headers", [new("referer", "Purrline Android"), new("User-Agent", agent)], Cancel);

        Assert.True(result.Ok, result.Error);
        Assert.Equal($"referer=Purrline Android|agent={agent}", result.Text);
    }

    [Fact]
    public async Task Bytes_come_back_whole()
    {
        using var http = new HttpClientHttp();

        var result = await http.GetBytesAsync(server.BaseUrl + "/icon.png", Cancel);

        Assert.True(result.Ok, result.Error);
        Assert.Equal(TestWebServer.Icon, result.Bytes);
        // The body is not decoded when bytes are asked for, so Text stays empty.
        Assert.Equal("", result.Text);
    }

    [Fact]
    public async Task An_error_status_keeps_status_body_and_an_error_naming_the_address()
    {
        using var http = new HttpClientHttp();

        var result = await http.GetTextAsync(server.BaseUrl + "/missing?key=secret", cancel: Cancel);

        Assert.False(result.Ok);
        Assert.Equal(404, result.Status);
        Assert.Equal("no such feed", result.Text);
        // The query was sent but is missing from the message, so a key in it does not end up
        // wherever errors are logged.
        Assert.Equal($"GET {server.BaseUrl}/missing: HTTP 404 Not Found", result.Error);
    }

    [Theory]
    [InlineData("/big")]
    [InlineData("/big-unsized")]
    public async Task A_reply_larger_than_the_cap_is_refused(string path)
    {
        // The cap lies below both bodies. The 5000 bytes of /big are announced in its length
        // header, while the 10,000 of /big-unsized come without one and can only be counted on the
        // way in.
        using var http = new HttpClientHttp(maxBodyBytes: 4096);

        var result = await http.GetBytesAsync(server.BaseUrl + path, Cancel);

        Assert.False(result.Ok);
        // Nothing of the part already read is handed over, so a cut-off body cannot be taken for a
        // whole one.
        Assert.Empty(result.Bytes);
        Assert.Contains("larger than", result.Error);
    }

    [Fact]
    public async Task A_server_that_does_not_answer_in_time_gives_a_timeout_error()
    {
        using var http = new HttpClientHttp(TimeSpan.FromMilliseconds(300));

        var result = await http.GetTextAsync(server.BaseUrl + "/hang", cancel: Cancel);

        Assert.False(result.Ok);
        // Status 0 means that no reply came, which tells a timeout from an error the server sent.
        Assert.Equal(0, result.Status);
        Assert.Equal($"GET {server.BaseUrl}/hang: no reply within 0.3 s", result.Error);
    }

    [Fact]
    public async Task A_closed_port_gives_connection_refused()
    {
        var port = Loopback.ClosedPort();
        using var http = new HttpClientHttp();

        var result = await http.GetTextAsync($"http://127.0.0.1:{port}/feed.json", cancel: Cancel);

        Assert.False(result.Ok);
        Assert.Equal($"GET http://127.0.0.1:{port}/feed.json: connection refused", result.Error);
    }

    [Fact]
    public async Task A_reply_that_is_not_HTTP_gives_an_error_instead_of_an_exception()
    {
        // Port 0 lets the system pick a free one, so the number can be read only after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var garbage = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(Cancel);
            var stream = client.GetStream();
            // Whatever the request was, the reply is not HTTP.
            _ = await stream.ReadAsync(new byte[4096], Cancel);
            // The request is read before this reply goes out, since closing a connection with
            // unread data can reset it, and the client would then report another error.
            await stream.WriteAsync("SSH-2.0-whatever\r\n\u0001\u0002garbage\r\n\r\n"u8.ToArray(), Cancel);
        }, Cancel);
        using var http = new HttpClientHttp();

        var result = await http.GetTextAsync($"http://127.0.0.1:{port}/feed.json", cancel: Cancel);
        // An exception in the fake server would go unnoticed if its task were not awaited.
        await garbage;

        Assert.False(result.Ok);
        Assert.StartsWith($"GET http://127.0.0.1:{port}/feed.json: the server's reply is not valid HTTP", result.Error);
    }

    /// <summary>
    /// The rows cover an empty text, a relative address, and two absolute ones whose scheme is
    /// neither http nor https.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("feed.json")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    public async Task An_address_that_is_not_http_fails_without_a_request(string url)
    {
        using var http = new HttpClientHttp();

        var result = await http.GetTextAsync(url, cancel: Cancel);

        Assert.False(result.Ok);
        Assert.StartsWith("Not an http or https address", result.Error);
    }

    [Fact]
    public async Task The_callers_cancellation_is_told_apart_from_a_timeout()
    {
        using var http = new HttpClientHttp();
        using var cancel = new CancellationTokenSource();

        // The server never answers this address, so the cancellation cannot lose a race against a
        // reply.
        var pending = http.GetTextAsync(server.BaseUrl + "/hang", cancel: cancel.Token);
        await cancel.CancelAsync();
        // Awaiting does not throw OperationCanceledException: a cancelled request also ends in an
        // ordinary result, with an ending of its own in Error.
        var result = await pending;

        Assert.False(result.Ok);
        Assert.EndsWith(": cancelled", result.Error);
    }
}
