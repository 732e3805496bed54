using System.Runtime.InteropServices;

namespace Bankshot.Desktop;

/// <summary>
/// What a path names, as far as writing over it goes. Output goes only over an ordinary file or to a new
/// name: run as root, a rename over a device node or a pipe would put a file in its place.
/// </summary>
internal static class FileKind
{
    /// <summary>True when nothing is there yet, or an ordinary file (links followed to what they name).</summary>
    public static bool IsOrdinaryOrNew(string path)
    {
        if (Directory.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return true;
        // statx lays its record out the same on every Linux processor, unlike stat.
        var record = new byte[256];
        try
        {
            const int CurrentFolder = -100;
            const uint TypeWanted = 1;
            if (Statx(CurrentFolder, path, 0, TypeWanted, record) != 0) return true; // nothing there: a new name
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return true;
        }
        ushort mode = BitConverter.ToUInt16(record, 28);
        const int TypeBits = 0xF000, Ordinary = 0x8000;
        return (mode & TypeBits) == Ordinary;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] record);
}
