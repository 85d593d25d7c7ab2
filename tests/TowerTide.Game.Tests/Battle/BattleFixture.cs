using TowerTide.Game;

namespace TowerTide.Game.Tests.Battle;

/// <summary>Counts what the battle tells the opponents' dispatcher.</summary>
public sealed class CountingAi : AiManager
{
    public int overloads, fulls, armies;
    public readonly List<(int city, Team oldTeam, Team newTeam)> changes = new();

    public override void OnOverload(City city) => overloads++;
    public override void OnFull(City city) => fulls++;
    public override void OnBuildArmy(Army army) => armies++;
    public override void OnChangeTeam(City city, Team newTeam) => changes.Add((city.id, city.team, newTeam));
}

/// <summary>
/// A headless battle: a fresh world, the game state with known tuning, the "game3D" scene on a map code,
/// stepped at a fixed 1/60 s.
/// </summary>
public sealed class BattleFixture
{
    public const float Dt = 1 / 60f;
    public readonly World world;
    public readonly Data data;
    public readonly GameManager gm;
    public readonly CountingAi ai;

    public BattleFixture(string mapCode, GameMode mode = GameMode.Campaign, bool[]? fulls = null, Action<Setting>? tune = null,
        Action<MapInfo>? prepare = null, bool withServer = false, Action<IPreferenceStore>? prefs = null)
    {
        world = new World(7);
        prefs?.Invoke(world.Prefs);
        Log.ToStdErr = false;
        var setting = TestSettings.Make();
        tune?.Invoke(setting);
        data = DataObject.Create(setting, withServer: withServer);
        var map = new MapInfo(0, "test", mapCode);
        if (fulls is not null) map.isFulls = fulls;
        prepare?.Invoke(map);
        data.SetCurrentMap(map, mode, AiLevel.Easy);
        Game3DScene.Register(world);
        world.Scenes.LoadSceneNow(Game3DScene.Name);
        gm = GameManager.inst;
        // swapped in before the battle starts, so every event is counted
        var battle = gm.gameObject;
        ai = battle.AddComponent<CountingAi>();
        Behaviour.Destroy(gm.aiManager);
        gm.aiManager = ai;
    }

    public Setting setting => data.setting;
    public City City(int id) => gm.statistics.allCities[id];
    public ArmyList Armies => gm.statistics.allArmies;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    /// <summary>
    /// Steps until <paramref name="done"/> holds, for replies that come back on other threads; bounded, so a lost
    /// reply fails the test with <paramref name="why"/> instead of hanging it.
    /// </summary>
    public void StepUntil(Func<bool> done, Func<string> why)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, why());
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until the battle plays (the frame after the scene starts).</summary>
    public BattleFixture Playing()
    {
        while (!gm.isPlaying) Step();
        return this;
    }

    // ----- the pointer -----

    public Vector2 ScreenOf(City c)
    {
        var cam = Camera.main!;
        var p = cam.WorldToScreenPoint(c.transform.position + new Vector3(0, 1f, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point of the window over no city.</summary>
    public Vector2 Empty => new(world.ScreenWidth * 0.5f, world.ScreenHeight - 4);

    public void PointerAt(Vector2 p) => world.Input.SetPointer(p);

    public void Press(Vector2 p) { PointerAt(p); world.Input.SetButton(0, true); Step(); }
    public void MoveTo(Vector2 p) { PointerAt(p); Step(); }
    public void Release(Vector2 p) { PointerAt(p); world.Input.SetButton(0, false); Step(); }

    /// <summary>Press at the first point, pass over the others one frame each, release at the last.</summary>
    public void Drag(params Vector2[] path)
    {
        Press(path[0]);
        for (int i = 1; i < path.Length - 1; i++) MoveTo(path[i]);
        Release(path[^1]);
    }
}

/// <summary>The shipped tuning with round numbers, so the rules read plainly in the tests.</summary>
public static class TestSettings
{
    public const int MinTowerPop = 5;

    public static Setting Make()
    {
        var s = SettingLoader.Load();
        s.min_tower_pop = MinTowerPop;
        s.line_width = 0.02f;
        s.Model_stop_distance = 20f;
        s.min_pop_sound = 5;
        (int start, int top)[] pops = { (5, 20), (10, 30), (15, 40), (10, 20), (10, 20) };
        for (int i = 0; i < pops.Length; i++)
        {
            s.cityInfos[i].startPop = pops[i].start;
            s.cityInfos[i].topPop = pops[i].top;
        }
        s.defendTowerData.range = 4f;
        s.defendTowerData.damage = 2;
        s.defendTowerData.bulletSpeed = 4f;
        s.defendTowerData.gap = 1f;
        s.defendTowerData.bulletPos = new Vector3(0, 2, 0);
        s.catapultData.damage = 5;
        s.catapultData.bulletSpeed = 20f;
        s.catapultData.loadingTime = 1f;
        s.catapultData.throwTime = 0.5f;
        s.catapultData.rotateSpeed = 3f;
        return s;
    }
}
