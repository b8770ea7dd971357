using System.Net;
using System.Net.Sockets;

namespace Musluk.Service.Security;

/// <summary>How client addresses count for the limits.</summary>
internal static class Addresses
{
    /// <summary>
    /// The address itself for IPv4; for IPv6 its /64, which one subscriber usually holds whole, so
    /// that stepping through its addresses does not earn fresh limits.
    /// </summary>
    public static IPAddress Block(IPAddress address)
    {
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || address.IsIPv4MappedToIPv6)
        {
            return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }
}
