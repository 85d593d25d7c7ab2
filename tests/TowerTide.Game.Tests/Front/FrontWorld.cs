using TowerTide.Game;

namespace TowerTide.Game.Tests.Front;

/// <summary>A fresh world at a given window size with the game state (no server client) and in-memory preferences.</summary>
public sealed class FrontWorld : IDisposable
{
    public readonly World World;
    public readonly Data Data;

    public FrontWorld(string? record = null, int width = 1920, int height = 1080, int money = 0, Action<IPreferenceStore>? prefs = null)
    {
        World = new World(5) { ScreenWidth = width, ScreenHeight = height };
        VeskText.isChinese = false;
        if (record is not null)
        {
            // not a first start: the stored campaign and record are read as they are
            World.Prefs.SetString(Data.KEY_SETTING, Data.DefaultSetting);
            World.Prefs.SetString(Data.KEY_ALL_MAP, Data.DefaultAllMap());
            World.Prefs.SetString(Data.KEY_RECORD, record);
        }
        prefs?.Invoke(World.Prefs);
        VeskServer.playerID = 0;
        VeskServer.CheckRegiestion();
        Data = DataObject.Create(TestSetting(), withServer: false);
        SetMoney(money);
    }

    /// <summary>The balance the server client would have read from the store (the client itself is left out).</summary>
    public static void SetMoney(int money) =>
        typeof(VeskServer).GetProperty(nameof(VeskServer.playerMoney))!.SetValue(null, money);

    /// <summary>Settings with every table the screens read, small and known.</summary>
    public static Setting TestSetting()
    {
        var s = new Setting
        {
            UI_CastleScale = 0.001f,
            replayCost = 20,
            colorList = new[] { Color.white, Color.red, Color.blue, Color.yellow, new Color(0.5f, 0, 0.5f) },
            cityInfos = Enumerable.Range(0, 5).Select(i => new CitySetting
            {
                name = "City" + i, desc1 = "first " + i, desc2 = "second " + i, desc3 = "third " + i, topPop = 20, startPop = 5,
            }).ToArray(),
            infoPanelPre = new Template(InfoPanel.TemplateName),
            effectClips = new SoundEffectClips { click = new AudioClip("click", new float[64]) },
            backgrounds = new[] { new Background { name = "One" }, new Background { name = "Two" } },
        };
        foreach (var type in Enum.GetValues<SkinType>())
            typeof(Setting).GetField("Skin" + type)!.SetValue(s, new[] { new Skin { type = type } });
        return s;
    }

    public void Step(int frames = 1) => UiTest.Step(frames);

    /// <summary>How many click sounds have played so far.</summary>
    public int Clicks => ((SilentAudio)World.Audio).Played.Count(n => n == "click");

    /// <summary>Loads a scene now and runs its first frames.</summary>
    public void Open(string scene, int frames = 2)
    {
        GameSetup.RegisterScenes(World);
        World.Scenes.LoadSceneNow(scene);
        Step(frames);
    }

    public void Dispose()
    {
        Data.inst = null;
        VeskText.isChinese = false;
    }
}
