using System.Globalization;
using TowerTide.Game;

namespace VeskAI;

/// <summary>Who the learning agent plays against in the training scene.</summary>
public enum TrainingMode
{
    /// <summary>The agent plays Red against a computer opponent on every other team.</summary>
    AgainstComputer,
    /// <summary>Agents on every fighting team, all learning into the one table.</summary>
    Self,
    /// <summary>The player plays Red; agents play every other team.</summary>
    AgainstHuman,
}

/// <summary>How one training battle ended.</summary>
public enum BattleResult { Won, Lost, NoResult }

/// <summary>
/// The training run: the learning rates, the count of finished battles and the recent results, kept across
/// the scene reloads between battles; and the training screen's handlers.
/// </summary>
public class ReinforcementLearningManager : Behaviour, ILearningParameters
{
    public const string TableName = "QTable";

    static readonly RunInstance<ReinforcementLearningManager> run = new();

    public static ReinforcementLearningManager? inst => run.Get();

    public int round;
    public Text? dataText;
    public GameObject? PanelOver, PanelOnTraining;
    public CityInfo? textMapInfo;
    /// <summary>Battle speed of every training battle.</summary>
    public float gameSpeed = DefaultGameSpeed;
    public float lazyRatio = DefaultLazyRatio;
    public float AdventurousRatio = DefaultAdventurousRatio;
    public int popFactor;
    public float alphaFactor = DefaultAlphaFactor;
    public string jsonQtable = "";

    public const float DefaultGameSpeed = 4f;
    public const float DefaultLazyRatio = 0.3f;
    public const float DefaultAdventurousRatio = 0.1f;
    public const float DefaultAlphaFactor = 0.2f;

    float ILearningParameters.AdventurousRatio => AdventurousRatio;
    float ILearningParameters.lazyRatio => lazyRatio;
    float ILearningParameters.alphaFactor => alphaFactor;

    public TrainingMode mode = TrainingMode.AgainstComputer;
    /// <summary>Which learning opponent the training scene trains: the learning agent or the learner.</summary>
    public TrainedAgent agent = TrainedAgent.Agent;
    /// <summary>A table being read or written by a worker, or null.</summary>
    public TableTransfer? transfer { get; private set; }
    /// <summary>The computer's kind and level when training against the computer.</summary>
    public OpponentKind opponent = OpponentKind.Attack;
    public AiLevel opponentLevel = AiLevel.Easy;
    /// <summary>Battle seconds after which a training battle ends without a result, so a stalemate cannot stop the run.</summary>
    public float maxBattleSeconds = 600f;
    /// <summary>Battle speed when the player plays Red.</summary>
    public float humanGameSpeed = 1f;

    /// <summary>The battle now running is the last one until the player starts another.</summary>
    public bool stopAfterThisRound;
    /// <summary>Training waits for the player (after a stop); the last battle stays on the screen.</summary>
    public bool isStopped { get; private set; }

    /// <summary>Results counted for the win rate.</summary>
    public const int RecentCount = 100;
    readonly BattleResult[] recent = new BattleResult[RecentCount];
    int recentFilled, recentNext;
    readonly List<double> endTimes = new();

    public int wins, losses, noResults;
    /// <summary>The last message of an export or import, for the screen.</summary>
    public string lastMessage = "";
    /// <summary>Raised after every finished battle (the headless trainer's progress).</summary>
    public event Action<BattleResult>? BattleFinished;

    protected override void Awake() => run.Claim(this);

    protected override void OnDestroy() => run.Release(this);

    /// <summary>Counts a finished battle; the scene reload that follows adds it to <see cref="round"/>.</summary>
    public void Record(BattleResult result)
    {
        recent[recentNext] = result;
        recentNext = (recentNext + 1) % RecentCount;
        if (recentFilled < RecentCount) recentFilled++;
        switch (result)
        {
            case BattleResult.Won: wins++; break;
            case BattleResult.Lost: losses++; break;
            default: noResults++; break;
        }
        endTimes.Add(Time.realtimeSinceStartup);
        if (endTimes.Count > 20) endTimes.RemoveAt(0);
        BattleFinished?.Invoke(result);
    }

    /// <summary>Battles counted in <see cref="RecentWinRate"/> (up to <see cref="RecentCount"/>).</summary>
    public int RecentBattles => recentFilled;

    /// <summary>Share of the last battles (up to a hundred) that the agent won; 0 before the first.</summary>
    public float RecentWinRate
    {
        get
        {
            if (recentFilled == 0) return 0f;
            int won = 0;
            for (int i = 0; i < recentFilled; i++)
                if (recent[i] == BattleResult.Won) won++;
            return (float)won / recentFilled;
        }
    }

    /// <summary>Battles finished per minute of wall time, over the last twenty.</summary>
    public float BattlesPerMinute
    {
        get
        {
            if (endTimes.Count < 2) return 0f;
            double span = endTimes[^1] - endTimes[0];
            return span <= 0 ? 0f : (float)((endTimes.Count - 1) / span * 60.0);
        }
    }

    /// <summary>The status line: round, table size, recent win rate, battles per minute.</summary>
    public string StatusText()
    {
        var inv = CultureInfo.InvariantCulture;
        string rate = recentFilled == 0 ? "-" : (RecentWinRate * 100f).ToString("0", inv) + " %";
        string size = agent == TrainedAgent.Learner
            ? VeskText.Translate("keys known: ") + (LearnerStore.Of(Data.inst)?.Table.KnownKeys() ?? 0).ToString(inv)
            : VeskText.Translate("table size: ") + (QTable.inst?.table.Count ?? 0).ToString(inv);
        return VeskText.Translate("round: ") + round.ToString(inv)
            + "    " + size
            + "    " + VeskText.Translate("win rate (last battles): ") + rate
            + "    " + VeskText.Translate("battles per minute: ") + BattlesPerMinute.ToString("0", inv);
    }

    public void Reflash()
    {
        if (dataText) dataText!.text = StatusText();
    }

    /// <summary>Called by the battle when a battle ended: reload for the next one, unless the player asked to stop.</summary>
    public void AfterBattle()
    {
        if (stopAfterThisRound)
        {
            stopAfterThisRound = false;
            isStopped = true;
            // the notice over the map says training stopped; "stops when this battle ends" is over
            if (transfer is null) lastMessage = "";
            if (PanelOver) PanelOver!.SetActive(true);
            return;
        }
        SceneManager.LoadScene(ReinforcementLearningScene.Name);
    }

    // ---- the training screen's handlers ----

    /// <summary>The table as the exported JSON text (also kept in <see cref="jsonQtable"/>).</summary>
    public string tojson()
    {
        jsonQtable = QTable.inst is { } t ? QTableJson.Write(t.table) : QTableJson.Write(new Qdic());
        return jsonQtable;
    }

    public void OnBtnStopAfterThisRound()
    {
        if (isStopped) return;
        stopAfterThisRound = true;
        lastMessage = VeskText.Translate("Training stops when this battle ends.");
    }

    /// <summary>One more battle, then stop.</summary>
    public void OnBtnTrainOneRound() => StartTraining(mode, oneRound: true);

    /// <summary>Keeps training against the computer, battle after battle.</summary>
    public void OnBtnTrainAgainstComputer() => StartTraining(TrainingMode.AgainstComputer, oneRound: false);

    public void OnBtnSelfTraining() => StartTraining(TrainingMode.Self, oneRound: false);

    public void OnBtnTrainWithHuman() => StartTraining(TrainingMode.AgainstHuman, oneRound: false);

    /// <summary>A new battle in the given mode now (the running one is left without a result).</summary>
    public void StartTraining(TrainingMode newMode, bool oneRound)
    {
        mode = newMode;
        isStopped = false;
        stopAfterThisRound = oneRound;
        lastMessage = "";
        SceneManager.LoadScene(ReinforcementLearningScene.Name);
    }

    /// <summary>Where the table is exported to and imported from: the profile folder, else the working folder.</summary>
    public static string TableFilePath() => TableFilePath(TrainedAgent.Agent);

    /// <summary>The file of each agent's table: qtable.json for the learning agent, learner.json for the learner.</summary>
    public static string TableFilePath(TrainedAgent agent) =>
        Path.Combine(Platform.ProfileFolder() ?? Directory.GetCurrentDirectory(), agent == TrainedAgent.Learner ? "learner.json" : "qtable.json");

    /// <summary>Switches the agent trained and starts a battle of it in the same mode.</summary>
    public void OnBtnSwitchAgent()
    {
        agent = agent == TrainedAgent.Agent ? TrainedAgent.Learner : TrainedAgent.Agent;
        StartTraining(mode, oneRound: false);
    }

    public void OnBtnExportData() => StartExport(TableFilePath(agent));

    public void OnBtnImportData() => StartImport(TableFilePath(agent));

    /// <summary>Reads the agent's table file on a worker; the screen shows the progress and the result (see <see cref="PollTransfer"/>).</summary>
    public bool StartImport(string path)
    {
        if (Busy()) return false;
        long limit = agent == TrainedAgent.Learner ? LearnerTableJson.MaxBytes : QTableJson.ImportLimit();
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Refused(path, "There is no table file.");
            // refused before anything is read: a file this large would not fit beside the game
            if (info.Length > limit) return Refused(path, QTableJson.TooLarge(info.Length, limit));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refused(path, "The file cannot be read.");
        }
        transfer = TableTransfer.Import(agent, path, limit);
        lastMessage = transfer.Line();
        return true;
    }

    /// <summary>Writes the agent's table on a worker (the learning agent's after a copy made a slice a frame).</summary>
    public bool StartExport(string path)
    {
        if (Busy()) return false;
        if (agent == TrainedAgent.Learner)
            transfer = TableTransfer.ExportLearner(LearnerStore.Of(Data.inst)?.Table ?? new LearnerTable(), path);
        else if (QTable.inst is { } table)
            transfer = TableTransfer.ExportAgent(table.table, path);
        else
        {
            lastMessage = VeskText.Translate("There is no table to export yet.");
            return false;
        }
        lastMessage = transfer.Line();
        return true;
    }

    bool Busy()
    {
        if (transfer is null) return false;
        lastMessage = VeskText.Translate("A table is being read or written; wait until it is done.");
        return true;
    }

    bool Refused(string path, string problem)
    {
        lastMessage = VeskText.Translate("Import refused: ") + VeskText.Translate(problem);
        Log.Line($"learning table: {path} refused: {problem}");
        return false;
    }

    /// <summary>Called every frame by the screen: moves the transfer on, and once it is done puts a read table in place.</summary>
    public void PollTransfer()
    {
        var t = transfer;
        if (t is null) return;
        t.Pump();
        if (!t.Done)
        {
            lastMessage = t.Line();
            return;
        }
        transfer = null;
        if (!t.import)
        {
            if (t.problem is not null) lastMessage = VeskText.Translate("The table could not be written: ") + t.problem;
            else
            {
                lastMessage = VeskText.Translate("Table exported: ") + t.path;
                Log.Line($"learning table ({t.agent}) written to {t.path}");
            }
            return;
        }
        if (t.learnerTable is { } learned)
        {
            LearnerStore.Of(Data.inst)?.Replace(learned);
            lastMessage = VeskText.Translate("Table imported: ") + learned.KnownKeys().ToString(CultureInfo.InvariantCulture) + VeskText.Translate(" keys");
        }
        else if (t.agentTable is { } read)
        {
            var table = QTable.inst ?? new GameObject(TableName).AddComponent<QTable>();
            table.Replace(read);
            lastMessage = VeskText.Translate("Table imported: ") + read.Count.ToString(CultureInfo.InvariantCulture) + VeskText.Translate(" states");
        }
        else
        {
            Refused(t.path, t.problem ?? "The file cannot be read.");
            return;
        }
        Log.Line($"learning table ({t.agent}) read from {t.path}");
    }

    public bool Export(string path)
    {
        var table = QTable.inst;
        if (table is null)
        {
            lastMessage = VeskText.Translate("There is no table to export yet.");
            return false;
        }
        try
        {
            QTableJson.WriteFile(table.table, path);
            lastMessage = VeskText.Translate("Table exported: ") + path;
            Log.Line($"learning table: {table.table.Count} states written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lastMessage = VeskText.Translate("The table could not be written: ") + e.Message;
            Log.Line($"learning table: cannot write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Reads a table file; a file that is not a valid table is refused and the table in use stays as it was.</summary>
    public bool Import(string path)
    {
        var read = QTableJson.ReadFile(path, out var problem);
        if (read is null)
        {
            lastMessage = VeskText.Translate("Import refused: ") + VeskText.Translate(problem ?? "");
            Log.Line($"learning table: {path} refused: {problem}");
            return false;
        }
        var table = QTable.inst ?? new GameObject(TableName).AddComponent<QTable>();
        table.Replace(read);
        lastMessage = VeskText.Translate("Table imported: ") + read.Count.ToString(CultureInfo.InvariantCulture) + VeskText.Translate(" states");
        Log.Line($"learning table: {read.Count} states read from {path}");
        return true;
    }
}
