using System.Net;
using System.Net.Sockets;

namespace Pelorin.Server.Web;

/// <summary>
/// The client a limit or a quota counts: its IPv4 address, or the /64 network of an IPv6 one (one subscriber is
/// handed a whole /64, so counting single IPv6 addresses would give each client billions of budgets). The address is
/// the one the forwarded-headers step left (a trusted proxy's client, else the peer).
/// </summary>
public static class ClientAddress
{
    public static string Key(HttpContext http) => Key(http.Connection.RemoteIpAddress);

    public static string Key(IPAddress? address)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
