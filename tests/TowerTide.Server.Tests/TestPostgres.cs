using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TowerTide.Server.Tests;

/// <summary>
/// A PostgreSQL server for the tests that need one: TOWERTIDE_TEST_POSTGRES when set, else a private
/// cluster in a temporary folder when this machine has PostgreSQL's binaries (run as the postgres account
/// when the tests run as root, which PostgreSQL refuses), else none and those tests are skipped.
/// </summary>
public static class TestPostgres
{
    static readonly Lazy<(string? Connection, string Why)> Server = new(Find);

    public static string? ConnectionString => Server.Value.Connection;

    public static string WhyNot => Server.Value.Why;

    /// <summary>A PostgreSQL program of the machine's (pg_dump, pg_restore), or null.</summary>
    public static string? Tool(string name) => Binaries() is { } bin && File.Exists(Path.Combine(bin, name)) ? Path.Combine(bin, name) : null;

    /// <summary>A new empty database on the test server: its connection string, and its removal.</summary>
    public static async Task<(string Connection, Func<Task> Drop)> FreshDatabaseAsync()
    {
        string admin = ConnectionString ?? throw new InvalidOperationException(WhyNot);
        string name = "tt_" + Guid.NewGuid().ToString("N");
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", c);
            await create.ExecuteNonQueryAsync();
        }
        return (new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString, async () =>
        {
            Npgsql.NpgsqlConnection.ClearAllPools();
            await using var c = new Npgsql.NpgsqlConnection(admin);
            await c.OpenAsync();
            await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        });
    }

    static (string?, string) Find()
    {
        string? given = Environment.GetEnvironmentVariable("TOWERTIDE_TEST_POSTGRES");
        if (!string.IsNullOrEmpty(given)) return (given, "");
        string? bin = Binaries();
        if (bin == null) return (null, "no PostgreSQL: set TOWERTIDE_TEST_POSTGRES or install PostgreSQL's server binaries");
        // PostgreSQL refuses to run as root: there the cluster runs as the postgres account the package made
        if (Environment.UserName == "root") asUser = RunUser();
        if (Environment.UserName == "root" && asUser == null)
            return (null, "no PostgreSQL: its server will not run as root and there is no postgres account to run it; set TOWERTIDE_TEST_POSTGRES");
        try
        {
            return (StartCluster(bin), "");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return (null, "no PostgreSQL: a private cluster did not start (" + e.Message + ")");
        }
    }

    // runuser and the account the cluster runs as, when the tests run as root
    static (string RunUser, string Account)? asUser;

    static (string, string)? RunUser()
    {
        string? runuser = new[] { "/usr/sbin/runuser", "/sbin/runuser", "/usr/bin/runuser" }.FirstOrDefault(File.Exists);
        if (runuser == null || !File.ReadLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal))) return null;
        return (runuser, "postgres");
    }

    static string? Binaries()
    {
        var places = new List<string>();
        if (Directory.Exists("/usr/lib/postgresql"))
            places.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")));
        places.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator));
        return places.FirstOrDefault(p => p.Length > 0 && File.Exists(Path.Combine(p, "initdb")) && File.Exists(Path.Combine(p, "pg_ctl")));
    }

    /// <summary>initdb and pg_ctl on a free loopback port; stopped when the test run ends.</summary>
    static string StartCluster(string bin)
    {
        // A run ended before its clean-up (the test host can be stopped at once): stopped clusters go now.
        foreach (string old in Directory.GetDirectories(Path.GetTempPath(), "towertide-pg-*"))
            if (!File.Exists(Path.Combine(old, "data", "postmaster.pid")))
                try { Directory.Delete(old, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string dir = Path.Combine(Path.GetTempPath(), "towertide-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        if (asUser is { } owner) Run("chown", $"{owner.Account} \"{dir}\"");
        string data = Path.Combine(dir, "data");
        Run(Path.Combine(bin, "initdb"), $"-D \"{data}\" -A trust -U postgres");
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        Run(Path.Combine(bin, "pg_ctl"),
            $"-D \"{data}\" -l \"{Path.Combine(dir, "log")}\" -w -o \"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c max_connections=100\" start");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Run(Path.Combine(bin, "pg_ctl"), $"-D \"{data}\" -m fast -w stop");
                Directory.Delete(dir, true);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException) { }
        };
        return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres";
    }

    static void Run(string file, string arguments)
    {
        if (asUser is { } u && file != "chown")
        {
            arguments = $"-u {u.Account} -- \"{file}\" {arguments}";
            file = u.RunUser;
        }
        using var p = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })
            ?? throw new InvalidOperationException(file + " did not start");
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(Path.GetFileName(file) + " failed: " + err.Trim());
    }
}

/// <summary>A test that needs PostgreSQL; skipped, with the reason, where there is none.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.ConnectionString == null) Skip = TestPostgres.WhyNot;
    }
}
