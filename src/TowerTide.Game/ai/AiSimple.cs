namespace TowerTide.Game;

/// <summary>The opponent of White and of any team a human plays: it hears every event and never moves.</summary>
public class AiWhite : AiBase
{
    public override void OnGameStart() { }
    public override void OnFull(City city) { }
    public override void OnOverload(City city) { }
    public override void OnCityNeedArmy(City city) { }
    public override void OnCityUpdate() { }
    public override void OnUnderAttack(Army army) { }
    public override void OnGameOver(bool isWin) { }
}

/// <summary>An opponent kind without behaviour; the dispatcher never calls it.</summary>
public class AiEasy : Behaviour
{
    protected override void Start() { }
    protected override void Update() { }
}

/// <summary>An opponent kind without behaviour; the dispatcher never calls it.</summary>
public class Ai : Behaviour
{
    protected override void Start() { }
    protected override void Update() { }
}
