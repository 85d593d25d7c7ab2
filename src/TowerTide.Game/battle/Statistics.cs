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
    public ArmyList allArmies = new();
    CityArmyList[] cityArmyLists = Array.Empty<CityArmyList>();
    public int[] totalPops = Array.Empty<int>();
    public PlayerState[] playerStates = Array.Empty<PlayerState>();

    public void SetUp() => Reflash();

    public void Reflash()
    {
        int n = BattleData.setting.colorList.Length;
        // the lists and arrays are refilled in place every count (every frame): opponents read them
        // within a frame and copy what they keep
        if (cityArmyLists.Length != n)
        {
            var lists = new CityArmyList[n];
            for (int i = 0; i < n; i++) lists[i] = i < cityArmyLists.Length ? cityArmyLists[i] : new CityArmyList();
            cityArmyLists = lists;
            totalPops = new int[n];
            playerStates = new PlayerState[n];
        }
        var pops = totalPops;
        var states = playerStates;
        Array.Clear(pops);
        for (int i = 0; i < n; i++) { cityArmyLists[i].cities.Clear(); cityArmyLists[i].armies.Clear(); }
        var count = new Count { pops = pops, lists = cityArmyLists };
        allArmies.Visit(ref count);
        long total = count.total;
        for (int k = 0; k < allCities.Count; k++)
        {
            var city = allCities[k];
            int t = (int)city.team;
            total += city.population;
            pops[t] += city.population;
            cityArmyLists[t].cities.Add(city);
        }
        int white = (int)Team.White;
        for (int i = 1; i < n; i++)
        {
            if (total == (long)pops[i] + pops[white]) states[i] = PlayerState.Won;
            else if (pops[i] == 0) states[i] = PlayerState.loss;
            else states[i] = PlayerState.inGame;
        }
    }

    struct Count : ArmyList.IVisitor
    {
        public int[] pops;
        public CityArmyList[] lists;
        public long total;

        public void Visit(Army army)
        {
            int t = (int)army.team;
            int p = army.GetPopulation();
            total += p;
            pops[t] += p;
            lists[t].armies.Add(army);
        }
    }

    /// <summary>Takes an army out of the list, keeping the others' order; the place it leaves is closed by the next count.</summary>
    public void RemoveArmy(Army army) => allArmies.Remove(army);

    public List<City> getCities(Team team) => ListOf(team).cities;
    public List<Army> getArmies(Team team) => ListOf(team).armies;

    // a team outside the census has nothing; handed out fresh, so no caller can fill a shared one
    static CityArmyList Empty => new();

    CityArmyList ListOf(Team team)
    {
        int t = (int)team;
        return t >= 0 && t < cityArmyLists.Length ? cityArmyLists[t] : Empty;
    }
}
