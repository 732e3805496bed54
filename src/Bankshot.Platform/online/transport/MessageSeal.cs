using System.Security.Cryptography;

namespace Bankshot.Platform;

/// <summary>
/// The seal on every message of one connection: the first bytes of an HMAC-SHA256 of the message under a key
/// both sides make from the join code and the joiner's nonce, one key for each direction (a message cannot be
/// sent back to its sender as the other side's). A datagram forged from a player's address without the code
/// fails the check and is dropped unread; it is never held against the real player.
/// </summary>
public sealed class MessageSeal
{
    /// <summary>Bytes of the tag on each message: 2^64 guesses to forge one, against a 64-packet-a-second match.</summary>
    public const int TagBytes = 8;
    private readonly byte[] _send, _receive;

    private MessageSeal(byte[] send, byte[] receive)
    {
        _send = send;
        _receive = receive;
    }

    public static MessageSeal ForHost(byte[] codeKey, ReadOnlySpan<byte> nonce) => new(Direction(codeKey, nonce, 1), Direction(codeKey, nonce, 2));

    public static MessageSeal ForJoiner(string code, ReadOnlySpan<byte> nonce)
    {
        var key = JoinCode.Key(code);
        return new(Direction(key, nonce, 2), Direction(key, nonce, 1));
    }

    /// <summary>1: host to joiner; 2: joiner to host.</summary>
    private static byte[] Direction(byte[] codeKey, ReadOnlySpan<byte> nonce, byte direction)
    {
        Span<byte> label = stackalloc byte[14 + ConnectRequest.NonceBytes + 1];
        "bankshot match"u8.CopyTo(label);
        nonce.CopyTo(label[14..]);
        label[^1] = direction;
        return HMACSHA256.HashData(codeKey, label);
    }

    /// <summary>Writes <paramref name="message"/> and its tag into <paramref name="into"/>; returns the sealed length.</summary>
    public int Seal(ReadOnlySpan<byte> message, Span<byte> into)
    {
        message.CopyTo(into);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_send, message, mac);
        mac[..TagBytes].CopyTo(into[message.Length..]);
        return message.Length + TagBytes;
    }

    /// <summary>The message inside a sealed packet, or false when the tag does not match.</summary>
    public bool TryOpen(ReadOnlySpan<byte> packet, out ReadOnlySpan<byte> message)
    {
        message = default;
        if (packet.Length <= TagBytes) return false;
        var body = packet[..^TagBytes];
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(_receive, body, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac[..TagBytes], packet[^TagBytes..])) return false;
        message = body;
        return true;
    }
}
