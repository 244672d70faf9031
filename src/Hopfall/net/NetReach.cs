using System.Net;
using Hopfall.Engine;

namespace Hopfall;

/// <summary>Whether a server can be tried: one on this machine always can, any other needs a network up.</summary>
public static class NetReach
{
    public static bool Reachable(string address)
    {
        // A forced state (tests, offline runs) counts for every server.
        var forced = Application.ReachabilityOverride;
        if (forced.HasValue) return forced.Value != NetworkReachability.NotReachable;
        if (IsLoopback(address)) return true;
        return Application.internetReachability != NetworkReachability.NotReachable;
    }

    public static bool IsLoopback(string address)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        string host;
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && !string.IsNullOrEmpty(uri.Host) && address.Contains("://")) host = uri.Host;
        else
        {
            var colon = address.LastIndexOf(':');
            host = colon > 0 ? address[..colon] : address;
        }
        host = host.Trim('[', ']');
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
