using System.Net;
using System.Net.Sockets;

namespace TowerTide.Server;

/// <summary>A port the server needs is held by another program: told as one line, not a stack trace.</summary>
public sealed class PortTakenException(string message, Exception? inner = null) : IOException(message, inner);

public static class Ports
{
    /// <summary>Why a UDP port cannot be had on every address (IPv4 and, where the machine has it, IPv6), or null when it can.</summary>
    public static string? UdpTaken(int port)
    {
        foreach (var any in Socket.OSSupportsIPv6 ? new[] { IPAddress.Any, IPAddress.IPv6Any } : new[] { IPAddress.Any })
        {
            try
            {
                using var probe = new Socket(any.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                if (any.AddressFamily == AddressFamily.InterNetworkV6) probe.DualMode = false;
                probe.Bind(new IPEndPoint(any, port));
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressAlreadyInUse or SocketError.AccessDenied)
            {
                return e.SocketErrorCode == SocketError.AccessDenied ? "not allowed" : "in use";
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressNotAvailable or SocketError.AddressFamilyNotSupported)
            {
                // no IPv6 on this machine after all: the library binds IPv4 alone
            }
        }
        return null;
    }
}
