namespace TowerTide.Game;

/// <summary>One team, carried by a screen button so that its press can name the team.</summary>
public sealed class EnumTeam
{
    public Team t;

    public EnumTeam() { }

    public EnumTeam(Team t) { this.t = t; }
}
