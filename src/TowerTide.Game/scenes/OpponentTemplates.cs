namespace TowerTide.Game;

/// <summary>
/// The opponents' dispatcher of the battle scene and the opponent in each team's slot. White and the
/// human's team get an <see cref="AiWhite"/>; every computer team an <see cref="AiAttack"/> with the
/// tuning below (docs/opponents.md says why these values).
/// </summary>
public static class OpponentTemplates
{
    // AiAttack, both levels (the level picks the routine at the start of the battle).
    public const float AttackTimeInterval = 1.5f;
    /// <summary>Normal: a little extra thinking per own city, so a large empire does not out-click a human.</summary>
    public const float AttackLookPerCity = 0.1f;
    public const float AttackLookPerCityEasy = 0.6f;
    public const float AttackEasyFreSec = 4f;
    public const float AttackEasyRandomFre = 0.4f;
    public const pathMethod AttackPathMethod = pathMethod.closelastCity;

    // The other kinds, for simulations and for scenes that seat them.
    public const float HardTimeInterval = 1.5f;
    public const float HardLookPerCity = 0f;
    public const float BaseTimeInterval = 1.5f;
    /// <summary>The learning agent's wait after a do-nothing move.</summary>
    public const float LearningTimeInterval = 1f;

    public const string ManagerName = "AiManager";

    /// <summary>The dispatcher with one slot per team: <paramref name="humanTeams"/> and White never move.</summary>
    public static AiManager AiManagerObject(Transform? parent, params Team[] humanTeams)
    {
        var go = new GameObject(ManagerName, parent);
        var manager = go.AddComponent<AiManager>();
        foreach (var team in Enum.GetValues<Team>())
        {
            bool computer = team != Team.White && Array.IndexOf(humanTeams, team) < 0;
            manager.AIs.Add(Opponent(manager, team, computer ? OpponentKind.Attack : null));
        }
        return manager;
    }

    /// <summary>Seats a new opponent in a team's slot (before the battle starts); null seats one that never moves.</summary>
    public static AiBase SetSlot(AiManager manager, Team team, OpponentKind? kind)
    {
        int i = (int)team;
        while (manager.AIs.Count <= i) manager.AIs.Add(Opponent(manager, (Team)manager.AIs.Count, null));
        var old = manager.AIs[i];
        var ai = Opponent(manager, team, kind);
        manager.AIs[i] = ai;
        if (old is not null && old.IsAlive) EngineObject.DestroyImmediate(old.gameObject);
        return ai;
    }

    /// <summary>One opponent object under the dispatcher, set up for its team.</summary>
    public static AiBase Opponent(AiManager manager, Team team, OpponentKind? kind)
    {
        string label = kind is null ? "White" : SimOptions.KindName(kind.Value);
        var go = new GameObject($"AI {team} ({label})", manager.transform);
        AiBase ai;
        switch (kind)
        {
            case null:
                ai = go.AddComponent<AiWhite>();
                break;
            case OpponentKind.Attack:
            {
                var a = go.AddComponent<AiAttack>();
                a.timeInterval = AttackTimeInterval;
                a.look_per_city_time = AttackLookPerCity;
                a.look_per_city_time_Easy = AttackLookPerCityEasy;
                a.Easy_Fre_sec = AttackEasyFreSec;
                a.Easy_Random_Fre = AttackEasyRandomFre;
                a.path_method = AttackPathMethod;
                a.isShowPath = false;
                a.line = PathLine(go, team);
                ai = a;
                break;
            }
            case OpponentKind.Hard:
            {
                var h = go.AddComponent<AiHard>();
                h.timeInterval = HardTimeInterval;
                h.look_per_city_time = HardLookPerCity;
                h.aiManager = manager;
                h.line = PathLine(go, team);
                ai = h;
                break;
            }
            case OpponentKind.Base:
            {
                var b = go.AddComponent<TarnAI>();
                b.timeInterval = BaseTimeInterval;
                ai = b;
                break;
            }
            case OpponentKind.Expert:
                ai = go.AddComponent<AiExpert>();
                break;
            case OpponentKind.Learner:
                // its table is the run's unless the seat gives one (sim, train)
                ai = go.AddComponent<Learner>();
                break;
            case OpponentKind.Learning:
            {
                var l = go.AddComponent<VeskAI.AgentRL>();
                l.timeInterval = LearningTimeInterval;
                ai = l;
                break;
            }
            case OpponentKind.Strong:
                ai = go.AddComponent<StrongPlayer>();
                break;
            default:
            {
                var p = go.AddComponent<PlayerStandIn>();
                p.period = kind == OpponentKind.Novice ? PlayerStandIn.NovicePeriod : PlayerStandIn.PlayerPeriod;
                ai = p;
                break;
            }
        }
        ai.myTeam = team;
        return ai;
    }

    /// <summary>The line that draws an attack path when asked; hidden until then.</summary>
    static LineRenderer PathLine(GameObject go, Team team)
    {
        var line = go.AddComponent<LineRenderer>();
        line.enabled = false;
        line.positionCount = 0;
        var c = Data.inst is { setting.colorList.Length: > 0 } d && (int)team < d.setting.colorList.Length
            ? d.setting.colorList[(int)team]
            : Color.white;
        line.startColor = c;
        line.endColor = c;
        return line;
    }
}
