namespace TowerTide.Game;

/// <summary>
/// The battle's census: every city and living army, soldiers per team, and for each team whether it
/// has won, lost or is still in the game.
/// </summary>
public class Statistics : Behaviour
{
    public enum PlayerState { inGame = 0, Won = 1, loss = 2 }

    public class CityArmyList
    {
        public List<City> cities = new();
        public List<Army> armies = new();
    }

    public List<City> allCities = new();
    public List<Army> allArmies = new();
    CityArmyList[] cityArmyLists = Array.Empty<CityArmyList>();
    public int[] totalPops = Array.Empty<int>();
    public PlayerState[] playerStates = Array.Empty<PlayerState>();

    public void SetUp() => Reflash();

    public void Reflash()
    {
        int n = BattleData.setting.colorList.Length;
        // fresh lists every count: an opponent may still hold the previous ones
        var lists = new CityArmyList[n];
        var pops = new int[n];
        var states = new PlayerState[n];
        for (int i = 0; i < n; i++)
        {
            // sized from the last count, so a big battle does not regrow its lists every frame
            var last = i < cityArmyLists.Length ? cityArmyLists[i] : null;
            lists[i] = new CityArmyList
            {
                cities = new List<City>(last?.cities.Count ?? 0),
                armies = new List<Army>(last?.armies.Count ?? 0),
            };
        }
        long total = 0;
        foreach (var army in allArmies)
        {
            int t = (int)army.team;
            int p = army.GetPopulation();
            total += p;
            pops[t] += p;
            lists[t].armies.Add(army);
        }
        foreach (var city in allCities)
        {
            int t = (int)city.team;
            total += city.population;
            pops[t] += city.population;
            lists[t].cities.Add(city);
        }
        int white = (int)Team.White;
        for (int i = 1; i < n; i++)
        {
            if (total == (long)pops[i] + pops[white]) states[i] = PlayerState.Won;
            else if (pops[i] == 0) states[i] = PlayerState.loss;
            else states[i] = PlayerState.inGame;
        }
        cityArmyLists = lists;
        totalPops = pops;
        playerStates = states;
    }

    public List<City> getCities(Team team) => ListOf(team).cities;
    public List<Army> getArmies(Team team) => ListOf(team).armies;

    CityArmyList ListOf(Team team)
    {
        int t = (int)team;
        return t >= 0 && t < cityArmyLists.Length ? cityArmyLists[t] : new CityArmyList();
    }
}
