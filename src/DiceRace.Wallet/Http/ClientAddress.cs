using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;

namespace DiceRace.Wallet.Http;

internal static class ClientAddress
{
    /// The key limits count a caller by: the IPv4 address, or the IPv6 /64 network, since one
    /// subscriber is usually given a whole /64 and could otherwise pick a fresh address per request.
    public static string Key(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
