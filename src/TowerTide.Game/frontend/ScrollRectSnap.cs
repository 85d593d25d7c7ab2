namespace TowerTide.Game;

/// <summary>A horizontal scroller that settles on whole items once the player lets go.</summary>
public sealed class ScrollRectSnap : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public ScrollRect scrollRect = null!;
    public int itemCount;
    public float speed = 5f;
    public int snapTo;
    public bool isDraging;

    public void OnBeginDrag(PointerEventData eventData) => isDraging = true;
    public void OnEndDrag(PointerEventData eventData) => isDraging = false;

    /// <summary>The item nearest to a normalised position; 0 when there is at most one item.</summary>
    public static int NearestItem(float position, int itemCount) =>
        itemCount <= 1 ? 0 : MathX.RoundToInt(position * (itemCount - 1));

    /// <summary>
    /// One frame of settling toward <paramref name="item"/>. With at most one item there is nothing to snap
    /// between, and the position stays where it is.
    /// </summary>
    public static float Settle(float position, int item, int itemCount, float deltaTime, float speed) =>
        itemCount <= 1 ? position : MathX.Lerp(position, item / (float)(itemCount - 1), deltaTime * speed);

    protected override void Update()
    {
        if (scrollRect is null || !scrollRect.IsAlive) return;
        float pos = scrollRect.horizontalNormalizedPosition;
        snapTo = NearestItem(pos, itemCount);
        if (!isDraging && itemCount > 1)
            scrollRect.horizontalNormalizedPosition = Settle(pos, snapTo, itemCount, Time.deltaTime, speed);
    }
}
