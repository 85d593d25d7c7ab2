using System.Collections;

namespace TowerTide.Game;

/// <summary>
/// Concentrates on one target at a time, the foreign city closest on average to all own cities. Full and
/// overloaded cities feed the front city (the own city nearest the target); on a timer the own city with
/// the widest expected margin attacks. Re-targets whenever a city of this team changes owner.
/// </summary>
public class AiHard : AiBase
{
    public AiManager? aiManager;
    /// <summary>Extra wait per own city in <see cref="attackPathCities"/>.</summary>
    public float look_per_city_time;
    /// <summary>Configured cities; only counted for the wait, never built or reordered here.</summary>
    public List<City> attackPathCities = new();
    public bool isShowPath;
    public int popNeeded;
    /// <summary>The front city: the own city nearest to the target.</summary>
    public City? fromCity;
    public LineRenderer? line;

    public override void OnGameStart()
    {
        var states = Stats.playerStates;
        int i = (int)myTeam;
        // a team without a soldier (or outside the census) has nothing to play with
        if (i < 0 || i >= states.Length || states[i] == Statistics.PlayerState.loss)
        {
            RemoveFromBattle();
            return;
        }
        GetNextTarget();
        StartRoutine(Fast_on_nentual_Best_one_Go(), Manager.clock);
    }

    /// <summary>Target: the city closest on average to all own cities; front: the own city nearest to it.</summary>
    public void GetNextTarget()
    {
        targetCity = closestCity(MyCities(), Stats.allCities, out fromCity);
    }

    public override void OnFull(City city)
    {
        Log.Line("OnFull");
        // a full front city would only send to itself; it attacks instead, as when it overloads
        if (city == fromCity) Send(fromCity, targetCity);
        else Send(city, fromCity);
    }

    public override void OnOverload(City city)
    {
        if (city == fromCity) Send(fromCity, targetCity);
        else Send(city, fromCity);
    }

    public override void OnCityUpdate() => GetNextTarget();

    public override void OnCityNeedArmy(City city) { }
    public override void OnUnderAttack(Army army) { }
    public override void OnGameOver(bool isWin) { }

    public IEnumerator Fast_on_nentual_Best_one_Go()
    {
        while (true)
        {
            yield return new WaitUntil(IsPlaying);
            yield return new WaitForSeconds(timeInterval + look_per_city_time * OwnPathCities());
            if (targetCity is null || targetCity.team == myTeam) GetNextTarget();
            if (targetCity is null) continue;
            City? best = null;
            int bestResult = 0;
            foreach (var city in Stats.getCities(myTeam))
            {
                int result = ResultIfAttack(city, targetCity);
                if (result > bestResult) { bestResult = result; best = city; }
            }
            if (best is not null) Send(best, targetCity);
        }
    }

    int OwnPathCities()
    {
        int n = 0;
        foreach (var c in attackPathCities)
            if (c.team == myTeam) n++;
        return n;
    }

    // ---- helpers kept with the opponent kind; its play does not call them ----

    public City? GetBestCityOver(Func<City, bool> match) => GetBestCityOver(attackPathCities, match);

    public bool goodEnoughCity(City city) => IsGoodEnough(city, popNeeded);

    public void ShowPath()
    {
        if (line is null) return;
        line.enabled = true;
        line.positionCount = attackPathCities.Count;
        for (int i = 0; i < attackPathCities.Count; i++) line.SetPosition(i, attackPathCities[i].transform.position);
        line.startWidth = 0.1f;
        line.endWidth = 1f;
    }

    /// <summary>A city with the smallest population (first after sorting ascending).</summary>
    public static City GetWorseCityFrom(List<City> fromCities)
    {
        var sorted = new List<City>(fromCities);
        sorted.Sort(myBestCity);
        return sorted[0];
    }
}
