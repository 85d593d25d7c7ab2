namespace TowerTide.Game;

/// <summary>
/// The game state that lives for the whole run. This part holds only what the online services
/// need; the start-up, campaign maps and progress live in the other part of the class.
/// </summary>
public partial class Data : Behaviour
{
    public static Data? inst;

    /// <summary>The game-server client, a companion on the same persistent object.</summary>
    public VeskServer? veskServer;

    /// <summary>The last version notice the server sent; empty until one arrives.</summary>
    public NewVersions newVersions = new();
}
