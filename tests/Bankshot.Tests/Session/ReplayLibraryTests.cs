/*
 * Exercises the replay folder on a real disk: saving, listing, keeping, pruning and the clearing
 * of leftover temporary files. Each test fills a library rooted in its own temporary directory
 * with tiny replays, then looks at both the listing and the files themselves. File times are set
 * by hand, because age decides what goes first, and that has to be done before the saves that push
 * the folder over its limit.
 */
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

public class ReplayLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name keeps tests from seeing each
    /// other's files.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "bankshot-library-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// The smallest replay these tests need: under a second long, hence no per-second hashes. The 2
    /// in the header is the figure the listing is checked against.
    /// </summary>
    private static ReplayFile Tiny(string scene = "2Player")
    {
        var w = new InputStreamWriter();
        for (int i = 0; i < 3; i++) w.Append(default);
        return new ReplayFile(new ReplayHeader { Scene = scene, Ticks = 2, Wins = [1, 2] }, w.ToRaw(), Array.Empty<ulong>(), 42);
    }

    [Fact]
    public void The_newest_fifty_are_kept_and_a_kept_replay_outlives_them_all()
    {
        var lib = new ReplayLibrary(_data);
        // Save gives the path written, or null when nothing was saved.
        var first = lib.Save(Tiny())!;
        Assert.True(lib.SetKept(first, true));
        var second = lib.Save(Tiny())!;
        // Old enough to be the first to go.
        File.SetLastWriteTimeUtc(first, DateTime.UtcNow.AddDays(-3));
        // With this one, the loop below makes one unkept replay more than KeepNewest, so exactly
        // this one must go. The first is a day older still and only its mark holds it.
        File.SetLastWriteTimeUtc(second, DateTime.UtcNow.AddDays(-2));
        for (int i = 0; i < ReplayLibrary.KeepNewest; i++) lib.Save(Tiny(i % 2 == 0 ? "1Player" : "2Player"));

        var list = lib.List();
        Assert.Equal(ReplayLibrary.KeepNewest + 1, list.Count);
        Assert.Contains(list, e => e.Path == first && e.Kept);
        Assert.DoesNotContain(list, e => e.Path == second);
        Assert.All(list, e => Assert.Equal(2, e.Header!.Ticks));
        // Nothing half-written is left beside them.
        Assert.Empty(Directory.GetFiles(lib.Folder, "*.tmp"));

        Assert.True(lib.Delete(first));
        // The mark is a file of its own beside the replay, so deleting the replay has to take it
        // along.
        Assert.False(File.Exists(first + ReplayLibrary.KeepMark));
        Assert.Equal(ReplayLibrary.KeepNewest, lib.List().Count);
    }

    [Fact]
    public void Only_files_that_read_as_replays_are_ever_pruned_and_stale_temporaries_go_at_start()
    {
        var lib = new ReplayLibrary(_data);
        Directory.CreateDirectory(lib.Folder);
        // Older than any replay: were they replays, the prune would take them first.
        string junk = Path.Combine(lib.Folder, "notes" + ReplayFile.Extension);
        File.WriteAllText(junk, "not a replay");
        string precious = Path.Combine(_data, "precious.txt");
        File.WriteAllText(precious, "the player's own file");
        string link = Path.Combine(lib.Folder, "link" + ReplayFile.Extension);
        var good = Path.Combine(_data, "good" + ReplayFile.Extension);
        Tiny().Save(good);
        // The link leads to a replay that reads well but lies outside the folder, so being
        // readable is not enough to be pruned. Making links may need extra rights on Windows.
        File.CreateSymbolicLink(link, good);
        foreach (var p in new[] { junk, link }) File.SetLastWriteTimeUtc(p, DateTime.UtcNow.AddDays(-9));
        for (int i = 0; i < ReplayLibrary.KeepNewest + 2; i++) lib.Save(Tiny());
        Assert.True(File.Exists(junk));
        Assert.True(File.Exists(link));
        Assert.True(File.Exists(good));
        Assert.True(File.Exists(precious));
        // The pattern takes in the saved replays and passes over the notes and the link. Two saves
        // beyond the limit means two were pruned.
        Assert.Equal(ReplayLibrary.KeepNewest, Directory.GetFiles(lib.Folder, "2*" + ReplayFile.Extension).Length);

        // A save killed between writing and renaming leaves its temporary file; the next start clears it once
        // it is old enough not to be another copy's save in progress.
        string stale = Path.Combine(lib.Folder, ".20261224-093210-2Player" + ReplayFile.Extension + ".4242.tmp");
        string fresh = Path.Combine(lib.Folder, ".20261224-093211-2Player" + ReplayFile.Extension + ".4243.tmp");
        File.WriteAllBytes(stale, new byte[64]);
        File.WriteAllBytes(fresh, new byte[64]);
        // Eleven minutes counts as stale and just written does not, so the age limit lies
        // somewhere between.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddMinutes(-11));
        // Constructing the library is what runs the clearing, so the object itself is not needed.
        _ = new ReplayLibrary(_data);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void A_replay_the_reader_would_refuse_is_never_written()
    {
        // Settings each within the store's limits, together past the 4 MiB a header may hold.
        var settings = new SortedDictionary<string, object>(StringComparer.Ordinal);
        // 1,100 values of 4,000 characters make 4,400,000 bytes, past the 4,194,304 of 4 MiB.
        for (int i = 0; i < 1100; i++) settings["k" + i] = new string('x', 4000);
        var tiny = Tiny();
        var log = new Log(writeToStderr: false);
        var lib = new ReplayLibrary(_data, log);
        Assert.Null(lib.Save(new ReplayFile(tiny.Header with { Settings = settings }, tiny.RawStream, tiny.SecondHashes, tiny.EndHash)));
        Assert.Equal(1, log.CountContaining("would not read back"));
        // The folder must exist but hold nothing, not even a temporary file from the refused save.
        Assert.Empty(Directory.GetFiles(lib.Folder));
    }

    [Fact]
    public void A_damaged_file_in_the_folder_is_listed_with_its_problem_and_a_folder_that_cannot_be_made_is_said_once()
    {
        var lib = new ReplayLibrary(_data);
        lib.Save(Tiny());
        File.WriteAllText(Path.Combine(lib.Folder, "junk" + ReplayFile.Extension), "junk");
        var list = lib.List();
        Assert.Equal(2, list.Count);
        Assert.Contains(list, e => e.Header == null && e.Problem == "not a Bankshot replay");

        // A file where the data folder should be: nothing can be saved, and the game is told once.
        var blocked = Path.Combine(_data, "blocked");
        // A directory cannot be created where a file has the name. The library above has already
        // made the parent that this write needs.
        File.WriteAllText(blocked, "");
        var log = new Log(writeToStderr: false);
        var stuck = new ReplayLibrary(blocked, log);
        Assert.Null(stuck.Save(Tiny()));
        Assert.Null(stuck.Save(Tiny()));
        Assert.Equal(1, log.CountContaining("replays cannot be saved"));
    }
}
