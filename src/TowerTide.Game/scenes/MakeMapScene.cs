/*
 * Builds the map editor's scene graph in code and hands its parts to one MakeMapManager, which
 * does the editing. Register stores Build under the scene's name. Build boots the game setup,
 * makes the manager and its map builder, then lays out the world (camera, ground, placement model)
 * and the canvas. The helpers return nothing: they write what they make into the manager's fields
 * and bind the controls to its methods. Panels, signs and markers that are not wanted at the start
 * are built once and left inactive, so the manager only has to switch them on.
 */
namespace TowerTide.Game;

/// <summary>
/// The scene "makeMap": the map editor. The ground under a tilted view, the placement model, the
/// palette of city types and the bomb on the left, team colours and the full-city toggle at the bottom,
/// the way back, the environment, the city pages and the test play at the top.
/// </summary>
public static class MakeMapScene
{
    public const string Name = "makeMap";

    /// <summary>Half extents of the editor's ground in world units (the map rules' field).</summary>
    public static Vector2 GroundHalfSize => MapRules.GroundHalfSize;

    /// <summary>
    /// The order here is the order of the colour buttons from left to right. BuildBottomBar also
    /// makes an array of this length and indexes it by the enum's number, so the listed teams must
    /// have distinct values from 0 to the length minus one.
    /// </summary>
    static readonly Team[] Teams = { Team.White, Team.Red, Team.Blue, Team.Yellow, Team.Purple };

    /// <summary>
    /// Only the builder is handed over here; nothing is created until the scene is opened.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>
    /// Fills the manager's plain fields first, because the two build steps read them or bind to its
    /// methods.
    /// </summary>
    public static void Build()
    {
        // Comes before the code below that reads city names, team colours and the list of
        // environments from the settings.
        GameSetup.Boot();
        var root = new GameObject("MakeMapManager");
        var editor = root.AddComponent<MakeMapManager>();
        editor.groundHalfSize = GroundHalfSize;
        // Must be set before BuildWorld, which copies this reference into the placement model;
        // manager and model then share one builder.
        editor.mapBuilder = root.AddComponent<MapBuilder>();
        editor.toyHolder = new GameObject("Toys").transform;

        BuildWorld(editor);
        BuildUi(editor);
    }

    /// <summary>
    /// Makes the 3D half of the scene. The heights are layered so that flat things do not flicker
    /// into each other: grass at -0.03, the ground's top face at 0, the outline at 0.04, the
    /// model's marker at 0.06.
    /// </summary>
    static void BuildWorld(MakeMapManager editor)
    {
        var cam = BattleTemplates.MapCamera(BattleTemplates.Sky);
        var camGo = cam.gameObject;
        var view = camGo.AddComponent<EditorCamera>();
        view.cam = cam;
        view.groundHalfSize = GroundHalfSize;
        // A delegate rather than a value: the camera asks anew each time and so sees whether a
        // panel is open at that moment.
        view.isBlocked = () => editor.isModalOpen;

        BattleTemplates.Sun();

        // the ground a city may stand on: the pointer ray's target, outlined so its edge reads
        var ground = new GameObject("MapGround");
        var box = ground.AddComponent<BoxCollider>();
        // The extents are halves, so they are doubled: 30 by 20 would give a box of 60 by 40. With
        // a height of 0.1 and its centre at -0.05, the top face lies exactly at height 0.
        box.size = new Vector3(GroundHalfSize.X * 2, 0.1f, GroundHalfSize.Y * 2);
        box.center = new Vector3(0, -0.05f, 0);
        var edge = ground.AddComponent<LineRenderer>();
        float gx = GroundHalfSize.X, gz = GroundHalfSize.Y;
        // Five points for four corners: the first is repeated at the end, otherwise one side would
        // stay open.
        edge.SetPositions(new[]
        {
            new Vector3(-gx, 0.04f, -gz), new Vector3(gx, 0.04f, -gz), new Vector3(gx, 0.04f, gz),
            new Vector3(-gx, 0.04f, gz), new Vector3(-gx, 0.04f, -gz),
        });
        edge.startWidth = edge.endWidth = 0.18f;
        edge.startColor = edge.endColor = new Color(1f, 1f, 1f, 0.55f);
        editor.groundEdge = edge;

        // plain grass until an environment is chosen
        var temp = new GameObject("TempBackground");
        var tr = temp.AddComponent<MeshRenderer>();
        // Larger than the placing area needs to look like open country; it gets no collider here,
        // so the box above remains the thing a pointer ray meets.
        tr.mesh = Meshes.Plane(160f, 120f);
        tr.colors = new[] { new Color(0.47f, 0.66f, 0.36f) };
        temp.transform.position = new Vector3(0, -0.03f, 0);
        editor.tempBackground = temp;

        var modelGo = new GameObject("Model");
        var model = modelGo.AddComponent<Model>();
        model.mapBuilder = editor.mapBuilder;
        // The model is given the transform that carries the box collider, not the grass, whose
        // object is only scenery.
        model.MapTr = ground.transform;
        var marker = new GameObject("Marker", modelGo.transform);
        marker.transform.localPosition = new Vector3(0, 0.06f, 0);
        // A sprite stands upright by default; a quarter turn about X lays it flat on the ground.
        // The refusal sign below is turned the same way.
        marker.transform.localRotation = MathX.Euler(90, 0, 0);
        var sr = marker.AddComponent<SpriteRenderer>();
        sr.sprite = Icons.Round;
        // The diameter of a city's footprint plus a tenth: a radius of 1.5 gives a disc 3.3
        // across, so a rim shows around the 3.0 footprint.
        sr.size = new Vector2(Toy.FootprintRadius * 2.2f, Toy.FootprintRadius * 2.2f);
        model.spriteRenderer = sr;
        var bomb = new GameObject("BoomModel", modelGo.transform);
        var br = bomb.AddComponent<MeshRenderer>();
        br.mesh = BattleMeshes.Bomb;
        br.colors = new[] { new Color(0.16f, 0.16f, 0.2f), new Color(0.55f, 0.5f, 0.42f), new Color(0.95f, 0.6f, 0.2f) };
        bomb.transform.localPosition = new Vector3(0, 0.6f, 0);
        bomb.transform.localScale = new Vector3(1.6f, 1.6f, 1.6f);
        // The marker stays active under the model while the bomb starts hidden, since a city type
        // and not the bomb is the usual thing to place.
        bomb.SetActive(false);
        model.boomModelGO = bomb;
        editor.model = model;

        var sign = new GameObject("RefuseSign");
        sign.transform.rotation = MathX.Euler(90, 0, 0);
        var ss = sign.AddComponent<SpriteRenderer>();
        ss.sprite = EditorIcons.Refuse;
        ss.size = new Vector2(3.4f, 3.4f);
        // Sorted above sprites of the default order, such as the placement marker, which may lie
        // at the same spot.
        ss.sortingOrder = 2;
        sign.SetActive(false);
        editor.refuseSign = sign;
    }

    /// <summary>
    /// Later siblings are drawn over earlier ones, so the order of the calls matters: the bars come
    /// first, then the toast, and the modal panels last so that they cover the rest.
    /// </summary>
    static void BuildUi(MakeMapManager editor)
    {
        var canvas = FrontKit.NewCanvas("Canvas");
        var root = canvas.transform;

        // top bar: back, title, count, and the actions
        var top = FrontKit.Fill("TopBar", root, 0, 0, 0, 0, new Vector2(0.5f, 1));
        // Turns the filled rectangle into a strip along the top edge. With the anchors at both
        // upper corners, a width delta of 0 means the full width and the 96 is a plain height.
        top.anchorMin = new Vector2(0, 1);
        top.anchorMax = new Vector2(1, 1);
        top.sizeDelta = new Vector2(0, 96);
        top.anchoredPosition = Vector2.Zero;
        FrontKit.Panel(top, FrontKit.StripColor, 0).raycastTarget = true;
        FrontKit.Button(FrontKit.Box("BtnBack", top, new Vector2(0, 0.5f), new Vector2(170, 70), new Vector2(20, 0), new Vector2(0, 0.5f)),
            "Back", editor.OnBtnBack, FrontKit.Style.Quiet);
        FrontKit.Label(FrontKit.Box("Title", top, new Vector2(0.5f, 0.5f), new Vector2(520, 70), Vector2.Zero), "Map Editor", FrontKit.TitleSize, Color.white);
        editor.countText = FrontKit.Label(FrontKit.Box("Count", top, new Vector2(0, 0.5f), new Vector2(260, 70), new Vector2(210, 0), new Vector2(0, 0.5f)),
            "", FrontKit.BodySize, FrontKit.Muted, TextAnchor.MiddleLeft);
        // The three buttons on the right are placed by hand from the right edge with gaps of 16:
        // Play covers 20 to 220, Environment 236 to 456, Cities starts at 472. A change to one
        // width means moving those to its left.
        FrontKit.Button(FrontKit.Box("BtnPlay", top, new Vector2(1, 0.5f), new Vector2(200, 70), new Vector2(-20, 0), new Vector2(1, 0.5f)),
            "Play", editor.OnBtnPlay, FrontKit.Style.Accent, FrontKit.HeadingSize);
        FrontKit.Button(FrontKit.Box("BtnBackground", top, new Vector2(1, 0.5f), new Vector2(220, 70), new Vector2(-236, 0), new Vector2(1, 0.5f)),
            "Environment", editor.OnBtnChangeBackground, FrontKit.Style.Secondary);
        FrontKit.Button(FrontKit.Box("BtnInfo", top, new Vector2(1, 0.5f), new Vector2(170, 70), new Vector2(-472, 0), new Vector2(1, 0.5f)),
            "Cities", () => editor.OnBtnInfo(0), FrontKit.Style.Quiet);

        BuildPalette(editor, root);
        BuildBottomBar(editor, root);

        // the line that says why a drop was refused
        var toast = FrontKit.Box("Toast", root, new Vector2(0, 0), new Vector2(720, 60), new Vector2(310, 150), new Vector2(0, 0));
        FrontKit.Panel(toast, new Color(0.55f, 0.12f, 0.1f, 0.9f), 30).raycastTarget = false;
        editor.toast = FrontKit.Label(FrontKit.Fill("Text", toast, 16, 16, 0, 0), "", FrontKit.BodySize, Color.white);
        // The manager holds the label, but the strip around it is what is inactive: setting the
        // text alone shows nothing until the strip is switched on.
        toast.gameObject.SetActive(false);

        BuildInfoPanel(editor, root);
        BuildLeavePanel(editor, root);
        BuildBackgroundPanel(editor, root);
    }

    static void BuildPalette(MakeMapManager editor, Transform root)
    {
        // The height follows from six cells at a step of 142: the last starts at 10 + 5 * 142 =
        // 720 and ends at 852, which leaves 16 below. A further city type needs 142 more.
        var palette = FrontKit.Box("Palette", root, new Vector2(0, 1), new Vector2(190, 868), new Vector2(16, -110), new Vector2(0, 1));
        FrontKit.Panel(palette, FrontKit.StripColor, 18).raycastTarget = true;
        var types = new[] { CityType.Small, CityType.Medium, CityType.Big, CityType.Defend, CityType.Catapult };
        var buttons = new List<ModelBtn>();
        // Runs one step past the city types on purpose: the extra round makes the bomb's cell.
        for (int i = 0; i <= types.Length; i++)
        {
            bool isBomb = i == types.Length;
            // The bomb has no city type, so Small only fills the field; isBoom is what tells the
            // two kinds of cell apart.
            var type = isBomb ? CityType.Small : types[i];
            var cell = FrontKit.Box(isBomb ? "BtnBoom" : "BtnModel" + (int)type, palette, new Vector2(0.5f, 1), new Vector2(166, 132), new Vector2(0, -10 - i * 142));
            var back = FrontKit.Panel(cell, isBomb ? new Color(0.42f, 0.2f, 0.2f) : FrontKit.Quiet);
            var button = cell.gameObject.AddComponent<Button>();
            button.targetGraphic = back;
            // Negative insets let the frame stand out 4 units on each side, with the corner radius
            // grown to match. Cells are 10 apart, so neighbouring frames cannot touch.
            var frame = FrontKit.Panel(FrontKit.Fill("Frame", cell, -4, -4, -4, -4), new Color(1f, 0.82f, 0.3f, 0.9f), FrontKit.Corner + 4);
            frame.raycastTarget = false;
            frame.gameObject.SetActive(false);
            // the frame is drawn behind the button's face
            frame.transform.SetSiblingIndex(0);
            // Starts without a sprite; the cell's ModelBtn is given the image below and can fill
            // it in.
            var picture = FrontKit.Picture(FrontKit.Box("Picture", cell, new Vector2(0.5f, 1), new Vector2(96, 96), new Vector2(0, -4)), null);
            picture.preserveAspect = true;
            var flag = FrontKit.Picture(FrontKit.Box("Flag", cell, new Vector2(1, 1), new Vector2(38, 38), new Vector2(-6, -6), new Vector2(1, 1)), EditorIcons.Flag);
            FrontKit.Label(FrontKit.Box("Name", cell, new Vector2(0.5f, 0), new Vector2(160, 30), new Vector2(0, 4), new Vector2(0.5f, 0)),
                isBomb ? "Bomb" : Setting.City(type).name, FrontKit.SmallSize, Color.white);
            var mb = cell.gameObject.AddComponent<ModelBtn>();
            mb.cityType = type;
            mb.isBoom = isBomb;
            mb.picture = picture;
            mb.flagIcon = flag;
            mb.frame = frame;
            mb.back = back;
            flag.gameObject.SetActive(false);
            buttons.Add(mb);
        }
        // City types keep their order from the list above and the bomb is last, at index 5.
        editor.modelBtns = buttons.ToArray();
    }

    static void BuildBottomBar(MakeMapManager editor, Transform root)
    {
        var bar = FrontKit.Box("BottomBar", root, new Vector2(0, 0), new Vector2(880, 112), new Vector2(230, 16), new Vector2(0, 0));
        FrontKit.Panel(bar, FrontKit.StripColor, 18).raycastTarget = true;
        // Indexed by the team's enum number, not by the button's position, so a ring can be found
        // straight from a team.
        var frames = new Image[Teams.Length];
        for (int i = 0; i < Teams.Length; i++)
        {
            var team = Teams[i];
            // Five slots at a step of 100 end at 12 + 400 + 98 = 510. The full-city toggle begins
            // at 880 - 16 - 330 = 534, so a sixth colour would run into it.
            var slot = FrontKit.Box("Color" + team, bar, new Vector2(0, 0.5f), new Vector2(98, 98), new Vector2(12 + i * 100, 0), new Vector2(0, 0.5f));
            // the ring of the chosen team, behind its swatch
            var ring = FrontKit.Panel(FrontKit.Fill("Frame", slot), Color.white, 49);
            ring.raycastTarget = false;
            // A radius of half the side makes a circle: 49 for the ring of 98, 42 for the swatch
            // of 84. The ring therefore shows 7 units wide around the swatch.
            var cell = FrontKit.Box("BtnColor" + team, slot, new Vector2(0.5f, 0.5f), new Vector2(84, 84), Vector2.Zero);
            var swatch = FrontKit.Panel(cell, Setting.Color(team), 42);
            var btn = cell.gameObject.AddComponent<Button>();
            btn.targetGraphic = swatch;
            // Made inside the loop, so each listener keeps its own team.
            var carried = new EnumTeam(team);
            btn.onClick.AddListener(() => editor.OnBtnColor(carried));
            frames[(int)team] = ring;
        }
        editor.colorFrames = frames;

        // the full-city toggle: a struck-out flag when off, a raised one when on
        var toggleBox = FrontKit.Box("ToggleFull", bar, new Vector2(1, 0.5f), new Vector2(330, 86), new Vector2(-16, 0), new Vector2(1, 0.5f));
        var toggleBack = FrontKit.Panel(toggleBox, FrontKit.Quiet);
        var toggle = toggleBox.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = toggleBack;
        var icon = FrontKit.Box("Icon", toggleBox, new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(14, 0), new Vector2(0, 0.5f));
        editor.flagOn = FrontKit.Picture(FrontKit.Fill("On", icon), EditorIcons.Flag, FrontKit.Gold);
        editor.flagOff = FrontKit.Picture(FrontKit.Fill("Off", icon), EditorIcons.Flag, new Color(1, 1, 1, 0.35f));
        // Both pictures lie on the same spot; this start matches the toggle, which is set to off
        // below.
        editor.flagOn.enabled = false;
        FrontKit.Label(FrontKit.Fill("Text", toggleBox, 88, 10, 0, 0), "Full cities", FrontKit.BodySize, Color.white, TextAnchor.MiddleLeft);
        // Set before the listener is added and without notifying, so building the scene does not
        // reach OnToggleFlag.
        toggle.SetIsOnWithoutNotify(false);
        editor.fullToggle = toggle;
        toggle.onValueChanged.AddListener(on => { FrontKit.Click(); editor.OnToggleFlag(on); });

        // on a dark strip of its own: white on the snow or the sand would not read
        var hints = FrontKit.Box("Hints", root, new Vector2(1, 0), new Vector2(780, 112), new Vector2(-14, 14), new Vector2(1, 0));
        FrontKit.Panel(hints, FrontKit.StripColor).raycastTarget = false;
        FrontKit.Label(FrontKit.Fill("Text", hints, 16, 16, 8, 8),
            "Drag or click a city (keys 1 to 6), then click the ground. Right-click or Esc: put it away. F: full cities. Delete: remove the city under the pointer. Wheel: zoom.",
            FrontKit.SmallSize, Color.white, TextAnchor.MiddleLeft).wrap = true;
    }

    /// <summary>
    /// The message is left empty here; the manager writes it through the VeskText on the label. The
    /// text's bottom inset of 130 keeps it clear of the button, whose top is at 30 + 76 = 106.
    /// </summary>
    static void BuildInfoPanel(MakeMapManager editor, Transform root)
    {
        // room for a refusal and its explanation, a few lines long
        var (overlay, panel) = FrontKit.Modal("InfoMessage", root, new Vector2(1240, 660));
        var text = FrontKit.Label(FrontKit.Fill("Message", panel, 56, 56, 34, 130),
            "", FrontKit.HeadingSize - 2, Color.white, TextAnchor.MiddleLeft);
        text.wrap = true;
        var v = text.gameObject.AddComponent<VeskText>();
        v.UItext = text;
        editor.info = v;
        FrontKit.Button(FrontKit.Box("BtnCloseInfo", panel, new Vector2(0.5f, 0), new Vector2(220, 76), new Vector2(0, 30), new Vector2(0.5f, 0)),
            "OK", editor.OnBtnCloseInfo, FrontKit.Style.Accent);
        // The manager gets the whole overlay, not the inner panel, so that showing or hiding it
        // takes the cover behind the panel along.
        editor.infoPanel = overlay;
        overlay.SetActive(false);
    }

    static void BuildLeavePanel(MakeMapManager editor, Transform root)
    {
        var (overlay, panel) = FrontKit.Modal("LeaveEditor", root, new Vector2(820, 360));
        FrontKit.Label(FrontKit.Box("Question", panel, new Vector2(0.5f, 1), new Vector2(760, 200), new Vector2(0, -20)),
            "Leave the editor? The cities placed since the last test play are lost.", FrontKit.HeadingSize - 4, Color.white);
        FrontKit.Button(FrontKit.Box("BtnStay", panel, new Vector2(0.5f, 0), new Vector2(240, 76), new Vector2(-140, 30), new Vector2(0.5f, 0)),
            "Stay", editor.OnBtnStay, FrontKit.Style.Accent);
        FrontKit.Button(FrontKit.Box("BtnLeave", panel, new Vector2(0.5f, 0), new Vector2(240, 76), new Vector2(140, 30), new Vector2(0.5f, 0)),
            "Leave", editor.OnBtnLeave, FrontKit.Style.Danger);
        editor.leavePanel = overlay;
        overlay.SetActive(false);
    }

    static void BuildBackgroundPanel(MakeMapManager editor, Transform root)
    {
        // Without loaded settings the list is empty and the panel holds just its caption.
        var list = Data.inst?.setting?.backgrounds ?? Array.Empty<Background>();
        // Cells are 340 wide at a step of 380. One environment would give 460, so the minimum of
        // 700 applies; three give 80 + 1140 = 1220.
        float width = MathF.Max(700, 80 + list.Length * 380);
        var (overlay, panel) = FrontKit.Modal("BackgroundSelect", root, new Vector2(width, 520));
        FrontKit.Label(FrontKit.Box("Caption", panel, new Vector2(0.5f, 1), new Vector2(width - 40, 80), new Vector2(0, -20)),
            "Choose an Environment", FrontKit.TitleSize, Color.white);
        for (int i = 0; i < list.Length; i++)
        {
            // A for loop has a single i shared by all closures; without this copy every button
            // would pass the list's length instead of its own index.
            int id = i;
            var cell = FrontKit.Box("BtnBackground" + i, panel, new Vector2(0, 0.5f), new Vector2(340, 340),
                new Vector2(40 + i * 380, -40), new Vector2(0, 0.5f));
            var b = FrontKit.Button(cell, "", () => { FrontKit.Click(); editor.OnBtnBackground(id); }, FrontKit.Style.Quiet);
            // The button's own caption is hidden because the name gets a separate label under the
            // picture.
            var caption = FrontKit.CaptionOf(b);
            if (caption is not null) caption.gameObject.SetActive(false);
            // An environment whose picture is unavailable still gets its cell, name and click;
            // only the image stays empty.
            var pic = FrontKit.Picture(FrontKit.Fill("Picture", cell, 12, 12, 12, 64), list[i].sprite.IsAvailable ? list[i].sprite.Sprite : null);
            pic.preserveAspect = false;
            FrontKit.Label(FrontKit.Box("Name", cell, new Vector2(0.5f, 0), new Vector2(320, 52), new Vector2(0, 8), new Vector2(0.5f, 0)),
                list[i].name, FrontKit.BodySize, Color.white);
        }
        editor.backgroundSelectPanel = overlay;
        overlay.SetActive(false);
    }
}
