using System.Globalization;

namespace TowerTide.Game;

/// <summary>
/// The bomb: a spinning icon the player drags onto a city to blow its garrison away, leaving it
/// neutral and empty. Bombs are a stored count under "boom"; each use spends one.
/// </summary>
public class Boom : Behaviour
{
    public const string COUNT = "boom";

    public Vector3 initPos;
    public float rotateSpeed = 60f;
    public TextMesh text = null!;
    public City? city;
    public Collider? iconCollider;

    bool dragging;
    /// <summary>Window pixel the icon rests under; it follows the window's corner when the view refits.</summary>
    public Vector2 restFromBottomRight = new(110, 110);

    public bool IsDragging => dragging;

    public static int Count
    {
        get => PlayerPrefs.GetInt(COUNT, 0);
        set => PlayerPrefs.SetInt(COUNT, value);
    }

    protected override void Start()
    {
        if (BattleCamera.inst is BattleCamera bc)
        {
            bc.ViewChanged += PlaceAtRest;
            PlaceAtRest();
        }
        ShowCount();
        initPos = transform.position;
    }

    protected override void OnDestroy()
    {
        if (BattleCamera.inst is BattleCamera bc) bc.ViewChanged -= PlaceAtRest;
    }

    void PlaceAtRest()
    {
        if (BattleCamera.inst is not BattleCamera bc) return;
        var p = bc.GroundAt(new Vector2(Screen.width - restFromBottomRight.X, Screen.height - restFromBottomRight.Y));
        if (p is null) return;
        var scale = bc.cam.orthographicSize / 12f;
        transform.localScale = Vector3.One * MathF.Max(scale, 0.01f);
        initPos = p.Value;
        if (!dragging) transform.position = initPos;
    }

    void ShowCount()
    {
        if (text) text.text = CountText.Of(Count);
    }

    protected override void Update()
    {
        // spins in real time, also while paused
        transform.Rotate(new Vector3(0, rotateSpeed * Time.deltaTime, 0), worldSpace: true);
        if (dragging && Count >= 1 && Input.GetMouseButton(0) && GameManager.PointerOnMap(out var hit))
            transform.position = new Vector3(hit.X, 0, hit.Z);
    }

    protected override void OnPointerDown()
    {
        if (Count < 1) return;
        dragging = true;
        var gm = GameManager.inst;
        if (gm)
        {
            // only a city entered during this drag is a target, and the drag chooses no sources
            gm.MyTargetCity = null;
            gm.isDraggingPowerUp = true;
        }
        // the icon under the pointer must not hide the cities from it
        if (iconCollider) iconCollider!.enabled = false;
    }

    protected override void OnPointerUp()
    {
        var gm = GameManager.inst;
        if (dragging && Count >= 1 && gm && gm.MyTargetCity)
        {
            city = gm.MyTargetCity;
            BoomCity();
        }
        dragging = false;
        if (gm) gm.isDraggingPowerUp = false;
        if (iconCollider) iconCollider!.enabled = true;
        transform.position = initPos;
    }

    public void BoomCity()
    {
        if (!city) return;
        BattleData.setting.Explode(city!.transform.position);
        city.SetPopulation(0);
        Count -= 1;
        ShowCount();
    }

    /// <summary>The buy button: how bombs are obtained is not settled, so it does nothing.</summary>
    public void OnBtnBuyBoom() { }
}
