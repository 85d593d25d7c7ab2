/*
 * Makes copies of the game's database in two ways: a one-file SQLite backup, and a move of all
 * rows from SQLite into PostgreSQL. The move works on a temporary snapshot, never on the source
 * file, and lets EnsureSchemaAsync bring the snapshot and the target to the same version before
 * any row is read. It then takes one table at a time: the column lists of both sides decide what
 * is copied, and a binary COPY streams the rows, with each value converted to the target column's
 * type. The copying shares a single PostgreSQL transaction, so a table that fails undoes those
 * before it.
 */
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace TowerTide.Server.Storage;

/// <summary>Copies of the database: a SQLite file taken while the server runs, and a SQLite database moved into PostgreSQL.</summary>
public static class Backups
{
    /// <summary>
    /// Writes the whole database to <paramref name="file"/> as one consistent, compacted SQLite file
    /// (VACUUM INTO), readers and writers carrying on meanwhile. The file must not exist.
    /// </summary>
    public static async Task SqliteAsync(Database db, string file)
    {
        if (db.Dialect != SqlDialect.Sqlite) throw new InvalidOperationException("VACUUM INTO backs up SQLite only; use pg_dump for PostgreSQL");
        if (File.Exists(file)) throw new InvalidOperationException($"{file} exists already; a backup never overwrites one");
        string? folder = Path.GetDirectoryName(file);
        // A bare file name gives an empty folder, which CreateDirectory would reject with an
        // exception.
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // VACUUM cannot run inside a transaction, so this goes through ReadAsync, which opens
        // none, and not through WriteAsync.
        await db.ReadAsync(async c =>
        {
            await using var cmd = Database.Command(c, null, "VACUUM INTO @file", ("@file", file));
            return await cmd.ExecuteNonQueryAsync();
        });
    }

    /// <summary>
    /// Copies a SQLite database (its file, or the data folder holding towertide.db) into an empty PostgreSQL
    /// database: both are brought to this server's schema, every row of every table is copied with its id,
    /// and the ids go on after the highest copied. One transaction: on any failure PostgreSQL is left empty.
    /// The rows copied per table.
    /// </summary>
    public static async Task<List<(string Table, long Rows)>> SqliteToPostgresAsync(string sqlitePath, string postgres)
    {
        string file = Directory.Exists(sqlitePath) ? Path.Combine(sqlitePath, "towertide.db") : sqlitePath;
        if (!File.Exists(file)) throw new InvalidOperationException($"no SQLite database at {file}");

        // A snapshot of the source, upgraded on the side: the server that may run on it keeps its file as it is.
        string work = Path.Combine(Path.GetTempPath(), "towertide-move-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            await using (var src = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
            {
                await src.OpenAsync();
                await using var snap = src.CreateCommand();
                snap.CommandText = "VACUUM INTO @file";
                // The name has to be towertide.db: ForSqlite opens that name in the folder, and
                // would create an empty database if it were missing.
                snap.Parameters.AddWithValue("@file", Path.Combine(work, "towertide.db"));
                await snap.ExecuteNonQueryAsync();
            }
            using var source = Database.ForSqlite(work);
            await source.EnsureSchemaAsync();
            using var target = Database.ForPostgres(postgres, 4);
            // The schema commits in its own transactions, before the copy's begins. A failure
            // further on takes back the rows but leaves the tables in place.
            await target.EnsureSchemaAsync();

            await using var sc = await source.OpenAsync();
            var tables = new List<string>();
            // schema_version is skipped because EnsureSchemaAsync has already filled it in the
            // target, so the check for existing rows below would refuse it.
            await using (var list = Database.Command(sc, null,
                "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' AND name <> 'schema_version' ORDER BY name"))
            await using (var r = await list.ExecuteReaderAsync())
                while (await r.ReadAsync()) tables.Add(r.GetString(0));

            await using var pc = (NpgsqlConnection)await target.OpenAsync();
            await using var tx = await pc.BeginTransactionAsync();
            var counts = new List<(string, long)>();
            foreach (string table in tables)
            {
                var columns = await PostgresColumnsAsync(pc, tx, table);
                if (columns.Count == 0) throw new InvalidOperationException($"PostgreSQL has no table {table}");
                await using (var any = new NpgsqlCommand($"SELECT EXISTS (SELECT 1 FROM {table})", pc, tx))
                    if ((bool)(await any.ExecuteScalarAsync())!)
                        throw new InvalidOperationException($"the PostgreSQL database already holds {table}: move into an empty database");
                var sourceColumns = await SqliteColumnsAsync(sc, table);
                // Keeps PostgreSQL's column order. The SELECT, the COPY list and the types are all
                // built from this one list, so index i means the same column in each.
                var shared = columns.Where(c => sourceColumns.Contains(c.Name)).ToList();
                string names = string.Join(", ", shared.Select(c => c.Name));
                long rows = 0;
                await using (var read = Database.Command(sc, null, $"SELECT {names} FROM {table}"))
                await using (var r = await read.ExecuteReaderAsync())
                await using (var copy = await pc.BeginBinaryImportAsync($"COPY {table} ({names}) FROM STDIN (FORMAT BINARY)"))
                {
                    while (await r.ReadAsync())
                    {
                        await copy.StartRowAsync();
                        for (int i = 0; i < shared.Count; i++) await WriteAsync(copy, r.GetValue(i), shared[i].Type);
                        rows++;
                    }
                    // Without this call, disposing the importer cancels the COPY and its rows are
                    // dropped.
                    await copy.CompleteAsync();
                }
                if (shared.Any(c => c.Name == "id"))
                {
                    // COPY brings its own ids and leaves the sequence untouched, so later inserts
                    // would collide with copied rows. With false as the last argument the next id
                    // is exactly the value set: 42 after a highest id of 41, and 1 for an empty
                    // table.
                    await using var seq = new NpgsqlCommand(
                        $"SELECT setval(pg_get_serial_sequence('{table}', 'id'), COALESCE((SELECT MAX(id) FROM {table}), 0) + 1, false)", pc, tx);
                    await seq.ExecuteScalarAsync();
                }
                counts.Add((table, rows));
            }
            await tx.CommitAsync();
            return counts;
        }
        finally
        {
            // Idle pooled connections can hold the snapshot open, which blocks its deletion on
            // Windows. This clears the SQLite pools of the whole process.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(work, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The types are information_schema's spellings, which WriteAsync matches on. An unknown table
    /// gives an empty list, not an error.
    /// </summary>
    static async Task<List<(string Name, string Type)>> PostgresColumnsAsync(NpgsqlConnection c, NpgsqlTransaction tx, string table)
    {
        var list = new List<(string, string)>();
        await using var cmd = new NpgsqlCommand(
            "SELECT column_name, data_type FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @t ORDER BY ordinal_position", c, tx);
        cmd.Parameters.AddWithValue("@t", table);
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) list.Add((r.GetString(0), r.GetString(1)));
        return list;
    }

    static async Task<HashSet<string>> SqliteColumnsAsync(DbConnection c, string table)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        await using var cmd = Database.Command(c, null, "SELECT name FROM pragma_table_info(@t)", ("@t", table));
        await using var r = await cmd.ExecuteReaderAsync();
        while (await r.ReadAsync()) set.Add(r.GetString(0));
        return set;
    }

    /// <summary>
    /// Binary COPY does no casting on the server, so the value must be sent in the column's exact
    /// type. SQLite returns integers as long: 7 for an integer column is narrowed to int first,
    /// while 3000000000 overflows, throws and ends the move.
    /// </summary>
    static Task WriteAsync(NpgsqlBinaryImporter copy, object value, string type)
    {
        if (value is DBNull) return copy.WriteNullAsync();
        var inv = CultureInfo.InvariantCulture;
        // A migration that adds a column of another type needs an arm here, or the move stops at
        // the first non-null value in it.
        return type switch
        {
            "integer" => copy.WriteAsync(Convert.ToInt32(value, inv), NpgsqlDbType.Integer),
            "bigint" => copy.WriteAsync(Convert.ToInt64(value, inv), NpgsqlDbType.Bigint),
            "real" => copy.WriteAsync(Convert.ToSingle(value, inv), NpgsqlDbType.Real),
            "double precision" => copy.WriteAsync(Convert.ToDouble(value, inv), NpgsqlDbType.Double),
            "text" => copy.WriteAsync(Convert.ToString(value, inv) ?? "", NpgsqlDbType.Text),
            _ => throw new InvalidOperationException($"no copy for a column of type {type}"),
        };
    }
}
