namespace TowerTide.Game;

/// <summary>
/// The placement model of the map editor: the chosen city (or the bomb) that follows the pointer over the
/// ground, with a marker under it that is white where the city may land and dark where it may not.
/// Dragged from a palette button it acts once on release; picked with a click it stays in hand, acting on
/// every release over the ground, until right-click, Esc or another choice puts it away.
/// </summary>
public class Model : Behaviour
{
    /// <summary>Why a drop was refused.</summary>
    public enum Refusal { None, Overlap, OffGround }

    public CityInfo info = new(0, (int)Team.Red, 0, 0);
    public MapBuilder mapBuilder = null!;
    public GameObject? modelTemp;
    public SpriteRenderer spriteRenderer = null!;
    public GameObject? boomModelGO;
    public Transform MapTr = null!;
    public bool isInRange;
    public Toy? toyInRange;
    public bool isChoosingAModel;
    public bool isFull;

    /// <summary>The bomb is in hand.</summary>
    public bool isBoom { get; private set; }
    /// <summary>Picked with a click: the model stays in hand after acting.</summary>
    public bool isHeld;
    /// <summary>What is wrong with the spot under the pointer for a new city.</summary>
    public Refusal refusal { get; private set; }
    /// <summary>The placed city under the pointer, when the ray hits one.</summary>
    public Toy? toyUnderPointer { get; private set; }
    /// <summary>The pointer is over the editor's interface rather than the ground.</summary>
    public bool isOverUi { get; private set; }

    /// <summary>Raised when a drop is refused, with where and why.</summary>
    public event Action<Vector3, Refusal>? Refused;

    bool pickedThisPress;

    /// <summary>Puts the chosen button's city (or the bomb) in hand; the template keeps its last city for the bomb.</summary>
    public void ChangeModel(CityType cityType, Team team, Skin skin, bool isFull, bool isBoom)
    {
        if (modelTemp is not null)
        {
            Destroy(modelTemp);
            modelTemp = null;
        }
        this.isBoom = isBoom;
        if (boomModelGO) boomModelGO!.SetActive(isBoom);
        if (isBoom) return;
        this.isFull = isFull;
        info.colorCode = (int)team;
        info.buildingCode = (int)cityType;
        var go = skin.model.Instantiate();
        if (go.GetComponent<SkinObject>() is { } look)
        {
            look.SetUp(team, transform);
            look.flag?.SetActive(isFull);
        }
        else go.transform.SetParent(transform, false);
        // lifted a little: in hand, not yet on the ground
        go.transform.localPosition = new Vector3(0, 0.35f, 0);
        modelTemp = go;
    }

    /// <summary>Shows the model in hand; the press that picked it decides on release whether it stays.</summary>
    public void Pick()
    {
        gameObject.SetActive(true);
        isChoosingAModel = true;
        isHeld = false;
        pickedThisPress = true;
    }

    /// <summary>Puts the model away without acting.</summary>
    public void Cancel()
    {
        isChoosingAModel = false;
        isHeld = false;
        pickedThisPress = false;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!isChoosingAModel) return;
        FollowMouse();
        if (!Input.GetMouseButtonUp(0)) return;
        bool firstRelease = pickedThisPress;
        pickedThisPress = false;
        if (isOverUi)
        {
            // a click on the palette button picks the model up; a drag back onto the interface drops it
            if (firstRelease && UiSystem.current.hoveredObject?.GetComponentInParent<ModelBtn>() is not null) isHeld = true;
            else if (!isHeld) Cancel();
            return;
        }
        act();
        if (!isHeld) Cancel();
    }

    /// <summary>Moves the model to the ground under the pointer and marks whether a city may land there.</summary>
    public void FollowMouse()
    {
        isOverUi = UiSystem.current.IsPointerOverUI;
        toyUnderPointer = null;
        refusal = Refusal.OffGround;
        var cam = Camera.main;
        if (cam is null)
        {
            isInRange = true;
            return;
        }
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        bool hit = Physics.Raycast(ray, out var h);
        Vector3 at;
        if (hit) at = h.point;
        else if (MathF.Abs(ray.direction.Y) > 1e-6f && -ray.origin.Y / ray.direction.Y > 0) at = ray.GetPoint(-ray.origin.Y / ray.direction.Y);
        else at = Vector3.Zero;
        at.Y = 0;
        transform.position = at;

        bool onGround = hit && ReferenceEquals(h.collider.transform, MapTr);
        if (hit && !onGround)
        {
            toyUnderPointer = h.collider.gameObject.GetComponent<Toy>();
            if (toyUnderPointer is not null) toyInRange = toyUnderPointer;
        }
        isInRange = !onGround;
        if (onGround) refusal = OverlapsToy(at) ? Refusal.Overlap : Refusal.None;
        else if (toyUnderPointer is not null) refusal = Refusal.Overlap;

        bool blocked = isBoom ? toyUnderPointer is null : refusal != Refusal.None;
        spriteRenderer.color = blocked ? new Color(0.05f, 0.05f, 0.07f, 0.7f) : new Color(1f, 1f, 1f, 0.75f);
        // over the interface the model waits out of sight
        bool show = !isOverUi;
        spriteRenderer.enabled = show;
        if (modelTemp is not null) modelTemp.SetActive(show && !isBoom);
        if (boomModelGO) boomModelGO!.SetActive(show && isBoom);
    }

    /// <summary>A city standing at <paramref name="world"/> would overlap a placed one.</summary>
    public bool OverlapsToy(Vector3 world)
    {
        float min = Toy.FootprintRadius * 2f;
        foreach (var toy in mapBuilder.toyList)
        {
            var p = toy.transform.position;
            float dx = p.X - world.X, dz = p.Z - world.Z;
            if (dx * dx + dz * dz < min * min) return true;
        }
        return false;
    }

    /// <summary>Places a city on a free spot, or blows up the city under the bomb; anything else is refused visibly.</summary>
    public void act()
    {
        if (isBoom)
        {
            // only the city the bomb is on: one the pointer has left is not a target
            if (toyUnderPointer is { } target && target) DestroyCastle(target);
            return;
        }
        if (refusal == Refusal.None) BuildCastle3D();
        else Refused?.Invoke(transform.position, refusal);
    }

    public virtual Toy BuildCastle3D()
    {
        var xy = GameManager.Vector3ToXY(transform.position);
        info.x = (int)MathF.Truncate(xy.X);
        info.y = (int)MathF.Truncate(xy.Y);
        return mapBuilder.BuildToy3D(new CityInfo(info.buildingCode, info.colorCode, info.x, info.y), isFull);
    }

    public void DestroyCastle(Toy toy)
    {
        if (!toy) return;
        Data.inst?.setting?.Explode(toy.transform.position);
        Data.inst?.soundEffect?.playExplosion();
        if (ReferenceEquals(toyInRange, toy)) toyInRange = null;
        mapBuilder.DestroyCastle(toy);
    }
}
