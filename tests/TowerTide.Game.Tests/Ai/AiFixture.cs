using TowerTide.Game;
using TowerTide.Game.Tests.Battle;

namespace TowerTide.Game.Tests.Ai;

/// <summary>Writes down every event it hears, with the team each watched city reports at that moment.</summary>
public sealed class SpyAi : AiBase
{
    public List<string> log = new();
    public City? watched;

    string Seen => watched is null ? "" : $" sees {watched.team}";

    public override void OnGameStart() => log.Add($"{myTeam} start");
    public override void OnFull(City city) => log.Add($"{myTeam} full {city.id}");
    public override void OnOverload(City city) => log.Add($"{myTeam} overload {city.id}");
    public override void OnCityNeedArmy(City city) => log.Add($"{myTeam} need {city.id}");
    public override void OnCityUpdate() => log.Add($"{myTeam} update{Seen}");
    public override void OnUnderAttack(Army army) => log.Add($"{myTeam} attacked by {army.team} at {army.toCity.id}");
    public override void OnGameOver(bool isWin) => log.Add($"{myTeam} over");
}

/// <summary>
/// A headless battle with the real dispatcher: the game state with the round test tuning, the "game3D"
/// scene on a map code, opponents seated before the battle starts, stepped at 1/60 s.
/// </summary>
public sealed class AiFixture
{
    public const float Dt = 1 / 60f;
    public readonly World world;
    public readonly Data data;
    public readonly GameManager gm;
    public AiManager manager => gm.aiManager;

    public AiFixture(string mapCode, GameMode mode = GameMode.Campaign, AiLevel level = AiLevel.Normal, Action<Setting>? tune = null)
    {
        world = new World(7);
        Log.ToStdErr = false;
        var setting = TestSettings.Make();
        tune?.Invoke(setting);
        data = DataObject.Create(setting, withServer: false);
        data.SetCurrentMap(new MapInfo(0, "test", mapCode), mode, level);
        Game3DScene.Register(world);
        world.Scenes.LoadSceneNow(Game3DScene.Name);
        gm = GameManager.inst;
    }

    /// <summary>Seats a new opponent of kind <typeparamref name="T"/> in a team's slot (before <see cref="Start"/>).</summary>
    public T Seat<T>(Team team) where T : AiBase, new()
    {
        var go = new GameObject($"test AI {team}", manager.transform);
        var ai = go.AddComponent<T>();
        ai.myTeam = team;
        var old = manager.AIs[(int)team];
        manager.AIs[(int)team] = ai;
        if (old) EngineObject.DestroyImmediate(old.gameObject);
        return ai;
    }

    /// <summary>Spies in every slot, sharing one log.</summary>
    public List<string> SpyEverywhere()
    {
        var log = new List<string>();
        foreach (var team in Enum.GetValues<Team>()) Seat<SpyAi>(team).log = log;
        return log;
    }

    /// <summary>Runs the first frame: the map is built and the opponents started.</summary>
    public AiFixture Start()
    {
        Step();
        return this;
    }

    public AiFixture Playing()
    {
        while (!gm.isPlaying) Step();
        return this;
    }

    public City City(int id) => gm.statistics.allCities[id];
    public List<City> Cities(params int[] ids) => ids.Select(City).ToList();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    /// <summary>Sets populations as a rock or the bomb would (no opponent event), then recounts.</summary>
    public void Populations(params (int id, int pop)[] pops)
    {
        foreach (var (id, pop) in pops) City(id).SetPopulation(pop);
        gm.statistics.Reflash();
    }
}
