namespace TowerTide.Game;

/// <summary>Something in flight that the battle steps (a rock, a bullet), until it is done.</summary>
public interface IBattleStep
{
    /// <summary>One step of <paramref name="dt"/> battle seconds.</summary>
    void OnStep(float dt);
    bool Done { get; }
    /// <summary>Draws it <paramref name="alpha"/> of the way from its place before the last step to its place now.</summary>
    void ShowBetweenSteps(float alpha);
}
