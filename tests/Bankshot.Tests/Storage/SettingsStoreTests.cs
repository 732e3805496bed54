using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Storage;

public class SettingsStoreTests
{
    private static (TestWorld w, SettingsStore store) Reopen(TestWorld w) =>
        (w, new SettingsStore(w.Folder!, w.Engine.Log));

    [Fact]
    public void Values_survive_a_restart_and_types_do_not_mix()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        w.Engine.Store.SetString("p1_color", "E69F00");
        w.Engine.Store.SetInt("normal_max_score", 12);
        var (_, again) = Reopen(w);
        Assert.Equal("E69F00", again.GetString("p1_color"));
        Assert.Equal(12, again.GetInt("normal_max_score"));
        Assert.Equal(0, again.GetInt("p1_color"));
        Assert.Equal("", again.GetString("normal_max_score"));
        Assert.Equal(0, again.GetInt("missing"));
        Assert.Empty(Directory.GetFiles(w.Folder!, "*.tmp"));
    }

    private static byte[] B(string ascii) => System.Text.Encoding.UTF8.GetBytes(ascii);
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// A damaged file: what it holds, then what the player keeps (player 1's colour and the normal best) once
    /// the game has started on it. In every row the game starts, one line says what happened, the file as it
    /// was is kept byte for byte as settings.json.bad, and what was kept is in a good settings.json again.
    /// </summary>
    public static TheoryData<string, byte[], string, int> DamagedFiles => new()
    {
        { "empty", Array.Empty<byte>(), "", 0 },
        { "truncated", B("{\"p1_color\":\"E69F00\",\"normal_max_score\":1,\"p2_co"), "E69F00", 1 },
        { "garbage", new byte[] { 0xFF, 0x00, 0x13, 0x37, 0xC0, 0xDE, 0x00, 0x01 }, "", 0 },
        { "wrong types", B("{\"p1_color\":\"E69F00\",\"dif\":[1,2],\"sounds_close\":{\"a\":1},\"normal_max_score\":4}"), "E69F00", 4 },
        // The later entry wins, as in other JSON readers; nothing throws while the entries are walked.
        { "duplicate key", B("{\"normal_max_score\":1,\"normal_max_score\":99,\"p1_color\":\"E69F00\"}"), "E69F00", 99 },
        { "invalid UTF-8 in a text", Cat(B("{\"p1_color\":\""), new byte[] { 0xFF, 0xFE }, B("\",\"normal_max_score\":42}")), "", 42 },
        { "invalid UTF-8 in a key", Cat(B("{\""), new byte[] { 0xC3, 0x28 }, B("\":1,\"p1_color\":\"E69F00\",\"normal_max_score\":42}")), "E69F00", 42 },
        // A stray byte between entries breaks the JSON; the entries around it are still picked out.
        { "stray byte between entries", Cat(B("{\"normal_max_score\":42,\n"), new byte[] { 0xFF }, B("\"p1_color\":\"E69F00\"}")), "E69F00", 42 },
        { "lone surrogate as key", B("{\"\\udc00\":1,\"p1_color\":\"E69F00\",\"normal_max_score\":42}"), "E69F00", 42 },
        { "lone surrogate as value", B("{\"p1_color\":\"\\ud800\",\"normal_max_score\":42}"), "", 42 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_never_stops_the_game_keeps_what_it_can_and_is_kept_aside(string what, byte[] content, string colour, int best)
    {
        using var w = new TestWorld(withSettingsFolder: true);
        File.WriteAllBytes(w.SettingsPath!, content);
        var (_, store) = Reopen(w);
        Assert.Equal(colour, store.GetString("p1_color"));
        Assert.Equal(best, store.GetInt("normal_max_score"));
        Assert.Equal(1, w.Engine.Log.CountContaining("warning: settings:"));
        Assert.Equal(content, File.ReadAllBytes(w.SettingsPath + ".bad"));
        Assert.True(store.CanSave, what);

        // What was kept is on disk again at once, in a file the next start reads without a word.
        var log = new Log(writeToStderr: false);
        var again = new SettingsStore(w.Folder!, log);
        Assert.Equal(best, again.GetInt("normal_max_score"));
        Assert.Equal(colour, again.GetString("p1_color"));
        Assert.Empty(log.Lines);

        // The store goes on working, and the next write produces a good file.
        store.SetInt("dif", 1);
        Assert.Equal(1, new SettingsStore(w.Folder!).GetInt("dif"));
        Assert.Equal(content, File.ReadAllBytes(w.SettingsPath + ".bad"));
    }

    /// <summary>
    /// Things in the place of settings.json that are not a readable file of settings. Each row: how it is made,
    /// and whether the scores it held are still there, kept aside, after the game started and saved.
    /// </summary>
    [Theory]
    [InlineData("named pipe")]            // opening it would wait for a writer forever
    [InlineData("link to /dev/zero")]     // reading it would never end
    [InlineData("link to itself")]        // cannot be opened at all
    [InlineData("unreadable")]            // a file the game may not read: moved aside unread, never overwritten
    public async Task Something_that_cannot_be_read_starts_the_game_with_defaults_and_is_moved_aside_before_any_write(string what)
    {
        if (OperatingSystem.IsWindows()) return;   // pipes, /dev/zero and file modes as on Linux
        using var w = new TestWorld(withSettingsFolder: true);
        string path = w.SettingsPath!;
        byte[] scores = B("{\"normal_max_score\":31}");
        FileStream? held = null;
        switch (what)
        {
            case "named pipe": System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to itself": File.CreateSymbolicLink(path, path); break;
            case "unreadable":
                File.WriteAllBytes(path, scores);
                // Root reads a file of mode 000 all the same; one held locked by another process is refused to root too.
                held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }
        try
        {
            var opening = Task.Run(() => Reopen(w).store);
            Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))));
            var store = await opening;
            Assert.Equal(0, store.GetInt("normal_max_score"));
            Assert.Equal(1, w.Engine.Log.CountContaining("warning: settings:"));
            store.SetInt("hard_max_score", 2);
        }
        finally { held?.Dispose(); }

        Assert.Equal(2, new SettingsStore(w.Folder!).GetInt("hard_max_score"));
        var aside = new FileInfo(path + ".bad");
        Assert.True(aside.Exists || aside.LinkTarget != null, what);
        if (what == "unreadable")
        {
            File.SetUnixFileMode(path + ".bad", UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(scores, File.ReadAllBytes(path + ".bad"));
        }
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_overwritten_and_saving_stops_for_the_run()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        byte[] content = B("{\"normal_max_score\":12,\"normal_max_score\":40}");
        File.WriteAllBytes(w.SettingsPath!, content);
        // Folders by every name a damaged file may be kept under, with something in them: it cannot be renamed onto one.
        foreach (var name in new[] { ".bad" }.Concat(Enumerable.Range(2, 19).Select(n => ".bad." + n)))
        {
            Directory.CreateDirectory(w.SettingsPath + name);
            File.WriteAllText(Path.Combine(w.SettingsPath + name, "x"), "x");
        }
        var (_, store) = Reopen(w);
        Assert.Equal(40, store.GetInt("normal_max_score"));
        Assert.True(store.SavingStopped);
        store.SetInt("normal_max_score", 41);
        store.SetString("p1_color", "E69F00");
        Assert.Equal(41, store.GetInt("normal_max_score"));
        Assert.Equal(content, File.ReadAllBytes(w.SettingsPath!));
        Assert.Equal(1, w.Engine.Log.CountContaining("will not be saved this run"));
        Assert.Empty(Directory.GetFiles(w.Folder!, "*.tmp"));
    }

    [Fact]
    public void A_second_damaged_file_is_kept_beside_the_first_not_over_it()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        byte[] first = B("{\"normal_max_score\":7"), second = B("{\"hard_max_score\":9");
        File.WriteAllBytes(w.SettingsPath!, first);
        Reopen(w);
        File.WriteAllBytes(w.SettingsPath!, second);
        Reopen(w);
        Assert.Equal(first, File.ReadAllBytes(w.SettingsPath + ".bad"));
        Assert.Equal(second, File.ReadAllBytes(w.SettingsPath + ".bad.2"));
        Assert.Contains(w.Engine.Log.Lines, l => l.EndsWith("is now " + w.SettingsPath + ".bad.2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_near_the_limit_is_written_back_no_larger_and_read_again_whole()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        // Unknown keys the game keeps as they are: plain, accented and outside the basic plane, with escapes.
        var sb = new System.Text.StringBuilder("{");
        int n = 0;
        while (sb.Length < 950_000)
        {
            if (n > 0) sb.Append(',');
            sb.Append($"\"k{n}\":\"{new string('x', 60)} été \\\"q\\\" \\u00e9 \U0001F600\"");
            n++;
        }
        sb.Append('}');
        byte[] content = System.Text.Encoding.UTF8.GetBytes(sb.ToString());
        Assert.True(content.Length < SettingsStore.MaxFileBytes);
        File.WriteAllBytes(w.SettingsPath!, content);
        var (_, store) = Reopen(w);
        store.SetInt("normal_max_score", 5);
        Assert.True(new FileInfo(w.SettingsPath!).Length <= content.Length + 30);

        var log = new Log(writeToStderr: false);
        var again = new SettingsStore(w.Folder!, log);
        Assert.Empty(log.Lines);
        Assert.Equal(5, again.GetInt("normal_max_score"));
        Assert.Equal(n + 1, again.Snapshot().Count);
        Assert.Equal(store.GetString("k7"), again.GetString("k7"));
        Assert.EndsWith("été \"q\" é \U0001F600", again.GetString("k7"));
    }

    [Fact]
    public void A_whole_number_kept_as_text_reads_as_that_number()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        File.WriteAllText(w.SettingsPath!, "{\"normal_max_score\":\" 50\",\"hard_max_score\":\"many\"}");
        var (_, store) = Reopen(w);
        Assert.Equal(50, store.GetInt("normal_max_score"));
        Assert.Equal(0, store.GetInt("hard_max_score"));
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Contains("settings:"));
    }

    [Fact]
    public void Two_games_sharing_a_folder_both_keep_saving()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        // Where a write of one temporary name would meet another game's, and nothing there can be replaced.
        Directory.CreateDirectory(w.SettingsPath + ".tmp");
        var a = new SettingsStore(w.Folder!, new Log(writeToStderr: false));
        var b = new SettingsStore(w.Folder!, new Log(writeToStderr: false));
        Parallel.For(0, 2, side =>
        {
            var store = side == 0 ? a : b;
            for (int i = 1; i <= 60; i++) store.SetInt(side == 0 ? "normal_max_score" : "hard_max_score", i);
        });
        Assert.True(a.CanSave && b.CanSave);
        var after = new SettingsStore(w.Folder!);
        Assert.True(after.GetInt("normal_max_score") == 60 || after.GetInt("hard_max_score") == 60);
        Assert.Empty(Directory.GetFiles(w.Folder!, "*.tmp"));
    }

    [Fact]
    public void A_failed_write_is_said_once_and_the_next_write_tries_again()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        var log = new Log(writeToStderr: false);
        var store = new SettingsStore(w.Folder!, log);
        // A folder with something in it where the file goes: the rename fails until it is cleared.
        Directory.CreateDirectory(w.SettingsPath!);
        File.WriteAllText(Path.Combine(w.SettingsPath!, "x"), "x");
        store.SetInt("normal_max_score", 3);
        store.SetInt("normal_max_score", 4);
        Assert.False(store.CanSave);
        Assert.Equal(1, log.CountContaining("cannot write"));
        Directory.Delete(w.SettingsPath!, recursive: true);
        store.SetInt("normal_max_score", 5);
        Assert.True(store.CanSave);
        Assert.Equal(5, new SettingsStore(w.Folder!).GetInt("normal_max_score"));
    }

    [Fact]
    public void A_stop_between_write_and_rename_leaves_the_old_settings_and_the_next_write_works()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        w.Engine.Store.SetString("p2_color", "56B4E9");
        // The game stopped after writing a temporary file but before the rename: half a file beside the good one,
        // long ago; and another copy of the game is writing its own right now.
        string stale = w.SettingsPath + ".k3j2h1q0.tmp", fresh = w.SettingsPath + ".a1b2c3d4.tmp";
        File.WriteAllText(stale, "{\"p2_color\":\"D5");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(fresh, "{\"p2_color\":\"D5");
        var (_, store) = Reopen(w);
        Assert.Equal("56B4E9", store.GetString("p2_color"));
        store.SetString("p2_color", "CC79A7");
        Assert.Equal("CC79A7", new SettingsStore(w.Folder!).GetString("p2_color"));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
    }

    [Fact]
    public void A_huge_file_is_not_read_and_is_kept_aside()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        using (var f = File.Create(w.SettingsPath!)) f.SetLength(SettingsStore.MaxFileBytes + 10);
        var (_, store) = Reopen(w);
        Assert.Equal("", store.GetString("p1_color"));
        Assert.True(File.Exists(w.SettingsPath + ".bad"));
    }

    [Fact]
    public void An_unwritable_folder_says_so_once_and_keeps_values_in_memory()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        // A file where the folder should be: nothing can ever be written inside it.
        string blocked = Path.Combine(w.Folder!, "blocked");
        File.WriteAllText(blocked, "x");
        var log = new Log(writeToStderr: false);
        var store = new SettingsStore(Path.Combine(blocked, "inner"), log);
        store.SetInt("dif", 1);
        store.SetInt("dif", 0);
        store.SetString("p1_color", "FFFFFF");
        Assert.False(store.CanSave);
        Assert.Equal("FFFFFF", store.GetString("p1_color"));
        Assert.Equal(1, log.CountContaining("cannot write"));
    }

    [Theory]
    [InlineData(1f, 0f, 0.5f, "FF0080")]   // 127.5 rounds to even: 128
    [InlineData(0.9019608f, 0.62352943f, 0f, "E69F00")]
    [InlineData(-1f, 2f, float.NaN, "00FF00")]
    public void Colours_format_as_six_upper_case_digits(float r, float g, float b, string expected)
    {
        Assert.Equal(expected, HtmlColor.ToRGB(new Color(r, g, b)));
    }

    [Theory]
    [InlineData("#E69F00", true)]
    [InlineData("#abc", true)]
    [InlineData("#E69F00FF", true)]
    [InlineData("#E69F0", false)]
    [InlineData("#GGGGGG", false)]
    [InlineData("E69F00", false)]
    [InlineData("", false)]
    public void Colour_text_parses_only_when_well_formed_and_round_trips(string text, bool ok)
    {
        Assert.Equal(ok, HtmlColor.TryParse(text, out var c));
        if (ok && text.Length == 7) Assert.Equal(text.Substring(1).ToUpperInvariant(), HtmlColor.ToRGB(c));
        if (!ok) Assert.Equal(HtmlColor.FailureColor, c);
    }
}
