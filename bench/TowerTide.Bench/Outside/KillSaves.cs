using System.Diagnostics;
using TowerTide.Game;

namespace TowerTide.Bench;

/// <summary>
/// Kills a process with SIGKILL while it buys replays and registers players as fast as it can, again and
/// again, and checks the preference file after every kill: no coins lost (the balance plus the price of
/// every bought replay is the starting balance), no replay recorded twice or for free, and the stored
/// name always the one registered with the stored id. Run: dotnet run -c Release --project bench/TowerTide.Bench -- kill-saves [--count N]
/// </summary>
public static class KillSaves
{
    const int StartMoney = 1_000_000;
    const int Cost = 20;

#pragma warning disable CA2255 // the benchmark program is the only user; registering at load keeps Program untouched
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        BenchRegistry.Commands["kill-saves"] = Run;
        BenchRegistry.Commands["kill-saves-child"] = Child;
    }

    static string NameOf(int id) => "p" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The process that is killed: purchases and registrations in turn, for ever.</summary>
    static int Child(string[] args)
    {
        Log.ToStdErr = false;
        var prefs = new JsonFilePreferenceStore(Path.Combine(args[0], "prefs.json"));
        _ = new World(prefs: prefs);
        if (!PlayerPrefs.HasKey(VeskServer.KEY_PLAYER_MONEY))
            PlayerPrefs.Batch(() =>
            {
                PlayerPrefs.SetInt(VeskServer.KEY_PLAYER_MONEY, StartMoney);
                PlayerPrefs.SetInt(VeskServer.KEY_PLAYER_ID, 1);
                PlayerPrefs.SetString(VeskServer.KEY_PLAYER_NAME, NameOf(1));
            });
        var server = new GameObject("Server").AddComponent<VeskServer>();
        server.Setup();
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        // --separate-writes stores each key on its own, as the game once did, to show what the check catches
        bool separate = args.Contains("--separate-writes");
        for (long i = 0; ; i++)
        {
            int next = VeskServer.playerID + 1;
            if (i % 2 == 0 && separate) { server.AddMoney(-Cost); ReplayManager.OnBuyReplay(ReplayManager.count() + 1); }
            else if (i % 2 == 0) ReplayManager.Buy(ReplayManager.count() + 1, Cost, server);
            else if (separate) { PlayerPrefs.SetInt(VeskServer.KEY_PLAYER_ID, next); PlayerPrefs.SetString(VeskServer.KEY_PLAYER_NAME, NameOf(next)); VeskServer.CheckRegiestion(); }
            else VeskServer.OnRegisted(next, NameOf(next));
        }
    }

    static int Run(string[] args)
    {
        int count = BenchRegistry.IntOption(args, "--count", 500);
        bool separate = args.Contains("--separate-writes");
        var dir = Path.Combine(Path.GetTempPath(), "tt-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rng = new Random(18);
        int failures = 0, purchases = 0, registrations = 0;
        var sw = Stopwatch.StartNew();
        try
        {
            for (int k = 0; k < count; k++)
            {
                using (var child = Start(dir, separate))
                {
                    // wait until it works, then kill at a random moment of its loop
                    string? line = child.StandardOutput.ReadLine();
                    if (line != "ready") { Console.WriteLine($"kill {k}: the child did not start ({line})"); return 1; }
                    Thread.Sleep(rng.Next(0, 150));
                    child.Kill();   // SIGKILL on Unix: no handler, no flush
                    child.WaitForExit();
                }
                string? fault = Verify(dir, out int bought, out int id);
                if (fault != null)
                {
                    failures++;
                    Console.WriteLine($"kill {k}: {fault}");
                }
                purchases = Math.Max(purchases, bought);
                registrations = Math.Max(registrations, id - 1);
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Console.WriteLine($"kill-saves: {count} SIGKILLs, {purchases} purchases and {registrations} registrations stored, " +
                          $"{failures} damaged states, {sw.Elapsed.TotalSeconds:0} s");
        return failures == 0 ? 0 : 1;
    }

    static Process Start(string dir, bool separate)
    {
        var host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(KillSaves).Assembly.Location);
        psi.ArgumentList.Add("kill-saves-child");
        psi.ArgumentList.Add(dir);
        if (separate) psi.ArgumentList.Add("--separate-writes");
        return Process.Start(psi)!;
    }

    /// <summary>Why the stored state after a kill is damaged, or null.</summary>
    static string? Verify(string dir, out int bought, out int id)
    {
        // a damaged state is reported once and then taken as the new start, so each kill is judged on its own
        string? fault = Check(dir, out bought, out id);
        if (fault != null) Reset(dir);
        return fault;
    }

    static void Reset(string dir)
    {
        foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
    }

    static string? Check(string dir, out int bought, out int id)
    {
        bought = 0;
        id = 0;
        if (Directory.GetFiles(dir, "prefs.json.corrupt-*").Length > 0) return "the preference file was unreadable and set aside";
        Log.ToStdErr = false;
        var prefs = new JsonFilePreferenceStore(Path.Combine(dir, "prefs.json"));
        int money = prefs.GetInt(VeskServer.KEY_PLAYER_MONEY, -1);
        id = prefs.GetInt(VeskServer.KEY_PLAYER_ID);
        string name = prefs.GetString(VeskServer.KEY_PLAYER_NAME);
        var list = prefs.HasKey(ReplayManager.REPLAY_KEY) ? ReplayManager.Decode(prefs.GetString(ReplayManager.REPLAY_KEY)) : new List<int>();
        bought = list.Count;
        if (money < 0) return "the balance is missing";
        if (money + (long)Cost * list.Count != StartMoney)
            return $"balance {money} with {list.Count} bought replays: {StartMoney - money - Cost * list.Count} coins lost";
        for (int i = 0; i < list.Count; i++)
            if (list[i] != i + 1) return $"bought replay {i} is map {list[i]}, not {i + 1}";
        if (name != NameOf(id)) return $"player id {id} is stored with the name \"{name}\"";
        return null;
    }
}
