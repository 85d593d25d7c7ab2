namespace TowerTide.Game;

/// <summary>
/// The opponents' dispatcher: started once the map is built, then told of every battle event so that
/// it can pass each to the opponent of the team concerned. Until the opponents exist it only notes
/// that the battle has begun; the computer's teams then hold their cities without moving.
/// </summary>
public class AiManager : Behaviour
{
    /// <summary>True once <see cref="startAi"/> has run for this battle.</summary>
    public bool started;

    public void Setup() => startAi();

    public virtual void startAi()
    {
        started = true;
    }

    public virtual void OnFull(City city) { }
    public virtual void OnOverload(City city) { }
    public virtual void OnChangeTeam(City city, Team newTeam) { }
    public virtual void OnCityNeedArmy(City city) { }
    public virtual void OnBuildArmy(Army army) { }
}
