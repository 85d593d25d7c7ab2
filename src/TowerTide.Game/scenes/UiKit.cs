namespace TowerTide.Game;

/// <summary>Small builders shared by the templates of the game-over panel, the replay bar and the language screen.</summary>
internal static class UiKit
{
    // opaque: the map's labels are drawn under the UI and would show through
    public static readonly Color Card = new(0.12f, 0.14f, 0.18f);
    public static readonly Color Dim = new(0, 0, 0, 0.45f);
    public static readonly Color Light = new(0.96f, 0.97f, 0.98f);
    public static readonly Color Gold = new(1f, 0.82f, 0.3f);

    /// <summary>A text anchored at one point of its parent.</summary>
    public static Text Label(Transform parent, string name, string text, int size, Vector2 anchor, Vector2 boxSize, Vector2 position)
    {
        var t = DefaultControls.CreateText(parent, name, text, size);
        t.alignment = TextAnchor.MiddleCenter;
        t.color = Light;
        t.raycastTarget = false;
        t.rectTransform.Place(anchor, boxSize, position);
        return t;
    }

    /// <summary>A text whose words go through the localiser and follow language switches.</summary>
    public static VeskText LocalLabel(Transform parent, string name, string english, int size, Vector2 anchor, Vector2 boxSize, Vector2 position)
    {
        var t = Label(parent, name, english, size, anchor, boxSize, position);
        return Localise(t, english);
    }

    /// <summary>Puts a <see cref="VeskText"/> on a text, showing <paramref name="english"/> translated.</summary>
    public static VeskText Localise(Text text, string english)
    {
        var v = text.gameObject.AddComponent<VeskText>();
        v.UItext = text;
        v.SetText(english);
        return v;
    }

    /// <summary>A button; <paramref name="localise"/> false for captions the code writes itself.</summary>
    public static Button Btn(Transform parent, string name, string english, Vector2 anchor, Vector2 position, Action? onClick = null, float width = 320, bool localise = true)
    {
        var b = DefaultControls.CreateButton(parent, name, english);
        b.rectTransform.Place(anchor, new Vector2(width, 80), position);
        // the battle screen's own button look, so the pause and game-over panels read as one
        var img = (Image)b.targetGraphic!;
        img.color = BattleScreen.ButtonColor;
        img.cornerRadius = 14;
        var text = b.GetComponentInChildren<Text>(true)!;
        text.color = BattleScreen.ButtonTextColor;
        text.fontSize = 34;
        if (localise) Localise(text, english);
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    public static Text CaptionOf(Button b) => b.GetComponentInChildren<Text>(true)!;
}
