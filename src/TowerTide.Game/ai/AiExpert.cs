using System.Collections;

namespace TowerTide.Game;

/// <summary>
/// The strongest scripted opponent. Every cycle it first defends: an own city that the armies already on
/// their way would take gets help in time from the nearest cities that can spare it. Then it plans attacks
/// with a forward model of the battle (<see cref="BattleModel"/>): among the captures its armies surely make
/// — the model still gives the city to it with the garrison larger by a safety margin, counting its own
/// armies already walking there — it takes the one worth most over sending nothing. The armies of one
/// attack leave so that they arrive together, the nearest last, and no part of what a capture needs is ever
/// sent alone. Full cities, whose growth is lost while they wait, may also wear down an enemy city, and feed
/// the front when it has room. Its pace and its choice between near-equal plans vary with the battle's random
/// source, so one winning script does not win every time.
/// </summary>
public class AiExpert : AiBase
{
    /// <summary>Battle seconds between cycles, before the random part.</summary>
    public float thinkInterval = 0.8f;
    /// <summary>Up to this many battle seconds more per cycle, drawn from the battle's random source.</summary>
    public float jitter = 0.4f;
    public int maxSources = 4;
    /// <summary>Smallest half a source adds to an attack: a smaller one would only trickle.</summary>
    public int minArmy = 6;
    /// <summary>Soldiers over the forecast garrison an attack brings: at least this many, or this share of it.</summary>
    public int safetyMin = 2;
    public float safetyShare = 0.1f;
    /// <summary>Share of the garrison added to the safety margin when a capture must be sure.</summary>
    public float caution = 0.1f;
    /// <summary>Attacks launched in one cycle, from different sources.</summary>
    public int attacksPerCycle = 2;
    /// <summary>Longest a source waits so that its army arrives with the others, battle seconds.</summary>
    public float maxDelay = 6f;
    /// <summary>Battle seconds the plans look ahead.</summary>
    public float horizon = 12f;
    /// <summary>Least gain over sending nothing that makes an attack worth it.</summary>
    public float minGain = 1f;

    /// <summary>The battle's random source: the pace and near-equal choices draw from it, so a seed repeats a battle.</summary>
    static GameRandom Random => GameManager.inst.random;

    readonly Incoming incoming = new();
    readonly BattleModel model = new();
    readonly List<City> mine = new();
    readonly List<City> helpers = new();
    readonly List<City> chosen = new();
    readonly List<City> bestChosen = new();
    readonly List<City> trial = new();
    readonly List<City> sortBuffer = new();
    readonly List<(float time, int pop, int source)> sends = new();
    bool[] used = Array.Empty<bool>();
    // cities the armies already on their way give to this team, if nobody orders anything more
    bool[] taken = Array.Empty<bool>();
    // the armies walking to one city, by arrival
    float[] evTime = new float[16];
    int[] evPop = new int[16];
    bool[] evFriend = new bool[16];

    /// <summary>Sources whose send waits so that its army arrives with the rest of its attack.</summary>
    readonly List<City> waiting = new();

    /// <summary>Orders given by purpose, for tests and simulations.</summary>
    public int defences { get; private set; }
    public int attacks { get; private set; }
    public int transfers { get; private set; }

    public override void OnGameStart()
    {
        var states = Stats.playerStates;
        int i = (int)myTeam;
        if (i < 0 || i >= states.Length || states[i] == Statistics.PlayerState.loss)
        {
            RemoveFromBattle();
            return;
        }
        StartRoutine(Play(), Manager.clock);
    }

    IEnumerator Play()
    {
        var wait = new WaitForSeconds(0);
        var playing = new WaitUntil(IsPlaying);
        while (true)
        {
            yield return playing;
            wait.seconds = thinkInterval + Random.Range(0f, jitter);
            yield return wait;
            Act();
        }
    }

    /// <summary>The send of one source of an attack, after the wait that makes its army arrive with the others.</summary>
    IEnumerator SendLater(City source, City target, float wait)
    {
        waiting.Add(source);
        yield return new WaitForSeconds(wait);
        waiting.Remove(source);
        // a source lost or emptied meanwhile sends nothing; the rest of the attack goes on
        if (source && source.team == myTeam && source.population > BattleData.setting.min_tower_pop) Send(source, target);
    }

    bool Waiting(City c) => waiting.Contains(c);

    /// <summary>One cycle: defend, attack, feed the front.</summary>
    public void Act()
    {
        var stats = Stats;
        int n = stats.allCities.Count;
        if (used.Length != n) { used = new bool[n]; taken = new bool[n]; }
        Array.Clear(used);
        incoming.Count(stats, myTeam);
        model.Read(stats);
        mine.Clear();
        foreach (var c in stats.allCities)
        {
            if (c.team != myTeam) continue;
            mine.Add(c);
            // a source waiting to send is spoken for
            if (Waiting(c)) used[c.id] = true;
        }
        if (mine.Count == 0) return;

        Defend();
        int launched = 0;
        while (launched < attacksPerCycle && Attack()) launched++;
        if (launched == 0) FeedFront();
        FireCatapults();
    }

    // ---- defence ----

    void Defend()
    {
        foreach (var c in mine)
        {
            if (incoming.hostile[c.id] == 0) continue;
            if (!Falls(c, 0, out float at, out int need)) continue;
            helpers.Clear();
            int sum = 0, goal = need + Safety(need);
            // the nearest helpers first, each only when it stays safe itself and arrives in time
            foreach (var h in ByDistance(c))
            {
                if (used[h.id] || !h.isHuman) continue;
                int half = h.population / 2;
                if (half < 1 || h.population <= BattleData.setting.min_tower_pop) continue;
                if (BattleForecast.Walk(h, c) >= at - 0.05f) continue;
                if (Falls(h, half, out _, out _)) continue;
                helpers.Add(h);
                sum += half;
                if (sum >= goal) break;
            }
            if (sum < goal) continue; // not enough in time: sending part of it would only feed the attacker
            foreach (var h in helpers) used[h.id] = true;
            SendsNow(c, helpers);
            model.Commit(myTeam, c.id, sends);
            defences++;
            Send(new List<City>(helpers), c);
        }
    }

    /// <summary>
    /// Whether the armies on their way take the city, when it has <paramref name="removed"/> soldiers fewer
    /// now; then when, and how many soldiers more it would have needed.
    /// </summary>
    public bool Falls(City city, int removed, out float at, out int need)
    {
        at = 0f;
        need = 0;
        int m = CollectArrivals(city);
        int pop = city.population - removed;
        float time = 0f;
        int top = city.GetTopPop();
        float rate = BattleForecast.GrowthRate(city);
        for (int i = 0; i < m; i++)
        {
            float dt = evTime[i] - time;
            if (pop < top) pop = Math.Min(top, pop + (int)(dt * rate));
            time = evTime[i];
            if (evFriend[i]) { pop += evPop[i]; continue; }
            if (evPop[i] >= pop)
            {
                at = time;
                need = evPop[i] - pop + 1;
                return true;
            }
            pop = City.CalculateSurPop(pop, evPop[i]);
        }
        return false;
    }

    /// <summary>The armies walking to the city, sorted by arrival; friendly ones are the city owner's.</summary>
    int CollectArrivals(City city)
    {
        int m = 0;
        foreach (var army in Stats.allArmies)
        {
            if (!army || army.isDead || army.toCity != city) continue;
            if (m == evTime.Length)
            {
                Array.Resize(ref evTime, m * 2);
                Array.Resize(ref evPop, m * 2);
                Array.Resize(ref evFriend, m * 2);
            }
            float t = BattleForecast.Arrival(army);
            int at = m;
            while (at > 0 && evTime[at - 1] > t)
            {
                evTime[at] = evTime[at - 1]; evPop[at] = evPop[at - 1]; evFriend[at] = evFriend[at - 1];
                at--;
            }
            evTime[at] = t;
            evPop[at] = army.GetPopulation();
            evFriend[at] = army.team == city.team;
            m++;
        }
        return m;
    }

    int Safety(int soldiers) => Math.Max(safetyMin, (int)MathF.Ceiling(soldiers * safetyShare));

    // ---- attack ----

    /// <summary>
    /// The attack worth most over sending nothing, launched at once; false when none is worth it. Worth: what
    /// this team holds, soldiers and growth, at the planning horizon, less what the others hold.
    /// </summary>
    bool Attack()
    {
        float baseline = model.Run(myTeam, -1, sends, horizon);
        for (int i = 0; i < taken.Length; i++) taken[i] = model.TeamAtHorizon(i) == myTeam;
        float bestGain = minGain;
        City? best = null;
        bestChosen.Clear();
        foreach (var t in Stats.allCities)
        {
            // an own city the armies on their way take is planned for like a foreign one: help or retake
            if (t.team == myTeam && (incoming.hostile[t.id] == 0 || !Falls(t, 0, out _, out _))) continue;
            float gain = Plan(t, chosen, baseline);
            if (gain > bestGain)
            {
                bestGain = gain;
                best = t;
                bestChosen.Clear();
                bestChosen.AddRange(chosen);
            }
        }
        if (best is null) return false;
        SendsTogether(best, bestChosen);
        model.Commit(myTeam, best.id, sends);
        float last = 0f;
        foreach (var s in bestChosen) last = MathF.Max(last, BattleForecast.Walk(s, best));
        foreach (var s in bestChosen)
        {
            used[s.id] = true;
            incoming.mine[best.id] += s.population / 2;
            float wait = last - BattleForecast.Walk(s, best);
            if (wait < 0.05f) Send(s, best);
            else StartRoutine(SendLater(s, best, wait), Manager.clock);
        }
        attacks++;
        return true;
    }

    /// <summary>
    /// The best of the sets of nearest sources (one to <see cref="maxSources"/>) that surely take
    /// <paramref name="target"/>, in <paramref name="sources"/>, and what it gains over <paramref name="baseline"/>;
    /// 0 when no set does. Sets of full cities only may also just wear an enemy city down.
    /// </summary>
    public float Plan(City target, List<City> sources, float baseline)
    {
        sources.Clear();
        trial.Clear();
        // the armies already walking there take it: nothing more to send
        if (incoming.mine[target.id] > 0 && taken[target.id]) return 0f;
        float bestGain = 0f;
        float first = -1f;
        bool allFull = true;
        foreach (var s in ByDistance(target))
        {
            if (trial.Count == maxSources) break;
            if (used[s.id] || !s.isHuman || s.team != myTeam) continue;
            int half = s.population / 2;
            if (half < minArmy || s.population <= BattleData.setting.min_tower_pop) continue;
            float w = BattleForecast.Walk(s, target);
            if (first >= 0f && w - first > maxDelay) break;
            // a city that the armies on their way would take after sending stays home
            if (incoming.hostile[s.id] > 0 && Falls(s, half, out _, out _)) continue;
            if (first < 0f) first = w;
            trial.Add(s);
            if (s.population < s.GetTopPop()) allFull = false;
            SendsTogether(target, trial);
            // cautious first: the city must still fall with the garrison larger by the margin
            int garrison = target.population;
            bool own = target.team == myTeam;
            model.Run(myTeam, target.id, sends, horizon, own ? 0f : Safety(garrison) + garrison * caution);
            bool sure = model.watchedTeam == myTeam && (!own || model.watchedPop >= safetyMin);
            // full cities, whose growth is lost while they wait, may also wear an enemy city down
            if (!sure && !(allFull && target.team != Team.White && !own)) continue;
            float gain = (model.Run(myTeam, target.id, sends, horizon) - baseline) * (1f + Random.Range(-0.03f, 0.03f));
            if (gain > bestGain)
            {
                bestGain = gain;
                sources.Clear();
                sources.AddRange(trial);
            }
        }
        return bestGain;
    }

    /// <summary>The armies of a set of sources timed to arrive together with the farthest one.</summary>
    void SendsTogether(City target, List<City> from)
    {
        sends.Clear();
        float last = 0f;
        foreach (var s in from) last = MathF.Max(last, BattleForecast.Walk(s, target));
        foreach (var s in from) sends.Add((last, s.population / 2, s.id));
    }

    void SendsNow(City target, List<City> from)
    {
        sends.Clear();
        foreach (var s in from) sends.Add((BattleForecast.Walk(s, target), s.population / 2, s.id));
    }

    // ---- between attacks ----

    /// <summary>
    /// A full city behind the front sends half to the own city nearest to what is left to take, when the front
    /// has room for it (a front over its top would only shed the soldiers again).
    /// </summary>
    void FeedFront()
    {
        City? front = null;
        float frontDistance = float.MaxValue;
        foreach (var c in mine)
        {
            if (!c.isHuman) continue;
            float d = NearestForeign(c);
            if (d < frontDistance) { frontDistance = d; front = c; }
        }
        if (front is null) return;
        foreach (var c in mine)
        {
            if (c == front || used[c.id] || !c.isHuman || c.population < c.GetTopPop()) continue;
            if (front.population + incoming.mine[front.id] + c.population / 2 > front.GetTopPop()) continue;
            // only from behind: a city as near to the enemy as the front keeps its soldiers for attacks
            if (NearestForeign(c) <= frontDistance * 1.2f) continue;
            used[c.id] = true;
            transfers++;
            Send(c, front);
            return;
        }
    }

    float NearestForeign(City c)
    {
        float best = float.MaxValue;
        foreach (var o in Stats.allCities)
            if (o.team != myTeam) best = MathF.Min(best, c.DistanceTo(o));
        return best;
    }

    /// <summary>A loaded catapult throws at the enemy city holding most soldiers.</summary>
    void FireCatapults()
    {
        foreach (var c in mine)
        {
            if (!myReadyCatapult(c) || c is not CityCatapult cat || cat.state != CityCatapult.State.Idle) continue;
            City? target = null;
            foreach (var o in Stats.allCities)
                if (o.team != myTeam && o.team != Team.White && (target is null || o.population > target.population)) target = o;
            if (target is not null) SendLocal(c, target);
        }
    }

    /// <summary>The own cities by distance from <paramref name="to"/>, nearest first (itself left out).</summary>
    List<City> ByDistance(City to)
    {
        var list = sortBuffer;
        list.Clear();
        foreach (var c in mine)
            if (c != to) list.Add(c);
        list.Sort((a, b) => a.DistanceTo(to).CompareTo(b.DistanceTo(to)));
        return list;
    }

    public override void OnFull(City city) { }
    public override void OnOverload(City city) { }
    public override void OnCityNeedArmy(City city) { }
    public override void OnCityUpdate() { }
    public override void OnUnderAttack(Army army) { }
    public override void OnGameOver(bool isWin) { }
}
