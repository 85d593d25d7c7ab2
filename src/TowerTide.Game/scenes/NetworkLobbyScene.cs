/*
 * Builds the two-player lobby: a 3D stage for each visit to the scene, and a lobby canvas that is
 * made once and then found again. Build runs on entry. It sets up the game state, makes a new
 * camera and ground, takes the living LobbyManager or has LobbyTemplates make one, and then points
 * PvpMapManager at the new stage. LobbyTemplates assembles the canvas panel by panel and stores
 * the controls in fields of LobbyManager, PvpMapManager and the list components, which drive them
 * afterwards. The map shows through an opening in the player panel, so several rectangles here
 * must agree in size and place. ServerEntry and LobbyPlayerRow make single rows for the two lists.
 */
namespace TowerTide.Game;

/// <summary>
/// The scene "NetworkLobby": the lobby of two-player battles. The lobby object itself is kept alive across
/// the battle, so coming back finds it (and its connection) as it was and builds nothing twice.
/// </summary>
public static class NetworkLobbyScene
{
    public const string Name = "NetworkLobby";

    /// <summary>
    /// Hands the world the Build method under the scene's name; nothing is built at this point.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>
    /// The camera's clear colour. It shows wherever neither the ground nor a panel covers the view,
    /// since the lobby's root panel is fully transparent.
    /// </summary>
    public static readonly Color Background = new(0.09f, 0.11f, 0.16f);

    public static void Build()
    {
        // Comes before the lobby, because the map picker reads Data.inst once while it is being
        // built and makes no level buttons when it finds no list there.
        TitleScene.EnsureGameState();
        var stage = BuildStage();
        // The static reference can outlast the object it points to, so a non-null singleton must
        // also be alive before it is reused. Otherwise a whole new lobby is built. PvpMapManager
        // is a component of that lobby, which is why its inst is read only after this line.
        var lobby = LobbyManager.s_Singleton is { } existing && existing.IsAlive ? existing : LobbyTemplates.Lobby();
        // the stage belongs to this visit of the scene; the lobby outlives it
        if (PvpMapManager.inst is { } maps)
        {
            // On a return visit the map manager is the old one but the stage is new, so both links
            // are set again each time: the manager gets the stage, and the stage gets the
            // rectangle in the lobby that serves as its window. ShowCurrentMap comes last so that
            // it works with the new pair.
            maps.toyStage = stage;
            stage.window = maps.buildingListT;
            maps.ShowCurrentMap();
        }
    }

    /// <summary>The camera, light and ground behind the lobby where the chosen map stands in 3D.</summary>
    static LobbyToyStage BuildStage()
    {
        var cam = BattleTemplates.MapCamera(Background);
        var camGo = cam.gameObject;
        cam.orthographicSize = 20f;
        camGo.transform.rotation = MathX.Euler(55, 0, 0);
        // Rotating the offset (0, 0, -60) by the camera's own rotation puts the camera 60 units
        // back along its line of sight, so the world origin stays in the centre of the view. At 55
        // degrees that is about 49 units of height and 34 of ground distance. Change the angle
        // above and the position follows.
        camGo.transform.position = MathX.Rotate(camGo.transform.rotation, new Vector3(0, 0, -60f));
        BattleTemplates.Sun();
        var ground = new GameObject("MapGround");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.mesh = Meshes.Get("plane");
        gr.colors = new[] { new Color(0.42f, 0.62f, 0.36f) };
        // The stage component sits on the camera's object and so shares its lifetime; the ground
        // and the empty holder for the map's toys are separate root objects that it only refers
        // to.
        var stage = camGo.AddComponent<LobbyToyStage>();
        stage.cam = cam;
        stage.ground = ground.transform;
        stage.holder = new GameObject("MapToys").transform;
        return stage;
    }
}

/// <summary>The lobby's objects: the kept-alive lobby with its panels, a player's row, a room entry, a battle player.</summary>
public static class LobbyTemplates
{
    /// <summary>
    /// Anchor points as fractions of the parent, with y running upwards, so offsets from Top are
    /// negative to go down. Where the same value is also passed as the last argument it is the
    /// pivot too, and the offset then runs from the parent's edge to the box's own edge.
    /// </summary>
    static readonly Vector2 Top = new(0.5f, 1), Centre = new(0.5f, 0.5f), Left = new(0, 0.5f), Right = new(1, 0.5f);

    public static GameObject PvpPlayerObject()
    {
        var go = new GameObject("PvpPlayer");
        go.AddComponent<PvpPlayer>();
        return go;
    }

    /// <summary>
    /// Builds the whole lobby on one canvas object, which also carries the managers. Everything but
    /// the top bar hangs under LobbyCanvas, so hiding that one object hides the panels together.
    /// The main menu is left active; the player list, room list, cover, map picker, countdown and
    /// info panels are switched off once they are wired.
    /// </summary>
    public static LobbyManager Lobby()
    {
        var canvas = FrontKit.NewCanvas("LobbyManager", 5);
        var go = canvas.gameObject;
        go.AddComponent<NetworkLobbyHook>();
        var maps = go.AddComponent<PvpMapManager>();
        maps.mapBuilder = go.AddComponent<MapBuilder>();
        var lm = go.AddComponent<LobbyManager>();
        var root = FrontKit.Fill("LobbyCanvas", go.transform);
        // the camera's background shows through: the chosen map stands behind the lobby in 3D
        FrontKit.Panel(root, new Color(0, 0, 0, 0), 0).raycastTarget = false;
        lm.lobbyCanvas = root.gameObject;

        BuildMainMenu(lm, root);
        BuildPlayerList(lm, maps, root);
        BuildRoomList(lm, root);

        // the simple map list and the cover over the lobby while a map list is open
        var cover = FrontKit.Fill("CoverPanel", root);
        // The cover takes the pointer, so the panels below it can't be pressed while it is active.
        // It is created after those panels and before the map picker, and this sibling order
        // places it between them.
        FrontKit.Panel(cover, FrontKit.Dim, 0).raycastTarget = true;
        lm.coverPanel = cover.gameObject;
        lm.coverPanel.SetActive(false);
        maps.mapPicker = BuildMapPicker(maps, root);

        // beside the lobby, not in it: during a battle Esc shows the bar (and its way out) over the battle
        BuildTopPanel(lm, go.GetComponent<RectTransform>()!);
        var (countOverlay, countBox) = FrontKit.Modal("CountdownPanel", root, new Vector2(700, 200));
        // The component sits on the overlay itself, so switching that object off hides the dimmed
        // background, the box and the text in one go.
        lm.countdownPanel = countOverlay.AddComponent<LobbyCountdownPanel>();
        lm.countdownPanel.UIText = FrontKit.Label(FrontKit.Fill("Text", countBox, 20, 20, 20, 20), "", FrontKit.TitleSize, Color.white);
        countOverlay.SetActive(false);

        var (infoOverlay, infoBox) = FrontKit.Modal("InfoPanel", root, new Vector2(820, 320));
        var info = infoOverlay.AddComponent<LobbyInfoPanel>();
        info.infoText = FrontKit.Label(FrontKit.Box("Text", infoBox, Top, new Vector2(760, 170), new Vector2(0, -24)), "", FrontKit.HeadingSize - 2, Color.white);
        info.singleButton = FrontKit.Button(FrontKit.Box("Button", infoBox, new Vector2(0.5f, 0), new Vector2(300, 80), new Vector2(0, 30)), "", () => { });
        // The button is made with an empty caption and an action that does nothing, but its
        // caption object must exist all the same: the result of CaptionOf is taken here without a
        // null check.
        info.buttonText = FrontKit.CaptionOf(info.singleButton)!;
        lm.infoPanel = info;
        infoOverlay.SetActive(false);
        return lm;
    }

    static void BuildTopPanel(LobbyManager lm, RectTransform root)
    {
        // The fill is turned into a strip along the top edge. The anchors span the full width at
        // the top, so a sizeDelta of (0, 100) means the parent's width and 100 units of height,
        // and the top pivot with a zero offset keeps it flush with the edge.
        var bar = FrontKit.Fill("TopPanel", root, 0, 0, 0, 0);
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.sizeDelta = new Vector2(0, 100);
        bar.anchoredPosition = Vector2.Zero;
        // on the always-active canvas, so Esc is heard while the bar is hidden
        var top = root.gameObject.AddComponent<LobbyTopPanel>();
        top.panelImage = FrontKit.Panel(bar, FrontKit.StripColor, 0);
        top.panelImage.raycastTarget = false;
        top.bar = bar.gameObject;
        lm.topPanel = top;
        lm.backButton = FrontKit.Button(FrontKit.Box("BtnBack", bar, Left, new Vector2(180, 70), new Vector2(20, 0), Left), "Back", lm.GoBackButton, FrontKit.Style.Quiet);
        var status = FrontKit.Label(FrontKit.Box("StatusInfo", bar, Left, new Vector2(380, 70), new Vector2(230, 0), Left), "Offline", FrontKit.BodySize + 2, FrontKit.Gold, TextAnchor.MiddleLeft);
        lm.statusInfo = status.GetComponent<VeskText>();
        // The left group ends at 620 + 520 = 1140 from the left, and the right group starts at 560
        // + 220 = 780 from the right. The two just meet on a canvas 1920 wide, so widening either
        // one makes them overlap at that width.
        var host = FrontKit.Label(FrontKit.Box("HostInfo", bar, Left, new Vector2(520, 70), new Vector2(620, 0), Left), "None", FrontKit.BodySize, Color.white, TextAnchor.MiddleLeft);
        lm.hostInfo = host.GetComponent<VeskText>();
        FrontKit.Label(FrontKit.Box("IpCaption", bar, Right, new Vector2(220, 70), new Vector2(-560, 0), Right), "This device", FrontKit.SmallSize, FrontKit.Muted, TextAnchor.MiddleRight);
        lm.ipAddress = FrontKit.Label(FrontKit.Box("IpAddress", bar, Right, new Vector2(300, 70), new Vector2(-240, 0), Right), "", FrontKit.BodySize, Color.white, TextAnchor.MiddleLeft);
        lm.pingText = FrontKit.Label(FrontKit.Box("PingText", bar, Right, new Vector2(200, 70), new Vector2(-24, 0), Right), "", FrontKit.BodySize, FrontKit.Muted, TextAnchor.MiddleRight);
    }

    /// <summary>
    /// Makes a text box from a panel, an input component and two labels with the same margins, so
    /// the placeholder stands exactly where typed text will appear. The panel must take the pointer
    /// for the field to be clicked. The limit of 64 characters is a default that a caller may
    /// replace afterwards, as the room name does.
    /// </summary>
    static InputField Field(string name, RectTransform parent, Vector2 size, Vector2 position, string placeholder, string text = "")
    {
        var rt = FrontKit.Box(name, parent, Top, size, position);
        FrontKit.Panel(rt, FrontKit.Paper, 10).raycastTarget = true;
        var input = rt.gameObject.AddComponent<InputField>();
        input.textComponent = FrontKit.Label(FrontKit.Fill("Text", rt, 20, 20, 6, 6), "", FrontKit.BodySize + 2, FrontKit.Ink, TextAnchor.MiddleLeft);
        input.placeholder = FrontKit.Label(FrontKit.Fill("Placeholder", rt, 20, 20, 6, 6), placeholder, FrontKit.BodySize + 2, new Color(0.5f, 0.5f, 0.55f), TextAnchor.MiddleLeft);
        input.characterLimit = 64;
        input.text = text;
        return input;
    }

    static void BuildMainMenu(LobbyManager lm, RectTransform root)
    {
        // The entries are placed by hand, mostly 80 high at steps of 100, which leaves gaps of 20.
        // No layout group moves them, so a new entry means shifting the offsets below it and
        // perhaps the panel's height.
        var panel = FrontKit.Box("MainMenuPanel", root, Centre, new Vector2(900, 910), new Vector2(0, -40));
        FrontKit.Panel(panel, FrontKit.PanelColor, 22);
        lm.mainMenuPanel = panel.gameObject;
        FrontKit.Label(FrontKit.Box("Title", panel, Top, new Vector2(820, 70), new Vector2(0, -20)), "Two Players", FrontKit.TitleSize, Color.white);
        FrontKit.Button(FrontKit.Box("BtnHost", panel, Top, new Vector2(760, 80), new Vector2(0, -110)), "Host a Game", lm.OnBtnHost);
        var address = Field("InputAddress", panel, new Vector2(520, 80), new Vector2(-120, -210), "Address, e.g. 192.168.1.5");
        // The text is read when the button is pressed, not when the menu is built, so the lambda
        // must hold the field and not its text.
        FrontKit.Button(FrontKit.Box("BtnJoin", panel, Top, new Vector2(220, 80), new Vector2(270, -210)), "Join", () => lm.OnBtnJoin(address.text), FrontKit.Style.Secondary);
        // Editing also ends when the field merely loses focus, for instance by a click elsewhere.
        // The check for Return limits this path to a deliberate confirmation.
        address.onEndEdit.AddListener(t => { if (Input.GetKeyDown(KeyCode.Return)) lm.OnBtnJoin(t); });
        FrontKit.Button(FrontKit.Box("BtnDedicated", panel, Top, new Vector2(760, 80), new Vector2(0, -310)), "Dedicated Server", lm.OnBtnDedicated, FrontKit.Style.Quiet);
        FrontKit.Label(FrontKit.Box("RoomsCaption", panel, Top, new Vector2(760, 50), new Vector2(0, -410)), "Rooms on the game server", FrontKit.BodySize, FrontKit.Muted);
        var roomName = Field("InputRoomName", panel, new Vector2(520, 80), new Vector2(-120, -470), "Room name");
        // Replaces the general limit set by Field with the room client's own, so a longer name
        // can't be typed.
        roomName.characterLimit = RoomClient.MaxNameLength;
        FrontKit.Button(FrontKit.Box("BtnCreateRoom", panel, Top, new Vector2(220, 80), new Vector2(270, -470)), "Create Room", () => lm.OnBtnCreateRoom(roomName.text), FrontKit.Style.Secondary);
        roomName.onEndEdit.AddListener(t => { if (Input.GetKeyDown(KeyCode.Return)) lm.OnBtnCreateRoom(t); });
        FrontKit.Button(FrontKit.Box("BtnRoomList", panel, Top, new Vector2(760, 80), new Vector2(0, -570)), "Room List", lm.OnBtnRoomList, FrontKit.Style.Secondary);
        // a battle this device dropped out of (a crash, a lost network) while its host still waits
        lm.rejoinButton = FrontKit.Button(FrontKit.Box("BtnRejoin", panel, Top, new Vector2(760, 80), new Vector2(0, -670)), "Rejoin Battle", lm.OnBtnRejoin).gameObject;
        // Hidden until something switches it on. The entries have fixed places, so its space
        // simply stays empty meanwhile.
        lm.rejoinButton.SetActive(false);
        FrontKit.Button(FrontKit.Box("BtnBackToTitle", panel, new Vector2(0.5f, 0), new Vector2(360, 80), new Vector2(0, 40)), "Back to Title", lm.OnBtnBackToTitle, FrontKit.Style.Quiet);
    }

    static void BuildPlayerList(LobbyManager lm, PvpMapManager maps, RectTransform root)
    {
        var panel = FrontKit.Box("LobbyPanel", root, Centre, new Vector2(1600, 820), new Vector2(0, -40));
        // in pieces around the map's window (x 1000..1540, y 124..428 from the top left), which stays open
        Frame(panel, new Vector2(1600, 820), new Vector2(1000, 124), new Vector2(540, 304), FrontKit.PanelColor);
        lm.lobbyPanel = panel.gameObject;
        FrontKit.Label(FrontKit.Box("PlayersCaption", panel, new Vector2(0, 1), new Vector2(900, 60), new Vector2(40, -24), new Vector2(0, 1)), "Players", FrontKit.HeadingSize, Color.white, TextAnchor.MiddleLeft);
        // The list runs from 100 to 660 below the panel's top, exactly to where the warning begins
        // (820 - 110 - 50 = 660). Rows are 100 high with 12 between them, so five take 5 * 100 + 4
        // * 12 = 548 of the 560 units.
        var content = FrontKit.Box("PlayerList", panel, new Vector2(0, 1), new Vector2(900, 560), new Vector2(40, -100), new Vector2(0, 1));
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12;
        layout.childForceExpandHeight = false;
        // The layout group places the rows but leaves their heights alone, so each row must bring
        // its own, as LobbyPlayerRow does.
        layout.childControlHeight = false;
        var list = panel.gameObject.AddComponent<LobbyPlayerList>();
        list.playerListContentTransform = content;
        var warning = FrontKit.Label(FrontKit.Box("DirectPlayWarning", panel, new Vector2(0, 0), new Vector2(900, 50), new Vector2(40, 110), new Vector2(0, 0)),
            "Players on other networks may not reach this host directly.", FrontKit.SmallSize, FrontKit.Muted, TextAnchor.MiddleLeft);
        list.warningDirectPlayServer = warning.gameObject;
        warning.gameObject.SetActive(false);
        lm.startHint = FrontKit.Label(FrontKit.Box("StartHint", panel, new Vector2(0, 0), new Vector2(900, 60), new Vector2(40, 40), new Vector2(0, 0)), "", FrontKit.BodySize, FrontKit.Gold, TextAnchor.MiddleLeft);

        // This box starts at x = 1600 - 40 - 580 = 980 and y = 40 in the panel. Its own opening at
        // (20, 84) therefore lies at (1000, 124), exactly over the panel's opening. Move or resize
        // either and both Frame calls and the preview must change together, or a strip of panel
        // covers the map.
        var mapBox = FrontKit.Box("MapBox", panel, new Vector2(1, 1), new Vector2(580, 720), new Vector2(-40, -40), new Vector2(1, 1));
        Frame(mapBox, new Vector2(580, 720), new Vector2(20, 84), new Vector2(540, 304), FrontKit.StripColor);
        FrontKit.Label(FrontKit.Box("MapCaption", mapBox, Top, new Vector2(540, 56), new Vector2(0, -16)), "Map", FrontKit.HeadingSize - 4, Color.white);
        // Centred in a box 580 wide, a width of 540 leaves 20 on each side, so this matches the
        // opening cut above. The Buildings area fills it and becomes the stage's window in Build.
        var preview = FrontKit.Box("MapPreview", mapBox, Top, new Vector2(540, 304), new Vector2(0, -84));
        // the flat map pictures are placed from the left middle of their parent
        maps.buildingListT = FrontKit.Fill("Buildings", preview, 0, 0, 0, 0, new Vector2(0, 0.5f));
        maps.mapName = FrontKit.Label(FrontKit.Box("MapName", mapBox, Top, new Vector2(540, 60), new Vector2(0, -400)), "No map chosen yet", FrontKit.BodySize + 2, Color.white);
        // the map's author is whatever the peer or the server sent: one line, cut to its box
        maps.mapName.wrap = false;
        maps.mapName.overflowEllipsis = true;
        FrontKit.Button(FrontKit.Box("BtnChangeMap", mapBox, new Vector2(0.5f, 0), new Vector2(360, 84), new Vector2(0, 40)), "Change Map", lm.OnBtnChangeMap, FrontKit.Style.Secondary);
        panel.gameObject.SetActive(false);
    }

    /// <summary>A panel of <paramref name="size"/> drawn as four pieces around an open window (top-left offsets).</summary>
    static void Frame(RectTransform rt, Vector2 size, Vector2 holeAt, Vector2 holeSize, Color color)
    {
        // The size is passed in and not read from the rectangle, so it must equal the size the box
        // was made with. For the player panel, 1600 by 820 with the opening at (1000, 124) of 540
        // by 304, the pieces are: top 1600 by 124, bottom 1600 by 392 from y = 428, left 1000 by
        // 304, and right 60 by 304 from x = 1540.
        var topLeft = new Vector2(0, 1);
        void Piece(string name, float x, float y, float w, float h)
        {
            // An opening that touches an edge leaves nothing to draw on that side, so that piece
            // is left out.
            if (w <= 0 || h <= 0) return;
            FrontKit.Panel(FrontKit.Box(name, rt, topLeft, new Vector2(w, h), new Vector2(x, -y), topLeft), color, 0).raycastTarget = false;
        }
        float below = holeAt.Y + holeSize.Y;
        Piece("Top", 0, 0, size.X, holeAt.Y);
        Piece("Bottom", 0, below, size.X, size.Y - below);
        Piece("Left", 0, holeAt.Y, holeAt.X, holeSize.Y);
        Piece("Right", holeAt.X + holeSize.X, holeAt.Y, size.X - holeAt.X - holeSize.X, holeSize.Y);
    }

    static void BuildRoomList(LobbyManager lm, RectTransform root)
    {
        var panel = FrontKit.Box("RoomListPanel", root, Centre, new Vector2(1100, 820), new Vector2(0, -40));
        FrontKit.Panel(panel, FrontKit.PanelColor, 22);
        lm.roomListPanel = panel.gameObject;
        FrontKit.Label(FrontKit.Box("Title", panel, Top, new Vector2(1000, 60), new Vector2(0, -20)), "Room List", FrontKit.HeadingSize, Color.white);
        // Room for six entries: each is 80 high plus the 12 of spacing set below, hence 92. The
        // last one needs no gap after it, so six use 540 of the 552 units.
        var rows = FrontKit.Box("Rooms", panel, Top, new Vector2(1000, 6 * 92), new Vector2(0, -100));
        var layout = rows.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 12;
        layout.childForceExpandHeight = false;
        layout.childControlHeight = false;
        var list = panel.gameObject.AddComponent<LobbyServerList>();
        list.serverListRect = rows;
        list.noServerFound = FrontKit.Label(FrontKit.Box("NoServer", panel, Centre, new Vector2(900, 80), new Vector2(0, 40)), "No room found", FrontKit.HeadingSize - 4, FrontKit.Muted).gameObject;
        list.noServerFound.SetActive(false);
        // The paging buttons pass on only a step of -1 or 1; which page that leads to is decided
        // in ChangePage.
        FrontKit.Button(FrontKit.Box("BtnPrevious", panel, new Vector2(0, 0), new Vector2(220, 76), new Vector2(50, 36), new Vector2(0, 0)), "Previous", () => list.ChangePage(-1), FrontKit.Style.Quiet);
        list.pageText = FrontKit.Label(FrontKit.Box("Page", panel, new Vector2(0.5f, 0), new Vector2(300, 76), new Vector2(0, 36)), "", FrontKit.BodySize, Color.white);
        FrontKit.Button(FrontKit.Box("BtnNext", panel, new Vector2(1, 0), new Vector2(220, 76), new Vector2(-50, 36), new Vector2(1, 0)), "Next Page", () => list.ChangePage(1), FrontKit.Style.Quiet);
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one row of the room list under the given parent. Its zero offset is enough because the
    /// list's layout group sets the position. Across the 1000 units the name takes 24 to 584, the
    /// slots 610 to 750 and the button 784 to 984.
    /// </summary>
    public static LobbyServerEntry ServerEntry(RectTransform parent, RoomInfo room, int index, Color c)
    {
        var rt = FrontKit.Box("Room" + index, parent, Top, new Vector2(1000, 80), Vector2.Zero);
        FrontKit.Panel(rt, c, 10).raycastTarget = false;
        var entry = rt.gameObject.AddComponent<LobbyServerEntry>();
        entry.serverInfoText = FrontKit.Label(FrontKit.Box("Name", rt, Left, new Vector2(560, 70), new Vector2(24, 0), Left), "", FrontKit.BodySize, FrontKit.Ink, TextAnchor.MiddleLeft);
        entry.slotInfo = FrontKit.Label(FrontKit.Box("Slots", rt, Right, new Vector2(140, 70), new Vector2(-250, 0), Right), "", FrontKit.BodySize, FrontKit.Ink);
        entry.joinButton = FrontKit.Button(FrontKit.Box("BtnJoin", rt, Right, new Vector2(200, 64), new Vector2(-16, 0), Right), "Join", () => { }, FrontKit.Style.Secondary);
        // Comes last, when both labels and the button have been assigned, because until then the
        // row holds only empty texts and a button that does nothing.
        entry.Populate(room, c);
        return entry;
    }

    /// <summary>
    /// Builds the map dialog and returns its overlay, switched off. The campaign buttons are made
    /// here once, from the list as it stands now; for the player's own maps only an empty row and a
    /// notice are prepared.
    /// </summary>
    static GameObject BuildMapPicker(PvpMapManager maps, RectTransform root)
    {
        var (overlay, box) = FrontKit.Modal("MapPicker", root, new Vector2(1200, 900));
        FrontKit.Label(FrontKit.Box("Title", box, Top, new Vector2(1100, 60), new Vector2(0, -20)), "Choose a map", FrontKit.HeadingSize, Color.white);
        // Without game data or a campaign list the loop has nothing to do, and the dialog still
        // opens with the rest of its controls.
        var levels = Data.inst?.CampaignMapInfoList ?? new List<MapInfo>();
        for (int i = 0; i < levels.Count; i++)
        {
            // A fresh variable in each pass, so each button's action keeps its own map. Capturing
            // i instead would leave all of them with its final value.
            var map = levels[i];
            // Four columns, filled row by row. Level 6 has i = 5, so column 1 and row 1, which
            // gives x = -405 + 270 = -135 and y = -110 - 110 = -220. The columns at -405, -135,
            // 135 and 405 lie evenly around the middle. Four rows, or 16 levels, fit above the
            // caption at -560.
            int col = i % 4, row = i / 4;
            FrontKit.Button(FrontKit.Box("Level" + (i + 1), box, Top, new Vector2(250, 90), new Vector2(-405 + col * 270, -110 - row * 110)),
                VeskText.Translate("Level") + " " + (i + 1), () => maps.OnSelectMap(map), FrontKit.Style.Secondary);
        }
        FrontKit.Label(FrontKit.Box("OwnCaption", box, Top, new Vector2(1100, 50), new Vector2(0, -560)), "My maps", FrontKit.BodySize + 2, FrontKit.Muted);
        maps.ownMapsRow = FrontKit.Box("OwnMaps", box, Top, new Vector2(1100, 90), new Vector2(0, -620));
        // Takes the same rectangle as the row of own maps, so the two are meant to be seen in turn
        // and not together.
        maps.noOwnMaps = FrontKit.Label(FrontKit.Box("NoOwnMaps", box, Top, new Vector2(1100, 90), new Vector2(0, -620)), "Maps you make in the editor appear here", FrontKit.BodySize, FrontKit.Muted).gameObject;
        maps.onlineMapsButton = FrontKit.Button(FrontKit.Box("BtnOnlineMaps", box, new Vector2(0.5f, 0), new Vector2(300, 80), new Vector2(-170, 30)), "Online Maps", maps.OnBtnOnlineMaps, FrontKit.Style.Secondary).gameObject;
        FrontKit.Button(FrontKit.Box("BtnClose", box, new Vector2(0.5f, 0), new Vector2(300, 80), new Vector2(170, 30)), "Back", maps.OnBtnBack, FrontKit.Style.Quiet);
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>A player's row: colour, name, ready and remove buttons, and whose player it is.</summary>
    public static GameObject LobbyPlayerRow()
    {
        // Created without a parent; whoever asks for the row puts it into the list. Its width of
        // 900 equals that of the PlayerList box.
        var rt = RectTransform.Create("LobbyPlayer", null);
        rt.sizeDelta = new Vector2(900, 100);
        var p = rt.gameObject.AddComponent<LobbyPlayer>();
        p.rowImage = FrontKit.Panel(rt, p.EvenRowColor, 12);
        p.rowImage.raycastTarget = false;
        // The two labels share one place. The local one is switched off below, so a new row reads
        // as another player's until that is changed.
        p.localIcone = FrontKit.Label(FrontKit.Box("LocalIcon", rt, Left, new Vector2(90, 80), new Vector2(10, 0), Left), "You", FrontKit.SmallSize, FrontKit.Ink).gameObject;
        p.remoteIcone = FrontKit.Label(FrontKit.Box("RemoteIcon", rt, Left, new Vector2(90, 80), new Vector2(10, 0), Left), "Other", FrontKit.SmallSize, FrontKit.Quiet).gameObject;
        p.localIcone.SetActive(false);
        p.colorButton = FrontKit.Button(FrontKit.Box("BtnColor", rt, Left, new Vector2(80, 80), new Vector2(110, 0), Left), "", () => { }, FrontKit.Style.Quiet);
        var name = FrontKit.Box("InputName", rt, Left, new Vector2(360, 80), new Vector2(210, 0), Left);
        FrontKit.Panel(name, Color.white, 10).raycastTarget = true;
        p.nameInput = name.gameObject.AddComponent<InputField>();
        p.nameInput.textComponent = FrontKit.Label(FrontKit.Fill("Text", name, 16, 16, 6, 6), "", FrontKit.BodySize, FrontKit.Ink, TextAnchor.MiddleLeft);
        // Keeps the typed name within the same limit that LobbyPlayer declares.
        p.nameInput.characterLimit = LobbyPlayer.MaxNameLength;
        p.readyButton = FrontKit.Button(FrontKit.Box("BtnReady", rt, Left, new Vector2(200, 80), new Vector2(590, 0), Left), "JOIN", () => { });
        if (FrontKit.CaptionOf(p.readyButton) is { } caption) caption.color = Color.white;
        // Lies exactly over the ready button, from 590 to 790 in the row, and can't be pressed: it
        // only shows a state.
        p.waitingPlayerButton = FrontKit.Button(FrontKit.Box("BtnWaiting", rt, Left, new Vector2(200, 80), new Vector2(590, 0), Left), "Waiting...", () => { }, FrontKit.Style.Quiet);
        p.waitingPlayerButton.interactable = false;
        p.removePlayerButton = FrontKit.Button(FrontKit.Box("BtnRemove", rt, Left, new Vector2(80, 80), new Vector2(810, 0), Left), "X", p.OnRemovePlayerClick, FrontKit.Style.Danger);
        // Called only after both overlapping buttons are assigned, so that the row leaves here in
        // its not-yet-joinable state.
        p.ToggleJoinButton(false);
        return rt.gameObject;
    }
}
