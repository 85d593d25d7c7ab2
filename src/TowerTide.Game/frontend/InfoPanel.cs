/*
 * Shows one city type per page, with buttons to step through the pages and close the panel. Setup
 * instantiates the template named by the settings, or the one registered here, and fills it
 * through ShowIndex, which the paging buttons call again with a neighbouring index. Build only
 * lays out empty controls, so a panel has no page content until ShowIndex has run. The page count
 * comes from the settings' city list, and the page index is also the CityType value.
 */
namespace TowerTide.Game;

/// <summary>The paged panel that describes each city type: its picture, name and three lines.</summary>
public sealed class InfoPanel : Behaviour
{
    public Image picture = null!;
    public Text nameText = null!, desc1 = null!, desc2 = null!, desc3 = null!, versionText = null!;
    /// <summary>
    /// btnLast goes to the previous page, not to the final one.
    /// </summary>
    public Button btnNext = null!, btnLast = null!;
    public int currentIndex;

    public const string TemplateName = "InfoPanel";

    // the settings name this panel's template; it is ours to provide
    static InfoPanel() => TemplateLibrary.Register(TemplateName, Build);

    /// <summary>A panel from the settings' template, showing page <paramref name="index"/>.</summary>
    public static InfoPanel? Setup(int index)
    {
        var template = Data.inst?.setting?.infoPanelPre;
        if (template is null || !template.IsAvailable)
        {
            Log.Line($"the settings name no city info panel (\"{template?.name}\"); the game's own is shown");
            // Calling Setup has already run the static constructor, so this name is registered by
            // now.
            template = new Template(TemplateName);
        }
        var panel = template.Instantiate().GetComponent<InfoPanel>();
        if (panel is null)
        {
            Log.Line($"template \"{template.name}\" has no city info panel");
            return null;
        }
        panel.ShowIndex(index);
        return panel;
    }

    /// <summary>
    /// Zero while the game state or its settings are missing, which ShowIndex takes as nothing to
    /// show.
    /// </summary>
    static int Pages => Data.inst?.setting?.cityInfos.Length ?? 0;

    public void ShowIndex(int index)
    {
        int pages = Pages;
        // Must come before the clamp, since Math.Clamp throws when its maximum, here -1, is below
        // its minimum. A non-zero count also proves that Data.inst and its setting exist for the
        // lines below.
        if (pages == 0) return;
        // With 5 pages, index 7 becomes 4 and -1 becomes 0, so callers may step past either end.
        index = Math.Clamp(index, 0, pages - 1);
        currentIndex = index;
        // The index is cast to CityType, so the order of cityInfos must match the enum's values or
        // pictures and texts will disagree.
        picture.sprite = SkinManager.Get(Team.Red, (CityType)index).infoPic.Sprite;
        var info = Data.inst!.setting.cityInfos[index];
        nameText.text = VeskText.Translate(info.name ?? "");
        desc1.text = VeskText.Translate(info.desc1 ?? "");
        desc2.text = VeskText.Translate(info.desc2 ?? "");
        desc3.text = VeskText.Translate(info.desc3 ?? "");
        btnNext.interactable = index < pages - 1;
        btnLast.interactable = index > 0;
        versionText.text = "V" + AppInfo.version;
    }

    public void OnBtnNext() { FrontKit.Click(); ShowIndex(currentIndex + 1); }
    public void OnBtnLast() { FrontKit.Click(); ShowIndex(currentIndex - 1); }
    /// <summary>
    /// The component sits on the root canvas, so destroying its object removes the dimmed layer and
    /// the panel too.
    /// </summary>
    public void OnBtnBack() { FrontKit.Click(); Destroy(gameObject); }

    /// <summary>The template: a canvas of its own above the screen, with the panel in the middle.</summary>
    public static GameObject Build()
    {
        // Order 40 puts it below the new version notice, which uses 45.
        var canvas = FrontKit.NewCanvas("InfoPanel", 40);
        var (overlay, box) = FrontKit.Modal("Overlay", canvas.transform, new Vector2(1100, 660));
        var p = canvas.gameObject.AddComponent<InfoPanel>();

        // The frame ends at x 430, and the texts start at 470.
        var frame = FrontKit.Box("PictureFrame", box, new Vector2(0, 0.5f), new Vector2(380, 380), new Vector2(50, 30), new Vector2(0, 0.5f));
        FrontKit.Panel(frame, new Color(1, 1, 1, 0.08f), 20).raycastTarget = false;
        p.picture = FrontKit.Picture(FrontKit.Fill("Picture", frame, 20, 20, 20, 20), null);
        p.picture.preserveAspect = true;

        p.nameText = FrontKit.Label(FrontKit.Box("Name", box, new Vector2(0, 1), new Vector2(600, 70), new Vector2(470, -60), new Vector2(0, 1)),
            "", FrontKit.TitleSize, FrontKit.Gold, TextAnchor.MiddleLeft);
        // Each block is 90 high and the calls step down by 95, leaving 5 between blocks; longer
        // text needs both changed together.
        Text Line(string name, float y) => FrontKit.Label(FrontKit.Box(name, box, new Vector2(0, 1), new Vector2(590, 90), new Vector2(470, y), new Vector2(0, 1)),
            "", FrontKit.BodySize, Color.white, TextAnchor.UpperLeft);
        p.desc1 = Line("Desc1", -150);
        p.desc2 = Line("Desc2", -245);
        p.desc3 = Line("Desc3", -340);
        p.versionText = FrontKit.Label(FrontKit.Box("Version", box, new Vector2(1, 1), new Vector2(200, 36), new Vector2(-24, -16), new Vector2(1, 1)),
            "", FrontKit.SmallSize, FrontKit.Muted, TextAnchor.MiddleRight);

        // Buttons 220 wide placed 260 apart leave gaps of 40.
        p.btnLast = FrontKit.Button(FrontKit.Box("BtnLast", box, new Vector2(0.5f, 0), new Vector2(220, 70), new Vector2(-260, 36)), "Previous", p.OnBtnLast, FrontKit.Style.Secondary);
        KeyShortcut.Bind(FrontKit.Button(FrontKit.Box("BtnBack", box, new Vector2(0.5f, 0), new Vector2(220, 70), new Vector2(0, 36)), "Back", p.OnBtnBack, FrontKit.Style.Quiet), KeyCode.Escape);
        p.btnNext = FrontKit.Button(FrontKit.Box("BtnNext", box, new Vector2(0.5f, 0), new Vector2(220, 70), new Vector2(260, 36)), "Next Page", p.OnBtnNext, FrontKit.Style.Secondary);
        _ = overlay;
        return canvas.gameObject;
    }
}
