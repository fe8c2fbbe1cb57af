/*
 * Declares the log messages as partial methods whose bodies the logging source generator writes
 * from the attributes. Placeholders are matched to parameters by name, ignoring case, so rename
 * both together, and keep the event ids distinct.
 */
namespace Purrline.Services;

/// <summary>The service's own log lines, structured: each has an event id and named values, never a visitor's address.</summary>
internal static partial class ServiceLog
{
    [LoggerMessage(1, LogLevel.Information, "Serving on {Addresses}: feeds from {FeedFolder}, visit counts in {Storage} ({Where})")]
    public static partial void Started(ILogger log, string addresses, string feedFolder, string storage, string where);

    /// <summary>
    /// The feed endpoint passes on a FeedException's details here, while the caller gets only a
    /// general 500 reply.
    /// </summary>
    [LoggerMessage(2, LogLevel.Error, "The feed {File} is not served: {Problem}")]
    public static partial void FeedBroken(ILogger log, string file, string problem);

    [LoggerMessage(3, LogLevel.Information, "No feed for the package {Package}")]
    public static partial void FeedMissing(ILogger log, string package);

    [LoggerMessage(4, LogLevel.Warning, "The feed folder {FeedFolder} does not exist: every feed answers 404")]
    public static partial void NoFeedFolder(ILogger log, string feedFolder);

    [LoggerMessage(5, LogLevel.Error, "The visit counts cannot be stored in {Storage}: {Problem}")]
    public static partial void StorageFailed(ILogger log, string storage, string problem);
}
