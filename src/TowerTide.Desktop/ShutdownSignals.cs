using System.Runtime.InteropServices;

namespace TowerTide.Desktop;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGQUIT ask the game to end the way closing its window does: the frame
/// loop stops, pending preferences are saved, the local server stops. The runtime's own handling (which
/// would leave the game's threads running while a hosted server stopped) is cancelled. A game that has
/// not ended a few seconds after the signal is ended by force, so a hung frame cannot ignore it.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    /// <summary>How long the orderly end may take before the process ends regardless.</summary>
    public static readonly TimeSpan ForceAfter = TimeSpan.FromSeconds(5);

    readonly List<PosixSignalRegistration> registrations = new();
    readonly CancellationTokenSource requested = new();
    int signal;
    Timer? force;

    /// <summary>Set once a signal asked the game to end.</summary>
    public CancellationToken Requested => requested.Token;
    public bool IsRequested => requested.IsCancellationRequested;

    /// <summary>The status the process ends with after a signal: 128 + its number, as shells expect (143 for SIGTERM).</summary>
    public int ExitCode => 128 + signal;

    public static ShutdownSignals Install()
    {
        var s = new ShutdownSignals();
        foreach (var (sig, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGQUIT, 3) })
        {
            try { s.registrations.Add(PosixSignalRegistration.Create(sig, ctx => s.On(ctx, number))); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { }
        }
        return s;
    }

    void On(PosixSignalContext ctx, int number)
    {
        ctx.Cancel = true;
        if (Interlocked.CompareExchange(ref signal, number, 0) != 0) return;
        Log.Info($"signal {ctx.Signal}: ending the game");
        requested.Cancel();
        force = new Timer(_ =>
        {
            Log.Warn($"the game did not end within {ForceAfter.TotalSeconds:0} s of {ctx.Signal}; ending it now");
            Log.CloseFile();
            Environment.Exit(ExitCode);
        }, null, ForceAfter, Timeout.InfiniteTimeSpan);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        force?.Dispose();
    }
}
