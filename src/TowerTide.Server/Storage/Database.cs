using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace TowerTide.Server.Storage;

public enum SqlDialect
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Connections and transactions for SQLite (one machine) or PostgreSQL (several instances).
/// The queries are written once in the SQL both understand; only the schema and locking differ.
/// </summary>
public sealed class Database : IDisposable
{
    readonly string connectionString;
    readonly NpgsqlDataSource? postgres;

    // SQLite takes one writer at a time; queueing writers here is cheaper than its busy retries.
    readonly SemaphoreSlim? sqliteWriter;

    public SqlDialect Dialect { get; }

    /// <summary>Where the SQLite file lives, for the start-up line; empty on PostgreSQL.</summary>
    public string Location { get; }

    /// <summary>Most connections held to PostgreSQL at once; 0 on SQLite.</summary>
    public int PoolSize { get; }

    Database(SqlDialect dialect, string connectionString, string location, int poolSize = 0)
    {
        Dialect = dialect;
        this.connectionString = connectionString;
        Location = location;
        PoolSize = poolSize;
        if (dialect == SqlDialect.Postgres) postgres = NpgsqlDataSource.Create(connectionString);
        else sqliteWriter = new SemaphoreSlim(1, 1);
    }

    public static Database ForSqlite(string folder)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "towertide.db");
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new Database(SqlDialect.Sqlite, csb.ToString(), file);
    }

    /// <summary>Connections the database keeps for others (its administrators, a second instance's start).</summary>
    const int LeaveToOthers = 5;

    /// <summary>
    /// PostgreSQL with at most <paramref name="poolSize"/> connections (unless the connection string names
    /// its own), lowered below what the database allows: past its limit a request fails instead of waiting.
    /// </summary>
    public static Database ForPostgres(string connectionString, int poolSize)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        var keys = new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Select(k => k.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant());
        bool given = keys.Any(k => k is "maxpoolsize" or "maximumpoolsize");
        int size = given ? csb.MaxPoolSize : Math.Max(1, poolSize);
        if (!given && DatabaseLimit(csb) is { } allowed) size = Math.Clamp(allowed - LeaveToOthers, 1, size);
        csb.MaxPoolSize = size;
        if (csb.MinPoolSize > size) csb.MinPoolSize = size;
        return new Database(SqlDialect.Postgres, csb.ConnectionString, "", size);
    }

    /// <summary>Connections the database lets ordinary users open, or null when it cannot be asked.</summary>
    static int? DatabaseLimit(NpgsqlConnectionStringBuilder csb)
    {
        var probe = new NpgsqlConnectionStringBuilder(csb.ConnectionString) { Pooling = false };
        try
        {
            using var c = new NpgsqlConnection(probe.ConnectionString);
            c.Open();
            using var cmd = new NpgsqlCommand(
                "SELECT current_setting('max_connections')::int - current_setting('superuser_reserved_connections')::int", c);
            return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Row lock for a read-then-write inside a transaction; SQLite's writer lock already covers it.</summary>
    public string ForUpdate => Dialect == SqlDialect.Postgres ? " FOR UPDATE" : "";

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        // WAL keeps readers off the writer's back; FULL syncs the log at every commit, so an
        // acknowledged write survives a power cut.
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await work(c);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction: committed when it returns, rolled back when it throws.</summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (sqliteWriter != null) await sqliteWriter.WaitAsync(ct);
        try
        {
            await using var c = await OpenAsync(ct);
            await using var tx = c is SqliteConnection s
                ? s.BeginTransaction(deferred: false)
                : await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            T result = await work(c, tx);
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            sqliteWriter?.Release();
        }
    }

    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async Task EnsureSchemaAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        if (Dialect == SqlDialect.Sqlite)
        {
            await using var wal = Command(c, null, "PRAGMA journal_mode=WAL;");
            await wal.ExecuteNonQueryAsync(ct);
        }
        await using var tx = await c.BeginTransactionAsync(ct);
        if (Dialect == SqlDialect.Postgres)
        {
            // Several instances may start at once; one creates the schema, the others wait for it.
            await using var lk = Command(c, tx, "SELECT pg_advisory_xact_lock(7707)");
            await lk.ExecuteNonQueryAsync(ct);
        }
        foreach (string sql in Schema.Statements(Dialect))
        {
            await using var cmd = Command(c, tx, sql);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        foreach (var (column, type, fill) in Schema.PlayerUpgrades(Dialect))
        {
            if (await HasColumnAsync(c, tx, "players", column, ct)) continue;
            await using (var add = Command(c, tx, $"ALTER TABLE players ADD COLUMN {column} {type}"))
                await add.ExecuteNonQueryAsync(ct);
            if (fill.Length == 0) continue;
            await using var run = Command(c, tx, fill);
            await run.ExecuteNonQueryAsync(ct);
        }
        foreach (string sql in Schema.AfterUpgrades())
        {
            await using var cmd = Command(c, tx, sql);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    async Task<bool> HasColumnAsync(DbConnection c, DbTransaction tx, string table, string column, CancellationToken ct)
    {
        string sql = Dialect == SqlDialect.Postgres
            ? "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t AND column_name = @c"
            : "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c";
        await using var cmd = Command(c, tx, sql, ("@t", table), ("@c", column));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    public void Dispose()
    {
        postgres?.Dispose();
        sqliteWriter?.Dispose();
        if (Dialect == SqlDialect.Sqlite) SqliteConnection.ClearAllPools();
    }
}
