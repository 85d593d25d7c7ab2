/*
 * Reads the trainer's arguments, trains one of two kinds of learning opponent, and writes the
 * resulting table to a file or to the output. TrainCommand.Run has TrainOptions.Parse check the
 * arguments, then sends the learner to RunLearner and LearnerTraining, and the Q-table agent to
 * TrainMeasured. TrainMeasured calls Train once, or once per piece when there are checkpoints,
 * passing the table from each piece to the next. Each Train call builds its own world and steps it
 * until the wanted number of battles is over. Failures come back as exit codes with a message on
 * the error writer.
 */
using System.Diagnostics;
using System.Globalization;
using VeskAI;

namespace TowerTide.Game;

/// <summary>Which learning opponent a training run trains.</summary>
public enum TrainedAgent
{
    /// <summary>The learning agent with its Q-table of whole battle states, in its training scene.</summary>
    Agent,
    /// <summary>The learner, whose table is keyed by features of moves, in the battle the player meets.</summary>
    Learner,
}

/// <summary>The arguments of the headless trainer.</summary>
public sealed class TrainOptions
{
    public TrainedAgent agent = TrainedAgent.Agent;
    /// <summary>
    /// The first of levels, and the one map that Train loads.
    /// </summary>
    public int level;
    /// <summary>The levels the learner trains on, battle after battle in turn (the learner only).</summary>
    public List<int> levels = new();
    /// <summary>The opponents the learner meets, battle after battle in turn; null kind = itself on every team.</summary>
    public List<(OpponentKind? kind, AiLevel level)> opponents = new();
    /// <summary>
    /// Remember which rates were given, because the learner has other defaults than the agent.
    /// Comparing values would not do: a user may ask for exactly the agent's default speed, and
    /// that must be kept.
    /// </summary>
    bool speedGiven, exploreGiven, alphaGiven;
    /// <summary>
    /// Below zero means not given, which Parse refuses at the end; 0 is a valid request.
    /// </summary>
    public int battles = -1;
    /// <summary>
    /// Parse sets mode, opponent and opponentLevel from the first entry of opponents, and Train
    /// reads these instead of the list.
    /// </summary>
    public TrainingMode mode = TrainingMode.AgainstComputer;
    public OpponentKind opponent = OpponentKind.Attack;
    public AiLevel opponentLevel = AiLevel.Easy;
    public int seed = 1;
    /// <summary>
    /// Without inFile the training starts from a fresh table; without outFile the table goes to the
    /// output writer.
    /// </summary>
    public string? inFile, outFile;
    public float speed = ReinforcementLearningManager.DefaultGameSpeed;
    public float maxSeconds = 600f;
    public float explore = ReinforcementLearningManager.DefaultAdventurousRatio;
    public float lazy = ReinforcementLearningManager.DefaultLazyRatio;
    public float alpha = ReinforcementLearningManager.DefaultAlphaFactor;
    /// <summary>Battles between progress lines.</summary>
    public int every = 100;
    /// <summary>Battle counts after which the table is measured in the player's battle (none: no measuring).</summary>
    public List<int> checkpoints = new();
    /// <summary>Levels and opponents measured at the checkpoints (the trained ones when not given).</summary>
    public List<int> measureLevels = new();
    /// <summary>
    /// Never holds a null kind after Parse: "self" is refused when given here and left out when the
    /// list is taken from opponents.
    /// </summary>
    public List<(OpponentKind? kind, AiLevel level)> measureOpponents = new();
    public int measureSeeds = 20;

    /// <summary>
    /// Bounds both --battles and each of the --checkpoints.
    /// </summary>
    public const int MaxBattles = 10_000_000;

    /// <summary>
    /// Keep this in step with the switch in Parse, which decides what is accepted.
    /// </summary>
    public const string Usage =
        "usage: train [--agent rl|learner] --level N --battles K --opponent KIND [--seed S] [--in FILE] [--out FILE] [--speed X] " +
        "[--max-seconds T] [--explore P] [--lazy P] [--alpha A] [--every N] [--checkpoints A,B,C [--measure-levels L] " +
        "[--measure-opponents K,K] [--measure-seeds N]]   (KIND: easy, normal, hard, expert, base, novice, player, " +
        "or self for agents on every team; the table goes to --out, or to standard output. The learner takes levels as N, A-B " +
        "or a list A,B,C and opponents as a list, met battle after battle in turn, and trains at speed 1 unless told otherwise)";

    /// <summary>
    /// Returns null with error set at the first bad argument, otherwise the options with error
    /// null. Missing options and rules between options are checked after the loop, so the order of
    /// the arguments does not matter. A repeated option replaces its earlier value, lists included.
    /// </summary>
    public static TrainOptions? Parse(IReadOnlyList<string> args, int campaignLevels, out string? error)
    {
        var o = new TrainOptions();
        error = null;
        bool levelGiven = false, opponentGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Every option takes one value, so this also moves i past it: for "--level 3 --seed 7"
            // the first pass reads "--level" and "3", and the next starts at "--seed". An option
            // at the very end gets null, which its case has to turn into an error.
            string? v = i + 1 < args.Count ? args[++i] : null;
            switch (a)
            {
                case "--agent":
                    if (v == "rl") o.agent = TrainedAgent.Agent;
                    else if (v == "learner") o.agent = TrainedAgent.Learner;
                    else { error = $"--agent needs rl or learner, not \"{v}\""; return null; }
                    break;
                case "--level":
                    if ((error = Levels(v, campaignLevels, o.levels)) is not null) return null;
                    // Levels has succeeded here, so the list holds at least one level.
                    o.level = o.levels[0];
                    levelGiven = true;
                    break;
                case "--battles":
                    if (!CommandArgs.TryInt(v, out o.battles) || o.battles < 0 || o.battles > MaxBattles)
                    { error = $"--battles needs a whole number from 0 to {MaxBattles}, not \"{v}\""; return null; }
                    break;
                case "--opponent":
                    o.opponents.Clear();
                    foreach (var name in (v ?? "").Split(','))
                    {
                        if (!TryOpponent(name.Trim(), out var kind, out var level))
                        { error = $"--opponent needs easy, normal, hard, expert, base, novice, player or self (the learner: a list of them), not \"{v}\""; return null; }
                        o.opponents.Add((kind, level));
                    }
                    (var first, o.opponentLevel) = o.opponents[0];
                    // "self" comes back as a null kind, which chooses the mode in which the agents
                    // play each other. opponent then keeps its former value.
                    if (first is null) o.mode = TrainingMode.Self;
                    else { o.mode = TrainingMode.AgainstComputer; o.opponent = first.Value; }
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
                    o.speedGiven = true;
                    break;
                case "--max-seconds":
                    if ((error = CommandArgs.MaxSeconds(v, out o.maxSeconds)) is not null) return null;
                    break;
                case "--explore":
                case "--lazy":
                {
                    // Both options are probabilities and share one check; only the explore rate
                    // has a separate default for the learner, so only it sets a flag.
                    if (!CommandArgs.TryFloat(v, out float p) || p < 0f || p > 1f) { error = $"{a} needs a number from 0 to 1, not \"{v}\""; return null; }
                    if (a == "--explore") { o.explore = p; o.exploreGiven = true; } else o.lazy = p;
                    break;
                }
                case "--alpha":
                    // Zero is refused, unlike for the probabilities above, as a learning rate of 0
                    // would learn nothing.
                    if (!CommandArgs.TryFloat(v, out o.alpha) || o.alpha <= 0f || o.alpha > 1f)
                    { error = $"--alpha needs a number above 0 and at most 1, not \"{v}\""; return null; }
                    o.alphaGiven = true;
                    break;
                case "--checkpoints":
                    o.checkpoints.Clear();
                    foreach (var part in (v ?? "").Split(','))
                    {
                        if (!CommandArgs.TryInt(part, out int c) || c < 0 || c > MaxBattles)
                        { error = $"--checkpoints needs battle counts separated by commas, not \"{v}\""; return null; }
                        o.checkpoints.Add(c);
                    }
                    break;
                case "--measure-levels":
                    if ((error = Levels(v, campaignLevels, o.measureLevels)) is not null) return null;
                    break;
                case "--measure-opponents":
                    o.measureOpponents.Clear();
                    foreach (var name in (v ?? "").Split(','))
                    {
                        // A measurement needs a definite opponent, so "self", which parses with a
                        // null kind, is refused here although --opponent takes it.
                        if (!TryOpponent(name.Trim(), out var kind, out var level) || kind is null)
                        { error = $"--measure-opponents needs a list of easy, normal, hard, expert, base, novice or player, not \"{v}\""; return null; }
                        o.measureOpponents.Add((kind, level));
                    }
                    break;
                case "--measure-seeds":
                    if (!CommandArgs.TryInt(v, out o.measureSeeds) || o.measureSeeds < 1 || o.measureSeeds > 10000)
                    { error = $"--measure-seeds needs a whole number from 1 to 10000, not \"{v}\""; return null; }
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
        // A checkpoint equal to the number of battles is allowed and measures the finished table.
        if (o.checkpoints.Any(c => c > o.battles)) { error = "--checkpoints cannot lie beyond --battles"; return null; }
        // TrainMeasured walks the checkpoints forwards and needs them ascending; "500,100,100"
        // becomes 100, 500, so no count is measured twice.
        o.checkpoints = o.checkpoints.Distinct().OrderBy(c => c).ToList();
        // The values are copied into the separate list, so what is trained and what is measured
        // can still be changed apart.
        if (o.measureLevels.Count == 0) o.measureLevels.AddRange(o.levels.Count > 0 ? o.levels : new List<int> { o.level });
        // Opponents without a kind are dropped, so training with "self" alone leaves this list
        // empty.
        if (o.measureOpponents.Count == 0) o.measureOpponents.AddRange(o.opponents.Where(p => p.kind is not null));
        if (o.agent == TrainedAgent.Agent)
        {
            // the learning agent trains in its own scene, on one map against one kind
            if (o.levels.Count > 1) { error = "the learning agent trains on one level; give --level N (lists are for --agent learner)"; return null; }
            // Train uses only the single level and opponent fields, so a longer list would be
            // silently cut to its first entry if it were let through.
            if (o.opponents.Count > 1) { error = "the learning agent trains against one kind; give one --opponent (lists are for --agent learner)"; return null; }
        }
        else
        {
            // the battle the player meets: speed 1 and the learner's own rates unless asked otherwise
            if (!o.speedGiven) o.speed = 1f;
            // An explicit --explore or --alpha wins over these. The lazy ratio has no learner
            // default and stays as it is.
            if (!o.exploreGiven) o.explore = LearnerTraining.StartExplore;
            if (!o.alphaGiven) o.alpha = Learner.DefaultAlpha;
        }
        return o;
    }

    /// <summary>The same options for another number of battles and another seed (a piece of a measured run).</summary>
    public TrainOptions Copy(int battleCount, int seedOfPiece)
    {
        // A shallow copy: the lists of levels and opponents are the same objects in both, so
        // changing one through the copy changes the original.
        var c = (TrainOptions)MemberwiseClone();
        c.battles = battleCount;
        c.seed = seedOfPiece;
        // A new list, not a Clear, which would empty the original's checkpoints while
        // TrainMeasured is still going through them.
        c.checkpoints = new List<int>();
        return c;
    }

    /// <summary>"N", "A-B" or "A,B,C": campaign levels, in order.</summary>
    static string? Levels(string? v, int campaignLevels, List<int> levels)
    {
        // Fills the caller's list in place. After an error it may hold the levels read before the
        // bad part, which does no harm because Parse then gives up.
        levels.Clear();
        string bad = $"--level needs campaign levels from 0 to {campaignLevels - 1} (N, A-B or A,B,C), not \"{v}\"";
        foreach (var part in (v ?? "").Split(','))
        {
            // Each part between commas is a number or a range with both ends included, and the two
            // can be mixed: "1,3-5" gives 1, 3, 4, 5. A backward range such as "4-2" is refused.
            // Order and repeats are kept, so a level named twice gets two turns.
            var range = part.Split('-');
            if (range.Length == 1 && CommandArgs.TryInt(range[0], out int n) && n >= 0 && n < campaignLevels) levels.Add(n);
            else if (range.Length == 2 && CommandArgs.TryInt(range[0], out int a) && CommandArgs.TryInt(range[1], out int b)
                     && a >= 0 && b < campaignLevels && a <= b)
                for (int i = a; i <= b; i++) levels.Add(i);
            else return bad;
        }
        // Null means success and promises at least one level, which Parse relies on when it takes
        // the first.
        return levels.Count == 0 ? bad : null;
    }

    /// <summary>
    /// A true result with a null kind means "self", so a caller has to look at both. The level is
    /// Normal for everything but "easy".
    /// </summary>
    static bool TryOpponent(string name, out OpponentKind? kind, out AiLevel level)
    {
        level = AiLevel.Normal;
        kind = null;
        switch (name)
        {
            case "easy": kind = OpponentKind.Attack; level = AiLevel.Easy; return true;
            case "normal": kind = OpponentKind.Attack; return true;
            case "self": return true;
            // Refused before SimOptions.TryKind sees them, so these names are no opponents here
            // whatever it would make of them.
            case "rl": case "learner": case "attack": return false;
        }
        if (!SimOptions.TryKind(name, out var k)) return false;
        kind = k;
        return true;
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
    /// <summary>
    /// Bad arguments and a refused table end the run before any training; the table is written only
    /// after training has finished, so a failed run leaves an existing output file untouched.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // A null result means there is nothing to train, and exit already holds the code to
        // return.
        var o = CommandArgs.Parse("train", args, TrainOptions.Usage, TrainOptions.Parse, output, error, out int exit);
        if (o is null) return exit;
        if (o.agent == TrainedAgent.Learner) return RunLearner(o, output, error);
        string? problem;
        Qdic? start = null;
        // Null start alone does not tell a refused file from no file at all, hence the test of
        // inFile first.
        if (o.inFile is not null && (start = QTableJson.ReadFile(o.inFile, out problem)) is null)
        {
            error.WriteLine($"train: the learning table \"{o.inFile}\" was refused: {problem}");
            return 2;
        }
        Qdic table;
        try
        {
            table = TrainMeasured(o, start, error);
        }
        catch (Exception e) when (e is SettingsException or IOException or InvalidOperationException)
        {
            error.WriteLine($"train: the training could not run: {e.Message}");
            return 1;
        }
        try
        {
            // Progress and errors go to the other writer, so the table can be piped from the
            // output into a file.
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

    /// <summary>
    /// Takes the same steps and gives the same exit codes as Run does for the agent, but with the
    /// learner's own table type and file format. The whole of the options goes to LearnerTraining,
    /// with the lists of levels and opponents.
    /// </summary>
    static int RunLearner(TrainOptions o, TextWriter output, TextWriter error)
    {
        LearnerTable? start = null;
        if (o.inFile is not null && (start = LearnerTableJson.ReadFile(o.inFile, out var problem)) is null)
        {
            error.WriteLine($"train: the learner's table \"{o.inFile}\" was refused: {problem}");
            return 2;
        }
        LearnerTable table;
        try
        {
            table = LearnerTraining.Train(o, start, error);
        }
        catch (Exception e) when (e is SettingsException or IOException or InvalidOperationException)
        {
            error.WriteLine($"train: the training could not run: {e.Message}");
            return 1;
        }
        try
        {
            if (o.outFile is null) output.WriteLine(LearnerTableJson.Write(table));
            else LearnerTableJson.WriteFile(table, o.outFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"train: cannot write the table to \"{o.outFile}\": {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// The training in pieces between the checkpoints, each piece in a fresh training world seeded from the
    /// options' seed and the piece's number, the table measured in the player's battle after each.
    /// </summary>
    static Qdic TrainMeasured(TrainOptions o, Qdic? start, TextWriter error)
    {
        // Without checkpoints there is a single piece that uses the seed as given.
        if (o.checkpoints.Count == 0) return Train(o, start, error);
        // A checkpoint at 0 is measured before any training, so there must be a table even when
        // none was read.
        var table = start ?? new Qdic();
        int done = 0;
        // Goes one step past the last checkpoint to train what remains. With 1000 battles and
        // checkpoints 0 and 300, k = 0 only measures, k = 1 trains 300 battles and measures, and k
        // = 2 trains the other 700 without measuring.
        for (int k = 0; k <= o.checkpoints.Count; k++)
        {
            int until = k < o.checkpoints.Count ? o.checkpoints[k] : o.battles;
            if (until > done)
            {
                // Each piece starts a new world, and the same seed would replay the same random
                // numbers, so the seed moves with k. The sum may wrap around for a large seed,
                // which is harmless as it only has to be repeatable. Because of these restarts,
                // adding checkpoints can change the learned table.
                var piece = o.Copy(until - done, unchecked(o.seed + k * 7919));
                table = Train(piece, table, error);
                done = until;
            }
            if (k < o.checkpoints.Count) error.WriteLine(TrainingMeasure.Line(o, done, table, null));
        }
        return table;
    }

    /// <summary>Runs the battles and returns the table; <paramref name="progress"/> gets a line every <see cref="TrainOptions.every"/> battles.</summary>
    public static Qdic Train(TrainOptions o, Qdic? start, TextWriter? progress)
    {
        // The switch is static and outlives this call, so it is put back in the finally block even
        // when training throws.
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
            // The settings are made here, before the scene is loaded below, so that they hold from
            // the first battle on.
            var manager = new GameObject("ReinforcementLearningManager").AddComponent<ReinforcementLearningManager>();
            manager.mode = o.mode;
            manager.opponent = o.opponent;
            manager.opponentLevel = o.opponentLevel;
            manager.gameSpeed = o.speed;
            manager.maxBattleSeconds = o.maxSeconds;
            manager.AdventurousRatio = o.explore;
            manager.lazyRatio = o.lazy;
            manager.alphaFactor = o.alpha;
            // The table sits on an object of its own, found under the manager's TableName; this
            // reference is kept to report its size and return it.
            var qtable = new GameObject(ReinforcementLearningManager.TableName).AddComponent<QTable>();
            if (start is not null) qtable.Replace(start);

            var clock = Stopwatch.StartNew();
            int done = 0, wonInBlock = 0;
            // Counts for this call alone: in a run with checkpoints, done starts again from 0 in
            // each piece and o.battles is the size of the piece.
            manager.BattleFinished += r =>
            {
                done++;
                if (r == BattleResult.Won) wonInBlock++;
                // A line is due after every o.every battles and after the last one, even when that
                // falls between.
                if (progress is null || (done % o.every != 0 && done != o.battles)) return;
                // The last block may be short. With 250 battles and a line every 100, the last
                // line covers 250 % 100 = 50 battles, so 30 wins there print as 60 %.
                int block = done % o.every == 0 ? o.every : done % o.every;
                var inv = CultureInfo.InvariantCulture;
                // Guards against dividing by zero should the clock show no time yet.
                double rate = clock.Elapsed.TotalSeconds > 0 ? done / clock.Elapsed.TotalSeconds : 0;
                progress.WriteLine($"train: {done}/{o.battles} battles, won {wonInBlock} of the last {block} ({(100.0 * wonInBlock / block).ToString("0", inv)} %), {qtable.table.Count} states, {rate.ToString("0.0", inv)} battles/s");
                // Reached only when a line was printed, so the wins always match the block of the
                // next line.
                wonInBlock = 0;
            };
            // With 0 battles the scene is never loaded, and the starting table, or a fresh one, is
            // returned as it is.
            if (o.battles > 0)
            {
                // The scene has to be registered under its name before it can be loaded by it.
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
