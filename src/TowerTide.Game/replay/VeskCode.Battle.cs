namespace TowerTide.Game;

// The battle side of the log: cities in, cities out.
public partial class VeskCode
{
    /// <summary>Per move: the source cities; only in memory, filled by <see cref="setUp()"/> for playback.</summary>
    public List<City>[]? fromCities;

    public void AddMove(List<City> fromCities, City targetCity, Recorder recorder) =>
        AddMove(fromCities.Select(c => c.id), targetCity.id, VeskCode.Stamp(recorder.timer));

    public void RecordCity(City city, Recorder recorder) =>
        RecordCity(city.id, city.GetTeam(), city.GetPopulation(), VeskCode.Stamp(recorder.timer));

    /// <summary>The source cities of move <paramref name="move"/>, those of its ids that are cities of the battle.</summary>
    public List<City> SourcesOf(int move, IReadOnlyList<City> cities)
    {
        var list = new List<City>();
        if (!TryParseIds(fromIDstring[move], out var ids)) return list;
        foreach (int id in ids)
            if (id >= 0 && id < cities.Count) list.Add(cities[id]);
        return list;
    }

    /// <summary>Rebuilds <see cref="fromCities"/> from the id texts with the battle's cities.</summary>
    public void setUp() => setUp(GameManager.inst.statistics.allCities);

    /// <summary>
    /// Rebuilds <see cref="fromCities"/> from <paramref name="cities"/> (index = city id). Run
    /// <see cref="CheckPlayable"/> first: a piece that names no city is left out and logged.
    /// </summary>
    public void setUp(IReadOnlyList<City> cities)
    {
        fromCities = new List<City>[fromIDstring.Count];
        for (int i = 0; i < fromIDstring.Count; i++)
        {
            var list = new List<City>();
            if (!TryParseIds(fromIDstring[i], out var ids))
                Log.Line($"replay move {i}: \"{fromIDstring[i]}\" names no cities; played with no sources");
            foreach (int id in ids)
            {
                if (id >= 0 && id < cities.Count) list.Add(cities[id]);
                else Log.Line($"replay move {i}: city {id} is not on the map; left out");
            }
            fromCities[i] = list;
        }
    }
}
