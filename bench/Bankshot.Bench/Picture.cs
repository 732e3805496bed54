using System.Buffers.Binary;
using System.IO.Compression;

namespace Bankshot.Bench;

/// <summary>
/// A captured piece of the screen, three bytes a pixel (red, green, blue): compared with another to see whether
/// anything moved, searched for a colour, and written out as a PNG to be looked at.
/// </summary>
public sealed class Picture
{
    private byte[] _rgb = [];
    private byte[] _row = [];

    public int Width { get; private set; }
    public int Height { get; private set; }
    public ReadOnlySpan<byte> Rgb => _rgb.AsSpan(0, Width * Height * 3);

    /// <summary>A row as the X server hands it (blue, green, red, unused), for <see cref="SetRow"/>.</summary>
    internal byte[] Row => _row;

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        if (_rgb.Length < width * height * 3) _rgb = new byte[width * height * 3];
        if (_row.Length < width * 4) _row = new byte[width * 4];
    }

    internal void SetRow(int y, byte[] bgrx)
    {
        int o = y * Width * 3;
        for (int x = 0; x < Width; x++)
        {
            _rgb[o + 3 * x] = bgrx[4 * x + 2];
            _rgb[o + 3 * x + 1] = bgrx[4 * x + 1];
            _rgb[o + 3 * x + 2] = bgrx[4 * x];
        }
    }

    public (byte r, byte g, byte b) At(int x, int y)
    {
        int o = (y * Width + x) * 3;
        return (_rgb[o], _rgb[o + 1], _rgb[o + 2]);
    }

    public void CopyTo(Picture other)
    {
        other.Resize(Width, Height);
        Rgb.CopyTo(other._rgb);
    }

    /// <summary>
    /// True when the pixel at (x, y) of this picture and of <paramref name="other"/> (the same size) differ by more
    /// than <paramref name="step"/> in some channel: more than the anti-aliased edge of a still picture wavers.
    /// </summary>
    public bool Differs(Picture other, int x, int y, int step = DefaultStep)
    {
        int o = (y * Width + x) * 3;
        return Math.Abs(_rgb[o] - other._rgb[o]) > step || Math.Abs(_rgb[o + 1] - other._rgb[o + 1]) > step || Math.Abs(_rgb[o + 2] - other._rgb[o + 2]) > step;
    }

    public const int DefaultStep = 24;

    /// <summary>Pixels that differ from <paramref name="other"/>, a picture of the same area.</summary>
    public int CountDifferences(Picture other)
    {
        if (other.Width != Width || other.Height != Height) throw new ArgumentException("Pictures of two different sizes.", nameof(other));
        int n = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (Differs(other, x, y)) n++;
        return n;
    }

    /// <summary>Writes the picture as an 8-bit RGB PNG (the few chunks a viewer needs, nothing else).</summary>
    public void WritePng(string path)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(Rgb.Slice(y * Width * 3, Width * 3));
            }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream to, string kind, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        to.Write(four);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)kind[i];
        data.CopyTo(typed, 4);
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        to.Write(four);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
