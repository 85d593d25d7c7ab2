using System.Collections;

namespace TowerTide.Game;

/// <summary>
/// A see-think-act loop around a base city: each cycle it rescues its weakest city when that city is below
/// a quarter of its top, otherwise it attacks the enemy city nearest the base with every own city that is at
/// least half full. It ignores battle events and never attacks neutral cities.
/// </summary>
public class TarnAI : AiBase
{
    /// <summary>The base; the first own city at the first cycle unless configured. Never re-chosen.</summary>
    public City? baseCity;

    /// <summary>The enemy city <see cref="findPath"/> last looked up (the path search is not finished).</summary>
    public City? pathTarget { get; private set; }

    public override void OnGameStart()
    {
        fromCities = new List<City>();
        StartRoutine(PlayGame(), Manager.clock);
    }

    public IEnumerator PlayGame()
    {
        while (true)
        {
            yield return new WaitUntil(IsPlaying);
            yield return new WaitForSeconds(timeInterval);
            if (!See()) continue;
            Think();
            Act();
        }
    }

    /// <summary>Looks at the map; false when this opponent owns no city.</summary>
    public bool See()
    {
        ReflashList();
        MakeSureHaveBase();
        return myWeakestCity is not null && MyCities().Count > 0;
    }

    public void MakeSureHaveBase()
    {
        if (baseCity is not null) return;
        var mine = MyCities();
        if (mine.Count > 0) baseCity = mine[0];
    }

    public void Think()
    {
        if (isNeedSave()) Save();
        else if (isNeedAttack()) Attack();
    }

    /// <summary>The weakest own city needs saving below a quarter of its own type's top.</summary>
    public bool isNeedSave()
    {
        if (myWeakestCity is null || myWeakestCity.hasPopulation(0.25f))
        {
            targetCity = null;
            return false;
        }
        targetCity = myWeakestCity;
        return true;
    }

    /// <summary>The first own city at half strength or more whose half-army (and own growth) would lift the target above half its top rescues it.</summary>
    public void Save()
    {
        var target = targetCity;
        if (target is null || fromCities is null) return;
        foreach (var c in MyCities())
        {
            if (!c.hasPopulation(0.5f)) continue;
            int a = c.population;
            int b = target.population;
            float t = TimeToWalk(c, target);
            int g = PopAfter(c, t);
            if (target.GetTopPop() / 2 < b + a / 2 + g)
            {
                fromCities.Add(c);
                return;
            }
        }
    }

    /// <summary>Target: the enemy city nearest the base (measured from the base's place even after losing it).</summary>
    public bool isNeedAttack()
    {
        targetCity = null;
        if (baseCity is null) return false;
        float best = MAX_DISTANCE;
        foreach (var c in enemyCities)
        {
            float d = baseCity.DistanceTo(c);
            if (d < best) { best = d; targetCity = c; }
        }
        return targetCity is not null;
    }

    public void Attack()
    {
        if (fromCities is null) return;
        foreach (var c in MyCities())
            if (c.hasPopulation(0.5f)) fromCities.Add(c);
    }

    public void Act()
    {
        if (fromCities is null) return;
        // a copy: the battle keeps the list it is given for the record
        if (targetCity is not null) Send(new List<City>(fromCities), targetCity);
        fromCities.Clear();
        targetCity = null;
    }

    public void FirstLookAtTheMap()
    {
        ReflashList();
        findPath();
    }

    /// <summary>Unfinished path search: looks up the enemy city closest on average to the own cities.</summary>
    public void findPath()
    {
        pathTarget = closestCity(MyCities(), enemyCities);
    }

    public override void OnFull(City city) { }
    public override void OnOverload(City city) { }
    public override void OnCityNeedArmy(City city) { }
    public override void OnCityUpdate() { }
    public override void OnUnderAttack(Army army) { }
    public override void OnGameOver(bool isWin) { }
}
