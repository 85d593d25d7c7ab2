namespace TowerTide.Game;

/// <summary>
/// The opponents' dispatcher: starts every opponent when the battle starts and forwards each battle event
/// to the opponent of the team it concerns. Entry i of <see cref="AIs"/> plays team i.
/// </summary>
public class AiManager : Behaviour
{
    /// <summary>One opponent per team, indexed by team number; scene configuration.</summary>
    public List<AiBase> AIs = new();

    /// <summary>Called by the battle manager once the map is built and counted (never in replays).</summary>
    public virtual void startAi()
    {
        if (BattleData.mode == GameMode.Pvp)
        {
            // two players: no computer moves for anyone
            foreach (var ai in AIs)
                if (ai is not null) ai.RemoveFromBattle();
            return;
        }
        // copy: an opponent may remove itself while starting
        foreach (var ai in AIs.ToArray())
            if (IsActive(ai)) ai.OnGameStart();
    }

    public virtual void Setup() => startAi();

    /// <summary>A city taken by an arriving army, before its owner changes: the old owner hears first, then the new one.</summary>
    public virtual void OnChangeTeam(City city, Team newTeam)
    {
        For(city.team)?.OnCityUpdate();
        For(newTeam)?.OnCityUpdate();
    }

    public virtual void OnFull(City city) => For(city.team)?.OnFull(city);

    public virtual void OnOverload(City city) => For(city.team)?.OnOverload(city);

    public virtual void OnCityNeedArmy(City city) => For(city.team)?.OnCityNeedArmy(city);

    /// <summary>An army just sent: the target's opponent is told when the army is hostile to it.</summary>
    public virtual void OnBuildArmy(Army army)
    {
        var target = army.toCity;
        if (target is null || army.team == target.team) return;
        For(target.team)?.OnUnderAttack(army);
    }

    /// <summary>The opponent of a team, or none when the slot is empty or its opponent has left the battle.</summary>
    public AiBase? For(Team team)
    {
        int i = (int)team;
        if (i < 0 || i >= AIs.Count) return null;
        var ai = AIs[i];
        return IsActive(ai) ? ai : null;
    }

    static bool IsActive(AiBase? ai) => ai is not null && ai.IsAlive && !ai.isRemoved;
}
