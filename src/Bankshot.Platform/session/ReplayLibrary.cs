using System.Globalization;

namespace Bankshot.Platform;

/// <summary>One saved replay as the REPLAYS card lists it.</summary>
public sealed record ReplayEntry(string Path, ReplayHeader? Header, bool Kept, DateTime Saved, string? Problem)
{
    public string Name => System.IO.Path.GetFileName(Path);
}

/// <summary>
/// The replays folder: every finished or left match is written here by itself, atomically. The newest
/// <see cref="KeepNewest"/> are kept and older ones deleted, except replays the player chose to keep (a
/// ".keep" mark beside the file). A folder that cannot be written is said once in the log and play goes on.
/// </summary>
public sealed class ReplayLibrary
{
    public const int KeepNewest = 50;
    public const string KeepMark = ".keep";

    private readonly Log? _log;
    private bool _warned;

    /// <param name="dataFolder">The game's data folder; replays go into its "replays" folder.</param>
    public ReplayLibrary(string dataFolder, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Folder = System.IO.Path.Combine(dataFolder, "replays");
        _log = log;
        ClearStaleTemporaries();
    }

    /// <summary>
    /// A temporary file this old was left by a save that was cut off (the game was killed between writing and
    /// renaming); a younger one may belong to another copy of the game saving right now.
    /// </summary>
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    /// <summary>Removes what saves cut off long ago left behind: ".NAME.bankshot-replay.PID.tmp" beside the replays.</summary>
    private void ClearStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            var cutoff = DateTime.UtcNow - StaleTemporaryAge;
            foreach (var path in Directory.EnumerateFiles(Folder, ".*" + ReplayFile.Extension + ".*.tmp"))
            {
                var info = new FileInfo(path);
                if (info.LinkTarget == null && info.LastWriteTimeUtc < cutoff) info.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for a later start */ }
    }

    public string Folder { get; }

    /// <summary>Raised when a replay is asked to be watched (the REPLAYS card, the winner screen); the host opens it.</summary>
    public event Action<string>? WatchRequested;

    /// <summary>The replay saved last by this library (the winner screen's WATCH REPLAY plays it).</summary>
    public string? LastSaved { get; private set; }

    /// <summary>Replays saved by this library so far (a screen notes it and sees when its match's replay is in).</summary>
    public int SavedCount { get; private set; }

    /// <summary>The last thing the REPLAYS card should tell the player (a replay that cannot be watched, a folder that cannot be changed).</summary>
    public string? Notice { get; private set; }

    /// <summary>Grows with every notice, so a card sees a new one even when its text repeats.</summary>
    public int NoticeCount { get; private set; }

    /// <summary>Puts a line on the REPLAYS card (and in the log).</summary>
    public void Say(string notice)
    {
        ArgumentException.ThrowIfNullOrEmpty(notice);
        Notice = notice;
        NoticeCount++;
        _log?.Warn(notice);
    }

    public void RequestWatch(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        WatchRequested?.Invoke(path);
    }

    /// <summary>
    /// The host holds the match just finished in memory and can play a moment of it again (the winner screen's
    /// highlight). Set by the host each frame; false in a replay being watched and online.
    /// </summary>
    public bool HighlightReady { get; set; }

    /// <summary>Raised when the winner screen asks for the highlight of the match just finished.</summary>
    public event Action? HighlightRequested;

    public void RequestHighlight()
    {
        if (HighlightReady) HighlightRequested?.Invoke();
    }

    /// <summary>Writes the replay under a name made of its date and mode, then trims the folder. Null when it could not be written.</summary>
    public string? Save(ReplayFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            Directory.CreateDirectory(Folder);
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string mode = file.Header.Scene is "1Player" or "2Player" ? file.Header.Scene : "match";
            string path = System.IO.Path.Combine(Folder, $"{stamp}-{mode}{ReplayFile.Extension}");
            for (int n = 2; File.Exists(path); n++) path = System.IO.Path.Combine(Folder, $"{stamp}-{mode}-{n}{ReplayFile.Extension}");
            file.Save(path);
            LastSaved = path;
            SavedCount++;
            _log?.Info($"replay saved: {path}");
            Prune();
            return path;
        }
        catch (ReplayFormatException e)
        {
            _log?.Warn($"replay of this match not saved: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned) _log?.Warn($"replays cannot be saved in '{Folder}': {e.Message}");
            _warned = true;
            return null;
        }
    }

    /// <summary>Saved replays, newest first. A file that cannot be read is listed with its problem.</summary>
    public List<ReplayEntry> List(bool readHeaders = true)
    {
        var list = new List<ReplayEntry>();
        if (!Directory.Exists(Folder)) return list;
        try
        {
            foreach (var path in Directory.EnumerateFiles(Folder, "*" + ReplayFile.Extension))
            {
                ReplayHeader? header = null;
                string? problem = null;
                if (readHeaders)
                {
                    // The header alone: a listing costs what the headers hold, whatever the inputs behind them claim.
                    try { header = ReplayFile.ReadHeader(path); }
                    catch (ReplayFormatException e) { problem = e.Message; }
                }
                DateTime saved;
                try { saved = File.GetLastWriteTimeUtc(path); }
                catch (IOException) { saved = DateTime.MinValue; }
                list.Add(new ReplayEntry(path, header, File.Exists(path + KeepMark), saved, problem));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"replays folder '{Folder}' cannot be read: {e.Message}");
        }
        // Names begin with the time they were saved, so name order breaks ties of the same second.
        list.Sort(static (a, b) =>
        {
            int c = b.Saved.CompareTo(a.Saved);
            return c != 0 ? c : string.CompareOrdinal(b.Name, a.Name);
        });
        return list;
    }

    /// <summary>
    /// Deletes the oldest replays not marked to keep, beyond the newest <see cref="KeepNewest"/>. Only files that
    /// read as replays count and go: a link, or anything else that merely carries the name, is left alone.
    /// </summary>
    public int Prune()
    {
        int kept = 0, deleted = 0;
        foreach (var e in List(readHeaders: false))
        {
            if (e.Kept || !IsReplayFile(e.Path)) continue;
            if (++kept <= KeepNewest) continue;
            if (Delete(e.Path)) deleted++;
        }
        return deleted;
    }

    /// <summary>An ordinary file (no link) whose header reads as a replay's.</summary>
    private static bool IsReplayFile(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget != null) return false;
            ReplayFile.ReadHeader(path);
            return true;
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public bool IsKept(string path) => File.Exists(path + KeepMark);

    /// <summary>Marks a replay to keep (never trimmed) or takes the mark away.</summary>
    public bool SetKept(string path, bool keep)
    {
        try
        {
            if (keep) File.WriteAllBytes(path + KeepMark, Array.Empty<byte>());
            else File.Delete(path + KeepMark);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"{System.IO.Path.GetFileName(path)} could not be {(keep ? "kept" : "let go")}: {Why(e)}");
            return false;
        }
    }

    /// <summary>What went wrong with the folder, in words a player can act on.</summary>
    private string Why(Exception e) => e is UnauthorizedAccessException
        ? $"the folder {Folder} does not let the game change it (it is read-only, or not yours)"
        : e.Message;

    public bool Delete(string path)
    {
        try
        {
            File.Delete(path);
            File.Delete(path + KeepMark);
            if (LastSaved == path) LastSaved = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"{System.IO.Path.GetFileName(path)} could not be deleted: {Why(e)}");
            return false;
        }
    }
}
