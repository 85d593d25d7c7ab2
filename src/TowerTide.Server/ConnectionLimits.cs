using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace TowerTide.Server;

/// <summary>
/// Open connections per client address: one address cannot take every connection the server has, so a
/// flood of idle sockets from one place leaves room for everyone else. A trusted proxy holds connections
/// for all its clients and is not capped here; its clients are, per request (<see cref="ClientAddresses.PerClientCap"/>).
/// </summary>
public sealed class ConnectionLimits(int perAddress, ClientAddresses? proxies = null)
{
    /// <summary>
    /// Files the process keeps for itself beyond its connections (its libraries, the database, the runtime's
    /// own pipes and polls: about 230 when idle), and room for sockets that are done but not yet closed
    /// when a flood ends; a quarter of the limit when that is more.
    /// </summary>
    public const int ReservedFiles = 512;

    readonly ConcurrentDictionary<IPAddress, int> open = new();

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address == null || proxies?.IsTrusted(address) == true)
        {
            await next(connection);
            return;
        }
        if (!TryEnter(address))
        {
            connection.Abort();
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    };

    /// <summary>The connections from <paramref name="address"/> the server holds now.</summary>
    public int OpenFrom(IPAddress address) => open.TryGetValue(address, out int now) ? now : 0;

    public bool TryEnter(IPAddress address)
    {
        while (true)
        {
            int now = open.GetOrAdd(address, 0);
            if (now >= perAddress) return false;
            if (open.TryUpdate(address, now + 1, now)) return true;
        }
    }

    public void Leave(IPAddress address)
    {
        while (true)
        {
            if (!open.TryGetValue(address, out int now)) return;
            if (now <= 1 ? open.TryRemove(new KeyValuePair<IPAddress, int>(address, now)) : open.TryUpdate(address, now - 1, now)) return;
        }
    }

    /// <summary>
    /// The connection limit lowered to what the process may open: past its file limit, accepting fails and
    /// the server falls over instead of refusing.
    /// </summary>
    public static int FitFileLimit(int wanted, long? fileLimit)
    {
        if (fileLimit is not { } files) return Math.Max(1, wanted);
        long fit = Math.Max(16, files - Math.Max(ReservedFiles, files / 4));
        return (int)Math.Max(1, Math.Min(wanted, fit));
    }

    /// <summary>The soft limit of open files, where the system tells it (Linux); otherwise null.</summary>
    public static long? OpenFileLimit()
    {
        try
        {
            if (!File.Exists("/proc/self/limits")) return null;
            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                string[] words = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return words.Length > 0 && long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft) ? soft : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
