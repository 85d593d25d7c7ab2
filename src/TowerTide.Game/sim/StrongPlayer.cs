using System.Collections;

namespace TowerTide.Game;

/// <summary>
/// A stand-in for a good player, for simulations and the demo data: every <see cref="period"/> seconds of
/// the battle it makes the one drag a practised player would. It counts what a target will hold when the
/// army arrives (growth on the way, armies already marching there from either side), takes the nearest
/// own cities whose halves beat that with a small margin, and picks the cheapest such capture, enemies
/// before neutrals at a like price. Full cities it cannot use pass their soldiers to the city nearest the
/// enemy, so no growth is lost, and a ready catapult throws at the weakest enemy city. Like a
/// person it moves between the battle's steps, and it draws nothing from the battle's random source.
/// </summary>
public class StrongPlayer : AiBase
{
    /// <summary>Battle seconds between two drags: a practised hand.</summary>
    public float period = PracticedPeriod;
    /// <summary>Cities a drag may pass over on its way to the target.</summary>
    public int maxSources = 3;
    /// <summary>Soldiers more than the target will hold that a capture aims to arrive with.</summary>
    public int margin = 2;

    public const float PracticedPeriod = 0.6f;

    bool moveDue;
    readonly List<City> sources = new(), used = new(), best = new();
    int[] coming = Array.Empty<int>();

    public override void OnGameStart()
    {
        Manager.beforeStep += _ =>
        {
            if (!moveDue || !this) return;
            moveDue = false;
            Move();
        };
        StartRoutine(Play(), Manager.clock);
    }

    IEnumerator Play()
    {
        var wait = new WaitForSeconds(period);
        var playing = new WaitUntil(IsPlaying);
        while (true)
        {
            yield return playing;
            yield return wait;
            moveDue = true;
        }
    }

    /// <summary>Soldiers a city gains a second while its owner grows it.</summary>
    static float GrowthRate(City c) => c.team == Team.White || !c.isGrowable ? 0f : 1f / (1f - 0.15f * (int)c.type);

    /// <summary>What the city will hold after <paramref name="seconds"/>, armies on their way included (ours count against it).</summary>
    int HoldsAfter(City c, float seconds)
    {
        int grown = c.population + (int)(GrowthRate(c) * seconds);
        // a city past its top sheds the surplus: growth stops at the top
        if (c.team != Team.White && c.isGrowable) grown = Math.Min(grown, Math.Max(c.population, c.GetTopPop()));
        return grown + coming[c.id];
    }

    void CountArmies()
    {
        var cities = Stats.allCities;
        if (coming.Length != cities.Count) coming = new int[cities.Count];
        else Array.Clear(coming);
        foreach (var a in Stats.allArmies)
        {
            if (a.isDead || a.toCity is null || a.toCity.id >= coming.Length) continue;
            // an army of the target's side adds to its garrison, any other side's takes from it
            coming[a.toCity.id] += a.team == a.toCity.team ? a.Population : -a.Population;
        }
    }

    void Move()
    {
        var mine = MyCities();
        if (mine.Count == 0) return;
        CountArmies();
        if (ThrowRock(mine)) return;

        int minPop = BattleData.setting.min_tower_pop;
        sources.Clear();
        foreach (var c in mine)
            if (c.type is not (CityType.Catapult or CityType.Defend) && c.population > minPop && c.isExportable()) sources.Add(c);
        if (sources.Count == 0) return;

        City? target = null;
        float bestScore = float.MaxValue;
        foreach (var t in Stats.allCities)
        {
            if (t.team == myTeam) continue;
            // a city our armies will take already needs nothing more
            if (t.team != Team.White && HoldsAfter(t, 0) < 0) continue;
            if (t.team == Team.White && t.population + coming[t.id] < 0) continue;
            sources.Sort((a, b) => a.DistanceTo(t).CompareTo(b.DistanceTo(t)));
            used.Clear();
            int sent = 0;
            float walk = 0f;
            bool enough = false;
            foreach (var s in sources)
            {
                if (used.Count == maxSources) break;
                used.Add(s);
                sent += s.population / 2;
                walk = Math.Max(walk, TimeToWalk(s, t));
                if (sent >= HoldsAfter(t, walk) + margin) { enough = true; break; }
            }
            if (!enough) continue;
            // the price: the soldiers it costs and the time they are away; an enemy city also stops the enemy growing
            float score = HoldsAfter(t, walk) + 2f * walk - (t.team == Team.White ? 0f : 4f + 2f * GrowthRate(t)) - 0.2f * t.GetTopPop();
            if (score < bestScore)
            {
                bestScore = score;
                target = t;
                best.Clear();
                best.AddRange(used);
            }
        }
        if (target is not null)
        {
            Send(new List<City>(best), target);
            return;
        }
        PassOnFullCities(mine);
    }

    /// <summary>A ready catapult throws at the weakest enemy city: the rocks wear down what an army takes next.</summary>
    bool ThrowRock(List<City> mine)
    {
        foreach (var c in mine)
        {
            if (!myReadyCatapult(c)) continue;
            City? aim = null;
            foreach (var t in Stats.allCities)
            {
                if (t.team == myTeam || t.team == Team.White) continue;
                if (aim is null || t.population < aim.population) aim = t;
            }
            if (aim is null) return false;
            Send(c, aim);
            return true;
        }
        return false;
    }

    /// <summary>Full cities that have nothing to take send to the own city nearest an enemy, or, being that city, attack.</summary>
    void PassOnFullCities(List<City> mine)
    {
        City? enemy = null, front = null;
        float d = float.MaxValue;
        foreach (var t in Stats.allCities)
        {
            if (t.team == myTeam || t.team == Team.White) continue;
            foreach (var c in sources)
                if (c.DistanceTo(t) < d) { d = c.DistanceTo(t); enemy = t; front = c; }
        }
        if (enemy is null || front is null) return;
        foreach (var c in sources)
        {
            if (c.population < c.GetTopPop()) continue;
            Send(c, c == front ? enemy : front);
            return;
        }
    }

    public override void OnFull(City city) { }
    public override void OnOverload(City city) { }
    public override void OnCityNeedArmy(City city) { }
    public override void OnCityUpdate() { }
    public override void OnUnderAttack(Army army) { }
    public override void OnGameOver(bool isWin) { }
}
