using System.Globalization;
using VeskAI;

namespace TowerTide.Game;

/// <summary>
/// The training scene: a battle run by <see cref="RL_GameManager"/> with learning agents seated by the
/// training manager's mode, reloaded battle after battle; the manager and the table outlive the reloads.
/// </summary>
public static class ReinforcementLearningScene
{
    public const string Name = "REinforcementLearning";
    /// <summary>Campaign level trained on when the game state names no training map.</summary>
    public const int DefaultLevel = 0;

    /// <summary>Off for the headless trainer: the battle without the training screen.</summary>
    public static bool withScreen { get => withScreen_w.Value; set => withScreen_w.Value = value; }
    static readonly WorldValue<bool> withScreen_w = new(() => true);

    public static void Register(World world) => world.Scenes.Register(Name, () => Build());

    /// <summary>Opens the training scene on the game state's training map (campaign level 0 unless one is set).</summary>
    public static void Open()
    {
        var data = GameSetup.Boot();
        UseTrainingMap(data);
        SceneManager.LoadScene(Name);
    }

    static void UseTrainingMap(Data data)
    {
        if (data.gameMode == GameMode.ReinforcementLearning && data.currentMapInfo is not null) return;
        var map = data.testingLevel
            ?? new MapInfo(DefaultLevel, DefaultLevel.ToString(CultureInfo.InvariantCulture), Data.CampaignMapCodes[DefaultLevel]);
        data.SetCurrentMap(map, GameMode.ReinforcementLearning, AiLevel.Easy);
    }

    public static RL_GameManager Build()
    {
        var data = GameSetup.Boot(withServer: false);
        UseTrainingMap(data);
        // the first manager and table stay for the run; the copies made by a reload remove themselves
        new GameObject("ReinforcementLearningManager").AddComponent<ReinforcementLearningManager>();
        if (QTable.inst is null) new GameObject(ReinforcementLearningManager.TableName).AddComponent<QTable>();
        var manager = ReinforcementLearningManager.inst!;

        var gm = Game3DScene.Build<RL_GameManager>();
        gm.playerTeam = Team.Red;
        Seat(gm.aiManager, manager);
        // the bomb is a bought power-up of real battles; training spends none
        GameObject.Find("Boom")?.SetActive(false);
        if (withScreen) TrainingScreen.Build(manager, gm);
        return gm;
    }

    /// <summary>Red and the other fighting teams by the training mode; White never moves.</summary>
    public static void Seat(AiManager aiManager, ReinforcementLearningManager manager)
    {
        foreach (var team in Enum.GetValues<Team>())
        {
            if (team == Team.White) continue;
            bool red = team == Team.Red;
            var trained = manager.agent == TrainedAgent.Learner ? OpponentKind.Learner : OpponentKind.Learning;
            OpponentKind? kind = manager.mode switch
            {
                TrainingMode.Self => trained,
                TrainingMode.AgainstHuman => red ? null : trained,
                _ => red ? trained : manager.opponent,
            };
            var ai = OpponentTemplates.SetSlot(aiManager, team, kind);
            if (ai is AiAttack attack) attack.levelOverride = manager.opponentLevel;
            if (ai is Learner learner)
            {
                // the run's table, trained further: the shipped one unless imported or trained already
                learner.table = LearnerStore.Of(Data.inst)?.Table;
                learner.learns = true;
                learner.explore = Learner.DefaultExplore;
            }
        }
    }
}
