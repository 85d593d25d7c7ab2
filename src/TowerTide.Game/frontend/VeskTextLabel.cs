namespace TowerTide.Game;

// The label half of the localiser: a component beside a UI text that shows its English key translated.
public partial class VeskText
{
    /// <summary>The label this component drives; the text on the same object when not set.</summary>
    public Text? UItext;

    string? textEng;

    /// <summary>The English key the label shows, translated.</summary>
    public string TextEng => textEng ?? UItext?.text ?? "";

    protected override void Awake()
    {
        UItext ??= GetComponent<Text>();
        LanguageChanged += Refresh;
    }

    // Texts typed into a scene are keys too: they are translated on display.
    protected override void Start()
    {
        if (textEng is null && UItext is not null) SetText(UItext.text);
    }

    protected override void OnDestroy() => LanguageChanged -= Refresh;

    /// <summary>Shows <paramref name="textEng"/> through the dictionary, and again after a language switch.</summary>
    public void SetText(string textEng)
    {
        this.textEng = textEng;
        if (UItext is not null) UItext.text = Translate(textEng);
    }

    void Refresh()
    {
        if (textEng is not null && UItext is not null) UItext.text = Translate(textEng);
    }

    /// <summary>A translated label: a UI text with its <see cref="VeskText"/>, under <paramref name="parent"/>.</summary>
    public static VeskText Create(Transform parent, string name, string textEng, int fontSize = 32)
    {
        var text = DefaultControls.CreateText(parent, name, textEng, fontSize);
        var v = text.gameObject.AddComponent<VeskText>();
        v.SetText(textEng);
        return v;
    }
}
