using System.Buffers.Binary;
using System.Text;

namespace Bankshot.Platform;

/// <summary>
/// The connection key a joiner sends and the refusal a host answers with. The key names the game, the
/// protocol and the game version, so a host only ever lets in the same build of the same game.
/// Layout: "BANKSHOT", protocol byte, version length, version (ASCII), role byte, colour (int32).
/// A refusal: reason byte, version length, the host's version.
/// </summary>
public static class ConnectRequest
{
    public static byte[] Encode(string gameVersion, PeerRole role, int colour)
    {
        var version = Ascii(gameVersion);
        var data = new byte[NetProtocol.Magic.Length + 2 + version.Length + 1 + 4];
        NetProtocol.Magic.CopyTo(data);
        int at = NetProtocol.Magic.Length;
        data[at++] = NetProtocol.Version;
        data[at++] = (byte)version.Length;
        version.CopyTo(data, at);
        at += version.Length;
        data[at++] = (byte)role;
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(at), colour & 0xFFFFFF);
        return data;
    }

    /// <summary>
    /// Reads a key. False with <see cref="LeaveReason.NotBankshot"/> for anything that is not one of ours;
    /// false with <see cref="LeaveReason.VersionMismatch"/> when it is ours but another version.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, string hostVersion, out PeerRole role, out int colour, out LeaveReason refusal)
    {
        role = PeerRole.Spectator;
        colour = 0;
        refusal = LeaveReason.NotBankshot;
        int magic = NetProtocol.Magic.Length;
        if (data.Length < magic + 2 + 5 || data.Length > magic + 2 + NetProtocol.MaxVersionLength + 5) return false;
        if (!data[..magic].SequenceEqual(NetProtocol.Magic)) return false;
        int length = data[magic + 1];
        if (length > NetProtocol.MaxVersionLength || data.Length != magic + 2 + length + 5) return false;
        var version = data.Slice(magic + 2, length);
        byte roleByte = data[magic + 2 + length];
        int c = BinaryPrimitives.ReadInt32LittleEndian(data[(magic + 3 + length)..]);
        if (roleByte != (byte)PeerRole.Player && roleByte != (byte)PeerRole.Spectator) return false;
        if (c < 0 || c > 0xFFFFFF) return false;
        if (data[magic] != NetProtocol.Version || !version.SequenceEqual(Ascii(hostVersion)))
        {
            refusal = LeaveReason.VersionMismatch;
            return false;
        }
        role = (PeerRole)roleByte;
        colour = c;
        return true;
    }

    public static byte[] Refusal(LeaveReason reason, string hostVersion)
    {
        var version = Ascii(hostVersion);
        var data = new byte[2 + version.Length];
        data[0] = (byte)reason;
        data[1] = (byte)version.Length;
        version.CopyTo(data, 2);
        return data;
    }

    /// <summary>Reads a refusal; anything malformed reads as a plain "left" with no version.</summary>
    public static (LeaveReason reason, string hostVersion) ReadRefusal(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2 || !Enum.IsDefined((LeaveReason)data[0])) return (LeaveReason.Left, "");
        int length = data[1];
        if (length > NetProtocol.MaxVersionLength || data.Length != 2 + length) return ((LeaveReason)data[0], "");
        var text = data.Slice(2, length);
        foreach (var b in text) if (b < 0x20 || b > 0x7E) return ((LeaveReason)data[0], "");
        return ((LeaveReason)data[0], Encoding.ASCII.GetString(text));
    }

    /// <summary>Printable ASCII only, at most the version limit: the version goes into a sentence the player reads.</summary>
    private static byte[] Ascii(string text)
    {
        var bytes = new List<byte>(Math.Min(text.Length, NetProtocol.MaxVersionLength));
        foreach (char ch in text)
        {
            if (bytes.Count == NetProtocol.MaxVersionLength) break;
            bytes.Add(ch >= 0x20 && ch <= 0x7E ? (byte)ch : (byte)'?');
        }
        return bytes.ToArray();
    }
}
