using System.Net;
using System.Net.Sockets;

namespace TowerTide.Engine.Net;

/// <summary>
/// A loopback relay that makes a bad network between a client and a host on this machine: it drops a
/// share of the datagrams each way and holds the rest for a delay. LiteNetLib's own loss and latency
/// simulation exists only in its debug builds, so tests and benchmarks put this in between instead.
/// Only loopback hosts can be relayed.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    readonly UdpClient front;
    readonly UdpClient back;
    readonly IPEndPoint target;
    readonly int lossPercent, delayMs;
    readonly Random random;
    readonly object gate = new();
    IPEndPoint? client;
    volatile bool closed;

    public int Port { get; }
    public long Dropped { get; private set; }
    public long Forwarded { get; private set; }

    /// <param name="frontPort">Where joiners reach the relay; 0 takes a free port (a network coming back takes the old one).</param>
    public UdpRelay(int targetPort, int lossPercent, int delayMs, int seed = 1, int frontPort = 0)
    {
        target = new IPEndPoint(IPAddress.Loopback, targetPort);
        this.lossPercent = Math.Clamp(lossPercent, 0, 100);
        this.delayMs = Math.Max(0, delayMs);
        random = new Random(seed);
        front = new UdpClient(new IPEndPoint(IPAddress.Loopback, frontPort));
        back = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)front.Client.LocalEndPoint!).Port;
        new Thread(() => Pump(front, toHost: true)) { IsBackground = true, Name = "relay-in" }.Start();
        new Thread(() => Pump(back, toHost: false)) { IsBackground = true, Name = "relay-out" }.Start();
    }

    void Pump(UdpClient from, bool toHost)
    {
        var any = new IPEndPoint(IPAddress.Any, 0);
        while (!closed)
        {
            byte[] data;
            try { data = from.Receive(ref any); }
            catch (SocketException) { if (closed) return; continue; }
            catch (ObjectDisposedException) { return; }
            IPEndPoint? to;
            lock (gate)
            {
                if (toHost) client = any;
                to = toHost ? target : client;
                if (to is null) continue;
                if (random.Next(100) < lossPercent) { Dropped++; continue; }
                Forwarded++;
            }
            var via = toHost ? back : front;
            var dest = to;
            if (delayMs == 0) Send(via, data, dest);
            else _ = Task.Delay(delayMs).ContinueWith(_ => Send(via, data, dest), TaskScheduler.Default);
        }
    }

    void Send(UdpClient via, byte[] data, IPEndPoint to)
    {
        if (closed) return;
        try { via.Send(data, data.Length, to); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        closed = true;
        front.Dispose();
        back.Dispose();
    }
}
