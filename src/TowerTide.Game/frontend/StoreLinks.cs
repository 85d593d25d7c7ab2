using System.Diagnostics;

namespace TowerTide.Game;

/// <summary>Opens store pages with the system's URL handler. The addresses come from the client settings only.</summary>
public static class StoreLinks
{
    /// <summary>
    /// Hands an address to a handler: throws when none can take it, and calls the second argument when
    /// the handler gives up later (no browser, no program for the scheme). Replaced in tests; the
    /// default is the desktop's URL handler.
    /// </summary>
    public static Action<string, Action> opener { get => opener_w.Value; set => opener_w.Value = value; }
    static readonly WorldValue<Action<string, Action>> opener_w = new(() => OpenWithSystem);

    public static string GooglePlayUrl(string appIdentifier) => "market://details?id=" + appIdentifier;

    /// <summary>Opens a link of the settings; anything but a store or web address is refused and logged.</summary>
    /// <paramref name="cannotOpen"/> hears, on the main thread and while <paramref name="host"/> lives, when
    /// nothing on this computer could open an address that was handed on, at once or later.
    public static bool Open(string url, EngineObject? host = null, Action<string>? cannotOpen = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http" or "market"))
        {
            Log.Line($"store link \"{url}\" is not a store or web address; not opened");
            return false;
        }
        var address = uri.AbsoluteUri;
        var queue = World.HasCurrent ? World.Current.MainThread : null;
        void Later()
        {
            Log.Line($"store link {address}: no program could open it");
            if (cannotOpen is null || queue is null) return;
            if (host is not null) queue.Post(host, () => cannotOpen(address));
            else queue.Post(() => cannotOpen(address));
        }
        try { opener(address, Later); return true; }
        catch (Exception e)
        {
            Log.Line($"store link {url} could not be opened: {e.Message}");
            cannotOpen?.Invoke(address);
            return false;
        }
    }

    static void OpenWithSystem(string url, Action failedLater)
    {
        // the link goes to the system's handler as one argument; it is never run as a command line
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(url) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { url } };
        var process = Process.Start(psi);
        if (process is null) return;
        // xdg-open and open report a missing browser or program by their exit status
        Task.Run(() =>
        {
            using (process)
            {
                try
                {
                    if (process.WaitForExit(20000) && process.ExitCode != 0) failedLater();
                }
                catch (InvalidOperationException) { }
            }
        });
    }
}
