using System.Net.Sockets;
using System.Text;

namespace TowerTide.Desktop;

/// <summary>
/// One running game per profile: the first start holds an exclusive lock on instance.lock in the
/// profile's folder (the system drops it when the process ends, however it ends) and listens on a local
/// socket beside it. A second start with the same profile finds the lock taken, asks the first one
/// through the socket to bring its window forward, and tells the player instead of opening a second
/// writer of the same preferences and log.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockName = "instance.lock";
    const string SocketName = "instance.sock";
    const string RaiseRequest = "raise";
    // a Unix socket's path has room for about 107 bytes
    const int MaxSocketPath = 100;

    readonly FileStream? lockFile;
    readonly Socket? listener;
    readonly string? socketPath;
    readonly CancellationTokenSource stop = new();

    /// <summary>Raised on a worker thread when a second start asks for this window.</summary>
    public event Action? RaiseRequested;

    /// <summary>Where the profile's folder could not be made: nothing to hold, nothing to refuse.</summary>
    public static SingleInstance None => new(null, null, null);

    SingleInstance(FileStream? lockFile, Socket? listener, string? socketPath)
    {
        this.lockFile = lockFile;
        this.listener = listener;
        this.socketPath = socketPath;
        if (listener is not null) new Thread(Listen) { IsBackground = true, Name = "instance socket" }.Start();
    }

    /// <summary>The socket of <paramref name="folder"/>'s running game: in the folder, or under the temp folder when that path is too long.</summary>
    public static string SocketPathFor(string folder)
    {
        string inFolder = Path.Combine(folder, SocketName);
        if (Encoding.UTF8.GetByteCount(inFolder) <= MaxSocketPath) return inFolder;
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(folder))))[..16];
        return Path.Combine(Path.GetTempPath(), $"towertide-{Environment.UserName}-{hash}.sock");
    }

    /// <summary>Takes the profile <paramref name="folder"/> for this process; null when another process holds it.</summary>
    public static SingleInstance? TryAcquire(string folder)
    {
        Directory.CreateDirectory(folder);
        FileStream lockFile;
        try
        {
            // FileShare.None is an exclusive lock for the file's life on every system (flock on Unix)
            lockFile = new FileStream(Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) { return null; }
        Socket? listener = null;
        string path = SocketPathFor(folder);
        try
        {
            // the lock is ours, so a socket file left there is from a game that has ended
            if (File.Exists(path)) File.Delete(path);
            listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            listener.Listen(4);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or NotSupportedException or PlatformNotSupportedException)
        {
            // a second start then cannot bring this window forward, but is still refused by the lock
            Log.Warn($"instance: cannot listen at {path} ({e.Message}); a second start will not bring this window forward");
            listener?.Dispose();
            listener = null;
        }
        return new SingleInstance(lockFile, listener, listener is null ? null : path);
    }

    void Listen()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = listener!.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    client.SendTimeout = 2000;
                    var buffer = new byte[64];
                    int n = client.Receive(buffer);
                    if (Encoding.ASCII.GetString(buffer, 0, Math.Max(0, n)).Trim() == RaiseRequest)
                    {
                        RaiseRequested?.Invoke();
                        client.Send(Encoding.ASCII.GetBytes($"TowerTide {Environment.ProcessId}\n"));
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
        }
    }

    /// <summary>
    /// Asks the game that holds <paramref name="folder"/> to bring its window forward. Its process id, or
    /// null when it did not answer (it is starting or ending, or cannot listen).
    /// </summary>
    public static int? AskToRaise(string folder, TimeSpan timeout)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.ReceiveTimeout = (int)timeout.TotalMilliseconds;
            s.SendTimeout = (int)timeout.TotalMilliseconds;
            var connect = s.ConnectAsync(new UnixDomainSocketEndPoint(SocketPathFor(folder)));
            if (!connect.Wait(timeout)) return null;
            s.Send(Encoding.ASCII.GetBytes(RaiseRequest + "\n"));
            var buffer = new byte[64];
            int n = s.Receive(buffer);
            var reply = Encoding.ASCII.GetString(buffer, 0, Math.Max(0, n)).Trim().Split(' ');
            return reply.Length == 2 && reply[0] == "TowerTide" && int.TryParse(reply[1], out int pid) ? pid : null;
        }
        catch (Exception e) when (e is SocketException or IOException or AggregateException or ObjectDisposedException or NotSupportedException or PlatformNotSupportedException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener?.Close(); } catch (SocketException) { }
        if (socketPath is not null) { try { File.Delete(socketPath); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        lockFile?.Dispose();
    }
}
