/*
 * Counts visits in a single database file, one row per counter, app, platform and day. Each
 * operation opens its own connection through OpenAsync and disposes it at the end; between calls
 * the object holds just the path, the connection string and the write semaphore. InitialiseAsync
 * has to run first, because it makes the folder and the table that the other methods use. Days are
 * stored as yyyy-MM-dd text, and filtering and sorting by day rely on that form.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Purrline.Services.Visits;

/// <summary>
/// The counts in one SQLite file: nothing to install, and right for one service instance. Writes go one at a time
/// through this instance (SQLite takes one writer anyway; queueing here beats spinning on a busy database).
/// </summary>
public sealed class SqliteVisitStore : IVisitStore, IDisposable
{
    private readonly string _connection;
    /// <summary>
    /// One permit: a single CountAsync writes at a time, while reads and health checks do not wait
    /// for it.
    /// </summary>
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteVisitStore(string path)
    {
        Path = path;
        // ReadWriteCreate makes a missing file but not a missing folder. DefaultTimeout is in
        // seconds, the time a command goes on retrying while the database is locked.
        _connection = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public string Kind => "sqlite";

    public async Task InitialiseAsync(CancellationToken cancel)
    {
        // System.IO.Path is spelled out because the Path property hides the class name here. A
        // root path has no parent folder, so the pattern skips it.
        if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path)) is { } folder) Directory.CreateDirectory(folder);
        await using var db = await OpenAsync(cancel);
        await using var command = db.CreateCommand();
        // Write-ahead logging lets the stats page read while pings write; NORMAL syncing is safe from corruption in it.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS visits (
                counter  TEXT    NOT NULL,
                app      TEXT    NOT NULL,
                platform TEXT    NOT NULL,
                day      TEXT    NOT NULL,
                visits   INTEGER NOT NULL,
                PRIMARY KEY (counter, app, platform, day)
            ) WITHOUT ROWID;
            """;
        // The journal mode is remembered in the file, so setting it once is enough for later
        // connections.
        await command.ExecuteNonQueryAsync(cancel);
    }

    public async Task CountAsync(Visit visit, CancellationToken cancel)
    {
        // Stays outside the try: a cancelled wait has taken no permit, so the finally must not
        // release one.
        await _writer.WaitAsync(cancel);
        try
        {
            await using var db = await OpenAsync(cancel);
            await using var command = db.CreateCommand();
            command.CommandText = """
                INSERT INTO visits (counter, app, platform, day, visits) VALUES ($counter, $app, $platform, $day, 1)
                ON CONFLICT (counter, app, platform, day) DO UPDATE SET visits = visits + 1;
                """;
            command.Parameters.AddWithValue("$counter", visit.Counter);
            command.Parameters.AddWithValue("$app", visit.App);
            command.Parameters.AddWithValue("$platform", visit.Platform);
            command.Parameters.AddWithValue("$day", Day(visit.Day));
            await command.ExecuteNonQueryAsync(cancel);
        }
        finally
        {
            _writer.Release();
        }
    }

    public async Task<IReadOnlyList<DayCount>> CountsAsync(DateOnly from, CancellationToken cancel)
    {
        await using var db = await OpenAsync(cancel);
        await using var command = db.CreateCommand();
        command.CommandText = """
            SELECT day, counter, app, platform, visits FROM visits WHERE day >= $from
            ORDER BY day DESC, app, platform, counter;
            """;
        command.Parameters.AddWithValue("$from", Day(from));
        var rows = new List<DayCount>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
        {
            // ParseExact throws on any other form, so this format and the one in Day must stay the
            // same.
            rows.Add(new DayCount(DateOnly.ParseExact(reader.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture),
                reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4)));
        }
        return rows;
    }

    public async Task<bool> IsHealthyAsync(CancellationToken cancel)
    {
        try
        {
            await using var db = await OpenAsync(cancel);
            await using var command = db.CreateCommand();
            // Reads the table instead of only opening the file, so a missing table also counts as
            // unhealthy.
            command.CommandText = "SELECT count(*) FROM visits;";
            await command.ExecuteScalarAsync(cancel);
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool. The
    /// synchronous setting is not stored in the file, so it is applied on each open.
    /// </summary>
    private async Task<SqliteConnection> OpenAsync(CancellationToken cancel)
    {
        var db = new SqliteConnection(_connection);
        await db.OpenAsync(cancel);
        await using var pragma = db.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous = NORMAL;";
        await pragma.ExecuteNonQueryAsync(cancel);
        return db;
    }

    /// <summary>
    /// Year first and zero-padded, so text order is date order: "2001-09-30" sorts before
    /// "2001-10-01".
    /// </summary>
    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public void Dispose() => _writer.Dispose();
}
