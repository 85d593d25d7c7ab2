/*
 * Times the learning agent's step against a large move table in a live game world, then measures
 * the table's dumps, memory and file size. Register puts Run into the benchmark registry when the
 * assembly loads. Run first builds the world and scene, because the agent observes the current
 * world, then fills the table, then swaps the agent's static parameters for each timing. The
 * exploiting case runs before the exploring one, and both change the same table, so the later
 * figures are taken on a table that has already been learned into.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using TowerTide.Game;
using VeskAI;

namespace TowerTide.Bench;

/// <summary>One step of the learning agent (observe, learn, choose, refresh) on level 11 with a table of 100,000 states.</summary>
public static class AgentStepBench
{
    /// <summary>
    /// Run generates States - 1 random states and adds the agent's own observed state as the last
    /// one, so the label's 100,000 includes the state the agent stands in.
    /// </summary>
    public const int States = 100_000;

#pragma warning disable CA2255 // the benchmark program is the only user; registering at load keeps Program untouched
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => BenchRegistry.Extra["agent-step"] = Run;

    public static void Run()
    {
        Log.ToStdErr = false;
        _ = new World(1, new MemoryPreferenceStore());
        var data = DataObject.Create(withServer: false);
        data.SetCurrentMap(new MapInfo(11, "11", Data.CampaignMapCodes[11]), GameMode.Testing, AiLevel.Normal);
        Game3DScene.Register(World.Current);
        World.Current.Scenes.LoadSceneNow(Game3DScene.Name);
        var gm = GameManager.inst;
        // Clears the opponent slot of each team before the first world step, leaving the agent
        // created below as the one that this benchmark steps by hand.
        foreach (var team in Enum.GetValues<Team>()) OpponentTemplates.SetSlot(gm.aiManager, team, null);
        World.Current.Step(1 / 60f);

        var table = new GameObject("QTable").AddComponent<QTable>();
        table.setup(null);
        var agent = new GameObject("agent").AddComponent<AgentRL>();
        agent.myTeam = Team.Red;
        // states shaped like the real ones: 27 cities with populations, a few armies
        var rng = new Random(5);
        var sb = new System.Text.StringBuilder();
        string[] letters = { "W", "R", "B", "Y", "P" };
        for (int i = 0; i < States - 1; i++)
        {
            sb.Clear();
            for (int c = 0; c < 27; c++) sb.Append(letters[rng.Next(5)]).Append(rng.Next(60).ToString(CultureInfo.InvariantCulture));
            sb.Append("---");
            for (int a = rng.Next(4); a > 0; a--) sb.Append("(R").Append(rng.Next(30)).Append(':').Append(rng.Next(27)).Append(')');
            var state = sb.ToString();
            // Gives each state one to three moves between random cities, with starting values from
            // -0.5 up to 0.5, so 0.5 for the best move set later is not exceeded by them.
            for (int m = rng.Next(1, 4); m > 0; m--) table.AddMoveValue(rng.Next(27), rng.Next(27), state).value = (float)(rng.NextDouble() - 0.5);
        }
        var best = table.AddMoveValue(0, 0, agent.Observe());
        Console.WriteLine($"table: {table.table.Count} states, {table.table.MoveCount()} moves");

        // The parameters are static and outlive this run, so they are kept here and put back in
        // the finally block even when a measurement throws.
        var saved = AgentRL.playParameters;
        try
        {
            // the best move is the do-nothing move, so every step meets the same state and sends nothing
            best.value = 0.5f;
            AgentRL.playParameters = new AgentRL.FixedParameters { AdventurousRatio = 0f, lazyRatio = 1f, alphaFactor = 0.1f };
            // Learning may shift the value of the move just played, so it is set back to 0.5 after
            // each step to keep the same move on top.
            BenchRegistry.Measure("agent step, exploiting, 100,000 states", () => { agent.Step(); table.Reflash(); best.value = 0.5f; }, 1000, 20000);
            AgentRL.playParameters = new AgentRL.FixedParameters { AdventurousRatio = 1f, lazyRatio = 1f, alphaFactor = 0.1f };
            BenchRegistry.Measure("agent step, exploring, 100,000 states", () => { agent.Step(); table.Reflash(); }, 1000, 20000);
            // what the training screen does at most twice a second, not per step
            BenchRegistry.Measure("both dumps as whole texts, 100,000 states", () => { _ = table.ToStringState().Length + table.ToStringMoveValue().Length; }, 3, 20);
        }
        finally
        {
            AgentRL.playParameters = saved;
        }
        // Passing true makes the collector run before counting, so the difference is mostly the
        // copy. Writing the copy out again below also keeps it reachable during the second count.
        long before = GC.GetTotalMemory(true);
        var copy = QTableJson.Read(QTableJson.Write(table.table), out _);
        long after = GC.GetTotalMemory(true);
        Console.WriteLine($"a second copy of the table (read from its file) holds {(after - before) / (1024.0 * 1024.0):0.0} MB; the file is {QTableJson.Write(copy!).Length / (1024.0 * 1024.0):0.0} MB");
    }
}
