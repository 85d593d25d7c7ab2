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

    /// <summary>
    /// Brings the schema to <see cref="Migrations.Latest"/>: each missing version in its own transaction under
    /// the schema lock (PostgreSQL's advisory lock, SQLite's writer lock), so instances starting together
    /// run each step once. The versions applied, oldest first; refuses a database newer than this server.
    /// </summary>
    public async Task<List<Migration>> EnsureSchemaAsync(Func<string, string>? skeleton = null, CancellationToken ct = default)
    {
        skeleton ??= TowerTide.Game.NameRules.Skeleton;
        if (Dialect == SqlDialect.Sqlite)
        {
            await using var c = await OpenAsync(ct);
            await using var wal = Command(c, null, "PRAGMA journal_mode=WAL;");
            await wal.ExecuteNonQueryAsync(ct);
        }
        var applied = new List<Migration>();
        while (true)
        {
            if (sqliteWriter != null) await sqliteWriter.WaitAsync(ct);
            try
            {
                await using var c = await OpenAsync(ct);
                await using var tx = c is SqliteConnection s ? s.BeginTransaction(deferred: false) : await c.BeginTransactionAsync(ct);
                if (Dialect == SqlDialect.Postgres)
                {
                    // Several instances may start at once; one upgrades, the others wait and find it done.
                    await using var lk = Command(c, tx, "SELECT pg_advisory_xact_lock(7707)");
                    await lk.ExecuteNonQueryAsync(ct);
                }
                await using (var table = Command(c, tx,
                    "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_utc TEXT NOT NULL)"))
                    await table.ExecuteNonQueryAsync(ct);
                int version = await Migrations.VersionAsync(c, tx, Dialect);
                if (version > Migrations.Latest)
                    throw new InvalidOperationException(
                        $"the database's schema is at version {version}, newer than this server's {Migrations.Latest}: run a newer server on it");
                if (version == Migrations.Latest)
                {
                    await tx.CommitAsync(ct);
                    return applied;
                }
                if (version == Migrations.Unversioned && !await HasVersionRowAsync(c, tx, ct))
                    await RecordAsync(c, tx, Migrations.All[0], " (found)", ct);
                var step = Migrations.All[version];
                await step.Apply(new MigrationStep(c, tx, Dialect, skeleton));
                await RecordAsync(c, tx, step, "", ct);
                await tx.CommitAsync(ct);
                applied.Add(step);
            }
            finally
            {
                sqliteWriter?.Release();
            }
        }
    }

    static async Task<bool> HasVersionRowAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT COUNT(*) FROM schema_version");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    static async Task RecordAsync(DbConnection c, DbTransaction tx, Migration step, string note, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "INSERT INTO schema_version (version, name, applied_utc) VALUES (@v, @n, @t)",
            ("@v", step.Version), ("@n", step.Name + note),
            ("@t", DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture)));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public static async Task<bool> HasColumnAsync(DbConnection c, DbTransaction? tx, SqlDialect dialect, string table, string column)
    {
        string sql = dialect == SqlDialect.Postgres
            ? "SELECT COUNT(*) FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t AND column_name = @c"
            : "SELECT COUNT(*) FROM pragma_table_info(@t) WHERE name = @c";
        await using var cmd = Command(c, tx, sql, ("@t", table), ("@c", column));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    public static async Task<bool> HasTableAsync(DbConnection c, DbTransaction? tx, SqlDialect dialect, string table)
    {
        string sql = dialect == SqlDialect.Postgres
            ? "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @t"
            : "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @t";
        await using var cmd = Command(c, tx, sql, ("@t", table));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    public void Dispose()
    {
        postgres?.Dispose();
        sqliteWriter?.Dispose();
        if (Dialect == SqlDialect.Sqlite) SqliteConnection.ClearAllPools();
    }
}
