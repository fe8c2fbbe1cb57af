namespace Purrline.Services;

/// <summary>
/// The service's settings, from the "Services" section (appsettings.json, environment variables such as
/// Services__Postgres, or --Services:Name=value on the command line). Relative paths are taken from the folder the
/// service's own files are in, so it behaves the same wherever it is started from.
/// </summary>
public sealed class ServicesOptions
{
    public const string Section = "Services";

    /// <summary>The folder of feeds, one "{package id}.json" per app, with their pictures in its "icons" folder.</summary>
    public string FeedFolder { get; set; } = "feeds";

    /// <summary>
    /// The address players reach the service at (e.g. "https://services.example.com"), for the icon addresses of a feed.
    /// Empty: the address of each request, which is right on one machine and behind a proxy that keeps the host.
    /// </summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>The SQLite file of the visit counts, used unless <see cref="Postgres"/> is set.</summary>
    public string Sqlite { get; set; } = "data/visits.db";

    /// <summary>A PostgreSQL connection string: several instances can then share one database. Keep it out of files.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>Requests one client address may make in a minute; 0 turns the limit off.</summary>
    public int RequestsPerMinute { get; set; } = 600;

    /// <summary>
    /// Addresses of the proxies or load balancers in front of the service, whose X-Forwarded-For is believed, so the
    /// limit applies per player and not per balancer.
    /// </summary>
    public List<string> TrustedProxies { get; set; } = [];
}
