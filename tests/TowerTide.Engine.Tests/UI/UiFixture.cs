namespace TowerTide.Engine.Tests.UI;

/// <summary>A world whose window matches the reference size, so one UI unit is one pixel (y flipped).</summary>
public static class UiFixture
{
    public static (World world, Canvas canvas) New(int width = 1920, int height = 1080)
    {
        var world = new World { ScreenWidth = width, ScreenHeight = height };
        var canvas = DefaultControls.CreateCanvas("Canvas");
        return (world, canvas);
    }

    /// <summary>A button placed by its centre in reference units from the canvas centre.</summary>
    public static Button Button(Transform parent, string name, Vector2 at, Vector2? size = null)
    {
        var b = DefaultControls.CreateButton(parent, name, name);
        b.rectTransform.anchoredPosition = at;
        if (size is Vector2 s) b.rectTransform.sizeDelta = s;
        return b;
    }

    /// <summary>Counts a button's clicks.</summary>
    public static Func<int> CountClicks(Button b)
    {
        int n = 0;
        b.onClick.AddListener(() => n++);
        return () => n;
    }
}
