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
        int size = QTable.inst?.table.Count ?? 0;
        string rate = recentFilled == 0 ? "-" : (RecentWinRate * 100f).ToString("0", inv) + " %";
        return VeskText.Translate("round: ") + round.ToString(inv)
            + "    " + VeskText.Translate("table size: ") + size.ToString(inv)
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
    public static string TableFilePath() =>
        Path.Combine(Platform.ProfileFolder() ?? Directory.GetCurrentDirectory(), "qtable.json");

    public void OnBtnExportData() => Export(TableFilePath());

    public void OnBtnImportData() => Import(TableFilePath());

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
