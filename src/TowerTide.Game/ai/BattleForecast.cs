namespace TowerTide.Game;

/// <summary>
/// What the stronger opponents foresee of the battle, in battle seconds: walking times, growth capped at the
/// top, the soldiers already on their way to each city. Pure reading: nothing here changes the battle.
/// </summary>
public static class BattleForecast
{
    /// <summary>Grid units an army walks per battle second in the running battle.</summary>
    public static float WalkSpeed => GameManager.inst.armySpeed;

    /// <summary>Battle seconds an army needs between the two cities.</summary>
    public static float Walk(City from, City to) => from.DistanceTo(to) / WalkSpeed;

    /// <summary>Battle seconds until the army reaches its target.</summary>
    public static float Arrival(Army army)
    {
        var from = army.fromCity;
        var to = army.toCity;
        if (!from || !to) return 0f;
        float left = Vector2.Distance(army.startPos, army.endPos) - army.go;
        return MathF.Max(0f, left) / WalkSpeed;
    }

    /// <summary>Soldiers a city adds per battle second while it is owned and below its top.</summary>
    public static float GrowthRate(City city) =>
        city.isGrowable && !city.isDummy ? 1f / (1f - 0.15f * (int)city.type) : 0f;

    /// <summary>
    /// The garrison after <paramref name="seconds"/>: neutral cities keep theirs, owned ones grow to their top
    /// and shed a surplus ten soldiers a second.
    /// </summary>
    public static int GarrisonAfter(City city, float seconds)
    {
        int pop = city.population;
        if (city.team == Team.White || seconds <= 0f) return pop;
        int top = city.GetTopPop();
        if (pop > top) return Math.Max(top, pop - (int)(seconds * 10f));
        if (pop == top) return pop;
        return Math.Min(top, pop + (int)(seconds * GrowthRate(city)));
    }

    /// <summary>Own soldiers plus growth over a horizon, over everybody's: how far a team leads (0 to 1).</summary>
    public static float Share(Statistics stats, Team team, float horizon)
    {
        double mine = 0, all = 0;
        foreach (var city in stats.allCities)
        {
            if (city.team == Team.White) continue;
            double s = city.population + horizon * GrowthRate(city);
            all += s;
            if (city.team == team) mine += s;
        }
        foreach (var army in stats.allArmies)
        {
            if (!army || army.team == Team.White) continue;
            int p = army.GetPopulation();
            all += p;
            if (army.team == team) mine += p;
        }
        return all <= 0 ? 0f : (float)(mine / all);
    }
}

/// <summary>
/// The soldiers walking toward each city, by whose they are, counted once per decision. Index = city id.
/// The arrays are kept and refilled, so a decision allocates nothing once the map's size is known.
/// </summary>
public sealed class Incoming
{
    /// <summary>Soldiers of the watching team on their way to the city.</summary>
    public int[] mine = Array.Empty<int>();
    /// <summary>Soldiers of the city's owner on their way to it (reinforcements).</summary>
    public int[] owner = Array.Empty<int>();
    /// <summary>Soldiers of any team but the city's owner on their way to it.</summary>
    public int[] hostile = Array.Empty<int>();
    /// <summary>Earliest arrival of a hostile army, battle seconds; infinity when none walks there.</summary>
    public float[] firstHostile = Array.Empty<float>();

    public void Count(Statistics stats, Team me)
    {
        int n = stats.allCities.Count;
        if (mine.Length != n)
        {
            mine = new int[n];
            owner = new int[n];
            hostile = new int[n];
            firstHostile = new float[n];
        }
        Array.Clear(mine);
        Array.Clear(owner);
        Array.Clear(hostile);
        Array.Fill(firstHostile, float.PositiveInfinity);
        foreach (var army in stats.allArmies)
        {
            if (!army || army.isDead) continue;
            var to = army.toCity;
            if (!to) continue;
            int id = to.id;
            if ((uint)id >= (uint)n) continue;
            int p = army.GetPopulation();
            if (army.team == me) mine[id] += p;
            if (army.team == to.team) owner[id] += p;
            else
            {
                hostile[id] += p;
                float t = BattleForecast.Arrival(army);
                if (t < firstHostile[id]) firstHostile[id] = t;
            }
        }
    }
}

/// <summary>
/// Every army on its way, grouped by target and sorted by arrival, so that the outcome of sending more to a
/// city can be played out fight by fight: growth between arrivals, the survivors rule at each.
/// </summary>
public sealed class ArrivalBook
{
    int[] first = Array.Empty<int>(), count = Array.Empty<int>();
    float[] time = new float[32];
    int[] pop = new int[32];
    Team[] team = new Team[32];
    int armies;
    // scratch of one outcome: the planned armies, sorted
    readonly float[] planTime = new float[8];
    readonly int[] planPop = new int[8];

    public void Read(Statistics stats)
    {
        int n = stats.allCities.Count;
        if (first.Length != n) { first = new int[n]; count = new int[n]; }
        Array.Clear(count);
        armies = 0;
        foreach (var army in stats.allArmies)
        {
            if (!army || army.isDead || !army.toCity) continue;
            int id = army.toCity.id;
            if ((uint)id < (uint)n) { count[id]++; armies++; }
        }
        if (time.Length < armies)
        {
            time = new float[armies * 2];
            pop = new int[armies * 2];
            team = new Team[armies * 2];
        }
        int at = 0;
        for (int i = 0; i < n; i++) { first[i] = at; at += count[i]; count[i] = 0; }
        foreach (var army in stats.allArmies)
        {
            if (!army || army.isDead || !army.toCity) continue;
            int id = army.toCity.id;
            if ((uint)id >= (uint)n) continue;
            float t = BattleForecast.Arrival(army);
            int j = first[id] + count[id]++;
            // insertion by arrival within the city's block
            while (j > first[id] && time[j - 1] > t)
            {
                time[j] = time[j - 1]; pop[j] = pop[j - 1]; team[j] = team[j - 1];
                j--;
            }
            time[j] = t; pop[j] = army.GetPopulation(); team[j] = army.team;
        }
    }

    /// <summary>
    /// What <paramref name="target"/> holds once the armies on their way and <paramref name="sends"/> of
    /// <paramref name="me"/> (up to eight: arrival in battle seconds, soldiers) have all arrived: its garrison
    /// when <paramref name="me"/> owns it then, minus its garrison when another team does. For a city of
    /// another team the armies arriving after the last planned one are left out (what the move takes); for an
    /// own city, or with nothing planned, every army on its way counts (whether it holds).
    /// </summary>
    public int Outcome(City target, Team me, ReadOnlySpan<(float time, int pop)> sends)
    {
        int m = Math.Min(sends.Length, planTime.Length);
        for (int i = 0; i < m; i++)
        {
            int j = i;
            while (j > 0 && planTime[j - 1] > sends[i].time) { planTime[j] = planTime[j - 1]; planPop[j] = planPop[j - 1]; j--; }
            planTime[j] = sends[i].time; planPop[j] = sends[i].pop;
        }
        float last = m > 0 && target.team != me ? planTime[m - 1] : float.PositiveInfinity;
        int id = target.id;
        int a = first.Length > id ? first[id] : 0, end = first.Length > id ? a + count[id] : 0;
        Team owner = target.team;
        float garrison = target.population;
        int top = target.GetTopPop();
        float rate = BattleForecast.GrowthRate(target);
        float now = 0f;
        int b = 0;
        while (a < end || b < m)
        {
            bool planned = b < m && (a >= end || planTime[b] < time[a]);
            float t = planned ? planTime[b] : time[a];
            if (!planned && t > last) break;
            int p = planned ? planPop[b] : pop[a];
            Team who = planned ? me : team[a];
            if (planned) b++; else a++;
            if (owner != Team.White)
            {
                float dt = t - now;
                if (garrison < top) garrison = MathF.Min(top, garrison + rate * dt);
                else if (garrison > top) garrison = MathF.Max(top, garrison - 10f * dt);
            }
            now = t;
            if (who == owner) { garrison += p; continue; }
            int g = (int)garrison;
            if (p >= g)
            {
                garrison = City.CalculateSurPop(p, g);
                owner = who;
            }
            else garrison = City.CalculateSurPop(g, p) + (garrison - g);
        }
        return owner == me ? (int)garrison : -(int)garrison;
    }
}
