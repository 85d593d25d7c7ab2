using System.Collections;

namespace TowerTide.Game;

/// <summary>
/// A stand-in for a human player, for simulations only: it measures whether the opponents' intervals suit
/// people. Every <see cref="period"/> seconds (plus up to <see cref="jitter"/>) it drags from up to
/// <see cref="maxSources"/> of its cities that look strong (half full or more) to the nearest city whose shown
/// number is below the sum of the halves it would send, plus a small margin. It reads the numbers as shown:
/// no growth estimate, no fight formula, no defence, no catapult shots.
/// </summary>
public class PlayerStandIn : AiBase
{
    /// <summary>Seconds between moves: about 3 for someone new to the game (see, decide, drag), 1.5 for a practised player.</summary>
    public float period = 3f;
    public float jitter = 1f;
    public int maxSources = 3;
    public float strongRatio = 0.5f;
    public int margin = 2;

    public const float NovicePeriod = 3f;
    public const float PlayerPeriod = 1.5f;

    bool moveDue;

    public override void OnGameStart()
    {
        // a person moves between the battle's steps, as the window lets the player: the move is made
        // before the next step, where a re-run of the log makes it too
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
        while (true)
        {
            yield return new WaitUntil(IsPlaying);
            yield return new WaitForSeconds(period + GameManager.inst.random.Range(0f, jitter));
            moveDue = true;
        }
    }

    void Move()
    {
        int minPop = BattleData.setting.min_tower_pop;
        var strong = new List<City>();
        foreach (var c in MyCities())
            if (c.type != CityType.Catapult && c.isExportable() && c.hasPopulation(strongRatio) && c.population > minPop) strong.Add(c);
        if (strong.Count == 0) return;

        City? best = null;
        List<City>? bestSources = null;
        float bestDistance = float.MaxValue;
        foreach (var target in Stats.allCities)
        {
            if (target.team == myTeam) continue;
            var nearest = new List<City>(strong);
            nearest.Sort((a, b) => a.DistanceTo(target).CompareTo(b.DistanceTo(target)));
            var used = new List<City>();
            int sent = 0;
            foreach (var s in nearest)
            {
                if (used.Count == maxSources || sent > target.population + margin) break;
                used.Add(s);
                sent += s.population / 2;
            }
            if (sent <= target.population + margin) continue;
            float d = 0f;
            foreach (var s in used) d += s.DistanceTo(target);
            d /= used.Count;
            if (d < bestDistance) { bestDistance = d; best = target; bestSources = used; }
        }
        if (best is not null) Send(bestSources!, best);
    }

    public override void OnFull(City city) { }
    public override void OnOverload(City city) { }
    public override void OnCityNeedArmy(City city) { }
    public override void OnCityUpdate() { }
    public override void OnUnderAttack(Army army) { }
    public override void OnGameOver(bool isWin) { }
}
