using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Purrline.Testing;

namespace Purrline.Bench;

/// <summary>
/// A bounded load run of the visit counters: the game's services started as separate processes on loopback (SQLite
/// with one instance; PostgreSQL, a throwaway cluster, with 1, 4 and 16 instances sharing one database), then a fixed
/// number of pings from 64 clients at once, spread over the instances in turn, after 200 untimed warm-up pings per
/// instance. Every ping of one app lands on the same two rows (one per counter and day), as a real day's pings do. Reports pings per second, the p50 and
/// p99 latency, and the counts lost (what the database holds against what was answered 204; it must be 0).
/// </summary>
public sealed class ServicesLoadBenchmark : IFrameBenchmark
{
    private const int Clients = 64;

    public string Name => "services-load";
    public string Description => "visit pings per second, p50/p99 and counts lost: SQLite x1, PostgreSQL x1, x4, x16 (args: pings, default 20000)";

    public void Run(string[] args) => RunAsync(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20_000).GetAwaiter().GetResult();

    private static async Task RunAsync(int pings)
    {
        Console.WriteLine($"{pings} pings per run from {Clients} clients, {Environment.ProcessorCount} cores; every instance a process of its own");
        await Measure("SQLite, 1 instance", 1, pings, _ => []);

        var (cluster, problem) = await PostgresCluster.TryStartAsync(maxConnections: 300);
        if (cluster is null)
        {
            Console.WriteLine($"PostgreSQL skipped: {problem}");
            return;
        }
        await using (cluster)
        {
            foreach (var instances in new[] { 1, 4, 16 })
            {
                var database = $"load_{instances}";
                await cluster.CreateDatabaseAsync(database);
                // Sixteen instances with ten connections each stay well under the cluster's 300.
                await Measure($"PostgreSQL, {instances} instance{(instances > 1 ? "s" : "")}", instances, pings,
                    _ => ["--Services:Postgres=" + cluster.ConnectionString(database, maxPool: 10)]);
            }
        }
    }

    private static async Task Measure(string what, int instances, int pings, Func<int, string[]> settings)
    {
        var folder = Directory.CreateTempSubdirectory("purrline-load-").FullName;
        var processes = new List<Process>();
        try
        {
            var urls = new List<string>();
            for (var i = 0; i < instances; i++)
            {
                var port = Loopback.ClosedPort();
                var url = $"http://127.0.0.1:{port}";
                processes.Add(StartService(url, [.. settings(i), "--Services:Sqlite=" + Path.Combine(folder, "visits.db"), "--Services:RequestsPerMinute=0"]));
                urls.Add(url);
            }
            using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            foreach (var url in urls) await UntilHealthy(probe, url);

            // Warm every instance up (its JIT, its pool), untimed; these pings count like the others.
            const int warmUp = 200;
            foreach (var url in urls)
            {
                for (var i = 0; i < warmUp; i++)
                    using (await probe.GetAsync($"{url}/count?app=purrline&platform=android")) { }
            }

            var latencies = new double[pings];
            var answered = 0;
            var failed = 0;
            var next = -1;
            var clock = Stopwatch.StartNew();
            var clients = Enumerable.Range(0, Clients).Select(async c =>
            {
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { Timeout = TimeSpan.FromSeconds(30) };
                http.DefaultRequestHeaders.TryAddWithoutValidation("User-Agent", Purrline.Game.Promo.Track.UserAgent);
                int n;
                while ((n = Interlocked.Increment(ref next)) < pings)
                {
                    var target = urls[n % urls.Count];
                    var address = n % 2 == 0 ? $"{target}/count?app=purrline&platform=android" : $"{target}/visit?account=purrline";
                    var start = Stopwatch.GetTimestamp();
                    try
                    {
                        using var reply = await http.GetAsync(address);
                        if (reply.StatusCode == System.Net.HttpStatusCode.NoContent) Interlocked.Increment(ref answered);
                        else Interlocked.Increment(ref failed);
                    }
                    catch (HttpRequestException) { Interlocked.Increment(ref failed); }
                    catch (TaskCanceledException) { Interlocked.Increment(ref failed); }
                    latencies[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }).ToList();
            await Task.WhenAll(clients);
            clock.Stop();

            var counted = await Counted(probe, urls[0]) - warmUp * urls.Count;
            Array.Sort(latencies);
            Console.WriteLine($"{what}: {pings / clock.Elapsed.TotalSeconds,8:0} pings/s, p50 {latencies[pings / 2],6:0.00} ms, p99 {latencies[(int)(pings * 0.99)],6:0.00} ms, " +
                $"answered {answered}, refused or failed {failed}, counted {counted}, lost {answered - counted}");
        }
        finally
        {
            foreach (var p in processes)
            {
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                p.WaitForExit(10_000);
                p.Dispose();
            }
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The services' own executable from this folder, started directly (no shell), its output read and dropped.</summary>
    private static Process StartService(string url, string[] settings)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(start.FileName) != "dotnet") start.FileName = "dotnet";
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Purrline.Services.dll"));
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add(url);
        foreach (var s in settings) start.ArgumentList.Add(s);
        // Only warnings: a line per request would measure the console.
        start.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task UntilHealthy(HttpClient http, string url)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var reply = await http.GetAsync(url + "/health");
                if (reply.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"The service at {url} did not become healthy in 60 s.");
            await Task.Delay(100);
        }
    }

    private static async Task<long> Counted(HttpClient http, string url)
    {
        using var doc = JsonDocument.Parse(await http.GetStringAsync(url + "/stats.json?days=2"));
        return doc.RootElement.GetProperty("days").EnumerateArray().Sum(d => d.GetProperty("visits").GetInt64());
    }
}
