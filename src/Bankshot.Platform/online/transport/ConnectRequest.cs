using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Bankshot.Platform;

/// <summary>
/// The connection key a joiner sends and the refusal a host answers with. The key names the game, the
/// protocol and the game version, so a host only ever lets in the same build of the same game, and it proves
/// that the joiner knows the host's join code without carrying the code itself: a fresh random number of the
/// joiner's, sealed with the code. The same number, sealed again, gives the connection's message keys.
/// Layout: "BANKSHOT", protocol byte, version length, version (ASCII), role byte, colour (int32), nonce (16),
/// proof (16). A refusal: reason byte, version length, the host's version (empty unless the versions differ),
/// never longer than the request it answers.
/// </summary>
public static class ConnectRequest
{
    public const int NonceBytes = 16, ProofBytes = 16;
    private const int Tail = 1 + 4 + NonceBytes + ProofBytes;

    /// <summary>A key for <paramref name="code"/> with a fresh nonce; <paramref name="nonce"/> is what it used.</summary>
    public static byte[] Encode(string gameVersion, PeerRole role, int colour, string code, out byte[] nonce)
    {
        nonce = RandomNumberGenerator.GetBytes(NonceBytes);
        return Encode(gameVersion, role, colour, code, nonce);
    }

    public static byte[] Encode(string gameVersion, PeerRole role, int colour, string code, ReadOnlySpan<byte> nonce)
    {
        if (nonce.Length != NonceBytes) throw new ArgumentException("A nonce is " + NonceBytes + " bytes.", nameof(nonce));
        var version = Ascii(gameVersion);
        var data = new byte[NetProtocol.Magic.Length + 2 + version.Length + Tail];
        NetProtocol.Magic.CopyTo(data);
        int at = NetProtocol.Magic.Length;
        data[at++] = NetProtocol.Version;
        data[at++] = (byte)version.Length;
        version.CopyTo(data, at);
        at += version.Length;
        data[at++] = (byte)role;
        BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(at), colour & 0xFFFFFF);
        at += 4;
        nonce.CopyTo(data.AsSpan(at));
        at += NonceBytes;
        Proof(JoinCode.Key(code), data.AsSpan(0, at), data.AsSpan(at, ProofBytes));
        return data;
    }

    /// <summary>What a host learns from a key that reads.</summary>
    public readonly record struct Request(PeerRole Role, int Colour, byte[] Nonce, MessageSeal Seal);

    /// <summary>
    /// Reads a key. False with <see cref="LeaveReason.NotBankshot"/> for anything that is not one of ours;
    /// <see cref="LeaveReason.VersionMismatch"/> when it is ours but another version or protocol (the rest is
    /// not read then: another version may lay it out otherwise); <see cref="LeaveReason.WrongCode"/> when the
    /// proof does not match this hosting's code.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, string hostVersion, byte[] codeKey, out Request request, out LeaveReason refusal)
    {
        request = default;
        refusal = LeaveReason.NotBankshot;
        int magic = NetProtocol.Magic.Length;
        if (data.Length < magic + 2 || data.Length > magic + 2 + NetProtocol.MaxVersionLength + Tail) return false;
        if (!data[..magic].SequenceEqual(NetProtocol.Magic)) return false;
        int length = data[magic + 1];
        if (length > NetProtocol.MaxVersionLength || data.Length < magic + 2 + length) return false;
        if (data[magic] != NetProtocol.Version || !data.Slice(magic + 2, length).SequenceEqual(Ascii(hostVersion)))
        {
            refusal = LeaveReason.VersionMismatch;
            return false;
        }
        if (data.Length != magic + 2 + length + Tail) return false;
        int at = magic + 2 + length;
        byte roleByte = data[at];
        int c = BinaryPrimitives.ReadInt32LittleEndian(data[(at + 1)..]);
        if (roleByte != (byte)PeerRole.Player && roleByte != (byte)PeerRole.Spectator) return false;
        if (c < 0 || c > 0xFFFFFF) return false;
        int proofAt = at + 5 + NonceBytes;
        Span<byte> expected = stackalloc byte[ProofBytes];
        Proof(codeKey, data[..proofAt], expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, data.Slice(proofAt, ProofBytes)))
        {
            refusal = LeaveReason.WrongCode;
            return false;
        }
        var nonce = data.Slice(at + 5, NonceBytes).ToArray();
        request = new Request((PeerRole)roleByte, c, nonce, MessageSeal.ForHost(codeKey, nonce));
        return true;
    }

    /// <summary>The version a key names (printable, at most the limit), for telling the host who was refused.</summary>
    public static string ReadVersion(ReadOnlySpan<byte> data)
    {
        int magic = NetProtocol.Magic.Length;
        if (data.Length < magic + 2 || !data[..magic].SequenceEqual(NetProtocol.Magic)) return "";
        int length = data[magic + 1];
        if (length > NetProtocol.MaxVersionLength || data.Length < magic + 2 + length) return "";
        var text = data.Slice(magic + 2, length);
        foreach (var b in text) if (b < 0x20 || b > 0x7E) return "";
        return Encoding.ASCII.GetString(text);
    }

    private static void Proof(byte[] codeKey, ReadOnlySpan<byte> signed, Span<byte> into)
    {
        Span<byte> mac = stackalloc byte[32];
        Span<byte> key = stackalloc byte[32];
        HMACSHA256.HashData(codeKey, "bankshot join"u8, key);
        HMACSHA256.HashData(key, signed, mac);
        mac[..into.Length].CopyTo(into);
    }

    /// <summary>A refusal: the version goes along only when it is the reason, so the answer is never larger than the question.</summary>
    public static byte[] Refusal(LeaveReason reason, string hostVersion)
    {
        var version = reason == LeaveReason.VersionMismatch ? Ascii(hostVersion) : [];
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
