using System.Net;
using System.Net.Sockets;

/// <summary>A loopback port nothing listens on right now.</summary>
public static class FreePort
{
    public static int Take()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
