namespace TowerTide.Game;

/// <summary>
/// Base of every computer opponent: its team, a few working lists and the shared queries with which the
/// opponent kinds find targets and sources. Opponents act only through the battle manager's send, like the
/// player; they never touch populations or owners themselves.
/// </summary>
public abstract class AiBase : Behaviour
{
    /// <summary>Base thinking period in seconds; every routine divides it by the battle speed.</summary>
    public float timeInterval = 1f;
    public Team myTeam;
    public City? targetCity;
    public List<City>? fromCities;

    /// <summary>Starting best distance of the nearest-city searches; a distance this large is never chosen.</summary>
    public const float MAX_DISTANCE = 10000f;

    public City? myWeakestCity;
    public City? enemyWeakestCity;
    public List<City> enemyCities = new();

    /// <summary>Set once the opponent has left the battle; the dispatcher skips it from then on.</summary>
    public bool isRemoved { get; private set; }

    // The seven event slots, in this order.
    public abstract void OnGameStart();
    public abstract void OnFull(City city);
    public abstract void OnOverload(City city);
    public abstract void OnCityNeedArmy(City city);
    public abstract void OnCityUpdate();
    public abstract void OnUnderAttack(Army army);
    public abstract void OnGameOver(bool isWin);

    /// <summary>Takes this opponent out of the battle: its object is destroyed and no event reaches it again.</summary>
    public void RemoveFromBattle()
    {
        if (isRemoved) return;
        isRemoved = true;
        StopAllRoutines();
        Destroy(gameObject);
    }

    /// <summary>Orders this opponent has given (sources and a target), as the battle records them.</summary>
    public int ordersSent { get; private set; }

    /// <summary>The move: every listed source sends half its soldiers (a catapult aims). Nothing for no source or no target.</summary>
    protected void Send(List<City> sources, City? target)
    {
        if (sources.Count == 0 || target is null) return;
        ordersSent++;
        Manager.BuildFroce(sources, target);
    }

    protected void Send(City? source, City? target)
    {
        if (source is null) return;
        Send(new List<City> { source }, target);
    }

    /// <summary>The same move by this device's route (through the network in a two-player battle).</summary>
    protected void SendLocal(City source, City target)
    {
        ordersSent++;
        Manager.BuildFroceLocal(new List<City> { source }, target);
    }

    protected static GameManager Manager => GameManager.inst;
    protected static Statistics Stats => GameManager.inst.statistics;

    /// <summary>True while the battle runs; routines wait on it at the start of each cycle.</summary>
    protected static bool IsPlaying() => GameManager.inst && GameManager.inst.isPlaying;

    // ---- ownership ----

    public bool isMine(City city) => city.team == myTeam;
    public bool myCity(City city) => city.team == myTeam;
    public static bool isNeutral(City city) => city.team == Team.White;

    /// <summary>Refreshes the weakest own and enemy cities and the list of enemy cities (White excluded).</summary>
    public void ReflashList()
    {
        enemyCities.Clear();
        myWeakestCity = null;
        enemyWeakestCity = null;
        foreach (var city in Stats.allCities)
        {
            if (city.team == myTeam)
            {
                if (myWeakestCity is null || city.population < myWeakestCity.population) myWeakestCity = city;
            }
            else if (city.team != Team.White)
            {
                enemyCities.Add(city);
                if (enemyWeakestCity is null || city.population < enemyWeakestCity.population) enemyWeakestCity = city;
            }
        }
    }

    /// <summary>This team's cities as last counted: the statistics' own list, so copy it before taking entries out.</summary>
    public List<City> MyCities() => Stats.getCities(myTeam);

    public List<City> WhiteCities() => Stats.getCities(Team.White);

    /// <summary>A uniformly random element; the caller never passes an empty list.</summary>
    public static City RandomCity(List<City> cities) => cities[GameManager.inst.random.Range(0, cities.Count)];

    // ---- distances ----

    /// <summary>Mean distance from the list to the target; 0 as soon as a member stands on the target.</summary>
    public static float averageDistance(List<City> fromCities, City target)
    {
        if (fromCities.Count == 0) return 0f; // nothing to measure from: never chosen by the searches
        float sum = 0f;
        foreach (var c in fromCities)
        {
            float d = c.DistanceTo(target);
            if (d == 0f) return 0f;
            sum += d;
        }
        return sum / fromCities.Count;
    }

    /// <summary>The same mean; <paramref name="from"/> is the member nearest to the target (none when the result is 0 early).</summary>
    public static float averageDistance(List<City> fromCities, City target, out City? from)
    {
        from = null;
        if (fromCities.Count == 0) return 0f;
        float sum = 0f, best = MAX_DISTANCE;
        City? nearest = null;
        foreach (var c in fromCities)
        {
            float d = c.DistanceTo(target);
            if (d == 0f) return 0f;
            if (d < best) { best = d; nearest = c; }
            sum += d;
        }
        from = nearest;
        return sum / fromCities.Count;
    }

    /// <summary>The candidate with the smallest non-zero mean distance to the list; never a member of it.</summary>
    public static City? closestCity(List<City> fromCities, List<City> searchCities)
    {
        float best = MAX_DISTANCE;
        City? chosen = null;
        foreach (var candidate in searchCities)
        {
            float d = averageDistance(fromCities, candidate);
            if (d != 0f && d < best) { best = d; chosen = candidate; }
        }
        return chosen;
    }

    /// <summary>The same choice; <paramref name="from"/> is the member nearest to the chosen city.</summary>
    public static City? closestCity(List<City> fromCities, List<City> searchCities, out City? from)
    {
        float best = MAX_DISTANCE;
        City? chosen = null;
        from = null;
        foreach (var candidate in searchCities)
        {
            float d = averageDistance(fromCities, candidate, out var nearest);
            if (d != 0f && d < best) { best = d; chosen = candidate; from = nearest; }
        }
        return chosen;
    }

    /// <summary>The candidate nearest to one city by plain distance (no zero rule).</summary>
    public static City? closestCity(City fromCity, List<City> searchCities)
    {
        float best = MAX_DISTANCE;
        City? chosen = null;
        foreach (var candidate in searchCities)
        {
            float d = fromCity.DistanceTo(candidate);
            if (d < best) { best = d; chosen = candidate; }
        }
        return chosen;
    }

    // ---- estimates ----

    /// <summary>Expected population after <paramref name="sec"/> seconds; neutral cities do not grow. No upper limit.</summary>
    public static int PopAfter(City city, float sec)
    {
        if (city.team == Team.White) return city.population;
        float grown = (1f - 0.15f * (int)city.type) * sec + city.population;
        return (int)MathF.Round(grown, MidpointRounding.ToEven);
    }

    /// <summary>Battle seconds an army needs from one city to the other.</summary>
    public static float TimeToWalk(City cityA, City cityB) =>
        cityA.DistanceTo(cityB) / GameManager.inst.armySpeed;

    /// <summary>Soldiers left after a half-army from <paramref name="from"/> meets the grown garrison of <paramref name="to"/>; positive is a win.</summary>
    public static int ResultIfAttack(City from, City to) =>
        from.population / 2 - PopAfter(to, TimeToWalk(from, to));

    /// <summary>Whether a marching army is expected to beat its target's garrison on arrival.</summary>
    public static bool isArmyWin(Army army, out int popLeft)
    {
        float s = MathF.Round(army.distance / GameManager.inst.armySpeed, MidpointRounding.ToEven);
        popLeft = army.GetPopulation() - PopAfter(army.toCity, s);
        return popLeft > 0;
    }

    // ---- lists ----

    public void ChangeList(City city, List<City> fromCities, List<City> toCities)
    {
        fromCities.Remove(city);
        toCities.Add(city);
    }

    /// <summary>The most populous city, the earliest among equals; none for an empty list or when all are empty.</summary>
    public City? GetBiggestCity(List<City> cities)
    {
        City? biggest = null;
        int most = 0;
        foreach (var c in cities)
        {
            if (c.population > most) { most = c.population; biggest = c; }
        }
        return biggest;
    }

    /// <summary>Orders cities by population, ascending.</summary>
    public static int myBestCity(City x, City y) => x.population.CompareTo(y.population);

    /// <summary>A city with the largest population (last after sorting); the caller never passes an empty list.</summary>
    /// <summary>The most populous city of a path satisfying <paramref name="match"/>, or none.</summary>
    public static City? GetBestCityOver(IEnumerable<City> path, Func<City, bool> match)
    {
        var found = path.Where(match).ToList();
        return found.Count == 0 ? null : GetBestCityFrom(found);
    }

    /// <summary>An own city holding at least <paramref name="popNeeded"/> soldiers.</summary>
    public bool IsGoodEnough(City city, int popNeeded) => city.population >= popNeeded && city.team == myTeam;

    public static City GetBestCityFrom(List<City> cities)
    {
        var sorted = new List<City>(cities);
        sorted.Sort(myBestCity);
        return sorted[^1];
    }

    // ---- source predicates ----

    public bool my100City(City city) => city.team == myTeam && city.hasPopulation(1f) && city.isExportable();
    public bool my75City(City city) => city.team == myTeam && city.hasPopulation(0.75f) && city.isExportable();
    public bool my50City(City city) => city.team == myTeam && city.hasPopulation(0.5f) && city.isExportable();
    public bool my50HumanCity(City city) => my50City(city) && city.isHuman;
    public bool my35City(City city) => city.team == myTeam && city.hasPopulation(0.35f) && city.isExportable();
    public bool my35HelpfulCity(City city) => my35City(city) && city.isHelpful;
    public bool myReadyCatapult(City city) => city.team == myTeam && city.type == CityType.Catapult && city.isExportable();

    /// <summary>A city worth moving to: another team's, or an own city that needs help.</summary>
    public bool nextTarget(City city) => city.team != myTeam || city.isNeedHelp();
}
