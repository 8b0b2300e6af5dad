using System.Net;
using System.Net.Sockets;

namespace Framelink.Tests.Support;

/// <summary>
/// A loopback port that refuses connections for as long as this is held: a socket is bound to it
/// but never listens, and, bound without address reuse, it keeps any other socket from taking the
/// port meanwhile (a port bound and released at once could be picked by someone else before the
/// test connects).
/// </summary>
public sealed class RefusingPort : IDisposable
{
    readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort()
    {
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}";

    public void Dispose() => socket.Dispose();
}
