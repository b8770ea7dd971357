using System.Net;
using System.Net.Sockets;

namespace Musluk.Service.Security;

/// <summary>
/// What every limit counts a client by: the address itself for IPv4; for IPv6 its /64, which one
/// subscriber usually holds whole, so that stepping through its addresses earns no fresh limits.
/// Requests carry only this, never the whole address, so no limit can count otherwise.
/// </summary>
internal readonly struct ClientBlock : IEquatable<ClientBlock>
{
    private ClientBlock(string key) => Key = key;

    /// <summary>The block as text ("198.51.100.7", "2001:db8:1:2::"), the form the limits and the database keep.</summary>
    public string Key { get; }

    public static ClientBlock Of(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return new ClientBlock(address.ToString());
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new ClientBlock(new IPAddress(bytes).ToString());
    }

    public bool Equals(ClientBlock other) => string.Equals(Key, other.Key, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ClientBlock other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Key ?? "");

    public override string ToString() => Key;

    public static bool operator ==(ClientBlock left, ClientBlock right) => left.Equals(right);

    public static bool operator !=(ClientBlock left, ClientBlock right) => !left.Equals(right);
}
