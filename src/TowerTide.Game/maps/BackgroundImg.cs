namespace TowerTide.Game;

/// <summary>Stretches a screen's background picture over the whole screen, cutting two sides.</summary>
public sealed class BackgroundImg : Behaviour
{
    public RectTransform mapRectTransform = null!;
    public Image mapImage = null!;

    /// <summary>The size that covers a screen with the picture's proportions.</summary>
    public static Vector2 CoverSize(float pictureWidth, float pictureHeight, float screenWidth, float screenHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || screenHeight <= 0) return new Vector2(screenWidth, screenHeight);
        float a = pictureWidth / pictureHeight, s = screenWidth / screenHeight;
        return a > s ? new Vector2(a * screenHeight, screenHeight) : new Vector2(screenWidth, screenWidth / a);
    }

    /// <summary>A centred background picture under <paramref name="canvas"/>, sized when the screen starts.</summary>
    public static BackgroundImg Create(Transform canvas, Sprite? picture)
    {
        var rt = FrontKit.Box("Background", canvas, new Vector2(0.5f, 0.5f), Vector2.One, Vector2.Zero);
        rt.transform.SetAsFirstSibling();
        var bg = rt.gameObject.AddComponent<BackgroundImg>();
        bg.mapRectTransform = rt;
        bg.mapImage = FrontKit.Picture(rt, picture);
        return bg;
    }

    protected override void Start() => Fit();

    /// <summary>Sizes the picture to cover the canvas it sits on.</summary>
    public void Fit()
    {
        var screen = World.Current.Ui.canvasSize;
        var sprite = mapImage.sprite;
        mapRectTransform.sizeDelta = CoverSize(sprite?.w ?? 0, sprite?.h ?? 0, screen.X, screen.Y);
    }
}
