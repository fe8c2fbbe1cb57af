/*
 * Keeps one row per counter, app, platform and day in a visits table, reached through one data
 * source that the methods share. InitialiseAsync has to finish before counts are written or read,
 * because those queries expect the table; the health query does without it. Counting and reading
 * each run a single statement on a command taken straight from the data source, while initialising
 * holds one connection for a whole transaction. Database failures reach the caller, except in the
 * health check, which turns them into false.
 */
using Npgsql;

namespace Purrline.Services.Visits;

/// <summary>
/// The counts in PostgreSQL, for several service instances behind a load balancer sharing one database: every ping
/// is one upsert that adds one inside the database, so concurrent instances never lose a count.
/// </summary>
public sealed class PostgresVisitStore : IVisitStore, IDisposable
{
    // Any fixed number: it only keeps two instances from creating the table at the same moment.
    private const long SchemaLock = 0x50757272;

    private readonly NpgsqlDataSource _source;

    public PostgresVisitStore(string connectionString)
    {
        // An ill-formed string throws here, at construction, not at the first query. With no port
        // given the builder supplies 5432.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // For logs: where, never the password.
        Where = $"{builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder);
    }

    public string Where { get; }

    public string Kind => "postgresql";

    public async Task InitialiseAsync(CancellationToken cancel)
    {
        await using var db = await _source.OpenConnectionAsync(cancel);
        await using var transaction = await db.BeginTransactionAsync(cancel);
        // Waits while another instance holds the same number. The lock belongs to the transaction,
        // so it must be taken on this connection and before the CREATE, and it needs no unlock
        // call.
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@lock);", db, transaction))
        {
            command.Parameters.AddWithValue("lock", SchemaLock);
            await command.ExecuteNonQueryAsync(cancel);
        }
        await using (var command = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS visits (
                counter  text   NOT NULL,
                app      text   NOT NULL,
                platform text   NOT NULL,
                day      date   NOT NULL,
                visits   bigint NOT NULL,
                PRIMARY KEY (counter, app, platform, day)
            );
            """, db, transaction))
        {
            await command.ExecuteNonQueryAsync(cancel);
        }
        // Publishes the table and frees the lock together; an exception before this point disposes
        // the transaction, which rolls it back.
        await transaction.CommitAsync(cancel);
    }

    public async Task CountAsync(Visit visit, CancellationToken cancel)
    {
        // A key's first visit inserts 1 and its second makes that 2. The column is written
        // visits.visits because the bare name would be ambiguous with the excluded row.
        await using var command = _source.CreateCommand("""
            INSERT INTO visits (counter, app, platform, day, visits) VALUES (@counter, @app, @platform, @day, 1)
            ON CONFLICT (counter, app, platform, day) DO UPDATE SET visits = visits.visits + 1;
            """);
        command.Parameters.AddWithValue("counter", visit.Counter);
        command.Parameters.AddWithValue("app", visit.App);
        command.Parameters.AddWithValue("platform", visit.Platform);
        command.Parameters.AddWithValue("day", visit.Day);
        await command.ExecuteNonQueryAsync(cancel);
    }

    public async Task<IReadOnlyList<DayCount>> CountsAsync(DateOnly from, CancellationToken cancel)
    {
        // The reader takes columns by position, so this SELECT list and the DayCount arguments
        // must change together.
        await using var command = _source.CreateCommand("""
            SELECT day, counter, app, platform, visits FROM visits WHERE day >= @from
            ORDER BY day DESC, app, platform, counter;
            """);
        command.Parameters.AddWithValue("from", from);
        var rows = new List<DayCount>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            rows.Add(new DayCount(reader.GetFieldValue<DateOnly>(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4)));
        return rows;
    }

    public async Task<bool> IsHealthyAsync(CancellationToken cancel)
    {
        try
        {
            // Touches no table, so true means only that the server answers. Cancellation is not
            // among the caught exceptions and goes to the caller.
            await using var command = _source.CreateCommand("SELECT 1;");
            await command.ExecuteScalarAsync(cancel);
            return true;
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or TimeoutException)
        {
            return false;
        }
    }

    public void Dispose() => _source.Dispose();
}
