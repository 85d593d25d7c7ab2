namespace TowerTide.Game;

/// <summary>The "language" scene: English or Chinese, then straight into the first level.</summary>
public static class LanguageScene
{
    public const string Name = "language";

    public static void Register(World world) => world.Scenes.Register(Name, () => Build());

    public static LanguageManager Build()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var canvas = DefaultControls.CreateCanvas("LanguageCanvas");
        var bg = DefaultControls.CreatePanel(canvas.transform, "Background");
        bg.color = new Color(0.16f, 0.22f, 0.3f);

        var managerGo = new GameObject("LanguageManager");
        var lm = managerGo.AddComponent<LanguageManager>();
        var top = new Vector2(0.5f, 1f);
        // both names in their own language: whoever reads neither English nor Chinese text yet can still choose
        UiKit.Label(canvas.transform, "Title", "Language / 语言", 72, top, new Vector2(1000, 120), new Vector2(0, -200));
        var hint = UiKit.Label(canvas.transform, "Hint", "Choose the language of the game / 选择游戏语言", 34, top, new Vector2(1000, 60), new Vector2(0, -300));
        hint.color = new Color(0.96f, 0.78f, 0.38f);

        var content = RectTransform.Create("Content", canvas.transform);
        content.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 260), new Vector2(0, -20));
        var group = content.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        lm.content = content.transform;
        lm.toggleGroup = group;
        lm.togglePre = () => DefaultControls.CreateToggle(canvas.transform, "LanguageToggle", "", group).gameObject;
        var english = AddChoice(lm, "ToggleEnglish", "English", LanguageManager.ENGLISH, new Vector2(0, 60));
        var chinese = AddChoice(lm, "ToggleChinese", "中文", LanguageManager.CHINESE, new Vector2(0, -60));
        // marked once both are made: a new choice comes on in the group and would switch the other off
        string current = PlayerPrefs.GetString(Data.KEY_LANGUAGE);
        english.SetIsOnWithoutNotify(current == LanguageManager.ENGLISH);
        chinese.SetIsOnWithoutNotify(current == LanguageManager.CHINESE);

        lm.loadingText = UiKit.Label(canvas.transform, "LoadingText", "Loading...", 40, new Vector2(0.5f, 0f), new Vector2(600, 80), new Vector2(0, 140));
        // the way back only when there is somewhere to go back to: a first start must choose
        if (PlayerPrefs.HasKey(Data.KEY_LANGUAGE))
            KeyShortcut.Bind(UiKit.Btn(canvas.transform, "BtnBack", "Back", new Vector2(0f, 1f), new Vector2(200, -80), lm.backToTitle, 240), KeyCode.Escape);
        return lm;
    }

    static Toggle AddChoice(LanguageManager lm, string name, string caption, string key, Vector2 position)
    {
        var go = VeskUI.instUI(lm.togglePre!, lm.content!, caption);
        go.name = name;
        var toggle = go.GetComponent<Toggle>()!;
        toggle.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(460, 100), position);
        // a card behind each choice, so the whole row reads as one big button, takes the click and lights under the pointer
        var card = go.GetComponent<Image>() ?? go.AddComponent<Image>();
        card.color = FrontKit.Quiet;
        card.cornerRadius = 18;
        toggle.targetGraphic = card;
        var label = go.GetComponentInChildren<Text>(true);
        if (label is not null) { label.fontSize = 48; label.color = UiKit.Light; }
        // the check box and its label keep a margin from the card's edge
        if (go.transform.Find("Background")?.gameObject.GetComponent<Image>() is { } box) box.rectTransform.anchoredPosition = new Vector2(46, 0);
        if (label is not null) label.rectTransform.Stretch(86, 16, 0, 0);
        toggle.onValueChanged.AddListener(on =>
        {
            // the marked choice clicked again would leave none marked: it stays marked and counts as chosen
            if (!on && lm.toggleGroup is { } group && !group.AnyTogglesOn())
            {
                toggle.SetIsOnWithoutNotify(true);
                on = true;
            }
            if (on) lm.OnLanguageToggle(key);
        });
        return toggle;
    }
}
