using System.Net;
using System.Net.Sockets;

namespace Zorvane.Game.Content;

/// <summary>
/// Where a host name leads, and which addresses are the player's own network: loopback, the
/// private ranges, link-local and unique-local addresses (and the unspecified address, which
/// reaches this machine). A feed on the internet may redirect to another host, but not into these.
/// </summary>
public sealed class HostAddresses(Func<string, CancellationToken, Task<IPAddress[]>> resolve, Func<IPAddress, bool> isOwnNetwork)
{
    /// <summary>The system's name resolution, and the address ranges as they are.</summary>
    public static HostAddresses System { get; } = new(Dns.GetHostAddressesAsync, IsOwnNetworkAddress);

    /// <summary>The addresses of <paramref name="host"/>: an address written as one is itself.</summary>
    public Task<IPAddress[]> Resolve(string host, CancellationToken token) =>
        IPAddress.TryParse(host.Trim('[', ']'), out var literal) ? Task.FromResult<IPAddress[]>([literal]) : resolve(host, token);

    public bool IsOwnNetwork(IPAddress address) => isOwnNetwork(address);

    public static bool IsOwnNetworkAddress(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)) return true;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> b = stackalloc byte[4];
            address.TryWriteBytes(b, out _);
            return b[0] is 0 or 10 || (b[0] == 172 && (b[1] & 0xF0) == 16) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254);
        }
        return address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6UniqueLocal;
    }
}
