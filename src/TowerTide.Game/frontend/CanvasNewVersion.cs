using System.Globalization;
using System.Text;

namespace TowerTide.Game;

/// <summary>The notice of newer versions: a title with the newest version and the list of what each brings.</summary>
public sealed class CanvasNewVersion : Behaviour
{
    public Text title = null!;
    public Text content = null!;
    public ScrollRect scroll = null!;
    /// <summary>Says so, with the address, when no program can open a store link.</summary>
    public Text linkNote = null!;

    public const string TemplateName = "NewVersionPanel";

    // the settings name this panel's template; it is ours to provide
    static CanvasNewVersion() => TemplateLibrary.Register(TemplateName, Build);

    /// <summary>Makes sure the template is known before the settings' template is used.</summary>
    public static void EnsureRegistered() => TemplateLibrary.Register(TemplateName, Build);

    protected override void Start() => Show(Data.inst?.newVersions ?? new NewVersions());

    public void Show(NewVersions notice)
    {
        var list = notice.list ?? Array.Empty<NewVersion>();
        title.text = VeskText.Translate("New Version:") + (list.Length > 0 ? Num(list[0].version) : "");
        content.text = ContentText(list);
        // the text keeps its width and takes its full height, so it scrolls as one block
        var rt = content.rectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, content.preferredHeight);
        if (scroll.content is { } c) c.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, content.preferredHeight + 20);
        scroll.verticalNormalizedPosition = 1;
    }

    /// <summary>Each entry as its version, a line break, what it brings, and a blank line.</summary>
    public static string ContentText(IEnumerable<NewVersion> list)
    {
        var sb = new StringBuilder();
        foreach (var v in list) sb.Append(Num(v.version)).Append('\n').Append(v.content).Append("\n\n");
        return sb.ToString();
    }

    static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    public void OnBtnBack() { FrontKit.Click(); Destroy(gameObject); }

    public void OnBtnGooglePlay()
    {
        FrontKit.Click();
        var id = VeskServer.Settings.AppIdentifier;
        if (id.Length == 0) { Log.Line("no application identifier in the client settings; no store link"); return; }
        OpenLink(StoreLinks.GooglePlayUrl(id));
    }

    public void OnBtnTapTap()
    {
        FrontKit.Click();
        var url = VeskServer.Settings.TapTapUrl;
        if (url.Length == 0) { Log.Line("no TapTap link in the client settings"); return; }
        OpenLink(url);
    }

    void OpenLink(string url)
    {
        FrontKit.Show(linkNote, false);
        StoreLinks.Open(url, this, CannotOpen);
    }

    public void CannotOpen(string address)
    {
        linkNote.text = VeskText.Translate("No program on this computer can open the link. Open this address yourself:") + "\n" + address;
        FrontKit.Show(linkNote, true);
    }

    /// <summary>The template: its own canvas above the screen, with the notice in the middle.</summary>
    public static GameObject Build()
    {
        var canvas = FrontKit.NewCanvas(TemplateName, 45);
        var (_, box) = FrontKit.Modal("Overlay", canvas.transform, new Vector2(1000, 700));
        var p = canvas.gameObject.AddComponent<CanvasNewVersion>();

        p.title = FrontKit.Label(FrontKit.Box("Title", box, new Vector2(0.5f, 1), new Vector2(900, 80), new Vector2(0, -30), new Vector2(0.5f, 1)),
            "", FrontKit.TitleSize, FrontKit.Gold);

        p.scroll = DefaultControls.CreateScrollView(box, "Notes", horizontal: false, vertical: true);
        if (p.scroll.GetComponent<Image>() is { } bg) bg.color = new Color(0.05f, 0.07f, 0.11f, 0.85f);
        var srt = p.scroll.rectTransform;
        srt.anchorMin = new Vector2(0, 0); srt.anchorMax = new Vector2(1, 1);
        srt.offsetMin = new Vector2(50, 210); srt.offsetMax = new Vector2(-50, -120);
        p.content = DefaultControls.CreateText(p.scroll.content!, "Content", "", FrontKit.BodySize);
        p.content.color = Color.white;
        p.content.alignment = TextAnchor.UpperLeft;
        p.content.wrap = true;
        var crt = p.content.rectTransform;
        crt.anchorMin = new Vector2(0, 1); crt.anchorMax = new Vector2(1, 1); crt.pivot = new Vector2(0.5f, 1);
        crt.offsetMin = new Vector2(16, 0); crt.offsetMax = new Vector2(-16, -10);

        p.linkNote = FrontKit.Label(FrontKit.Box("LinkNote", box, new Vector2(0.5f, 0), new Vector2(900, 80), new Vector2(0, 118), new Vector2(0.5f, 0)),
            "", FrontKit.SmallSize, FrontKit.Gold);
        p.linkNote.wrap = true;
        p.linkNote.gameObject.SetActive(false);
        KeyShortcut.Bind(FrontKit.Button(FrontKit.Box("BtnBack", box, new Vector2(0.5f, 0), new Vector2(220, 70), new Vector2(-260, 40)), "Back", p.OnBtnBack, FrontKit.Style.Secondary), KeyCode.Escape);
        FrontKit.Button(FrontKit.Box("BtnGooglePlay", box, new Vector2(0.5f, 0), new Vector2(220, 70), new Vector2(0, 40)), "Google Play", p.OnBtnGooglePlay);
        FrontKit.Button(FrontKit.Box("BtnTapTap", box, new Vector2(0.5f, 0), new Vector2(220, 70), new Vector2(260, 40)), "TapTap", p.OnBtnTapTap);
        return canvas.gameObject;
    }
}
