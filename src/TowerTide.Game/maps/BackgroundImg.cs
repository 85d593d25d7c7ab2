namespace TowerTide.Game;

/// <summary>Stretches a screen's background picture over the whole screen, cutting two sides.</summary>
public sealed partial class BackgroundImg
{
    /// <summary>The size that covers a screen with the picture's proportions.</summary>
    public static Vector2 CoverSize(float pictureWidth, float pictureHeight, float screenWidth, float screenHeight)
    {
        if (pictureWidth <= 0 || pictureHeight <= 0 || screenHeight <= 0) return new Vector2(screenWidth, screenHeight);
        float a = pictureWidth / pictureHeight, s = screenWidth / screenHeight;
        return a > s ? new Vector2(a * screenHeight, screenHeight) : new Vector2(screenWidth, screenWidth / a);
    }
}
