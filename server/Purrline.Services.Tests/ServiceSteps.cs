/*
 * Sends the tests' requests through one shared client, tied to the running test's cancellation
 * token. Counts builds on Text, which builds on Get, so a failed status ends the test with the
 * reply's body in the message before any JSON is parsed.
 */
using System.Text.Json;

namespace Purrline.Services.Tests;

/// <summary>Asking the running services as a game or a browser would.</summary>
internal static class ServiceSteps
{
    /// <summary>
    /// Redirects are not followed, so a test sees the redirect reply itself.
    /// </summary>
    public static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(30) };

    public static CancellationToken Cancel => TestContext.Current.CancellationToken;

    public static Task<HttpResponseMessage> Get(string url, Action<HttpRequestMessage>? change = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Runs before sending, so a test can add headers such as If-None-Match.
        change?.Invoke(request);
        return Http.SendAsync(request, Cancel);
    }

    public static async Task<string> Text(string url)
    {
        using var reply = await Get(url);
        var text = await reply.Content.ReadAsStringAsync(Cancel);
        Assert.True(reply.IsSuccessStatusCode, $"GET {url}: {(int)reply.StatusCode} {text}");
        return text;
    }

    /// <summary>The visits per (counter, app, platform, day) from /stats.json.</summary>
    public static async Task<Dictionary<(string Counter, string App, string Platform, string Day), long>> Counts(string baseUrl, int days = 30)
    {
        using var doc = JsonDocument.Parse(await Text($"{baseUrl}/stats.json?days={days}"));
        var counts = new Dictionary<(string, string, string, string), long>();
        foreach (var row in doc.RootElement.GetProperty("days").EnumerateArray())
        {
            // A repeated key would overwrite the earlier row, not add to it.
            counts[(row.GetProperty("counter").GetString()!, row.GetProperty("app").GetString()!, row.GetProperty("platform").GetString()!,
                row.GetProperty("day").GetString()!)] = row.GetProperty("visits").GetInt64();
        }
        return counts;
    }
}
