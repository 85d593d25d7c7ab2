namespace TowerTide.Game;

/// <summary>Something in flight that the battle steps (a rock, a bullet), until it is done.</summary>
public interface IBattleStep
{
    /// <summary>One step of <paramref name="dt"/> battle seconds.</summary>
    void OnStep(float dt);
    bool Done { get; }
}
