/*
 * Turns the process's arguments into an exit status. Run takes a command from the first argument,
 * Parse splits the rest into configuration settings and named values, and a switch then either
 * serves until shutdown or does one operator job. Migrate and Backup build the server through
 * Quiet without running it, while ToPostgres reads the configuration itself and builds no server.
 * Misuse is told through Fail with status 2; an exception that Clean can put in one line ends with
 * status 1, and others escape with their stack trace.
 */
using System.Data.Common;
using TowerTide.Server.Storage;

namespace TowerTide.Server;

/// <summary>The server's command line: serve (the default), or one of the operator's commands, and their errors as one line.</summary>
public static class ServerCommand
{
    public const string Name = "TowerTide.Server";

    /// <summary>
    /// Printed as it stands by --help, so a new option in Parse or a new case in Run needs its line
    /// here too. The closing quotes' indentation is stripped from each line.
    /// </summary>
    public const string Usage = """
        usage: TowerTide.Server [options] [--Section:Key=value ...]
               TowerTide.Server COMMAND [options]

        Serves the game's HTTP API and the two-player room service.

        options:
          --urls URL[;URL]   where to listen (default http://127.0.0.1:5080; ASPNETCORE_URLS also sets it)
          --data DIR         folder of the SQLite database (TOWERTIDE_DATA also sets it)
          --json-logs        log one JSON object a line on standard output
          --version          print the version and the database schema it keeps, and exit
          -h, --help         print this and exit
          --Section:Key=value  any setting of appsettings.json, e.g. --TowerTide:Limits:RequestsPerSecond=100
                               or --ConnectionStrings:Postgres="Host=...;Database=...;Username=..."

        commands:
          migrate                       bring the database's schema to this version and exit
          backup FILE                   copy the SQLite database, while the server runs, to FILE (VACUUM INTO)
          migrate-sqlite-to-postgres --from PATH [--to CONNECTION]
                                        copy a SQLite database (file or data folder) into an empty PostgreSQL
                                        database (default: ConnectionStrings:Postgres)
          seed-demo                     add the demo players and maps once

        docs/operating.md tells how to run it for others.
        """;

    /// <summary>Runs the command line; the process's exit status.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Handed over before Parse and outside the try below, with the whole argument array, so
        // neither Parse's option rules nor Clean's one-line errors apply to this command.
        if (args.Length > 0 && args[0] == DemoSeed.Command) return DemoSeed.Run(args, output, error);
        // A command counts only in first place: "backup out.db" gives "backup" with "out.db" left
        // over, while "--urls X" gives the empty command, which serves, and keeps both arguments.
        string command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "";
        var rest = command.Length > 0 ? args[1..] : args;
        // Parse sets the problem on each path that returns false, which is what the "!" relies on.
        // It runs before help is looked at, so "--help --data" reports the missing folder.
        if (!Parse(rest, out var settings, out var named, out string? problem))
            return Fail(error, problem!, 2, usage: true);
        // Help and version are answered before the switch, so "migrate --help" opens no database.
        if (named.ContainsKey("help")) { output.Write(Usage); return 0; }
        if (named.ContainsKey("version")) { output.WriteLine($"{Name} {GameServer.Version}"); return 0; }
        try
        {
            switch (command)
            {
                case "":
                    // Serving takes no named values, so "--from x" without a command is refused
                    // here instead of being silently ignored.
                    if (named.Count > 0) return Fail(error, "--" + named.Keys.First() + " belongs to a command", 2, usage: true);
                    var app = GameServer.Build(settings);
                    // Blocks until the host shuts down; a port that can't be bound surfaces from
                    // here and reaches the catch below.
                    app.Run();
                    return 0;
                case "migrate":
                    return Migrate(settings, output);
                case "backup":
                    // The empty key holds the lone word that Parse found after the command.
                    if (!named.TryGetValue("", out var file)) return Fail(error, "backup needs the FILE to write", 2, usage: true);
                    return Backup(settings, file, output, error);
                case "migrate-sqlite-to-postgres":
                    if (!named.TryGetValue("from", out var from)) return Fail(error, "migrate-sqlite-to-postgres needs --from PATH", 2, usage: true);
                    return ToPostgres(settings, from, named.GetValueOrDefault("to"), output, error);
                default:
                    return Fail(error, $"unknown command \"{command}\"", 2, usage: true);
            }
        }
        catch (Exception e) when (Clean(e) is { } line)
        {
            // The filter has already called Clean, so an exception it answers with null is never
            // caught here and keeps its stack trace.
            return Fail(error, line, 1);
        }
    }

    /// <summary>A failure an operator can act on, told in one line; null for a fault of the server's own (its stack trace is shown).</summary>
    public static string? Clean(Exception e) => e switch
    {
        PortTakenException => e.Message,
        IOException when e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException => e.Message.TrimEnd('.') + " (another server running?)",
        IOException when e.Message.StartsWith("Failed to bind", StringComparison.Ordinal) => e.Message,
        ArgumentException or InvalidOperationException or UnauthorizedAccessException => e.Message,
        DbException => "the database: " + e.Message,
        AggregateException { InnerExceptions.Count: 1 } a => Clean(a.InnerExceptions[0]),
        _ => null,
    };

    /// <summary>
    /// Returns the status it was given so that callers can report and leave in one statement. Line
    /// breaks in a message become spaces, which keeps a multi-line database error on one line.
    /// </summary>
    static int Fail(TextWriter error, string line, int status, bool usage = false)
    {
        error.WriteLine($"{Name}: {line.ReplaceLineEndings(" ")}");
        if (usage) error.WriteLine("(--help tells the options)");
        return status;
    }

    /// <summary>
    /// Splits our own options from the settings passed on to the configuration. Named values of the
    /// commands land in <paramref name="named"/> (a lone word under the empty name).
    /// </summary>
    static bool Parse(string[] args, out string[] settings, out Dictionary<string, string> named, out string? problem)
    {
        var pass = new List<string>();
        named = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value taken is not read again as an argument;
            // null when the option came last.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                // Inside this switch, continue moves the for loop on, which skips the generic
                // checks further down.
                case "-h" or "--help": named["help"] = ""; continue;
                case "--version": named["version"] = ""; continue;
                case "--json-logs": pass.Add("--Logging:Console:FormatterName=json"); continue;
                case "--urls":
                    if (Next() is not { } urls) { problem = "--urls needs an address"; settings = []; return false; }
                    pass.Add("--urls=" + urls);
                    continue;
                case "--data":
                    if (Next() is not { } dir) { problem = "--data needs a folder"; settings = []; return false; }
                    // Ends up as ServerOptions.DataFolder, which ResolveDataFolder uses only when
                    // TOWERTIDE_DATA is blank.
                    pass.Add("--TowerTide:DataFolder=" + dir);
                    continue;
                case "--from" or "--to":
                    if (Next() is not { } v) { problem = a + " needs a value"; settings = []; return false; }
                    // Drops the two dashes, so "--from" is stored as "from", the key Run looks up;
                    // a repeated option overwrites the earlier value.
                    named[a[2..]] = v;
                    continue;
            }
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':'))
            {
                // Both spellings leave as one argument: "--A:B 5" becomes "--A:B=5".
                if (a.Contains('=')) pass.Add(a);
                else if (Next() is { } v) pass.Add(a + "=" + v);
                else { problem = a + " needs a value"; settings = []; return false; }
                continue;
            }
            // Only the first lone word is kept; a second one falls through and is reported as an
            // unknown option.
            if (!a.StartsWith('-') && !named.ContainsKey(""))
            {
                named[""] = a;
                continue;
            }
            problem = $"unknown option \"{a}\"";
            settings = [];
            return false;
        }
        settings = pass.ToArray();
        return true;
    }

    /// <summary>The server built but not started (no port is bound), its schema brought up to date.</summary>
    static WebApplication Quiet(string[] settings) => GameServer.Build(settings, b => b.Logging.SetMinimumLevel(LogLevel.Warning));

    /// <summary>
    /// The version printed is the newest one this build knows, not one read back from the database.
    /// An exception from Quiet leaves before anything is printed.
    /// </summary>
    static int Migrate(string[] settings, TextWriter output)
    {
        // Build brings the schema up to date.
        var app = Quiet(settings);
        var db = app.Services.GetRequiredService<Database>();
        output.WriteLine($"{Name}: the database is at schema version {Migrations.Latest}");
        db.Dispose();
        return 0;
    }

    static int Backup(string[] settings, string file, TextWriter output, TextWriter error)
    {
        // Quiet also updates the schema, so the database is migrated before it is copied.
        var app = Quiet(settings);
        using var db = app.Services.GetRequiredService<Database>();
        if (db.Dialect != SqlDialect.Sqlite)
            return Fail(error, "the server runs on PostgreSQL: back it up with pg_dump (docs/operating.md)", 2);
        string path = Path.GetFullPath(file);
        // Run is synchronous, so the copy is waited for here. GetResult rethrows the original
        // exception rather than an AggregateException, and the size below needs the finished file.
        Backups.SqliteAsync(db, path).GetAwaiter().GetResult();
        output.WriteLine($"{Name}: wrote {path} ({new FileInfo(path).Length} bytes)");
        return 0;
    }

    static int ToPostgres(string[] settings, string from, string? to, TextWriter output, TextWriter error)
    {
        // Later sources win: command line over environment over appsettings.json, which is looked
        // for beside the program and not in the working directory.
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(settings)
            .Build();
        // An explicit --to beats the configured connection string, and having neither leaves the
        // empty text refused below.
        string target = to ?? config.GetConnectionString("Postgres") ?? "";
        if (target.Length == 0) return Fail(error, "migrate-sqlite-to-postgres needs --to CONNECTION or ConnectionStrings:Postgres", 2);
        var counts = Backups.SqliteToPostgresAsync(from, target).GetAwaiter().GetResult();
        foreach (var (table, rows) in counts) output.WriteLine($"{table}: {rows} rows");
        output.WriteLine($"{Name}: copied {from} into PostgreSQL; start the server with that connection string");
        return 0;
    }
}
