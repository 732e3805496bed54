namespace Bankshot.Platform;

/// <summary>
/// Reads a small file the player may have edited, damaged or replaced by something that is not a file at all.
/// Only an ordinary file with something in it is opened: a named pipe would block the start forever and a
/// device such as /dev/zero never ends, and both report a size of 0, so nothing of size 0 is ever opened.
/// Links are followed to what they finally name. The read stops one byte past the limit, whatever size the
/// file claimed, so a file that grows while it is read cannot exhaust memory.
/// </summary>
public static class SmallFile
{
    /// <summary>
    /// The file's bytes, or null with <paramref name="problem"/> saying (in a few words, for a log line) why
    /// it holds nothing that can be read. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot be opened or read.
    /// </summary>
    public static byte[]? Read(string path, long maxBytes, out string? problem) => ReadBounded(path, maxBytes, maxBytes, out problem, whole: true);

    /// <summary>
    /// The first <paramref name="count"/> bytes of a file of at most <paramref name="maxBytes"/> (all of it when
    /// shorter), read as <see cref="Read"/> reads: a reader that needs only a file's beginning pays for no more.
    /// </summary>
    public static byte[]? ReadStart(string path, long maxBytes, long count, out string? problem) => ReadBounded(path, maxBytes, count, out problem, whole: false);

    private static byte[]? ReadBounded(string path, long maxBytes, long count, out string? problem, bool whole)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        problem = null;
        FileSystemInfo target = new FileInfo(path);
        if (target.LinkTarget != null)
        {
            // Throws an IOException for a loop of links.
            target = File.ResolveLinkTarget(path, returnFinalTarget: true) ?? target;
            if (!target.Exists)
            {
                problem = $"it is a link to {target.FullName}, which does not exist";
                return null;
            }
        }
        // A missing file reports every attribute bit, the folder bit among them: say that it is missing instead.
        if (!target.Exists && !Directory.Exists(target.FullName))
            throw new FileNotFoundException($"there is no file {target.FullName}", target.FullName);
        if (target is DirectoryInfo || (target.Attributes & FileAttributes.Directory) != 0)
        {
            problem = "it is a folder";
            return null;
        }
        long claimed = ((FileInfo)target).Length;
        if (claimed == 0)
        {
            problem = "it is empty or not an ordinary file";
            return null;
        }
        if (claimed > maxBytes)
        {
            problem = $"it is {claimed} bytes, more than the {maxBytes} such a file may hold";
            return null;
        }

        using var stream = new FileStream(target.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        if (!whole)
        {
            var start = new byte[(int)Math.Min(count, claimed)];
            int got = 0;
            while (got < start.Length)
            {
                int n = stream.Read(start, got, start.Length - got);
                if (n == 0) break;
                got += n;
            }
            return got < start.Length ? start[..got] : start;
        }
        var buffer = new byte[(int)Math.Min(maxBytes + 1, claimed + 1)];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > maxBytes) break;
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            int read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0) break;
            length += read;
        }
        if (length > maxBytes)
        {
            problem = $"it is more than the {maxBytes} bytes such a file may hold";
            return null;
        }
        if (length == 0)
        {
            problem = "it is empty";
            return null;
        }
        if (length < buffer.Length) Array.Resize(ref buffer, length);
        return buffer;
    }
}
