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
    public static byte[]? Read(string path, long maxBytes, out string? problem)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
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
