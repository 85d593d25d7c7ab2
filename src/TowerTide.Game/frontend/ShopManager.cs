namespace TowerTide.Game;

/// <summary>The owned flags of one skin category, one per catalogue entry.</summary>
public sealed class Bools
{
    public string name = "";
    public bool[] list = Array.Empty<bool>();
}

/// <summary>
/// The skin shop (scene "Shop"): category tabs, one button per catalogue entry, the turning model of the
/// selected skin, the buy button and one "Use" button per team. Ownership is stored per category under
/// "PURCHASE_SKIN" + category name; which team uses what is the skin manager's.
/// </summary>
public sealed class ShopManager : Behaviour
{
    public static ShopManager? inst { get => instSlot.Get(); set => instSlot.Set(value); }
    static readonly WorldSlot<ShopManager> instSlot = new();

    public static readonly string PURCHASE_KEY_SKIN = "PURCHASE_SKIN";

    public List<Bools> purchasesList = new();
    public SkinBtn? currentSkinBtn;
    public List<SkinBtn> skinBtns = new();
    /// <summary>The model on display, a child of <see cref="modelHolder"/>.</summary>
    public GameObject? model;
    public Color toggleOffColor = FrontKit.Quiet, toggleOnColor = FrontKit.Accent;
    public Button btnBuy = null!;
    public Text priceText = null!;
    /// <summary>One per team, in team order.</summary>
    public Button[] btnUse = Array.Empty<Button>();
    public Text[] useTexts = Array.Empty<Text>();
    public GameObject infoPanel = null!;
    public Text infoText = null!;
    /// <summary>Makes one skin button under the holder.</summary>
    public Func<Transform, SkinBtn> skinBtnPre = null!;
    public RectTransform holder = null!;
    public ScrollRect? holderScroll;
    public SkinCategoryBtn? defaultCategory;
    public Text skinName = null!, skinDescription = null!;
    public Text? categoryTitle;
    /// <summary>Where the model turns; its place follows <see cref="modelArea"/> on screen.</summary>
    public Transform modelHolder = null!;
    public RectTransform modelArea = null!;
    public float turningSpeed = 30f;

    public SkinType currentType { get; private set; } = SkinType.BigTower;

    /// <summary>Buttons per row of the skin grid, and the cell size in reference units.</summary>
    public int columns = 4;
    public Vector2 cell = new(230, 270);

    protected override void Awake() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    protected override void Start()
    {
        load();
        OnBtnCategory(SkinType.BigTower);
        defaultCategory?.SetOnQuietly();
        FrontKit.Show(infoPanel, false);
    }

    static Skin[] Catalogue(SkinType type) => Setting.SkinCategory(type) ?? Array.Empty<Skin>();

    /// <summary>
    /// Reads the owned flags of every category. Entry 0 is always owned; a stored array longer than its
    /// category (the catalogue shrank) is cut to it, and text that is no flag array reads as nothing owned.
    /// </summary>
    public void load()
    {
        purchasesList.Clear();
        foreach (var type in Enum.GetValues<SkinType>())
        {
            var flags = new bool[Catalogue(type).Length];
            string key = PURCHASE_KEY_SKIN + type;
            if (PlayerPrefs.HasKey(key))
            {
                if (PrefArrays.TryStringToBoolArray(PlayerPrefs.GetString(key), out var stored, out var reason))
                {
                    if (stored.Length > flags.Length) Log.Line($"shop: \"{key}\" holds {stored.Length} flags for {flags.Length} skins; the rest are dropped");
                    Array.Copy(stored, flags, Math.Min(stored.Length, flags.Length));
                }
                else Log.Line($"shop: stored \"{key}\" is {reason}; only the default skin counts as owned");
            }
            if (flags.Length > 0) flags[0] = true;
            purchasesList.Add(new Bools { name = type.ToString(), list = flags });
        }
    }

    /// <summary>The English key of a category's name.</summary>
    public static string CategoryName(SkinType type) => type switch
    {
        SkinType.LeftHand => "Left Hand",
        SkinType.RightHand => "Right Hand",
        SkinType.BigTower => "Big Castle",
        SkinType.MediumTower => "Medium Castle",
        SkinType.SmallTower => "Small Castle",
        SkinType.DefendTower => "Defence Tower",
        _ => type.ToString(),
    };

    public bool IsOwned(SkinType type, int index)
    {
        int c = (int)type;
        if (c < 0 || c >= purchasesList.Count) return false;
        var list = purchasesList[c].list;
        return index >= 0 && index < list.Length && list[index];
    }

    public void OnBtnCategory(SkinType type)
    {
        currentType = type;
        if (categoryTitle is not null) FrontKit.SetKey(categoryTitle, CategoryName(type));
        var children = holder.transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyImmediate(children[i].gameObject);
        skinBtns.Clear();
        currentSkinBtn = null;

        var list = Catalogue(type);
        int rows = (list.Length + columns - 1) / columns;
        holder.sizeDelta = new Vector2(holder.sizeDelta.X, Math.Max(1, rows) * cell.Y);
        for (int i = 0; i < list.Length; i++)
        {
            var btn = skinBtnPre(holder);
            btn.gameObject.name = "Skin" + i;
            var rt = btn.GetComponent<RectTransform>()!;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            rt.anchoredPosition = new Vector2(i % columns * cell.X, -(i / columns) * cell.Y);
            btn.SetUp(list[i], i);
            skinBtns.Add(btn);
        }
        holderScroll?.SetNormalizedPosition(1, 1);
        if (skinBtns.Count > 0) ShowModel(skinBtns[0]);
        Reflash();
    }

    public void ShowModel(SkinBtn btn)
    {
        currentSkinBtn = btn;
        if (model is not null) DestroyImmediate(model);
        model = BuildModel(btn.skin);
        model.transform.SetParent(modelHolder, false);
        model.transform.localPosition = Vector3.Zero;
        var (name, about) = Describe(btn.skin);
        skinName.text = name;
        skinDescription.text = about;
        bool owned = IsOwned(btn.skin.type, btn.index);
        FrontKit.Show(btnBuy, !owned);
        priceText.text = btn.skin.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        btnBuy.interactable = VeskServer.playerMoney >= btn.skin.price;
        FrontKit.Show(infoPanel, false);
        Reflash();
    }

    /// <summary>The skin's name and what it looks like: its translated description split at the colon.</summary>
    public static (string name, string about) Describe(Skin skin)
    {
        var text = VeskText.Translate(skin.description);
        int colon = text.IndexOfAny(new[] { ':', '：' });
        if (colon <= 0) return (text, "");
        var about = text[(colon + 1)..].Trim();
        if (about.Length > 0) about = char.ToUpperInvariant(about[0]) + about[1..];
        return (text[..colon].Trim(), about);
    }

    /// <summary>
    /// The model of a skin in the Red team's colour. Soldier parts are shown on a whole soldier, the
    /// other parts as Red wears them, so a helmet or a shield is seen where it will be.
    /// </summary>
    static GameObject BuildModel(Skin skin)
    {
        if (skin.type is SkinType.BigTower or SkinType.MediumTower or SkinType.SmallTower or SkinType.Catapult or SkinType.DefendTower)
        {
            var go = skin.model.Instantiate();
            go.GetComponent<SkinObject>()?.SetUp(Team.Red, null);
            // the shop shows the whole model: no fire of an empty city
            go.GetComponent<SkinObject>()?.SetFire(false);
            return go;
        }
        Func<GameObject> Part(SkinType t) => t == skin.type ? skin.model.Instantiate : SkinManager.Get(Team.Red, t).model.Instantiate;
        var body = Part(SkinType.Soldier)();
        body.GetComponent<SoldierMotion>()?.Equip(Part(SkinType.Helmet), Part(SkinType.LeftHand), Part(SkinType.RightHand));
        body.GetComponent<SkinObject>()?.SetUp(Team.Red, null);
        var holder = new GameObject("Soldier");
        body.transform.SetParent(holder.transform, false);
        // a soldier is a third of a castle's height: show it as large
        holder.transform.localScale = new Vector3(3.2f, 3.2f, 3.2f);
        holder.transform.localPosition = new Vector3(0, -0.2f, 0);
        return holder;
    }

    /// <summary>
    /// Refreshes every button; the buy button shows for a skin not owned, otherwise the five use buttons,
    /// each pressable where that team does not use the selected skin yet.
    /// </summary>
    public void Reflash()
    {
        foreach (var b in skinBtns) b.Reflash();
        var sel = currentSkinBtn;
        bool buying = sel is not null && !sel.isOwned;
        FrontKit.Show(btnBuy, buying);
        if (sel is not null && buying) btnBuy.interactable = VeskServer.playerMoney >= sel.skin.price;
        for (int t = 0; t < btnUse.Length; t++)
        {
            bool show = sel is not null && !buying;
            FrontKit.Show(btnUse[t], show);
            if (!show) continue;
            bool using_ = SkinManager.inst?.GetID((Team)t, currentType) == sel!.index;
            btnUse[t].interactable = !using_;
            FrontKit.SetKey(useTexts[t], using_ ? "Using" : "Use");
        }
    }

    /// <summary>The buy button: asks first, with the price and the coins left, then buys.</summary>
    public void OnBtnBuyAsked()
    {
        var sel = currentSkinBtn;
        if (sel is null || sel.isOwned) return;
        FrontKit.Click();
        string question = string.Format(System.Globalization.CultureInfo.InvariantCulture, VeskText.Translate("Buy {0}?"), Describe(sel.skin).name);
        SpendQuestion.Ask(SpendQuestion.BuySkin, question, sel.skin.price, OnBtnBuy);
    }

    /// <summary>
    /// Buys the selected skin. The coins are checked again now (they may have changed since the skin was
    /// shown); the owned flag and the new balance are saved in one write before the balance changes.
    /// </summary>
    public void OnBtnBuy()
    {
        var sel = currentSkinBtn;
        if (sel is null || sel.isOwned) return;
        int c = (int)currentType, index = sel.index;
        var flags = (bool[])purchasesList[c].list.Clone();
        flags[index] = true;
        string key = PURCHASE_KEY_SKIN + currentType;
        if (!VeskServer.TrySpend(sel.skin.price, () => PlayerPrefs.SetString(key, PrefArrays.BoolArrayToString(flags))))
        {
            ShowInfo("Not enough coins.");
            Reflash();
            return;
        }
        purchasesList[c].list = flags;
        Reflash();
        FrontKit.Click();
    }

    public void OnBtnUse(Team team)
    {
        var sel = currentSkinBtn;
        if (sel is null || !sel.isOwned) return;
        SkinManager.inst?.Set(team, currentType, sel.index);
        Reflash();
        FrontKit.Click();
    }

    public void OnBtnBack()
    {
        SceneManager.LoadScene("title");
        FrontKit.Click();
    }

    /// <summary>Writes an empty flag array under every category: only the defaults stay owned from the next load on.</summary>
    public void CleanPurchase()
    {
        PlayerPrefs.Batch(() =>
        {
            foreach (var type in Enum.GetValues<SkinType>())
                PlayerPrefs.SetString(PURCHASE_KEY_SKIN + type, PrefArrays.BoolArrayToString(Array.Empty<bool>()));
        });
    }

    public void ShowInfo(string key)
    {
        FrontKit.SetKey(infoText, key);
        FrontKit.Show(infoPanel, true);
    }

    protected override void Update()
    {
        PlaceModel();
        modelHolder.Rotate(new Vector3(0, turningSpeed * Time.deltaTime, 0));
    }

    /// <summary>Keeps the model in the middle of its area and as large as the area, whatever the window.</summary>
    void PlaceModel()
    {
        var cam = Camera.main;
        if (cam is null || modelArea is null) return;
        var r = modelArea.screenRect;
        if (r.width <= 0 || r.height <= 0 || Screen.height <= 0) return;
        var ray = cam.ScreenPointToRay(r.center);
        // the stage stands on the plane through the world origin facing the camera
        var normal = Vector3.Normalize(cam.transform.forward);
        float denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-4f) return;
        float dist = Vector3.Dot(-ray.origin, normal) / denom;
        if (dist <= 0) return;
        var centre = ray.origin + ray.direction * dist;
        float viewHeight = 2 * dist * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad);
        float size = viewHeight * Math.Min(r.height, r.width) / Screen.height;
        // castles are about 3.5 units wide and 3 high, standing on their origin
        float s = size / 5.2f;
        modelHolder.position = centre - new Vector3(0, 1.5f * s, 0);
        modelHolder.localScale = new Vector3(s, s, s);
    }
}

/// <summary>One catalogue entry in the shop: its picture, its price until owned, and a mark per team that uses it.</summary>
public sealed class SkinBtn : Behaviour
{
    public Skin skin = new();
    public int index;
    public bool isOwned;
    public Text priceText = null!;
    public GameObject pricePanel = null!;
    public Image picture = null!;
    /// <summary>One per team, in team order.</summary>
    public GameObject[] usingMarks = Array.Empty<GameObject>();
    public Image frame = null!;

    public void SetUp(Skin skin, int index)
    {
        this.skin = skin;
        this.index = index;
        picture.sprite = skin.infoPic;
        Reflash();
    }

    public void Reflash()
    {
        var shop = ShopManager.inst;
        isOwned = shop is not null && shop.IsOwned(skin.type, index);
        FrontKit.Show(pricePanel, !isOwned);
        priceText.text = skin.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (int t = 0; t < usingMarks.Length; t++)
            FrontKit.Show(usingMarks[t], SkinManager.inst?.GetID((Team)t, skin.type) == index);
        if (frame is not null) frame.color = ReferenceEquals(shop?.currentSkinBtn, this) ? FrontKit.Accent : new Color(1, 1, 1, 0.10f);
    }

    public void OnClick()
    {
        ShopManager.inst?.ShowModel(this);
        FrontKit.Click();
    }
}

/// <summary>A category tab of the shop: a toggle with the category's picture.</summary>
public sealed class SkinCategoryBtn : Behaviour
{
    public SkinType skinType;
    public Image image = null!;
    public Toggle toggle = null!;

    public void OnToggle(bool isOn)
    {
        var shop = ShopManager.inst;
        if (shop is null) return;
        image.color = isOn ? shop.toggleOnColor : shop.toggleOffColor;
        if (isOn)
        {
            shop.OnBtnCategory(skinType);
            FrontKit.Click();
        }
    }

    /// <summary>Switches the tab on without opening its category again (the shop opens it at start).</summary>
    public void SetOnQuietly()
    {
        toggle.SetIsOnWithoutNotify(true);
        if (ShopManager.inst is { } shop) image.color = shop.toggleOnColor;
    }
}
