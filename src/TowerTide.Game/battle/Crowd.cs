namespace TowerTide.Game;

/// <summary>
/// Keeps a number of armies on the march in a battle, for measuring big battles (the window's
/// <c>--crowd</c> and the benchmarks): new armies leave random cities for random others, in random teams.
/// </summary>
public static class Crowd
{
    public static void TopUp(GameManager gm, int armies, Random rnd)
    {
        var cities = gm.statistics.allCities;
        // one city gives no road to march
        if (cities.Count < 2) return;
        var all = gm.statistics.allArmies;
        while (all.Count < armies)
        {
            var from = cities[rnd.Next(cities.Count)];
            var to = cities[rnd.Next(cities.Count)];
            if (from == to) continue;
            var army = gm.InstantiateArmy(from);
            all.Add(army);
            army.Setup(rnd.Next(4, 30), (Team)rnd.Next(1, 5), from, to);
        }
    }
}
