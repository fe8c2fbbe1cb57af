using System.Diagnostics;
using System.Globalization;

namespace Purrline.Testing;

/// <summary>
/// A throwaway PostgreSQL cluster for one test class or one benchmark: initdb into a temporary folder, a server on a free
/// port of 127.0.0.1 with its socket in that folder, trust authentication, durability off (nothing here must survive).
/// It runs as the "postgres" user when the tests run as root, since initdb refuses root. Disposing stops it and deletes
/// the folder.
/// </summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    public const string User = "purrline";

    private readonly string _bin;
    private readonly string _folder;
    private readonly bool _asPostgresUser;

    private PostgresCluster(string bin, string folder, bool asPostgresUser, int port)
    {
        _bin = bin;
        _folder = folder;
        _asPostgresUser = asPostgresUser;
        Port = port;
    }

    public int Port { get; }

    /// <summary>A connection string to <paramref name="database"/> (see <see cref="CreateDatabaseAsync"/>).</summary>
    public string ConnectionString(string database = "postgres", int maxPool = 20) =>
        $"Host=127.0.0.1;Port={Port};Username={User};Database={database};Maximum Pool Size={maxPool};Timeout=15;Command Timeout=30";

    /// <summary>
    /// Starts a cluster, or returns why it cannot (no PostgreSQL installed, no postgres user, initdb or the server
    /// failing); the caller skips with that reason.
    /// </summary>
    public static async Task<(PostgresCluster? Cluster, string? Problem)> TryStartAsync(int maxConnections = 200)
    {
        if (FindBinaries() is not { } bin)
            return (null, "PostgreSQL is not installed here (no initdb under /usr/lib/postgresql/*/bin or on the PATH); .ci/run installs Debian's postgresql package");
        var root = Environment.IsPrivilegedProcess;
        if (root && !OperatingSystem.IsLinux()) return (null, "running as an administrator, and initdb refuses to");
        if (root && (await RunAsync("id", ["-u", "postgres"])).Code != 0)
            return (null, "the tests run as root and there is no \"postgres\" user to run initdb as");

        var folder = Directory.CreateTempSubdirectory("purrline-pg-").FullName;
        var cluster = new PostgresCluster(bin, folder, root, Loopback.ClosedPort());
        var problem = await cluster.StartAsync(maxConnections);
        if (problem is null) return (cluster, null);
        await cluster.DisposeAsync();
        return (null, problem);
    }

    /// <summary>A fresh empty database in the cluster.</summary>
    public async Task CreateDatabaseAsync(string name)
    {
        var (code, output) = await RunAsync(Path.Combine(_bin, "createdb"), ["-h", "127.0.0.1", "-p", Port.ToString(CultureInfo.InvariantCulture), "-U", User, name]);
        if (code != 0) throw new InvalidOperationException($"createdb {name} failed: {output}");
    }

    private string Data => Path.Combine(_folder, "data");

    private async Task<string?> StartAsync(int maxConnections)
    {
        if (_asPostgresUser)
        {
            var (chown, why) = await RunAsync("chown", ["postgres", _folder]);
            if (chown != 0) return "cannot hand the cluster's folder to the postgres user: " + why;
        }
        var (init, initOutput) = await AsOwner(Path.Combine(_bin, "initdb"), ["-D", Data, "-U", User, "-A", "trust", "-E", "UTF8", "--no-sync"]);
        if (init != 0) return "initdb failed: " + Last(initOutput);
        await File.AppendAllTextAsync(Path.Combine(Data, "postgresql.conf"), string.Join('\n',
        [
            "",
            $"port = {Port}",
            "listen_addresses = '127.0.0.1'",
            $"unix_socket_directories = '{_folder}'",
            $"max_connections = {maxConnections}",
            "fsync = off",
            "synchronous_commit = off",
            "full_page_writes = off",
            "",
        ]));
        var (start, startOutput) = await AsOwner(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60", "start"]);
        if (start != 0)
        {
            var serverLog = Path.Combine(_folder, "server.log");
            return "the server did not start: " + Last(startOutput) + (File.Exists(serverLog) ? " " + Last(await File.ReadAllTextAsync(serverLog)) : "");
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        if (Directory.Exists(Data)) await AsOwner(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "stop"]);
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private Task<(int Code, string Output)> AsOwner(string program, string[] args) =>
        _asPostgresUser ? RunAsync("runuser", ["-u", "postgres", "--", program, .. args]) : RunAsync(program, args);

    /// <summary>The newest Debian cluster binaries, else initdb on the PATH.</summary>
    private static string? FindBinaries()
    {
        const string debian = "/usr/lib/postgresql";
        if (Directory.Exists(debian))
        {
            var versions = Directory.GetDirectories(debian)
                .Where(d => File.Exists(Path.Combine(d, "bin", "initdb")) && File.Exists(Path.Combine(d, "bin", "pg_ctl")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0)
                .ToList();
            if (versions.Count > 0) return Path.Combine(versions[0], "bin");
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    /// <summary>Runs a program directly (no shell), waiting at most a minute; its exit code and what it printed.</summary>
    private static async Task<(int Code, string Output)> RunAsync(string program, string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // initdb needs a folder it may read as the postgres user.
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));
            try { await process.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                return (-1, $"{Path.GetFileName(program)} took longer than a minute");
            }
            return (process.ExitCode, (await output) + (await errors));
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, $"{program} cannot be started: {e.Message}");
        }
    }

    private static string Last(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(no output)" : string.Join(" ", lines.TakeLast(3));
    }
}
