using System.Diagnostics;
using System.Globalization;
using VeskAI;

namespace TowerTide.Game;

/// <summary>The arguments of the headless trainer.</summary>
public sealed class TrainOptions
{
    public int level;
    public int battles = -1;
    public TrainingMode mode = TrainingMode.AgainstComputer;
    public OpponentKind opponent = OpponentKind.Attack;
    public AiLevel opponentLevel = AiLevel.Easy;
    public int seed = 1;
    public string? inFile, outFile;
    public float speed = ReinforcementLearningManager.DefaultGameSpeed;
    public float maxSeconds = 600f;
    public float explore = ReinforcementLearningManager.DefaultAdventurousRatio;
    public float lazy = ReinforcementLearningManager.DefaultLazyRatio;
    public float alpha = ReinforcementLearningManager.DefaultAlphaFactor;
    /// <summary>Battles between progress lines.</summary>
    public int every = 100;

    public const int MaxBattles = 10_000_000;

    public const string Usage =
        "usage: train --level N --battles K --opponent KIND [--seed S] [--in FILE] [--out FILE] [--speed X] " +
        "[--max-seconds T] [--explore P] [--lazy P] [--alpha A] [--every N]   (KIND: easy, normal, hard, base, novice, player, " +
        "or self for agents on every team; the table goes to --out, or to standard output)";

    public static TrainOptions? Parse(IReadOnlyList<string> args, int campaignLevels, out string? error)
    {
        var o = new TrainOptions();
        error = null;
        bool levelGiven = false, opponentGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--level":
                    if ((error = CommandArgs.Level(v, campaignLevels, out o.level)) is not null) return null;
                    levelGiven = true;
                    break;
                case "--battles":
                    if (!CommandArgs.TryInt(v, out o.battles) || o.battles < 0 || o.battles > MaxBattles)
                    { error = $"--battles needs a whole number from 0 to {MaxBattles}, not \"{v}\""; return null; }
                    break;
                case "--opponent":
                    switch (v)
                    {
                        case "easy": o.opponent = OpponentKind.Attack; o.opponentLevel = AiLevel.Easy; break;
                        case "normal": o.opponent = OpponentKind.Attack; o.opponentLevel = AiLevel.Normal; break;
                        case "self": o.mode = TrainingMode.Self; break;
                        default:
                            if (v == "rl" || !SimOptions.TryKind(v, out o.opponent))
                            { error = $"--opponent needs easy, normal, hard, base, novice, player or self, not \"{v}\""; return null; }
                            break;
                    }
                    opponentGiven = true;
                    break;
                case "--seed":
                    if ((error = CommandArgs.Seed(v, out o.seed)) is not null) return null;
                    break;
                case "--in":
                    if (string.IsNullOrWhiteSpace(v)) { error = "--in needs the file of a learning table"; return null; }
                    o.inFile = v;
                    break;
                case "--out":
                    if (string.IsNullOrWhiteSpace(v)) { error = "--out needs a file to write the table to"; return null; }
                    o.outFile = v;
                    break;
                case "--speed":
                    if ((error = CommandArgs.Speed(v, out o.speed)) is not null) return null;
                    break;
                case "--max-seconds":
                    if ((error = CommandArgs.MaxSeconds(v, out o.maxSeconds)) is not null) return null;
                    break;
                case "--explore":
                case "--lazy":
                {
                    if (!CommandArgs.TryFloat(v, out float p) || p < 0f || p > 1f) { error = $"{a} needs a number from 0 to 1, not \"{v}\""; return null; }
                    if (a == "--explore") o.explore = p; else o.lazy = p;
                    break;
                }
                case "--alpha":
                    if (!CommandArgs.TryFloat(v, out o.alpha) || o.alpha <= 0f || o.alpha > 1f)
                    { error = $"--alpha needs a number above 0 and at most 1, not \"{v}\""; return null; }
                    break;
                case "--every":
                    if (!CommandArgs.TryInt(v, out o.every) || o.every < 1) { error = $"--every needs a whole number of at least 1, not \"{v}\""; return null; }
                    break;
                default:
                    error = $"unknown option \"{a}\"";
                    return null;
            }
        }
        if (!levelGiven) { error = "name the campaign level with --level N"; return null; }
        if (o.battles < 0) { error = "say how many battles with --battles K"; return null; }
        if (!opponentGiven) { error = "name the opponent with --opponent KIND"; return null; }
        return o;
    }

}

/// <summary>
/// The headless trainer: <c>train --level N --battles K --opponent KIND</c> runs the training scene without a
/// window for K battles and writes the learned table. A fixed frame time and a seeded random source make the
/// same arguments write the same bytes. Progress goes to standard error. Exit codes: 0 done, 2 bad
/// arguments or table file, 1 the table could not be written.
/// </summary>
public static class TrainCommand
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var o = CommandArgs.Parse("train", args, TrainOptions.Usage, TrainOptions.Parse, output, error, out int exit);
        if (o is null) return exit;
        string? problem;
        Qdic? start = null;
        if (o.inFile is not null && (start = QTableJson.ReadFile(o.inFile, out problem)) is null)
        {
            error.WriteLine($"train: the learning table \"{o.inFile}\" was refused: {problem}");
            return 2;
        }
        Qdic table;
        try
        {
            table = Train(o, start, error);
        }
        catch (Exception e) when (e is SettingsException or IOException or InvalidOperationException)
        {
            error.WriteLine($"train: the training could not run: {e.Message}");
            return 1;
        }
        try
        {
            if (o.outFile is null) output.WriteLine(QTableJson.Write(table));
            else QTableJson.WriteFile(table, o.outFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"train: cannot write the table to \"{o.outFile}\": {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>Runs the battles and returns the table; <paramref name="progress"/> gets a line every <see cref="TrainOptions.every"/> battles.</summary>
    public static Qdic Train(TrainOptions o, Qdic? start, TextWriter? progress)
    {
        bool logToStdErr = Log.ToStdErr;
        // the agents' learning lines are for the game's log, not the trainer's output
        Log.ToStdErr = false;
        try
        {
            // played without a window: nobody sees it
            var world = new World(o.seed, new MemoryPreferenceStore()) { Unseen = true };
            ReinforcementLearningScene.withScreen = false;
            var data = DataObject.Create(withServer: false);
            data.SetCurrentMap(new MapInfo(o.level, o.level.ToString(CultureInfo.InvariantCulture), Data.CampaignMapCodes[o.level]),
                GameMode.ReinforcementLearning, o.opponentLevel);
            var manager = new GameObject("ReinforcementLearningManager").AddComponent<ReinforcementLearningManager>();
            manager.mode = o.mode;
            manager.opponent = o.opponent;
            manager.opponentLevel = o.opponentLevel;
            manager.gameSpeed = o.speed;
            manager.maxBattleSeconds = o.maxSeconds;
            manager.AdventurousRatio = o.explore;
            manager.lazyRatio = o.lazy;
            manager.alphaFactor = o.alpha;
            var qtable = new GameObject(ReinforcementLearningManager.TableName).AddComponent<QTable>();
            if (start is not null) qtable.Replace(start);

            var clock = Stopwatch.StartNew();
            int done = 0, wonInBlock = 0;
            manager.BattleFinished += r =>
            {
                done++;
                if (r == BattleResult.Won) wonInBlock++;
                if (progress is null || (done % o.every != 0 && done != o.battles)) return;
                int block = done % o.every == 0 ? o.every : done % o.every;
                var inv = CultureInfo.InvariantCulture;
                double rate = clock.Elapsed.TotalSeconds > 0 ? done / clock.Elapsed.TotalSeconds : 0;
                progress.WriteLine($"train: {done}/{o.battles} battles, won {wonInBlock} of the last {block} ({(100.0 * wonInBlock / block).ToString("0", inv)} %), {qtable.table.Count} states, {rate.ToString("0.0", inv)} battles/s");
                wonInBlock = 0;
            };
            if (o.battles > 0)
            {
                ReinforcementLearningScene.Register(world);
                world.Scenes.LoadSceneNow(ReinforcementLearningScene.Name);
                // the battle after the last is loaded but not started, so it adds nothing to the table
                while (manager.round < o.battles) world.Step(SimRunner.FrameTime);
            }
            return qtable.table;
        }
        finally
        {
            Log.ToStdErr = logToStdErr;
        }
    }
}
