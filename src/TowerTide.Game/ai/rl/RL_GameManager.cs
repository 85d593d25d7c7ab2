using TowerTide.Game;

namespace VeskAI;

/// <summary>
/// The training battle: armies walk at the training speed, the battle runs at the training manager's speed,
/// and one second after each result the scene reloads for the next battle.
/// </summary>
public class RL_GameManager : GameManager
{
    public bool[] isHaveSoldier = new bool[4];
    /// <summary>Walking speed of armies in training, grid units per second at battle speed 1.</summary>
    public float RL_ARMY_SPEED = 100f;

    /// <summary>Battle seconds played in this battle.</summary>
    public float battleSeconds => (float)clock.Now;
    public BattleResult? result { get; private set; }
    bool restarting;

    public override void Initialise()
    {
        base.Initialise();
        armySpeed = RL_ARMY_SPEED;
    }

    public override void BeginBattle()
    {
        var manager = ReinforcementLearningManager.inst;
        // the learner trains in the battle the player meets: armies walk at the ordinary speed
        armySpeed = manager is { agent: TrainedAgent.Learner } ? ARMY_SPEED : RL_ARMY_SPEED;
        // a person plays at the ordinary pace
        if (manager is not null) gameSpeed = manager.mode == TrainingMode.AgainstHuman ? manager.humanGameSpeed : manager.gameSpeed;
        base.BeginBattle();
    }

    protected override void Update()
    {
        // only in training against the player do the player's drags send Red's troops
        if (ReinforcementLearningManager.inst is { mode: not TrainingMode.AgainstHuman } && isMouseUp()) MyTargetCity = null;
        base.Update();
        if (!isPlaying) return;
        if (isOver)
        {
            // the agents judge their last move when its armies have arrived, after the result too
            statistics.Reflash();
            return;
        }
        var manager = ReinforcementLearningManager.inst;
        if (manager is not null && battleSeconds >= manager.maxBattleSeconds)
        {
            isOver = true;
            End(BattleResult.NoResult);
        }
    }

    public override void onWin()
    {
        base.onWin();
        End(BattleResult.Won);
    }

    public override void onLoss()
    {
        base.onLoss();
        End(BattleResult.Lost);
    }

    void End(BattleResult r)
    {
        if (result is not null) return;
        result = r;
        // each learner learns the end of the battle for its own team: won, lost, or no result for it
        var states = statistics.playerStates;
        foreach (var ai in aiManager.AIs)
        {
            if (ai is not Learner learner) continue;
            int i = (int)learner.myTeam;
            var state = i < states.Length ? states[i] : Statistics.PlayerState.inGame;
            if (r == BattleResult.NoResult || state == Statistics.PlayerState.inGame) learner.Abandon();
            else learner.Finish(state == Statistics.PlayerState.Won);
        }
        ReinforcementLearningManager.inst?.Record(r);
        Invoke(onBtnRestart, 1f);
    }

    /// <summary>The next battle (unless the player asked to stop); the finished one counts as a round.</summary>
    public override void onBtnRestart()
    {
        if (restarting) return;
        restarting = true;
        var manager = ReinforcementLearningManager.inst;
        if (manager is null)
        {
            SceneManager.LoadScene(ReinforcementLearningScene.Name);
            return;
        }
        manager.AfterBattle();
        manager.round++;
    }
}
