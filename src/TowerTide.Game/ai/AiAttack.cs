using System.Collections;

namespace TowerTide.Game;

/// <summary>How the attack path orders the cities after the first one.</summary>
public enum pathMethod
{
    closeAllcity = 0,
    closelastCity = 1,
    closelastCityAndBaseCity = 2,
}

/// <summary>The tactic catalogue, one value per routine of <see cref="AiAttack"/>.</summary>
public enum AiTactics
{
    use_train_moving = 0,
    use_move_full_city_to_next_one = 1,
    use_one_move_per_sec = 2,
    use_Fast_on_nentual = 3,
    use_Best_one_Go = 4,
    use_Fast_on_nentual_Best_one_Go = 5,
    Easy = 6,
}

/// <summary>
/// The opponent whose play follows the battle's level. At the start it orders every city into one fixed
/// attack path (own cities first), then polls on a timer: Easy plays <see cref="Easy"/>, Normal plays
/// <see cref="Fast_on_nentual_Best_one_Go"/>. It ignores battle events.
/// </summary>
public class AiAttack : AiBase
{
    /// <summary>Extra wait per own path city, Normal tactic.</summary>
    public float look_per_city_time;
    /// <summary>Extra wait per own path city, Easy tactic.</summary>
    public float look_per_city_time_Easy;
    /// <summary>Fixed extra wait per Easy cycle.</summary>
    public float Easy_Fre_sec;
    /// <summary>Chance per Easy cycle that the target is replaced by a random path city.</summary>
    public float Easy_Random_Fre;
    /// <summary>Where the path starts; the first own city when not configured.</summary>
    public City? firstCity;
    public List<City> attackPathCities = new();
    public bool isShowPath;
    public pathMethod path_method = pathMethod.closelastCity;
    public int popNeeded;
    public LineRenderer? line;

    /// <summary>Plays this level instead of the battle's; unset in the game, set by simulations that seat both levels at once.</summary>
    public AiLevel? levelOverride;

    /// <summary>The routine started at the battle's start (for inspection; the level picks it).</summary>
    public AiTactics tactic { get; private set; }

    public override void OnGameStart()
    {
        // the enemy list stays as it is at the start for the whole battle
        ReflashList();
        if (MyCities().Count == 0)
        {
            RemoveFromBattle();
            return;
        }
        if ((levelOverride ?? BattleData.data.aiLevel) == AiLevel.Easy)
        {
            tactic = AiTactics.Easy;
            StartRoutine(Easy(), Manager.clock);
        }
        else
        {
            tactic = AiTactics.use_Fast_on_nentual_Best_one_Go;
            StartRoutine(Fast_on_nentual_Best_one_Go(), Manager.clock);
        }
        // the routine's first step only waits, so the path exists before anything is sent
        findPath();
    }

    public override void OnFull(City city) { }
    public override void OnOverload(City city) { }
    public override void OnCityNeedArmy(City city) { }
    public override void OnCityUpdate() { }
    public override void OnUnderAttack(Army army) { }
    public override void OnGameOver(bool isWin) { }

    // ---- the attack path ----

    public void findPath()
    {
        var mine = MyCities();
        if (firstCity is null)
        {
            if (mine.Count == 0) return;
            firstCity = mine[0];
        }
        attackPathCities = new List<City> { firstCity };
        var own = new List<City>(mine);
        own.Remove(firstCity);
        if (AppendInOrder(own))
        {
            var others = new List<City>(enemyCities);
            others.AddRange(WhiteCities());
            others.Remove(firstCity); // a configured first city may be foreign
            AppendInOrder(others);
        }
        if (isShowPath) ShowPath();
    }

    /// <summary>Moves the candidates onto the path one by one; false when the path could not grow further.</summary>
    bool AppendInOrder(List<City> candidates)
    {
        while (candidates.Count > 0)
        {
            var next = path_method switch
            {
                pathMethod.closeAllcity => pathcloseAllcity(candidates),
                pathMethod.closelastCityAndBaseCity => pathcloselastCityAndBaseCity(candidates),
                _ => pathcloselastCity(candidates),
            };
            if (next is null)
            {
                // every remaining candidate stands on a reference city: keep the path built so far
                Log.Line($"{name}: attack path stops after {attackPathCities.Count} cities, {candidates.Count} could not be placed");
                return false;
            }
            candidates.Remove(next);
            attackPathCities.Add(next);
        }
        return true;
    }

    /// <summary>The candidate closest on average to every city already on the path.</summary>
    public City? pathcloseAllcity(List<City> candidates) => closestCity(attackPathCities, candidates);

    /// <summary>The candidate nearest to the last city of the path (a nearest-neighbour chain).</summary>
    public City? pathcloselastCity(List<City> candidates) => closestCity(attackPathCities[^1], candidates);

    /// <summary>The candidate closest on average to the last city and the first city.</summary>
    public City? pathcloselastCityAndBaseCity(List<City> candidates) =>
        closestCity(new List<City> { attackPathCities[^1], firstCity! }, candidates);

    public void ShowPath()
    {
        if (line is null) return;
        line.enabled = true;
        line.positionCount = attackPathCities.Count;
        for (int i = 0; i < attackPathCities.Count; i++) line.SetPosition(i, attackPathCities[i].transform.position);
        line.startWidth = 0.1f;
        line.endWidth = 1f;
    }

    // ---- shared pieces of the tactics ----

    /// <summary>The most populous path city satisfying <paramref name="match"/>, or none.</summary>
    public City? GetBestCityOver(Func<City, bool> match) => GetBestCityOver(attackPathCities, match);

    public bool goodEnoughCity(City city) => IsGoodEnough(city, popNeeded);

    /// <summary>The first path city another team owns, or an own one that needs help.</summary>
    City? FirstTarget()
    {
        foreach (var c in attackPathCities)
            if (nextTarget(c)) return c;
        return null;
    }

    City? FirstOnPath(Func<City, bool> match)
    {
        foreach (var c in attackPathCities)
            if (match(c)) return c;
        return null;
    }

    /// <summary>Own path cities at the moment a wait starts.</summary>
    int OwnPathCities()
    {
        int n = 0;
        foreach (var c in attackPathCities)
            if (c.team == myTeam) n++;
        return n;
    }

    // ---- the tactic routines: wait for the battle, wait W, act ----

    /// <summary>Normal: neutral cities from ordinary cities at half strength, help from 35 %, enemies only from full cities.</summary>
    public IEnumerator Fast_on_nentual_Best_one_Go()
    {
        while (true)
        {
            yield return new WaitUntil(IsPlaying);
            yield return new WaitForSeconds(timeInterval + look_per_city_time * OwnPathCities());
            ActNormal();
        }
    }

    void ActNormal()
    {
        City? catapult = null;
        foreach (var c in Stats.getCities(myTeam))
            if (myReadyCatapult(c)) { catapult = c; break; }
        if (catapult is not null)
        {
            // no enemy at the start means no random shot; the path logic still runs
            if (enemyCities.Count > 0 && ChanceShot(catapult) is { } shot)
            {
                SendLocal(catapult, shot);
                Log.Line("randomwAttack!!");
                return;
            }
        }
        var target = FirstTarget();
        if (target is null) return;
        Func<City, bool> match = target.team == Team.White ? my50HumanCity
            : target.team == myTeam ? my35HelpfulCity
            : my100City;
        var source = GetBestCityOver(match);
        if (source is not null) SendLocal(source, target);
    }

    /// <summary>
    /// The random shot of a ready catapult at an enemy city, or none: drawn from the battle's random source,
    /// or, where the battle says so (a judge re-running a log), the choice the log made.
    /// </summary>
    City? ChanceShot(City catapult)
    {
        if (Manager.chanceShot is { } choose) return choose(catapult, enemyCities);
        return GameManager.inst.random.value < BattleData.setting.catapultRandomAttack_Fre ? RandomCity(enemyCities) : null;
    }

    /// <summary>Easy: slower, sometimes aimless, and slower still as it grows.</summary>
    public IEnumerator Easy()
    {
        while (true)
        {
            yield return new WaitUntil(IsPlaying);
            yield return new WaitForSeconds(Easy_Fre_sec + timeInterval + look_per_city_time_Easy * OwnPathCities());
            ActEasy();
        }
    }

    void ActEasy()
    {
        var target = FirstTarget();
        if (target is null) return;
        var source = GetBestCityOver(target.team == Team.White ? my50City : my100City);
        if (GameManager.inst.random.value < Easy_Random_Fre) target = attackPathCities[GameManager.inst.random.Range(0, attackPathCities.Count)];
        if (source is not null) Send(source, target);
    }

    public IEnumerator Best_one_Go()
    {
        while (true)
        {
            yield return new WaitUntil(IsPlaying);
            yield return new WaitForSeconds(timeInterval);
            var target = FirstTarget();
            var source = GetBestCityOver(my75City);
            if (target is not null && source is not null) Send(source, target);
        }
    }

    public IEnumerator one_move_per_sec()
    {
        while (true)
        {
            yield return new WaitUntil(IsPlaying);
            yield return new WaitForSeconds(timeInterval);
            var target = FirstTarget();
            var source = FirstOnPath(my100City);
            if (target is not null && source is not null) Send(source, target);
        }
    }

    public IEnumerator Fast_on_nentual()
    {
        while (true)
        {
            yield return new WaitUntil(IsPlaying);
            yield return new WaitForSeconds(timeInterval);
            var target = FirstTarget();
            if (target is null) continue;
            City? source = null;
            if (target.team == Team.White)
            {
                popNeeded = 2 * target.population + 1;
                source = FirstOnPath(goodEnoughCity);
            }
            source ??= FirstOnPath(my100City);
            if (source is not null) Send(source, target);
        }
    }

    public IEnumerator train_moving()
    {
        while (true)
        {
            yield return new WaitUntil(IsPlaying);
            yield return new WaitForSeconds(timeInterval);
            yield return Relay(0.7f);
        }
    }

    public IEnumerator move_full_city_to_next_one()
    {
        while (true)
        {
            yield return new WaitUntil(IsPlaying);
            yield return new WaitForSeconds(timeInterval);
            yield return Relay(1f);
        }
    }

    /// <summary>Each full enough own city at the head of the path sends to its successor, one send per frame.</summary>
    IEnumerator Relay(float k)
    {
        for (int i = 0; i < attackPathCities.Count - 1; i++)
        {
            var c = attackPathCities[i];
            if (c.team != myTeam) yield break;
            if (c.population >= c.GetTopPop() * k)
            {
                Send(c, attackPathCities[i + 1]);
                yield return null;
            }
        }
    }
}
