namespace TowerTide.Server;

/// <summary>The "TowerTide" section of the server's configuration.</summary>
public sealed class ServerOptions
{
    public const string Section = "TowerTide";

    /// <summary>Address to listen on when neither ASPNETCORE_URLS nor --urls names one.</summary>
    public string ListenUrl { get; set; } = "";

    /// <summary>Folder of the SQLite database; the TOWERTIDE_DATA environment variable wins over it.</summary>
    public string DataFolder { get; set; } = "";

    public SigningOptions Signing { get; set; } = new();

    /// <summary>Versions announced to older clients.</summary>
    public List<AnnouncedVersion> Versions { get; set; } = new();

    /// <summary>Most maps in one list reply (ranges, newer maps, profile lists).</summary>
    public int MaxListSize { get; set; } = 100;

    /// <summary>Largest replay text accepted, in characters.</summary>
    public int MaxReplayLength { get; set; } = 1_000_000;

    /// <summary>Largest map accepted, in cities.</summary>
    public int MaxCities { get; set; } = 256;

    /// <summary>Backgrounds are indices into the game's environment table, 0 to this value.</summary>
    public int MaxBackground { get; set; } = 63;

    /// <summary>The data folder: TOWERTIDE_DATA, else the setting, else the user's local data folder.</summary>
    public string ResolveDataFolder()
    {
        string? env = Environment.GetEnvironmentVariable("TOWERTIDE_DATA");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (!string.IsNullOrWhiteSpace(DataFolder)) return Path.GetFullPath(DataFolder);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TowerTide", "server");
    }
}

public sealed class SigningOptions
{
    public string AesKey { get; set; } = "";
    public string AesIv { get; set; } = "";
    public string TripleDesKey { get; set; } = "";
    public string TripleDesIv { get; set; } = "";
}

public sealed class AnnouncedVersion
{
    public float Version { get; set; }
    public string Content { get; set; } = "";
}
