/*
 * Builds the shop in two layers: a small 3D stage with camera, light and turntable, and a canvas
 * whose ShopManager runs the screen. Build adds the manager before the two columns, since
 * BuildCatalogue reads its colours and cell sizes and both columns store their widgets in its
 * fields. SkinButton is not called while the scene is built; the manager receives it as a function
 * and makes a button whenever it needs one. Arrays with one entry per team are indexed by the
 * team's number throughout.
 */
namespace TowerTide.Game;

/// <summary>
/// The scene "Shop": the category tabs and the skin buttons on the left, the turning model of the
/// selected skin on the right with its name, the buy button and the five "Use" buttons below it.
/// </summary>
public static class ShopScene
{
    public const string Name = "Shop";

    /// <summary>
    /// Indexed by the number of the Team value, so the order must follow that enum. BuildDetails
    /// reads one name for each of SkinManager.TeamCount teams, and a missing entry would throw
    /// there.
    /// </summary>
    public static readonly string[] TeamNames = { "Neutral", "Red", "Blue", "Yellow", "Purple" };

    public static void Build()
    {
        TitleScene.EnsureGameState();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40;
        cam.backgroundColor = new Color(0.16f, 0.22f, 0.31f);
        // From 12 units back and 3.2 up, a 12 degree downward pitch drops about 2.55 on the way to
        // the turntable's axis, so the view centres about 0.65 above the stage's origin.
        camGo.transform.position = new Vector3(0, 3.2f, -12f);
        camGo.transform.rotation = MathX.Euler(12, 0, 0);
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 0.95f;
        sun.transform.rotation = MathX.Euler(45, -30, 0);

        var stage = new GameObject("Stage");
        // The disc is a child of the stage, and the stage is what the shop gets as modelHolder.
        // Turning the holder therefore turns the disc too, and clearing out all its children would
        // remove it.
        var disc = new GameObject("Turntable", stage.transform);
        var discMesh = disc.AddComponent<MeshRenderer>();
        discMesh.mesh = new MeshKit("shop turntable").Cyl(new Vector3(0, -0.16f, 0), 2.3f, 0.16f, 28, 1, 2).Done();
        discMesh.colors = Palette.Make("#59657A", "#4A5568", "#3B4556", "#8090A8", "#1E2430");

        var canvas = FrontKit.NewCanvas("Canvas");
        var root = canvas.transform;
        var shop = canvas.gameObject.AddComponent<ShopManager>();
        shop.modelHolder = stage.transform;

        // top bar
        KeyShortcut.Bind(FrontKit.Button(FrontKit.Box("BtnBack", root, new Vector2(0, 1), new Vector2(200, 76), new Vector2(30, -26), new Vector2(0, 1)),
            "Back", shop.OnBtnBack, FrontKit.Style.Secondary), KeyCode.Escape);
        var title = FrontKit.Box("Title", root, new Vector2(0.5f, 1), new Vector2(420, 76), new Vector2(0, -26), new Vector2(0.5f, 1));
        FrontKit.Panel(title, FrontKit.StripColor, 38).raycastTarget = false;
        FrontKit.Label(title, "Shop", FrontKit.TitleSize, Color.white);
        CoinLabel.Strip(root, new Vector2(1, 1), new Vector2(-30, -26));

        BuildCatalogue(root, shop);
        BuildDetails(root, shop);
    }

    /// <summary>The left column: the nine tabs, the category's name and its buttons in a scroll view.</summary>
    static void BuildCatalogue(Transform root, ShopManager shop)
    {
        // Fill stretches the column over the root; pulling anchorMax back to the left edge then
        // pins it there. The width is set after that because sizeDelta is measured against the
        // anchors: X becomes a plain width of 980, while Y keeps the stretched height with its
        // insets.
        var left = FrontKit.Fill("Catalogue", root, 30, 0, 130, 30, new Vector2(0, 0.5f));
        left.anchorMax = new Vector2(0, 1);
        left.sizeDelta = new Vector2(980, left.sizeDelta.Y);
        FrontKit.Panel(left, FrontKit.StripColor, 22).raycastTarget = false;

        var tabs = FrontKit.Box("Tabs", left, new Vector2(0.5f, 1), new Vector2(954, 112), new Vector2(0, -16), new Vector2(0.5f, 1));
        var group = tabs.gameObject.AddComponent<ToggleGroup>();
        var types = Enum.GetValues<SkinType>();
        // Tabs are 100 wide at steps of 106, so nine of them end at 8 * 106 + 100 = 948 on the
        // 954-wide strip. A tenth skin type would overrun it.
        for (int i = 0; i < types.Length; i++)
        {
            var type = types[i];
            var tab = FrontKit.Box("Tab" + type, tabs, new Vector2(0, 0.5f), new Vector2(100, 104), new Vector2(i * 106, 0), new Vector2(0, 0.5f));
            var back = FrontKit.Panel(tab, shop.toggleOffColor);
            var cat = tab.gameObject.AddComponent<SkinCategoryBtn>();
            cat.skinType = type;
            cat.image = back;
            cat.toggle = tab.gameObject.AddComponent<Toggle>();
            cat.toggle.targetGraphic = back;
            cat.toggle.group = group;
            cat.toggle.onValueChanged.AddListener(cat.OnToggle);
            // The tab borrows the picture of its category's first skin. A category that is null or
            // empty still gets a working tab, only without an icon.
            var first = Setting.SkinCategory(type);
            if (first is { Length: > 0 })
                FrontKit.Picture(FrontKit.Box("Icon", tab, new Vector2(0.5f, 0.5f), new Vector2(88, 88), Vector2.Zero), first[0].infoPic);
            // Chosen by type and not by position, so reordering the enum moves the tab but keeps
            // the same starting category.
            if (type == SkinType.BigTower) shop.defaultCategory = cat;
        }

        shop.categoryTitle = FrontKit.Label(FrontKit.Box("Category", left, new Vector2(0, 1), new Vector2(900, 56), new Vector2(30, -140), new Vector2(0, 1)),
            "", FrontKit.HeadingSize, Color.white, TextAnchor.MiddleLeft);

        var view = FrontKit.Fill("SkinView", left, 20, 20, 206, 16);
        // Almost transparent, but it takes the pointer, so a drag that starts between the buttons
        // still lands on the scroll view.
        FrontKit.Panel(view, new Color(0, 0, 0, 0.01f), 0).raycastTarget = true;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        // Starts one cell high. The content's height decides how far the view scrolls, so it has
        // to grow with the rows put into it.
        var holder = FrontKit.Box("Holder", view, new Vector2(0.5f, 1), new Vector2(shop.columns * shop.cell.X, shop.cell.Y), Vector2.Zero, new Vector2(0.5f, 1));
        scroll.content = holder;
        shop.holder = holder;
        shop.holderScroll = scroll;
        // shop.cell is read at each call, so a button follows the cell size of that moment. Taking
        // 14 off both sides leaves the gap between neighbours.
        shop.skinBtnPre = parent => SkinButton(parent, shop.cell - new Vector2(14, 14));
    }

    /// <summary>One skin button: its picture, the marks of the teams using it along the top, its price below.</summary>
    static SkinBtn SkinButton(Transform parent, Vector2 size)
    {
        var rt = FrontKit.Box("SkinBtn", parent, new Vector2(0, 1), size, Vector2.Zero, new Vector2(0, 1));
        var frame = FrontKit.Panel(rt, new Color(1, 1, 1, 0.10f));
        var btn = rt.gameObject.AddComponent<SkinBtn>();
        btn.frame = frame;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = frame;
        button.onClick.AddListener(btn.OnClick);
        // The inset of 6 leaves the frame visible as a border around the dark inner panel, so
        // recolouring btn.frame changes the button's outline.
        var inner = FrontKit.Fill("Inner", rt, 6, 6, 6, 6);
        FrontKit.Panel(inner, new Color(0.10f, 0.13f, 0.20f, 0.95f), 10).raycastTarget = false;
        btn.picture = FrontKit.Picture(FrontKit.Box("Picture", rt, new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(0, 8)), null);

        var marks = FrontKit.Box("Marks", rt, new Vector2(0.5f, 1), new Vector2(size.X - 24, 30), new Vector2(0, -12), new Vector2(0.5f, 1));
        // One mark per team, at the index of its number. Marks are 30 wide at steps of 38, so five
        // teams take 4 * 38 + 30 = 182.
        btn.usingMarks = new GameObject[SkinManager.TeamCount];
        for (int t = 0; t < btn.usingMarks.Length; t++)
        {
            var m = FrontKit.Box("Using" + (Team)t, marks, new Vector2(0, 0.5f), new Vector2(30, 30), new Vector2(t * 38, 0), new Vector2(0, 0.5f));
            FrontKit.Panel(m, Setting.Color((Team)t), 15).raycastTarget = false;
            btn.usingMarks[t] = m.gameObject;
        }

        var price = FrontKit.Box("Price", rt, new Vector2(0.5f, 0), new Vector2(150, 44), new Vector2(0, 14), new Vector2(0.5f, 0));
        FrontKit.Panel(price, FrontKit.StripColor, 22).raycastTarget = false;
        FrontKit.Picture(FrontKit.Box("Coin", price, new Vector2(0, 0.5f), new Vector2(34, 34), new Vector2(8, 0), new Vector2(0, 0.5f)), Icons.Coin);
        btn.priceText = FrontKit.Label(FrontKit.Fill("Amount", price, 48, 10, 0, 0), "", FrontKit.BodySize, FrontKit.Gold, TextAnchor.MiddleLeft);
        // Coin and amount are children of this panel, so hiding it hides the whole price.
        btn.pricePanel = price.gameObject;
        return btn;
    }

    /// <summary>The right column: the model's place, its name and description, the buy button, the use buttons.</summary>
    static void BuildDetails(Transform root, ShopManager shop)
    {
        var right = FrontKit.Fill("Details", root, 0, 30, 130, 30, new Vector2(1, 0.5f));
        // The mirror of the catalogue column: pinned to the right edge with a fixed width of 860
        // and a stretched height.
        right.anchorMin = new Vector2(1, 0);
        right.sizeDelta = new Vector2(860, right.sizeDelta.Y);
        // nothing is drawn over the model
        shop.modelArea = FrontKit.Fill("ModelArea", right, 0, 0, 0, 420);

        // Anchored to the bottom and 410 high, which stays 10 below the model area with its bottom
        // inset of 420.
        var about = FrontKit.Fill("About", right, 0, 0, 0, 0, new Vector2(0.5f, 0));
        about.anchorMax = new Vector2(1, 0);
        about.sizeDelta = new Vector2(about.sizeDelta.X, 410);
        FrontKit.Panel(about, FrontKit.StripColor, 22).raycastTarget = false;
        shop.skinName = FrontKit.Label(FrontKit.Box("Name", about, new Vector2(0.5f, 1), new Vector2(800, 56), new Vector2(0, -14), new Vector2(0.5f, 1)),
            "", FrontKit.HeadingSize, Color.white);
        shop.skinDescription = FrontKit.Label(FrontKit.Box("Description", about, new Vector2(0.5f, 1), new Vector2(800, 76), new Vector2(0, -72), new Vector2(0.5f, 1)),
            "", FrontKit.BodySize, FrontKit.Muted);

        var info = FrontKit.Box("InfoPanel", about, new Vector2(0.5f, 1), new Vector2(560, 52), new Vector2(0, -154), new Vector2(0.5f, 1));
        FrontKit.Panel(info, FrontKit.Danger, 26).raycastTarget = false;
        shop.infoText = FrontKit.Label(info, "", FrontKit.BodySize, Color.white);
        shop.infoPanel = info.gameObject;

        // buy: the price with a coin on the button
        var buy = FrontKit.Box("BtnBuy", about, new Vector2(0.5f, 0), new Vector2(420, 110), new Vector2(0, 40), new Vector2(0.5f, 0));
        shop.btnBuy = FrontKit.Button(buy, "Buy", shop.OnBtnBuyAsked, FrontKit.Style.Accent, FrontKit.HeadingSize);
        // The caption is squeezed to the left so the price fits on the same button: on a width of
        // 420 it spans 20 to 210, the coin 222 to 270 and the amount 272 to 412.
        var caption = FrontKit.CaptionOf(shop.btnBuy)!.rectTransform;
        caption.Stretch(20, 210, 4, 4);
        FrontKit.Picture(FrontKit.Box("Coin", buy, new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-150, 0), new Vector2(1, 0.5f)), Icons.Coin);
        shop.priceText = FrontKit.Label(FrontKit.Box("Price", buy, new Vector2(1, 0.5f), new Vector2(140, 80), new Vector2(-8, 0), new Vector2(1, 0.5f)),
            "", FrontKit.HeadingSize, FrontKit.Ink, TextAnchor.MiddleLeft);

        // one use button per team, the team's name and mark above it
        int teams = SkinManager.TeamCount;
        // The use buttons stand 40 above the bottom, in the same band as the buy button, so the
        // two kinds would overlap if shown together.
        shop.btnUse = new Button[teams];
        shop.useTexts = new Text[teams];
        const float w = 152, gap = 9;
        // Centre of the first button, with the row centred on the panel. Five teams take 5 * 152 +
        // 4 * 9 = 796, so x0 = -398 + 76 = -322 and the centres fall at -322, -161, 0, 161 and
        // 322.
        float x0 = -(teams * w + (teams - 1) * gap) / 2 + w / 2;
        for (int t = 0; t < teams; t++)
        {
            // A fresh variable in each pass, which the click handler captures. Capturing t instead
            // would leave every button with the loop's final value.
            var team = (Team)t;
            var b = FrontKit.Button(FrontKit.Box("BtnUse" + team, about, new Vector2(0.5f, 0), new Vector2(w, 90), new Vector2(x0 + t * (w + gap), 40), new Vector2(0.5f, 0)),
                "Use", () => shop.OnBtnUse(team), FrontKit.Style.Accent, FrontKit.BodySize);
            // the team's name and mark above its button, shown and hidden with it
            var head = FrontKit.Box("Team", b.transform, new Vector2(0.5f, 1), new Vector2(w, 44), new Vector2(0, 50), new Vector2(0.5f, 1));
            FrontKit.Panel(FrontKit.Box("Mark", head, new Vector2(0, 0.5f), new Vector2(26, 26), new Vector2(4, 0), new Vector2(0, 0.5f)), Setting.Color(team), 13).raycastTarget = false;
            FrontKit.Label(FrontKit.Fill("Name", head, 36, 0, 0, 0), TeamNames[t], FrontKit.SmallSize, Color.white, TextAnchor.MiddleLeft);
            shop.btnUse[t] = b;
            shop.useTexts[t] = FrontKit.CaptionOf(b)!;
        }
    }
}
