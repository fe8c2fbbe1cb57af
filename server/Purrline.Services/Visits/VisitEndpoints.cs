/*
 * Answers four GET addresses: two add a visit to the IVisitStore and two report the counts in it.
 * The counting handlers check their input, build a Visit for the current UTC day and hand it to
 * Count, which turns a database failure into a 503. The reporting handlers turn the days value
 * into a first day, read the rows from there on and send them as JSON or as an HTML table. Input
 * that fails a check gets its 400 from Bad before the store is touched. Map registers all four and
 * relies on the app's services to supply the store and the clock.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Purrline.Services.Visits;

/// <summary>
/// The counter addresses the game pings at every start, and the counts they keep:
/// GET /count?app=A&amp;platform=P (the statistics counter), GET /visit?account=A (the visit-counter widget, whose
/// platform comes from the agent string's platform word), GET /stats (a small page) and GET /stats.json (the counts
/// per day). A ping stores its counter, app, platform word and UTC day, and nothing else: no address, no agent.
/// </summary>
public static partial class VisitEndpoints
{
    public const int DefaultDays = 30, MaxDays = 366;

    /// <summary>
    /// A letter or digit, then up to 63 more characters: "com.cat-2" matches, "Cat" and ".cat" do
    /// not.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9._-]{0,63}$")]
    private static partial Regex AppName();

    public static bool IsAppName(string? name) => name is not null && AppName().IsMatch(name);

    public static void Map(WebApplication app)
    {
        // The parameters are nullable so that a missing one reaches the checks and gets the
        // message from Bad; a non-nullable one would be refused by the framework first.
        app.MapGet("/count", async (string? app, string? platform, IVisitStore store, TimeProvider clock, HttpContext context) =>
        {
            if (!IsAppName(app)) return Bad("app", app, "a lower-case app name of letters, digits, '.', '-' or '_'");
            if (!PlatformWord.IsKnown(platform)) return Bad("platform", platform, "one of " + string.Join(", ", PlatformWord.Known));
            // The checks above have ruled out null, which the compiler cannot tell from their
            // signatures, hence the "!".
            return await Count(store, new Visit(Counters.Stat, app!, platform!, Today(clock)), context);
        });

        app.MapGet("/visit", async (string? account, IVisitStore store, TimeProvider clock, HttpContext context) =>
        {
            if (!IsAppName(account)) return Bad("account", account, "a lower-case account name of letters, digits, '.', '-' or '_'");
            // A missing or unfamiliar agent string counts as "other" and is not refused, whereas
            // /count rejects an unknown platform.
            var platform = PlatformWord.FromAgent(context.Request.Headers.UserAgent);
            return await Count(store, new Visit(Counters.Visit, account!, platform, Today(clock)), context);
        });

        app.MapGet("/stats.json", async (int? days, IVisitStore store, TimeProvider clock, CancellationToken cancel) =>
        {
            var span = Days(days);
            if (span is null) return Bad("days", days?.ToString(CultureInfo.InvariantCulture), $"a number of days from 1 to {MaxDays}");
            // Today is itself one of the days, hence 1 - span: 1 starts today, and 30 starts 29
            // days back.
            var rows = await store.CountsAsync(Today(clock).AddDays(1 - span.Value), cancel);
            var reply = new StatsReply([.. rows.Select(r => new StatsRow(r.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), r.Counter, r.App, r.Platform, r.Visits))]);
            // Serialises with the metadata generated for StatsReply, so the reply type has to stay
            // registered on ServicesJsonContext.
            return Results.Json(reply, ServicesJsonContext.Default.StatsReply);
        });

        app.MapGet("/stats", async (int? days, IVisitStore store, TimeProvider clock, CancellationToken cancel) =>
        {
            var span = Days(days);
            if (span is null) return Bad("days", days?.ToString(CultureInfo.InvariantCulture), $"a number of days from 1 to {MaxDays}");
            // The same range as in /stats.json; change both together or the page and the JSON will
            // disagree.
            var rows = await store.CountsAsync(Today(clock).AddDays(1 - span.Value), cancel);
            return Results.Content(Page(rows, span.Value), "text/html; charset=utf-8");
        });
    }

    private static async Task<IResult> Count(IVisitStore store, Visit visit, HttpContext context)
    {
        // Set before the outcome is known, so it covers the 503 too; a ping answered from a cache
        // would never be counted.
        context.Response.Headers.CacheControl = "no-store";
        try
        {
            // A client that hangs up cancels the write, even while it is queued in the SQLite
            // store. That cancellation is no DbException, so it passes the catch below.
            await store.CountAsync(visit, context.RequestAborted);
        }
        catch (DbException e)
        {
            // SqliteException and NpgsqlException both derive from DbException, so one catch
            // serves either store.
            ServiceLog.StorageFailed(context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Purrline.Services.Visits"), store.Kind, e.Message);
            return Results.Problem("The visit could not be counted now.", statusCode: 503);
        }
        return Results.NoContent();
    }

    /// <summary>
    /// Writes and reports both take their day from here, so they agree on when it changes: 01:30 at
    /// UTC+2 still belongs to the previous day.
    /// </summary>
    public static DateOnly Today(TimeProvider clock) => DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);

    /// <summary>
    /// Null as a result means out of range: a missing value gives 30, 1 and 366 pass, 0 and 367
    /// give null.
    /// </summary>
    private static int? Days(int? days) => days switch
    {
        null => DefaultDays,
        >= 1 and <= MaxDays => days,
        _ => null,
    };

    /// <summary>
    /// Null reads as "nothing", while an empty value shows as a pair of quotes.
    /// </summary>
    private static IResult Bad(string field, string? value, string expected) =>
        Results.Problem($"'{field}' must be {expected}; got {(value is null ? "nothing" : "'" + Cut(value) + "'")}.", statusCode: 400);

    /// <summary>
    /// 40 characters pass unchanged; 41 become the first 40 plus three dots.
    /// </summary>
    private static string Cut(string s) => s.Length > 40 ? s[..40] + "..." : s;

    /// <summary>The counts as a plain table, one line per day, app, platform and counter.</summary>
    private static string Page(IReadOnlyList<DayCount> rows, int days)
    {
        var html = new StringBuilder();
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Purrline visits</title>")
            .Append("<style>body{font:15px sans-serif;margin:2em}table{border-collapse:collapse}td,th{padding:4px 12px;border-bottom:1px solid #ddd;text-align:left}td.n{text-align:right}</style>")
            .Append("</head><body><h1>Visits</h1><p>The last ").Append(days).Append(" days (UTC). Each start of a game pings both counters.</p>");
        if (rows.Count == 0)
        {
            html.Append("<p>No visits yet.</p>");
        }
        else
        {
            html.Append("<table><tr><th>Day</th><th>App</th><th>Platform</th><th>Counter</th><th>Visits</th></tr>");
            foreach (var r in rows)
            {
                // Rows keep the order of the store's query. The text columns are encoded so that a
                // "<" in one shows as a character and does not start a tag.
                html.Append("<tr><td>").Append(r.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
                    .Append("</td><td>").Append(WebUtility.HtmlEncode(r.App))
                    .Append("</td><td>").Append(WebUtility.HtmlEncode(r.Platform))
                    .Append("</td><td>").Append(WebUtility.HtmlEncode(r.Counter))
                    .Append("</td><td class=\"n\">").Append(r.Visits.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
            }
            html.Append("</table>");
        }
        return html.Append("</body></html>").ToString();
    }
}

/// <summary>The counts per day, as /stats.json sends them.</summary>
public sealed record StatsReply(IReadOnlyList<StatsRow> days);

/// <summary>
/// The parameter names become the JSON keys as they stand, so renaming one, or changing its case,
/// changes the reply.
/// </summary>
public sealed record StatsRow(string day, string counter, string app, string platform, long visits);

[JsonSerializable(typeof(StatsReply))]
internal sealed partial class ServicesJsonContext : JsonSerializerContext;
