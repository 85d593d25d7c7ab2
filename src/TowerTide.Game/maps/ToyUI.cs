namespace TowerTide.Game;

/// <summary>One city of a flat map picture: the team's flat skin picture, tinted, at the city's place.</summary>
public sealed class ToyUI : Behaviour
{
    public Image image = null!;
    public RectTransform rectTransform = null!;

    /// <summary>Grid units across the width and the height of the tall-format picture.</summary>
    public const float GridWidth = 1350f, GridHeight = 2400f;

    /// <summary>A new city picture object (the card pictures' template).</summary>
    public static ToyUI Create(string name = "Toy")
    {
        var rt = RectTransform.Create(name, null);
        var toy = rt.gameObject.AddComponent<ToyUI>();
        toy.rectTransform = rt;
        toy.image = rt.gameObject.AddComponent<Image>();
        toy.image.raycastTarget = false;
        toy.image.preserveAspect = true;
        return toy;
    }

    /// <summary>The picture's position relative to the parent's pivot: grid x 0 falls on the middle of the width.</summary>
    public static Vector2 PositionOf(int x, int y, float parentWidth, Vector2 parentSize) =>
        new(x / GridWidth * parentSize.X + parentWidth / 2, y / GridHeight * parentSize.Y);

    public static Vector2 SizeOf(Sprite? picture, float castleScale, float parentWidth) =>
        picture is null ? Vector2.Zero : new Vector2(picture.w, picture.h) * castleScale * parentWidth;

    public void SetUp(CityInfo info, RectTransform parent, Vector2 parentSize)
    {
        var setting = Data.inst?.setting;
        var picture = SkinManager.Get(info).back2D.Sprite;
        image.sprite = picture;
        if (setting is not null && info.colorCode >= 0 && info.colorCode < setting.colorList.Length)
            image.color = TeamLook.Colour(info.colorCode, setting.colorList);
        rectTransform.transform.SetParent(parent.transform, false);
        float width = parent.rect.width;
        // anchored at the parent's pivot, so the position is relative to it
        rectTransform.anchorMin = rectTransform.anchorMax = parent.pivot;
        rectTransform.pivot = new Vector2(0.5f, 0.5f);
        rectTransform.anchoredPosition = PositionOf(info.x, info.y, width, parentSize);
        rectTransform.sizeDelta = SizeOf(picture, setting?.UI_CastleScale ?? 0, width);
    }
}
