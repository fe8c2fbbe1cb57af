using Purrline.Desktop.App;
using Purrline.Game.Promo;

namespace Purrline.Desktop.Tests.App;

/// <summary>--services and --offline on the command line, and what --services does to the configured addresses.</summary>
public sealed class ServicesOptionTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5180", null)]
    [InlineData("https://services.example.com/purr/", null)]
    [InlineData("127.0.0.1:5180", "is not an http or https address")]
    [InlineData("ftp://example.com", "is not an http or https address")]
    [InlineData("http://127.0.0.1:5180/?key=1", "without a query")]
    [InlineData("http://me:secret@example.com", "without a query, fragment or user name")]
    public void Services_takes_one_base_address_and_says_what_is_wrong_with_others(string value, string? problem)
    {
        var (options, errors) = LaunchCommand.Parse(["--services", value, "--offline"]);
        if (problem is null)
        {
            Assert.Empty(errors);
            Assert.Equal(new Uri(value), options!.Services);
            Assert.True(options.Offline);
        }
        else
        {
            var error = Assert.Single(errors);
            Assert.StartsWith("--services: ", error);
            Assert.Contains(problem, error);
        }
    }

    [Fact]
    public void The_services_address_takes_the_time_server_feed_and_counters_and_leaves_the_rest()
    {
        var shipped = GameSteps.ShippedConfig;
        var moved = ServiceAddresses.Rebase(shipped, new Uri("https://services.example.com/purr/"));

        Assert.Equal("https://services.example.com/purr/time/getTime.php", moved.services.TimeServer);
        Assert.Equal("https://services.example.com/purr/crosspromo/", moved.services.CrossPromoBase);
        Assert.Equal("https://services.example.com/purr/visit?account=purrline", moved.services.VisitCounter);
        Assert.Equal("https://services.example.com/purr/count?app=purrline&platform=android", moved.android_stat);
        Assert.Equal("https://services.example.com/purr/count?app=purrline&platform=ios", moved.ios_stat);
        Assert.Equal(shipped.services.PrivacyPage, moved.services.PrivacyPage);
        Assert.Equal(shipped.services.SmtpHost, moved.services.SmtpHost);
        Assert.Equal("", ServiceAddresses.Rebase("", new Uri("http://127.0.0.1:1")));
    }
}
