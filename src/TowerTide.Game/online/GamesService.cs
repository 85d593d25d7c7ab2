namespace TowerTide.Game;

/// <summary>The games service, used only for an interactive sign-in at start.</summary>
public interface IGamesService
{
    /// <summary>Signs in; <paramref name="onResult"/> gets whether it worked (on the main thread).</summary>
    void Authenticate(bool silent, Action<bool> onResult);

    /// <summary>The signed-in user's name; empty before a sign-in.</summary>
    string UserName { get; }
}

/// <summary>The desktop's stand-in: signs in as the local user of the machine.</summary>
public sealed class LocalGamesService : IGamesService
{
    public string UserName { get; private set; } = "";

    public void Authenticate(bool silent, Action<bool> onResult)
    {
        string user = Environment.UserName;
        UserName = user;
        onResult(user.Length > 0);
    }
}
