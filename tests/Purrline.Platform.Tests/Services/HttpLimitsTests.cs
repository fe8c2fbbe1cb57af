/*
 * Checks how a request's own body cap and timeout combine with those of the HttpClientHttp that
 * carries it, and what services created offline answer. The first three tests send real requests
 * to the TestWebServer shared by the class and read the outcome from the result's Ok, Error, Text
 * and Bytes. The last test starts a separate server that counts its requests, so that it can show
 * none arrived. Failures are expected as error texts in the result, not as exceptions.
 */
using Microsoft.AspNetCore.Builder;

namespace Purrline.Platform.Tests.Services;

/// <summary>
/// A request's own limits (a feed's or an icon's) within the HTTP service's, and the offline service that makes no
/// request at all.
/// </summary>
[Collection(ServicesIo.Name)]
public sealed class HttpLimitsTests(TestWebServer server) : IClassFixture<TestWebServer>
{
    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    /// <summary>
    /// The cap in force is the smaller of the request's and the service's 8000. The body at /big
    /// passes at 5000 and fails at 4096, so its size lies between them. A cap of 20,000 shrinks to
    /// 8000, which /big-unsized still exceeds.
    /// </summary>
    [Theory]
    [InlineData("/big", 4096, false)]
    [InlineData("/big-unsized", 4096, false)]
    [InlineData("/big", 5000, true)]
    // A request cannot widen the service's own cap of 8000 bytes.
    [InlineData("/big-unsized", 20_000, false)]
    public async Task A_request_caps_its_body_below_the_services_cap(string path, int cap, bool ok)
    {
        using var http = new HttpClientHttp(maxBodyBytes: 8000);

        var result = await http.GetAsync(new HttpGet(server.BaseUrl + path) { MaxBodyBytes = cap }, Cancel);

        Assert.Equal(ok, result.Ok);
        // The error names the cap that applied: 4096 for the first two rows, 8000 for the row that
        // asked for 20,000.
        if (!ok) Assert.Contains($"larger than the {Math.Min(cap, 8000)}", result.Error);
    }

    [Fact]
    public async Task A_request_times_out_on_its_own_time_and_a_longer_one_keeps_the_services()
    {
        // With one second for the service, 200 ms is shorter and wins, while five minutes is cut
        // back to the one second. The test therefore ends in little more than a second although
        // /hang does not answer in time.
        using var http = new HttpClientHttp(TimeSpan.FromSeconds(1));

        var own = await http.GetAsync(new HttpGet(server.BaseUrl + "/hang") { Timeout = TimeSpan.FromMilliseconds(200) }, Cancel);
        var longer = await http.GetAsync(new HttpGet(server.BaseUrl + "/hang") { Timeout = TimeSpan.FromMinutes(5) }, Cancel);

        Assert.Equal($"GET {server.BaseUrl}/hang: no reply within 0.2 s", own.Error);
        Assert.Equal($"GET {server.BaseUrl}/hang: no reply within 1 s", longer.Error);
    }

    [Fact]
    public async Task Text_or_bytes_and_headers_as_asked()
    {
        using var http = new HttpClientHttp();

        // AsText decides which property of the result is read: Text here, Bytes for the icon
        // below, which leaves it unset.
        var text = await http.GetAsync(new HttpGet(server.BaseUrl + "/headers") { AsText = true, Headers = [new("referer", "Purrline Android")] }, Cancel);
        var bytes = await http.GetAsync(new HttpGet(server.BaseUrl + "/icon.png"), Cancel);

        Assert.StartsWith("referer=Purrline Android|", text.Text);
        Assert.Equal(TestWebServer.Icon, bytes.Bytes);
    }

    [Fact]
    public async Task Offline_nothing_is_asked_of_any_server_and_mail_is_not_sent()
    {
        var asked = 0;
        // The server really listens, so a request that slipped out would be counted. Against a
        // closed port it would only fail and prove nothing.
        var (app, url) = await Loopback.StartWebServerAsync(a => a.MapGet("/count", () => Interlocked.Increment(ref asked)));
        await using var _ = app;
        var folder = Directory.CreateTempSubdirectory("purrline-offline-").FullName;
        try
        {
            var services = DesktopServices.Create(new DesktopServiceOptions
            {
                DataFolder = folder,
                ContentFolder = folder,
                Audio = new SilentAudioBackend(),
                PackageId = "com.purrline.game",
                Offline = true,
                LogToConsole = false,
            });
            var replies = new[]
            {
                await services.Http.GetTextAsync(url + "/count?key=secret", cancel: Cancel),
                await services.Http.GetBytesAsync(url + "/count", Cancel),
                await services.Http.GetAsync(new HttpGet(url + "/count"), Cancel),
            };
            var mail = await services.Mail.SendAsync(new MailMessage("a@example.com", "b@example.com", "Hi", "Hello"), Cancel);

            // The first address carried "?key=secret", yet the expected error ends the address at
            // /count: the query must stay out of error texts.
            Assert.All(replies, r => Assert.Equal($"GET {url}/count: {OfflineHttp.Reason}", r.Error));
            Assert.False(mail.Ok);
            Assert.Contains("offline", mail.Error);
            Assert.Equal(InternetReachability.NotReachable, services.App.InternetReachability);
            Assert.Equal(0, asked);
            // The services are shut down before the finally block deletes the folder they were
            // given for their data.
            DesktopServices.Shutdown(services);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
