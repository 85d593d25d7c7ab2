namespace TowerTide.Game;

/// <summary>One announced application version and what it brings.</summary>
public class NewVersion
{
    public float version;
    public string content = "";
}

/// <summary>The version notice as the server sends it; empty until a reply arrives.</summary>
public partial class NewVersions
{
    public NewVersion[] list = Array.Empty<NewVersion>();
}
