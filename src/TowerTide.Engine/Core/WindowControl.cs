namespace TowerTide.Engine;

/// <summary>
/// What the game may ask of the window it is shown in (the settings screen): fullscreen, the size of the
/// window when it is not fullscreen, and the frame rate cap. A world without a window has none.
/// </summary>
public interface IWindowControl
{
    bool Fullscreen { get; set; }
    /// <summary>The window's size when it is not fullscreen, in pixels.</summary>
    (int Width, int Height) WindowedSize { get; }
    void SetWindowedSize(int width, int height);
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    int FrameCap { get; set; }
}
