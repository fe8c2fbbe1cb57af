using Microsoft.Net.Http.Headers;

namespace Purrline.Services.Promo;

/// <summary>
/// GET /crosspromo/{package id}.json, the feed a game shows, and GET /crosspromo/icons/{file}, its pictures; both with
/// an ETag (a repeated request with If-None-Match gets 304) and a Cache-Control that lets players and proxies keep them.
/// </summary>
public static class PromoEndpoints
{
    public const string FeedCacheControl = "public, max-age=300";
    public const string IconCacheControl = "public, max-age=86400";

    public static void Map(WebApplication app)
    {
        app.MapGet("/crosspromo/{file}", (string file, HttpContext context, FeedFolder feeds, ServicesOptions options, ILogger<FeedFolder> log) =>
        {
            if (!file.EndsWith(".json", StringComparison.Ordinal)) return Results.NotFound();
            var package = file[..^".json".Length];
            FeedFolder.Served? feed;
            try { feed = feeds.Feed(package, IconBase(context.Request, options)); }
            catch (FeedException e)
            {
                ServiceLog.FeedBroken(log, e.File, e.Problem);
                return Results.Problem("This feed is broken; the service's log says how.", statusCode: 500);
            }
            if (feed is null)
            {
                ServiceLog.FeedMissing(log, package);
                return Results.NotFound();
            }
            context.Response.Headers.CacheControl = FeedCacheControl;
            return Results.Bytes(feed.Body, "application/json; charset=utf-8", lastModified: feed.LastModified, entityTag: EntityTagHeaderValue.Parse(feed.ETag));
        });

        app.MapGet("/crosspromo/" + FeedFolder.IconsFolder + "/{file}", (string file, HttpContext context, FeedFolder feeds) =>
        {
            if (feeds.Icon(file) is not { } path) return Results.NotFound();
            var info = new FileInfo(path);
            var tag = new EntityTagHeaderValue($"\"{info.LastWriteTimeUtc.Ticks:x}-{info.Length:x}\"");
            context.Response.Headers.CacheControl = IconCacheControl;
            var type = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
            return Results.File(path, type, lastModified: new DateTimeOffset(info.LastWriteTimeUtc, TimeSpan.Zero), entityTag: tag);
        });
    }

    /// <summary>Where relative icons of a feed point: the configured public address, or the request's own.</summary>
    public static string IconBase(HttpRequest request, ServicesOptions options)
    {
        var root = options.PublicUrl.Length > 0 ? options.PublicUrl.TrimEnd('/') : $"{request.Scheme}://{request.Host}{request.PathBase}";
        return root + "/crosspromo/" + FeedFolder.IconsFolder + "/";
    }
}
