namespace TowerTide.Game;

/// <summary>
/// The language screen: English or Chinese. The choice is stored and every label switches at once; on a
/// first start the game then goes straight into the first campaign level, later it goes back to the title.
/// </summary>
public class LanguageManager : Behaviour
{
    public static LanguageManager? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<LanguageManager> instSlot = new();

    /// <summary>The stored key of each choice; anything but "Chinese" means English.</summary>
    public const string ENGLISH = "English";
    public const string CHINESE = "Chinese";

    public ToggleGroup? toggleGroup;
    public Func<GameObject>? togglePre;
    public Transform? content;
    public Text? loadingText;

    IRemoteSettings? subscribed;

    protected override void Awake()
    {
        subscribed = Platform.remoteSettings;
        subscribed.Updated += OnRemoteSettingsUpdated;
    }

    protected override void Start()
    {
        inst = this;
        if (loadingText) loadingText!.gameObject.SetActive(false);
        // the local settings "arrive" now that someone listens
        subscribed?.ForceUpdate();
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.Updated -= OnRemoteSettingsUpdated;
        subscribed = null;
        if (ReferenceEquals(inst, this)) inst = null;
    }

    void OnRemoteSettingsUpdated(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
        var remote = Platform.remoteSettings;
        Log.Debug("wasUpdatedFromServer " + wasUpdatedFromServer + " settingsChanged " + settingsChanged + "  serverResponse " + serverResponse);
        Log.Debug("ab test " + remote.GetBool("toturialFrist"));
        foreach (var key in new[] { "vesk", "aaa", "test2" })
            Log.Debug(key + " " + remote.GetString(key));
    }

    /// <summary>
    /// A choice of language. The first choice of a new player goes on into the first level, as a first start
    /// does; a later choice changes the language only and goes back to the title, progress untouched.
    /// </summary>
    public void OnLanguageToggle(string key)
    {
        bool firstChoice = !PlayerPrefs.HasKey(Data.KEY_LANGUAGE);
        PlayerPrefs.SetString(Data.KEY_LANGUAGE, key);
        PlayerPrefs.Save();
        var data = Data.inst;
        if (!data)
        {
            Log.Line("language chosen without the game state; nothing started");
            return;
        }
        data!.isChinese = key == CHINESE;
        if (!firstChoice)
        {
            FrontKit.Click();
            SceneManager.LoadScene("title");
            return;
        }
        Log.Debug("ab test " + Platform.remoteSettings.GetBool("toturialFrist"));
        if (loadingText) loadingText!.gameObject.SetActive(true);
        data.SetCurrentMap(0, GameMode.Campaign, AiLevel.Easy);
        SceneManager.LoadScene("game3D");
    }

    public void backToTitle()
    {
        Data.inst?.soundEffect?.playClick();
        SceneManager.LoadScene("title");
    }
}
