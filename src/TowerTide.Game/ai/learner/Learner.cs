using System.Collections;

namespace TowerTide.Game;

/// <summary>
/// The learning opponent that learns from features of its moves (<see cref="LearnerKey"/>) instead of whole
/// battle situations, so what it learns on one map serves on every map. At every decision it lists its moves
/// — wait, or for each target city send from its one, two or three nearest own cities that hold enough
/// soldiers — and takes the one whose key is worth most (while training, now and then a random one). A move's
/// worth is the value of the situation's key plus the value of the move's key, learned by one-step Q-learning:
/// the reward is ±1 at the end and, on the way, the change of its share of soldiers and growth (a shaping
/// reward that leaves the best moves as they are). Like the learning agent it judges a sending move once its
/// armies have arrived, so every step's reward is what that move brought.
/// </summary>
public class Learner : AiBase
{
    /// <summary>
    /// The knowledge played from (and learned into when <see cref="learns"/>). Seated with the opponent; when
    /// none is given, the run's table (the shipped one unless the training screen changed it).
    /// </summary>
    public LearnerTable? table;
    /// <summary>Training: update the table and explore. Otherwise the learner only plays its best moves.</summary>
    public bool learns;
    /// <summary>Share of decisions that take a random move while training.</summary>
    public float explore = DefaultExplore;
    public float alpha = DefaultAlpha;
    public float discount = DefaultDiscount;
    /// <summary>Battle seconds after a wait, or after its armies arrived, before the next decision.</summary>
    public float decisionInterval = DefaultInterval;

    public const float DefaultExplore = 0.1f;
    public const float DefaultAlpha = 0.1f;
    public const float DefaultDiscount = 0.95f;
    public const float DefaultInterval = 1f;
    /// <summary>Soldiers a city needs to be a source: it sends half, at least two.</summary>
    public const int MinSourcePop = 4;
    /// <summary>Battle seconds of walking beyond which a move counts as far.</summary>
    public const float LongWalk = 6f;
    /// <summary>Battle seconds of growth counted in the share.</summary>
    public const float GrowthHorizon = 10f;
    public const int MaxSources = 3;

    /// <summary>The keys of the previous decision (situation, and move unless it was the only one open), -1 when none.</summary>
    int lastState = -1, lastMove = -1;
    bool decided;
    float lastShare;
    bool finished;

    /// <summary>Decisions taken in this battle.</summary>
    public int decisions { get; private set; }
    /// <summary>The move key of the last decision (for tests and the training screen); -1 before the first.</summary>
    public int lastChosenKey { get; private set; } = -1;
    public int lastSituationKey => lastState;

    LearnerTable Table => table ??= new LearnerTable();
    /// <summary>The battle's random source: exploring and breaking ties draw from it, so a seed repeats a battle.</summary>
    static GameRandom Random => GameManager.inst.random;

    readonly Incoming incoming = new();
    readonly ArrivalBook book = new();
    readonly (float time, int pop)[] plan = new (float, int)[MaxSources];
    readonly List<City> sources = new();
    // one candidate per (target, k): its key, and how to send it
    readonly List<int> candKey = new(), candTarget = new(), candK = new();
    readonly List<int> ties = new();
    readonly City[] nearest = new City[MaxSources];
    readonly float[] nearestDistance = new float[MaxSources];

    public override void OnGameStart()
    {
        table ??= LearnerStore.Of(Data.inst)?.Table ?? new LearnerTable();
        StartRoutine(Play(), Manager.clock);
    }

    IEnumerator Play()
    {
        var wait = new WaitForSeconds(0);
        var playing = new WaitUntil(IsPlaying);
        var armiesHome = new WaitUntil(NoArmyOnTheMap);
        while (!finished)
        {
            yield return playing;
            // battle seconds: the learner thinks at the same pace whatever the battle's speed
            wait.seconds = decisionInterval;
            yield return wait;
            if (finished) yield break;
            if (Step())
            {
                // tested from the next step on, so the move's armies are on the map
                yield return null;
                yield return armiesHome;
            }
        }
    }

    bool NoArmyOnTheMap() => Stats.getArmies(myTeam).Count == 0;

    Statistics.PlayerState MyState()
    {
        var states = Stats.playerStates;
        int i = (int)myTeam;
        return i >= 0 && i < states.Length ? states[i] : Statistics.PlayerState.inGame;
    }

    /// <summary>One decision: observe, judge the previous move, choose and send. True when a move was sent.</summary>
    public bool Step()
    {
        var outcome = MyState();
        if (outcome != Statistics.PlayerState.inGame)
        {
            Finish(outcome == Statistics.PlayerState.Won);
            return false;
        }
        decisions++;
        var stats = Stats;
        var t = Table;
        float share = BattleForecast.Share(stats, myTeam, GrowthHorizon);
        int state = List(stats, share);

        float best = BestMove();
        if (learns && decided)
            t.Learn(lastState, lastMove, discount * share - lastShare + discount * (t[state] + best), alpha);

        int chosen;
        if (learns && Random.value < explore) chosen = Random.Range(0, candKey.Count);
        else
        {
            // the previous move may be among these and has just been judged
            best = BestMove();
            ties.Clear();
            for (int i = 0; i < candKey.Count; i++)
                if (t[candKey[i]] == best) ties.Add(i);
            chosen = ties.Count == 1 ? ties[0] : ties[Random.Range(0, ties.Count)];
        }
        lastChosenKey = candKey[chosen];
        lastState = state;
        // waiting is the measure of every move: its value stays 0, so a move not tried yet counts as good as
        // waiting, and after a wait the situation takes all of what follows
        lastMove = lastChosenKey == LearnerKey.WaitKey ? -1 : lastChosenKey;
        lastShare = share;
        decided = true;
        int target = candTarget[chosen];
        if (target < 0) return false;
        var to = stats.allCities[target];
        NearestSources(to);
        var list = new List<City>(candK[chosen]);
        for (int j = 0; j < candK[chosen]; j++) list.Add(nearest[j]);
        Send(list, to);
        return true;
    }

    /// <summary>
    /// The key of sending from the <paramref name="k"/> nearest sources to <paramref name="target"/> as the battle
    /// stands now (the wait key for a null target), or -1 when that move is not open.
    /// </summary>
    public int KeyOf(City? target, int k)
    {
        List(Stats, BattleForecast.Share(Stats, myTeam, GrowthHorizon));
        for (int i = 0; i < candKey.Count; i++)
            if ((target is null ? candTarget[i] < 0 : candTarget[i] == target.id) && candK[i] == (target is null ? 0 : k)) return candKey[i];
        return -1;
    }

    /// <summary>The key of the situation as the battle stands now.</summary>
    public int SituationKey() => List(Stats, BattleForecast.Share(Stats, myTeam, GrowthHorizon));

    float BestMove()
    {
        float best = float.NegativeInfinity;
        for (int i = 0; i < candKey.Count; i++) best = MathF.Max(best, Table[candKey[i]]);
        return best;
    }

    /// <summary>The end of the battle for this team: the last decision learns the final reward. Once only.</summary>
    public void Finish(bool won)
    {
        if (finished) return;
        finished = true;
        if (learns && decided) Table.Learn(lastState, lastMove, (won ? 1f : -1f) - lastShare, alpha);
        decided = false;
    }

    /// <summary>Ends the battle without a result: nothing more is learned from it.</summary>
    public void Abandon()
    {
        finished = true;
        decided = false;
    }

    /// <summary>Every move of this decision and its key, the first always waiting; returns the situation's key.</summary>
    int List(Statistics stats, float share)
    {
        candKey.Clear(); candTarget.Clear(); candK.Clear();
        int lead = LearnerKey.Lead(share);
        incoming.Count(stats, myTeam);
        book.Read(stats);
        sources.Clear();
        bool threatened = false;
        foreach (var c in stats.allCities)
        {
            if (c.team != myTeam) continue;
            if (incoming.hostile[c.id] > 0) threatened = true;
            if (c.isHuman && c.population >= MinSourcePop) sources.Add(c);
        }
        candKey.Add(LearnerKey.WaitKey);
        candTarget.Add(-1);
        candK.Add(0);
        int situation = LearnerKey.State(lead, threatened, sources.Count);
        if (sources.Count == 0) return situation;
        foreach (var to in stats.allCities)
        {
            int n = NearestSources(to);
            int owner = to.team == myTeam ? LearnerKey.Own : to.team == Team.White ? LearnerKey.Neutral : LearnerKey.Enemy;
            float walk = 0f;
            bool attacked = false;
            for (int k = 1; k <= n; k++)
            {
                var s = nearest[k - 1];
                float w = nearestDistance[k - 1] / BattleForecast.WalkSpeed;
                plan[k - 1] = (w, s.population / 2);
                walk = MathF.Max(walk, w);
                attacked |= incoming.hostile[s.id] > 0;
                // played out fight by fight: the armies arrive one by one and the garrison grows between them
                int margin = book.Outcome(to, myTeam, plan.AsSpan(0, k));
                candKey.Add(LearnerKey.Send(owner, LearnerKey.Band(margin), k, attacked, walk > LongWalk));
                candTarget.Add(to.id);
                candK.Add(k);
            }
        }
        return situation;
    }

    /// <summary>Fills <see cref="nearest"/> with up to three sources nearest to the target (the target itself left out).</summary>
    int NearestSources(City to)
    {
        int n = 0;
        foreach (var s in sources)
        {
            if (s == to) continue;
            float d = s.DistanceTo(to);
            // insertion into the few kept; an equal distance keeps the earlier city
            int at = n;
            while (at > 0 && nearestDistance[at - 1] > d) at--;
            if (at >= MaxSources) continue;
            for (int j = Math.Min(n, MaxSources - 1); j > at; j--)
            {
                nearest[j] = nearest[j - 1];
                nearestDistance[j] = nearestDistance[j - 1];
            }
            nearest[at] = s;
            nearestDistance[at] = d;
            if (n < MaxSources) n++;
        }
        return n;
    }

    public override void OnFull(City city) { }
    public override void OnOverload(City city) { }
    public override void OnCityNeedArmy(City city) { }
    public override void OnCityUpdate() { }
    public override void OnUnderAttack(Army army) { }
    public override void OnGameOver(bool isWin) => Finish(isWin);
}
