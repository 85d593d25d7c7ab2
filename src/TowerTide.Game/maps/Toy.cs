namespace TowerTide.Game;

/// <summary>
/// One city placed in the map editor: its own copy of the record, its skin model, and a ring on the
/// ground that lights up while the pointer is on it (red while the bomb is in hand).
/// </summary>
public sealed class Toy : Behaviour
{
    /// <summary>Half the width of a castle's footprint in world units; two cities closer than twice this overlap.</summary>
    public const float FootprintRadius = 1.8f;

    public CityInfo info = new(0, 0, 0, 0);
    public SkinObject? skinObject;
    public Color normalColor = Color.white;
    public SpriteRenderer? hoverRing;
    /// <summary>A flag over a city placed full, larger than the model's own so it reads at any zoom.</summary>
    public SpriteRenderer? fullBadge;

    /// <summary>Placed full: the battle starts it fully manned. Kept here, so a skin without a flag loses nothing.</summary>
    public bool isFull { get; private set; }

    public void SetUp(CityInfo info, Transform? parent, bool isFull)
    {
        this.info = new CityInfo(info.buildingCode, info.colorCode, info.x, info.y);
        this.isFull = isFull;
        transform.SetParent(parent, false);
        transform.localPosition = GameManager.XYtoVector3(info.x, info.y);
        var model = SkinManager.Get(this.info).model.Instantiate();
        skinObject = model.GetComponent<SkinObject>();
        if (skinObject is not null)
        {
            skinObject.SetUp((Team)info.colorCode, transform);
            // no fanfare for every flag of a map being rebuilt
            skinObject.flag?.SetActive(isFull);
        }
        else model.transform.SetParent(transform, false);
        normalColor = Setting.Color((Team)info.colorCode);
        if (fullBadge is not null) fullBadge.enabled = isFull;
    }

    /// <summary>In the editor the city the pointer entered last is remembered by the placement model.</summary>
    protected override void OnPointerEnter()
    {
        if (MakeMapManager.inst is { } editor) editor.model.toyInRange = this;
    }

    /// <summary>Lights the ring under the city: gold under the pointer, red when the bomb would hit it.</summary>
    public void ShowHover(bool on, bool bomb)
    {
        if (hoverRing is null) return;
        hoverRing.enabled = on;
        hoverRing.color = bomb ? new Color(1f, 0.3f, 0.25f, 1f) : new Color(1f, 0.95f, 0.6f, 1f);
    }

    /// <summary>The template of a placed city: a pointer target of a castle's size and the hover ring.</summary>
    public static Toy Create()
    {
        var go = new GameObject("Toy");
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(FootprintRadius * 2, 4f, FootprintRadius * 2);
        box.center = new Vector3(0, 2f, 0);
        var ring = new GameObject("HoverRing", go.transform);
        ring.transform.localPosition = new Vector3(0, 0.05f, 0);
        ring.transform.localRotation = MathX.Euler(90, 0, 0);
        var sr = ring.AddComponent<SpriteRenderer>();
        sr.sprite = BattleTemplates.RangeRing;
        sr.size = new Vector2(FootprintRadius * 2.4f, FootprintRadius * 2.4f);
        sr.enabled = false;
        var badge = new GameObject("FullBadge", go.transform);
        badge.transform.localPosition = new Vector3(1.6f, 5f, 0);
        var bs = badge.AddComponent<SpriteRenderer>();
        bs.sprite = EditorIcons.Flag;
        bs.size = new Vector2(2.6f, 2.6f);
        bs.billboard = true;
        bs.color = new Color(1f, 0.82f, 0.3f, 1f);
        bs.sortingOrder = 3;
        bs.enabled = false;
        var toy = go.AddComponent<Toy>();
        toy.hoverRing = sr;
        toy.fullBadge = bs;
        return toy;
    }
}
