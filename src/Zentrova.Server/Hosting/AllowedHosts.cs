using System.Net;
using System.Net.NetworkInformation;

namespace Zentrova.Server.Hosting;

/// <summary>
/// Which Host headers answers may repeat in the addresses they carry. A Host header is whatever the client
/// wrote, so only this machine's own names and addresses, and the names the settings list, are taken;
/// "*.example.org" allows that domain's sub-domains.
/// </summary>
internal sealed class AllowedHosts
{
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase) { "localhost" };
    private readonly List<string> _suffixes = [];
    private readonly Lazy<HashSet<IPAddress>> _ownAddresses = new(OwnAddresses);

    public AllowedHosts(string configured, string listenHost)
    {
        foreach (var entry in configured.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (entry.StartsWith("*.", StringComparison.Ordinal)) _suffixes.Add(entry[1..]);
            else _names.Add(entry.Trim('[', ']'));
        }
        if (listenHost is not ("" or "*" or "0.0.0.0" or "::")) _names.Add(listenHost);
    }

    public bool Allows(string host)
    {
        host = host.Trim('[', ']');
        if (host.Length == 0) return false;
        if (_names.Contains(host)) return true;
        if (_suffixes.Any(s => host.EndsWith(s, StringComparison.OrdinalIgnoreCase) && host.Length > s.Length)) return true;
        return IPAddress.TryParse(host, out var ip) && (IPAddress.IsLoopback(ip) || _ownAddresses.Value.Contains(ip));
    }

    private static HashSet<IPAddress> OwnAddresses()
    {
        var set = new HashSet<IPAddress>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    set.Add(a.Address);
        }
        catch (NetworkInformationException)
        {
        }
        return set;
    }
}
