using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TowerTide.Server.Tests;

/// <summary>
/// A PostgreSQL server for the tests that need one: TOWERTIDE_TEST_POSTGRES when set, else a private
/// cluster in a temporary folder when this machine has PostgreSQL's binaries and the tests do not run
/// as root (which PostgreSQL refuses), else none and those tests are skipped.
/// </summary>
public static class TestPostgres
{
    static readonly Lazy<(string? Connection, string Why)> Server = new(Find);

    public static string? ConnectionString => Server.Value.Connection;

    public static string WhyNot => Server.Value.Why;

    static (string?, string) Find()
    {
        string? given = Environment.GetEnvironmentVariable("TOWERTIDE_TEST_POSTGRES");
        if (!string.IsNullOrEmpty(given)) return (given, "");
        string? bin = Binaries();
        if (bin == null) return (null, "no PostgreSQL: set TOWERTIDE_TEST_POSTGRES or install PostgreSQL's server binaries");
        if (Environment.UserName == "root") return (null, "no PostgreSQL: its server will not run as root; set TOWERTIDE_TEST_POSTGRES");
        try
        {
            return (StartCluster(bin), "");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return (null, "no PostgreSQL: a private cluster did not start (" + e.Message + ")");
        }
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
        string dir = Path.Combine(Path.GetTempPath(), "towertide-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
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
                Run(Path.Combine(bin, "pg_ctl"), $"-D \"{data}\" -m immediate stop");
                Directory.Delete(dir, true);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
        };
        return $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres";
    }

    static void Run(string file, string arguments)
    {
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
