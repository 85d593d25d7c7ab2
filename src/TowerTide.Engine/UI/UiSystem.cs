namespace TowerTide.Engine;

/// <summary>The UI's per-frame entry points: pointer first (so 3D objects behind the UI get nothing), then layout.</summary>
public sealed partial class UiSystem
{
    readonly World engine;
    internal UiSystem(World engine) { this.engine = engine; }

    /// <summary>Handles the pointer for the UI; true when the pointer is over a UI element that takes it.</summary>
    public bool ProcessPointer() => false;

    /// <summary>Lays out what changed this frame.</summary>
    public void LateLayout() { }
}
