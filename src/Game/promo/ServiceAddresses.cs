using Purrline.Game.Content;

namespace Purrline.Game.Promo;

/// <summary>
/// Points the game's own web services (the time server, the cross-promotion feed and both visit counters) at one
/// services address, for local play and tests (--services): each configured address keeps its path and query and takes
/// the scheme, host, port and base path of the services address. The other addresses (store, privacy page, mail)
/// are not the services' and stay.
/// </summary>
public static class ServiceAddresses
{
    /// <summary>Reads a services address: absolute http or https, no query, fragment or user part. Null, with why, if not.</summary>
    public static Uri? Parse(string? text, out string problem)
    {
        problem = "";
        if (!Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
            problem = $"'{text}' is not an http or https address, e.g. http://127.0.0.1:5180";
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            problem = $"'{text}' must be the services' base address alone, without a query, fragment or user name";
        return problem.Length == 0 ? uri : null;
    }

    /// <summary>The configuration with its services' addresses moved to <paramref name="services"/>.</summary>
    public static KivoConfig Rebase(KivoConfig config, Uri services) => config with
    {
        android_stat = Rebase(config.android_stat, services),
        ios_stat = Rebase(config.ios_stat, services),
        services = config.services with
        {
            TimeServer = Rebase(config.services.TimeServer, services),
            CrossPromoBase = Rebase(config.services.CrossPromoBase, services),
            VisitCounter = Rebase(config.services.VisitCounter, services),
        },
    };

    /// <summary><paramref name="address"/>'s path and query under <paramref name="services"/>; empty stays empty.</summary>
    public static string Rebase(string address, Uri services)
    {
        if (address.Length == 0 || !Uri.TryCreate(address, UriKind.Absolute, out var original)) return address;
        var builder = new UriBuilder(services.Scheme, services.Host, services.Port, services.AbsolutePath.TrimEnd('/') + original.AbsolutePath)
        {
            Query = original.Query.TrimStart('?'),
        };
        return builder.Uri.AbsoluteUri;
    }
}
