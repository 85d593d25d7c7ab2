using System.Collections;
using System.Globalization;
using System.Text;
using TowerTide.Game;

namespace VeskAI;

/// <summary>The learning rates an agent reads at every use.</summary>
public interface ILearningParameters
{
    /// <summary>Probability of exploring instead of taking the best known move.</summary>
    float AdventurousRatio { get; }
    /// <summary>Share of explorations that send nothing.</summary>
    float lazyRatio { get; }
    /// <summary>Learning rate.</summary>
    float alphaFactor { get; }
}

/// <summary>
/// The learning opponent: at every step it writes the battle as a state text, updates the value of its
/// previous move from the reward and the new state's value (one-step Q-learning), then picks its next move,
/// exploring now and then, and sends troops like any player.
/// </summary>
public class AgentRL : AiBase
{
    public const float Discount = 0.9f;

    /// <summary>Rates used where no training manager runs (a measured battle in the sim): take the best known move.</summary>
    public sealed class FixedParameters : ILearningParameters
    {
        public float AdventurousRatio { get; set; }
        public float lazyRatio { get; set; } = 0.5f;
        public float alphaFactor { get; set; } = 0.1f;
    }

    public static FixedParameters playParameters { get => playParameters_w.Value; set => playParameters_w.Value = value; }
    static readonly WorldValue<FixedParameters> playParameters_w = new(() => new());

    public float reward;
    public bool isOver;

    /// <summary>The record of the previous move, shared with the table.</summary>
    MoveValue? last;
    readonly StringBuilder stateText = new(128);

    /// <summary>Steps taken in this battle (for the screen and tests).</summary>
    public int steps { get; private set; }

    static ILearningParameters Rates =>
        ReinforcementLearningManager.inst is { } m ? m : playParameters;

    static QTable Table => QTable.inst ?? CreateTable();

    static QTable CreateTable() => new GameObject(ReinforcementLearningManager.TableName).AddComponent<QTable>();

    public override void OnGameStart()
    {
        reward = 0f;
        Table.setup(BattleData.data.currentMapInfo?.GetCityInfoList());
        StartRoutine(testing(), Manager.clock);
    }

    // White stays White; every fighting team sees itself as Red and the others rotated in team order.
    static readonly Team[] Eye =
    {
        Team.White, Team.Red, Team.Blue, Team.Yellow, Team.Purple,
        Team.White, Team.Red, Team.Blue, Team.Yellow, Team.Purple,
        Team.White, Team.Purple, Team.Red, Team.Blue, Team.Yellow,
        Team.White, Team.Yellow, Team.Purple, Team.Red, Team.Blue,
        Team.White, Team.Blue, Team.Yellow, Team.Purple, Team.Red,
    };

    static readonly char[] Letters = { 'W', 'R', 'B', 'Y', 'P' };

    /// <summary>How this agent sees a team: itself as Red, the others rotated.</summary>
    public Team InAIsEye(Team team) => InAIsEye(myTeam, team);

    public static Team InAIsEye(Team own, Team team)
    {
        int o = (int)own, t = (int)team;
        if (o < 0 || o > 4 || t < 0 || t > 4) return team;
        return Eye[o * 5 + t];
    }

    /// <summary>The state text as this agent sees the battle; also notes a win or a loss as the reward.</summary>
    public string Observe()
    {
        var sb = stateText;
        sb.Clear();
        foreach (var city in Stats.allCities)
            sb.Append(Letters[(int)InAIsEye(city.team)]).Append(city.population);
        sb.Append("---");
        foreach (var army in Stats.allArmies)
        {
            if (!army) continue;
            sb.Append('(').Append(Letters[(int)InAIsEye(army.team)]).Append(army.GetPopulation())
              .Append(':').Append(army.toCity.id).Append(')');
        }
        switch (StateOf(myTeam))
        {
            case Statistics.PlayerState.Won: reward = 1f; isOver = true; break;
            case Statistics.PlayerState.loss: reward = -1f; isOver = true; break;
        }
        return sb.ToString();
    }

    static Statistics.PlayerState StateOf(Team team)
    {
        var states = Stats.playerStates;
        int i = (int)team;
        return i >= 0 && i < states.Length ? states[i] : Statistics.PlayerState.inGame;
    }

    /// <summary>The learning routine: observe, learn, choose, act, wait; until the battle is decided for this team.</summary>
    IEnumerator testing()
    {
        while (true)
        {
            if (isOver) yield break;
            if (Step()) yield return null;
            reward = 0f;
            Table.Reflash();
            if (last is null || last.move.from == last.move.to)
                yield return new WaitForSeconds(timeInterval);
            else
            {
                // tested once per frame, from the next one on: a step that sent nothing must not repeat within a frame
                do yield return null;
                while (!NoArmyOnTheMap());
            }
        }
    }

    bool NoArmyOnTheMap() => Stats.getArmies(myTeam).Count == 0;

    /// <summary>Observe, update the previous move, choose and send the next; true when a move was chosen.</summary>
    public bool Step()
    {
        steps++;
        var table = Table;
        string s = Observe();
        float v = table.GetStateValue(s);
        if (last is not null)
        {
            float target = v * Discount + reward;
            if ((target - last.value) * Discount != 0f)
                Log.Line(target.ToString(CultureInfo.InvariantCulture) + " " + last.value.ToString(CultureInfo.InvariantCulture));
            last.value += Rates.alphaFactor * (target - last.value);
        }
        ReflashList();
        if (StateOf(myTeam) != Statistics.PlayerState.inGame || enemyCities.Count == 0) return false;
        last = thinkAMoveValue(s);
        applyMove(last.move);
        return true;
    }

    /// <summary>The best known move of the state, or now and then (and always when none is known) a random one.</summary>
    public MoveValue thinkAMoveValue(string sState)
    {
        var table = Table;
        float r1 = GameManager.inst.random.value;
        bool found = table.TryFindBestMoveValue(sState, out var best);
        if (r1 >= Rates.AdventurousRatio && found) return best;
        float r2 = GameManager.inst.random.value;
        var move = Move.DoNothing;
        if (r2 > Rates.lazyRatio)
        {
            var mine = MyCities();
            var all = Stats.allCities;
            if (mine.Count > 0 && all.Count > 1)
            {
                var from = RandomCity(mine);
                int k = GameManager.inst.random.Range(0, all.Count - 1);
                if (k >= from.id) k++;
                move = new Move(from.id, all[k].id);
            }
        }
        return table.AddMoveValue(move.from, move.to, sState);
    }

    /// <summary>Sends half of the source to the target; the do-nothing move (or one naming no city of this battle) sends nothing.</summary>
    public void applyMove(Move move)
    {
        if (move.isDoNothing()) return;
        var all = Stats.allCities;
        if (move.from < 0 || move.from >= all.Count || move.to < 0 || move.to >= all.Count) return;
        Send(all[move.from], all[move.to]);
    }

    public override void OnGameOver(bool isWin)
    {
        Log.Line("OnGameOver" + (isWin ? "True" : "False"));
        reward = isWin ? 1f : -1f;
    }

    public override void OnFull(City city) { }
    public override void OnOverload(City city) { }
    public override void OnCityNeedArmy(City city) { }
    public override void OnCityUpdate() { }
    public override void OnUnderAttack(Army army) { }

    /// <summary>The previous move's record, for tests.</summary>
    public MoveValue? previousMove => last;
}
