namespace TowerTide.Game;

/// <summary>
/// A player's identity beside the protocol's fields. The signing key is in every client, so id and name
/// prove nothing; a client that asks for a secret when it registers gets one in a reply header, keeps it
/// in the preferences and sends it in a header with every post. The form fields and reply bodies stay as
/// every client knows them, so a client that never asks keeps working.
/// </summary>
public static class PlayerSecret
{
    /// <summary>Request header of a registration that asks for a secret ("1").</summary>
    public const string WantHeader = "TowerTide-Want-Secret";

    /// <summary>Reply header of such a registration, and request header of every later post: the secret.</summary>
    public const string Header = "TowerTide-Secret";

    /// <summary>Longest secret a header may carry: the server's are 43 characters.</summary>
    public const int MaxLength = 128;

    /// <summary>A secret as the server gives them: letters, digits, '-' and '_', within <see cref="MaxLength"/>.</summary>
    public static bool IsWellFormed(string? secret) =>
        secret is { Length: > 0 and <= MaxLength } && secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
