namespace TowerTide.Game;

/// <summary>What one headless battle should be.</summary>
public sealed class SimSetup
{
    public required MapInfo map;
    public AiLevel levelAi = AiLevel.Normal;
    /// <summary>Red's opponent kind (a computer plays Red in a simulation).</summary>
    public OpponentKind red = OpponentKind.Attack;
    /// <summary>The kind seated in every other fighting team's slot.</summary>
    public OpponentKind opponent = OpponentKind.Attack;
    /// <summary>Levels for Red's and the others' attack opponents when they differ from <see cref="levelAi"/> (tournaments).</summary>
    public AiLevel? redLevel, opponentLevel;
    public float speed = 1f;
    public int seed = 1;
    public float maxSeconds = 900f;
    /// <summary>The learning table the learning agents start from (a fresh one when null); each battle learns on a copy.</summary>
    public VeskAI.Qdic? table;
    /// <summary>The table every learner plays from (the shipped one when null); shared, not copied.</summary>
    public LearnerTable? learnerTable;
    /// <summary>The learners update <see cref="learnerTable"/> and explore (training).</summary>
    public bool learnerLearns;
    public float learnerExplore = Learner.DefaultExplore;
    public float learnerAlpha = Learner.DefaultAlpha;
    /// <summary>Nobody sees the battle (<see cref="World.Unseen"/>); false does all a window's battle does besides drawing.</summary>
    public bool unseen = true;
}

/// <summary>How a headless battle ended.</summary>
public sealed class SimResult
{
    /// <summary>The winning team, or null when the time ran out (or no fighting team was left).</summary>
    public Team? winner;
    /// <summary>Battle seconds played (frame time × battle speed).</summary>
    public double seconds;
    /// <summary>Orders given during the battle.</summary>
    public int moves;
    public long frames;
    /// <summary>Owner and population of every city at the end of the frame of the last city event.</summary>
    public CityState[]? afterLastEvent;
    /// <summary>The battle's replay text (see <see cref="SimRunner.ReplayText"/>).</summary>
    public string? replay;
}

/// <summary>
/// Runs a battle of the "game3D" scene without a window: a fixed frame time, a seeded random source and
/// no wall clock, so the same setup always plays the same battle.
/// </summary>
public static class SimRunner
{
    /// <summary>Engine seconds per frame; fixed so that runs repeat.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// The finished battle's replay text, which the sim prints as its "replay" member; the recorder's by
    /// default. Null leaves the member out.
    /// </summary>
    public static Func<GameManager, string?>? ReplayText { get => ReplayText_w.Value; set => ReplayText_w.Value = value; }
    static readonly WorldValue<Func<GameManager, string?>?> ReplayText_w = new(() => gm => gm.recorder.Export());

    public static SimResult Run(SimSetup setup)
    {
        bool logToStdErr = Log.ToStdErr;
        // the opponents' chatter ("OnFull") is for the game's log, not the sim's output
        Log.ToStdErr = false;
        try
        {
            // played without a window: nobody sees it
            var world = new World(setup.seed, new MemoryPreferenceStore()) { Unseen = setup.unseen };
            // offline: no server client, so nothing waits on the network or the clock
            var data = DataObject.Create(withServer: false);
            if (setup.table is not null) new GameObject(VeskAI.ReinforcementLearningManager.TableName).AddComponent<VeskAI.QTable>().Replace(setup.table.Clone());
            data.SetCurrentMap(setup.map, GameMode.Testing, setup.levelAi);
            Game3DScene.Register(world);
            world.Scenes.LoadSceneNow(Game3DScene.Name);

            var gm = GameManager.inst;
            gm.gameSpeed = setup.speed;
            // nobody plays at this device: no result panel, no rewards, the statistics keep counting
            gm.playerTeam = Team.White;
            SeatOpponents(gm.aiManager, setup);

            var result = new SimResult();
            bool[]? fighting = null;
            bool ended = false;
            // judged at every step of the battle, not every frame, so the battle ends on the same step at any speed
            gm.beforeStep += g =>
            {
                if (ended) return;
                var states = g.statistics.playerStates;
                fighting ??= FightingTeams(states);
                if (Decided(states, fighting, out var winner)) result.winner = winner;
                else if (g.clock.Now < setup.maxSeconds - GameManager.StepSeconds / 2) return;
                ended = true;
                g.Halt();
            };
            // a battle that never plays (nothing to fight over) still ends, at its time in frames
            long lastFrame = (long)(setup.maxSeconds / (FrameTime * setup.speed)) + 600;
            while (!ended && result.frames < lastFrame)
            {
                world.Step(FrameTime);
                result.frames++;
            }
            result.seconds = gm.clock.Now;
            foreach (var ai in gm.aiManager.AIs)
            {
                if (ai is null) continue;
                result.moves += ai.ordersSent;
                // a learner hears the end of its battle before the world is dropped; a battle without a result teaches nothing
                if (ai is Learner learner)
                {
                    if (result.winner is Team w) learner.Finish(w == learner.myTeam);
                    else learner.Abandon();
                }
            }
            result.replay = ReplayText?.Invoke(gm);
            result.afterLastEvent = gm.recorder.lastEventSnapshot;
            return result;
        }
        finally
        {
            Log.ToStdErr = logToStdErr;
        }
    }

    /// <summary>Red gets its kind, every other team the opponents' kind; White never moves.</summary>
    public static void SeatOpponents(AiManager manager, SimSetup setup)
    {
        foreach (var team in Enum.GetValues<Team>())
        {
            if (team == Team.White) continue;
            bool red = team == Team.Red;
            var ai = OpponentTemplates.SetSlot(manager, team, red ? setup.red : setup.opponent);
            if (ai is AiAttack attack) attack.levelOverride = red ? setup.redLevel : setup.opponentLevel;
            if (ai is Learner learner)
            {
                learner.table = setup.learnerTable;
                learner.learns = setup.learnerLearns;
                learner.explore = setup.learnerExplore;
                learner.alpha = setup.learnerAlpha;
            }
        }
    }

    static bool[] FightingTeams(Statistics.PlayerState[] states)
    {
        var f = new bool[states.Length];
        for (int i = 1; i < states.Length; i++) f[i] = states[i] != Statistics.PlayerState.loss;
        return f;
    }

    /// <summary>A fighting team that holds every soldier but the neutral ones has won; when none has any, nobody has.</summary>
    static bool Decided(Statistics.PlayerState[] states, bool[] fighting, out Team? winner)
    {
        winner = null;
        int won = 0, alive = 0;
        for (int i = 1; i < states.Length && i < fighting.Length; i++)
        {
            if (!fighting[i]) continue;
            if (states[i] != Statistics.PlayerState.loss) alive++;
            if (states[i] == Statistics.PlayerState.Won) { won++; winner = (Team)i; }
        }
        if (won == 1) return true;
        winner = null;
        return won > 1 || alive == 0;
    }
}
