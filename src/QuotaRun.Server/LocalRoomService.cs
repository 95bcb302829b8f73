using System.Net;
using System.Net.NetworkInformation;
using QuotaRun.Rooms;

namespace QuotaRun.Server;

/// <summary>The outcome of <see cref="LocalRoomService.StartOrJoin"/>: where to connect, and the server this process hosts, if any.</summary>
public sealed class LocalService : IDisposable
{
    internal LocalService(RoomServer? hosted, ClientSettings client)
    {
        HostedServer = hosted;
        ClientSettings = client;
    }

    /// <summary>The server started in this process, or null when another process serves.</summary>
    public RoomServer? HostedServer { get; }

    /// <summary>Whether this process hosts the service.</summary>
    public bool IsHosting => HostedServer is not null;

    /// <summary>Settings for this process's <see cref="RoomClient"/>.</summary>
    public ClientSettings ClientSettings { get; }

    /// <summary>Stops the hosted server, if any.</summary>
    public void Dispose() => HostedServer?.Dispose();
}

/// <summary>Decides at start-up whether this copy of the game hosts the room service or joins one that already runs.</summary>
public static class LocalRoomService
{
    /// <summary>
    /// When the configured address belongs to this machine, tries to bind the configured UDP port there: if the bind succeeds
    /// nothing was serving, so the server starts in this process on that port; if it fails, another copy already serves and
    /// this one connects to it. A remote address is always connected to. No packet is sent and nothing is waited for.
    /// </summary>
    public static LocalService StartOrJoin(ServerSettings settings, Microsoft.Extensions.Logging.ILogger? log = null)
    {
        var client = new ClientSettings
        {
            Address = settings.Address,
            Port = settings.Port,
            ApplicationId = settings.ApplicationId,
            Version = settings.Version,
        };
        if (!IsThisMachine(settings.Address)) return new LocalService(null, client);

        var listen = settings with { Address = IPAddress.TryParse(settings.Address, out _) ? settings.Address : ServiceDefaults.Address };
        var server = new RoomServer(listen, log);
        if (!server.TryStart())
        {
            server.Dispose();
            return new LocalService(null, client);
        }
        client.Address = listen.Address == IPAddress.Any.ToString() ? ServiceDefaults.Address : listen.Address;
        client.Port = server.Port;
        return new LocalService(server, client);
    }

    /// <summary>Whether <paramref name="address"/> names this machine: loopback, the wildcard, or one of its interfaces.</summary>
    public static bool IsThisMachine(string address)
    {
        if (address.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return true;
        if (!IPAddress.TryParse(address, out var ip)) return false;
        if (IPAddress.IsLoopback(ip) || ip.Equals(IPAddress.Any)) return true;
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Any(u => u.Address.Equals(ip));
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
