/*
 * Starts the real web services and the whole shell pointed at them, so the list, the icons and the
 * counter pings go over HTTP. The test follows the game until its strips are filled, then reads
 * the visit store straight from the services' container to see what the pings left there.
 */
using Purrline.Game.Promo;
using static Purrline.Game.Tests.Promo.PromoFixture;

namespace Purrline.Game.Tests.Promo;

/// <summary>The game against its own web services (server/), as --services points it: the demo apps fill the strips and the start is counted.</summary>
public sealed class OwnServicesTests
{
    [Fact]
    public async Task The_demo_apps_fill_the_strips_with_their_icons_and_the_start_is_counted_once_on_each_counter()
    {
        // CountsNow asks the store for this same day, so the two must change together.
        await using var services = await RunningServices.StartAsync(new DateTimeOffset(2025, 3, 4, 14, 0, 0, TimeSpan.Zero));
        using var f = WithShell(services.BaseUrl);

        await f.UntilAsync(() => f.Populate.Filled, "the fill", wallSeconds: 20);
        f.Host.Frame();

        var ribbon = Buttons(f.Populate.panelCrossPromo);
        Assert.Equal(["Moonlit Mews", "Pawprint Garden", "Yarn Yacht"], ribbon.Select(NameOn).Order());
        Assert.All(ribbon, b => Assert.NotNull(IconOn(b).Sprite));
        Assert.All(f.Feed.data!, a => Assert.StartsWith("market://details?id=com.purrline.demo.", a.link));

        // The counts land outside the game, so this waits in real time without stepping frames.
        await WallUntilAsync(async () => (await CountsNow(services)).Count == 2, "both counts");
        Assert.Equal(new Dictionary<(string, string, string), long>
        {
            [("stat", "purrline", "android")] = 1,
            [("visit", "purrline", "android")] = 1,
        }, await CountsNow(services));
    }

    private static async Task<Dictionary<(string, string, string), long>> CountsNow(RunningServices services)
    {
        var store = (Purrline.Services.Visits.IVisitStore)services.Services.GetService(typeof(Purrline.Services.Visits.IVisitStore))!;
        var rows = await store.CountsAsync(new DateOnly(2025, 3, 4), CancellationToken.None);
        return rows.ToDictionary(r => (r.Counter, r.App, r.Platform), r => r.Visits);
    }
}
