using System.Runtime.InteropServices;

namespace TowerTide.Desktop;

/// <summary>
/// The Windows build is a window program, so no console opens beside the game; started from a command
/// prompt, it borrows that prompt's console, so --help, --version, sim and a start-up error print there.
/// </summary>
static class WindowsConsole
{
    [DllImport("kernel32.dll", SetLastError = true)]
    static extern bool AttachConsole(int processId);

    const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachConsole(ParentProcess); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
