namespace TowerTide.Game;

/// <summary>
/// A small forward model of the battle for planning: the cities as they stand, the armies on their way, and
/// what happens over the next seconds if nobody orders anything more — growth to the top, arrivals fought by
/// the game's survivors rule in the order they arrive. A planned move is added as armies of its own, so two
/// plans can be compared by what each leaves. Towers' shots and catapults' rocks are not modelled.
/// Read once per decision; the arrays are kept between decisions.
/// </summary>
public sealed class BattleModel
{
    /// <summary>Soldiers a team's growth is worth per soldier a second, on top of what it holds at the horizon.</summary>
    public float growthWorth = 10f;

    int cities;
    float[] pop0 = Array.Empty<float>(), rate = Array.Empty<float>();
    int[] top = Array.Empty<int>();
    Team[] team0 = Array.Empty<Team>();
    // the armies on their way, sorted by arrival
    int armies;
    float[] aTime = new float[32];
    int[] aPop = new int[32], aTarget = new int[32];
    Team[] aTeam = new Team[32];

    // work state of one run
    float[] pop = Array.Empty<float>(), at = Array.Empty<float>();
    Team[] team = Array.Empty<Team>();
    // the planned move's armies, sorted by arrival
    int planned;
    float[] pTime = new float[8];
    int[] pPop = new int[8];

    /// <summary>The city id that the last <see cref="Run"/> asked about, its owner and garrison after the plan's last arrival.</summary>
    public Team watchedTeam { get; private set; }
    public float watchedPop { get; private set; }

    /// <summary>The owner of a city at the horizon of the last <see cref="Run"/>.</summary>
    public Team TeamAtHorizon(int city) => team[city];

    public void Read(Statistics stats)
    {
        var list = stats.allCities;
        cities = list.Count;
        if (pop0.Length != cities)
        {
            pop0 = new float[cities]; rate = new float[cities]; top = new int[cities]; team0 = new Team[cities];
            pop = new float[cities]; at = new float[cities]; team = new Team[cities];
        }
        for (int i = 0; i < cities; i++)
        {
            var c = list[i];
            pop0[i] = c.population;
            rate[i] = BattleForecast.GrowthRate(c);
            top[i] = c.GetTopPop();
            team0[i] = c.team;
        }
        armies = 0;
        foreach (var army in stats.allArmies)
        {
            if (!army || army.isDead || !army.toCity) continue;
            int target = army.toCity.id;
            if ((uint)target >= (uint)cities) continue;
            AddArmy(BattleForecast.Arrival(army), army.GetPopulation(), army.team, target);
        }
    }

    void AddArmy(float t, int p, Team owner, int target)
    {
        if (armies == aTime.Length)
        {
            Array.Resize(ref aTime, armies * 2); Array.Resize(ref aPop, armies * 2);
            Array.Resize(ref aTarget, armies * 2); Array.Resize(ref aTeam, armies * 2);
        }
        int i = armies++;
        while (i > 0 && aTime[i - 1] > t)
        {
            aTime[i] = aTime[i - 1]; aPop[i] = aPop[i - 1]; aTarget[i] = aTarget[i - 1]; aTeam[i] = aTeam[i - 1];
            i--;
        }
        aTime[i] = t; aPop[i] = p; aTarget[i] = target; aTeam[i] = owner;
    }

    /// <summary>Makes a planned move part of the battle as it is read: later plans count its armies as walking.</summary>
    public void Commit(Team owner, int target, IReadOnlyList<(float time, int pop, int source)> sends)
    {
        foreach (var (time, p, source) in sends)
        {
            pop0[source] -= p;
            AddArmy(time, p, owner, target);
        }
    }

    /// <summary>
    /// Runs the model to <paramref name="horizon"/> seconds with the planned armies of <paramref name="me"/> sent
    /// now to <paramref name="target"/> (none when <paramref name="target"/> is -1), the target's garrison made
    /// larger by <paramref name="extra"/> soldiers at the start for a cautious run. Returns what <paramref name="me"/>
    /// holds at the horizon, soldiers and growth, less what everybody else holds.
    /// </summary>
    public float Run(Team me, int target, IReadOnlyList<(float time, int pop, int source)> sends, float horizon, float extra = 0f)
    {
        Array.Copy(pop0, pop, cities);
        Array.Copy(team0, team, cities);
        Array.Clear(at, 0, cities);
        planned = 0;
        float lastPlanned = -1f;
        if (target >= 0)
        {
            pop[target] += extra;
            foreach (var (time, p, source) in sends)
            {
                pop[source] -= p;
                if (planned == pTime.Length) { Array.Resize(ref pTime, planned * 2); Array.Resize(ref pPop, planned * 2); }
                int i = planned++;
                while (i > 0 && pTime[i - 1] > time) { pTime[i] = pTime[i - 1]; pPop[i] = pPop[i - 1]; i--; }
                pTime[i] = time; pPop[i] = p;
                lastPlanned = MathF.Max(lastPlanned, time);
            }
        }
        watchedTeam = target >= 0 ? team[target] : Team.White;
        watchedPop = target >= 0 ? pop[target] : 0f;
        float inFlight = 0f, othersInFlight = 0f;
        int a = 0, b = 0;
        while (a < armies || b < planned)
        {
            bool takePlanned = b < planned && (a >= armies || pTime[b] < aTime[a]);
            float t = takePlanned ? pTime[b] : aTime[a];
            int p = takePlanned ? pPop[b] : aPop[a];
            int c = takePlanned ? target : aTarget[a];
            Team owner = takePlanned ? me : aTeam[a];
            if (takePlanned) b++; else a++;
            if (t > horizon)
            {
                if (owner == me) inFlight += p; else if (owner != Team.White) othersInFlight += p;
                continue;
            }
            Grow(c, t);
            if (owner == team[c]) pop[c] += p;
            else
            {
                int garrison = (int)pop[c];
                if (p >= garrison)
                {
                    // a tie leaves the attacker an empty city, as in the battle
                    pop[c] = City.CalculateSurPop(p, garrison);
                    team[c] = owner;
                }
                else pop[c] = City.CalculateSurPop(garrison, p) + (pop[c] - garrison);
            }
            if (takePlanned && c == target && t >= lastPlanned)
            {
                watchedTeam = team[c];
                watchedPop = pop[c];
            }
        }
        float score = inFlight - othersInFlight;
        for (int c = 0; c < cities; c++)
        {
            Grow(c, horizon);
            if (team[c] == Team.White) continue;
            float worth = pop[c] + growthWorth * rate[c];
            score += team[c] == me ? worth : -worth;
        }
        return score;
    }

    void Grow(int c, float t)
    {
        float dt = t - at[c];
        if (dt <= 0f) return;
        at[c] = t;
        if (team[c] == Team.White) return;
        float p = pop[c];
        if (p < top[c]) pop[c] = MathF.Min(top[c], p + rate[c] * dt);
        else if (p > top[c]) pop[c] = MathF.Max(top[c], p - 10f * dt);
    }
}
