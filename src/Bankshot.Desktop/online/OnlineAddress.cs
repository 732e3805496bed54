using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>Addresses for online play: as a player types one, as this machine finds one, and this machine's own to tell a friend.</summary>
public static class OnlineAddress
{
    /// <summary>An address as a player types it: a name or number, with or without ":port".</summary>
    public static bool TryParse(string text, out string host, out int port)
    {
        host = "";
        port = NetProtocol.DefaultPort;
        text = (text ?? "").Trim();
        if (text.Length == 0 || text.Length > 253) return false;
        int colon = text.LastIndexOf(':');
        if (colon > 0 && text.IndexOf(':') == colon)
        {
            if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port < 1 || port > 65535) return false;
            text = text[..colon];
        }
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-')) return false;
        host = text;
        return true;
    }

    public static IPEndPoint? Resolve(string host, int port, out string? problem)
    {
        problem = null;
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            foreach (var a in Dns.GetHostAddresses(host))
                if (a.AddressFamily == AddressFamily.InterNetwork) return new IPEndPoint(a, port);
        }
        catch (SocketException) { }
        problem = $"'{host}' is not an address this machine can find";
        return null;
    }

    /// <summary>This machine's IPv4 addresses a friend could reach, then 127.0.0.1 (a second game on this machine).</summary>
    public static List<string> LocalAddresses()
    {
        var list = new List<string>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && list.Count < 4) list.Add(a.Address.ToString());
            }
        }
        catch (NetworkInformationException) { }
        list.Add("127.0.0.1");
        return list;
    }
}
