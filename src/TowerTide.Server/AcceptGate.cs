using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using System.Net;

namespace TowerTide.Server;

/// <summary>
/// Accepts a connection only while fewer than the cap are open. Refusing after accepting still costs a
/// file until the socket is closed, and a flood on a busy server is accepted faster than it is closed,
/// so the process ran out of files and fell over; not accepting leaves the flood in the system's listen
/// queue, which refuses what does not fit, while the open connections are served.
/// </summary>
public sealed class AcceptGate(int cap)
{
    readonly SemaphoreSlim slots = new(cap, cap);

    public int Free => slots.CurrentCount;

    /// <summary>The socket transport behind the gate.</summary>
    public IConnectionListenerFactory Wrap(IConnectionListenerFactory inner) => new Factory(inner, this);

    /// <summary>Gives a connection's slot back when Kestrel is done with it.</summary>
    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        try
        {
            await next(connection);
        }
        finally
        {
            if (connection.Items.Remove(typeof(AcceptGate))) slots.Release();
        }
    };

    public static IConnectionListenerFactory Sockets(IServiceProvider services) =>
        new SocketTransportFactory(services.GetRequiredService<IOptions<SocketTransportOptions>>(), services.GetRequiredService<ILoggerFactory>());

    sealed class Factory(IConnectionListenerFactory inner, AcceptGate gate) : IConnectionListenerFactory
    {
        public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
            new Listener(await inner.BindAsync(endpoint, cancellationToken), gate);
    }

    sealed class Listener(IConnectionListener inner, AcceptGate gate) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                await gate.slots.WaitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            ConnectionContext? c;
            try
            {
                c = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                gate.slots.Release();
                throw;
            }
            if (c == null) gate.slots.Release();
            else c.Items[typeof(AcceptGate)] = true;
            return c;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
