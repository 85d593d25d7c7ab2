using TowerTide.Game;

namespace TowerTide.Game.Tests.Editor;

/// <summary>The map editor in a fresh 1280 × 720 world with the game's own settings, offline.</summary>
public sealed class EditorWorld : IDisposable
{
    public readonly World World;
    public readonly Data Data;

    public EditorWorld(Action<Data>? before = null)
    {
        World = new World(11) { ScreenWidth = 1280, ScreenHeight = 720 };
        Log.ToStdErr = false;
        VeskText.isChinese = false;
        // not a first start: the title does not send the player to the language choice
        World.Prefs.SetString(Data.KEY_LANGUAGE, "English");
        var setting = SettingLoader.Load();
        // known editor scores: Village 10, Town 20, Fortress 30, tower 1, catapult 5
        int[] scores = { 10, 20, 30, 1, 5 };
        for (int i = 0; i < scores.Length; i++) setting.cityInfos[i].mapEditorScore = scores[i];
        Data = DataObject.Create(setting, withServer: false);
        before?.Invoke(Data);
        GameSetup.RegisterScenes(World);
        Open();
    }

    public MakeMapManager Editor => MakeMapManager.inst!;
    public List<Toy> Toys => Editor.mapBuilder.toyList;

    /// <summary>Opens the editor now, as a scene load from another screen does.</summary>
    public void Open()
    {
        World.Scenes.LoadSceneNow(MakeMapScene.Name);
        UiTest.Step(2);
    }

    public void ChooseBackground(int id)
    {
        Assert.True(UiTest.Click("BtnBackground" + id));
    }

    /// <summary>The window pixel over a grid point of the ground.</summary>
    public static Vector2 ScreenOf(int x, int y)
    {
        var p = Camera.main!.WorldToScreenPoint(GameManager.XYtoVector3(x, y));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Drags a palette button onto a window pixel and releases there.</summary>
    public void DragFrom(string button, Vector2 to) => UiTest.Drag(UiTest.CentreOf(button), to);

    /// <summary>Places a city by dragging it from the palette onto a grid point.</summary>
    public void Place(CityType type, Team team, int x, int y)
    {
        if (Editor.currentTeam != team) Assert.True(UiTest.Click("BtnColor" + team));
        DragFrom("BtnModel" + (int)type, ScreenOf(x, y));
    }

    public void Dispose()
    {
        Data.inst = null;
        VeskText.isChinese = false;
    }
}
