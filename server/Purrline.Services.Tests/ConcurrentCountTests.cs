using static Purrline.Services.Tests.ServiceSteps;

namespace Purrline.Services.Tests;

/// <summary>
/// The counts stay exact under load: 2,000 pings at once from 50 clients, on SQLite with one instance and on PostgreSQL
/// with four instances sharing one database (a throwaway cluster of the machine's PostgreSQL).
/// </summary>
public sealed class ConcurrentCountTests(PostgresFixture postgres) : IClassFixture<PostgresFixture>
{
    private const int Clients = 50, PingsPerClient = 40;

    [Fact]
    public async Task Two_thousand_concurrent_pings_from_fifty_clients_are_all_counted_on_sqlite()
    {
        await using var services = await RunningServices.StartAsync(settings: ["RequestsPerMinute=0"]);
        await PingFromClients([services.BaseUrl]);
        Assert.Equal(Clients * PingsPerClient, (await Counts(services.BaseUrl)).Values.Sum());
    }

    [Fact]
    public async Task Two_thousand_concurrent_pings_through_four_instances_are_all_counted_on_postgresql()
    {
        if (postgres.Problem is { } problem) Assert.Skip("PostgreSQL cannot run here: " + problem);
        await postgres.Cluster!.CreateDatabaseAsync("exact_counts");
        var connection = postgres.Cluster.ConnectionString("exact_counts");
        var instances = new List<RunningServices>();
        try
        {
            for (var i = 0; i < 4; i++) instances.Add(await RunningServices.StartAsync(postgres: connection, settings: ["RequestsPerMinute=0"]));
            await PingFromClients(instances.Select(s => s.BaseUrl).ToList());
            // Every instance reads the same shared counts.
            foreach (var s in instances)
            {
                var counts = await Counts(s.BaseUrl);
                Assert.Equal(Clients * PingsPerClient, counts.Values.Sum());
            }
            Assert.Equal("Healthy", await Text(instances[0].BaseUrl + "/health"));
        }
        finally
        {
            foreach (var s in instances) await s.DisposeAsync();
        }
    }

    /// <summary>
    /// Fifty clients, each with its own connection, each sending its pings one after another to the instances in turn;
    /// all clients at once. Half go to the statistics counter, half to the widget, so both rows are contended.
    /// </summary>
    private static async Task PingFromClients(IReadOnlyList<string> instances)
    {
        var failures = 0;
        var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var clients = Enumerable.Range(0, Clients).Select(async c =>
        {
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 });
            http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", Purrline.Game.Promo.Track.UserAgent);
            await start.Task;
            for (var i = 0; i < PingsPerClient; i++)
            {
                var instance = instances[(c + i) % instances.Count];
                var url = i % 2 == 0 ? $"{instance}/count?app=purrline&platform=android" : $"{instance}/visit?account=purrline";
                using var reply = await http.GetAsync(url, Cancel);
                if (reply.StatusCode != HttpStatusCode.NoContent) Interlocked.Increment(ref failures);
            }
        }).ToList();
        start.SetResult();
        await Task.WhenAll(clients);
        Assert.Equal(0, failures);
    }
}

/// <summary>One throwaway PostgreSQL cluster for the class, or why there cannot be one.</summary>
public sealed class PostgresFixture : IAsyncLifetime
{
    public PostgresCluster? Cluster { get; private set; }
    public string? Problem { get; private set; }

    public async ValueTask InitializeAsync() => (Cluster, Problem) = await PostgresCluster.TryStartAsync();

    public async ValueTask DisposeAsync()
    {
        if (Cluster is not null) await Cluster.DisposeAsync();
    }
}
