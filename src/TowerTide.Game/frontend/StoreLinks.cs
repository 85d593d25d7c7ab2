using System.Diagnostics;

namespace TowerTide.Game;

/// <summary>Opens store pages with the system's URL handler. The addresses come from the client settings only.</summary>
public static class StoreLinks
{
    /// <summary>Replaced in tests; the default hands the address to the desktop's URL handler.</summary>
    public static Action<string> opener = OpenWithSystem;

    public static string GooglePlayUrl(string appIdentifier) => "market://details?id=" + appIdentifier;

    /// <summary>Opens a link of the settings; anything but a store or web address is refused and logged.</summary>
    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http" or "market"))
        {
            Log.Line($"store link \"{url}\" is not a store or web address; not opened");
            return false;
        }
        try { opener(uri.AbsoluteUri); return true; }
        catch (Exception e)
        {
            Log.Line($"store link {url} could not be opened: {e.Message}");
            return false;
        }
    }

    static void OpenWithSystem(string url)
    {
        // the link goes to the system's handler as one argument; it is never run as a command line
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { url } };
        Process.Start(psi)?.Dispose();
    }
}
