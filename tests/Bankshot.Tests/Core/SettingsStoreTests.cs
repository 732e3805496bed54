/*
 * Saves values through a SettingsStore, opens another store on the same folder and checks what
 * comes back from disk. Reopen plays the restart, while the damage tests first put their own bytes
 * at SettingsPath or beside it. A ".tmp" file belongs to a write in progress and a ".bad" file is
 * a damaged one set aside. The last two tests cover HtmlColor, which turns colours into the hex
 * text stored here and back.
 */
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Core;

public class SettingsStoreTests
{
    /// <summary>
    /// The first store is not closed; the new one simply reads the folder again. Folder is null
    /// unless the world was made with withSettingsFolder. Sharing the engine's log lets a test
    /// count what the new store reported.
    /// </summary>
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
        // A value of the other type reads like a missing key, as 0 or an empty string, and does
        // not throw.
        Assert.Equal(0, again.GetInt("p1_color"));
        Assert.Equal("", again.GetString("normal_max_score"));
        Assert.Equal(0, again.GetInt("missing"));
        Assert.False(File.Exists(w.SettingsPath + ".tmp"));
    }

    /// <summary>
    /// "truncated" breaks off inside its third key, after two complete entries. "wrong types" is
    /// well-formed JSON, but dif holds an array and sounds_close an object.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", Array.Empty<byte>() },
        { "truncated", "{\"p1_color\":\"E69F00\",\"dif\":1,\"p2_co"u8.ToArray() },
        { "garbage", new byte[] { 0xFF, 0x00, 0x13, 0x37, 0xC0, 0xDE, 0x00, 0x01 } },
        { "wrong types", "{\"p1_color\":\"E69F00\",\"dif\":[1,2],\"sounds_close\":{\"a\":1}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_never_stops_the_game_keeps_what_it_can_and_is_kept_aside(string what, byte[] content)
    {
        using var w = new TestWorld(withSettingsFolder: true);
        File.WriteAllBytes(w.SettingsPath!, content);
        var (_, store) = Reopen(w);
        if (what is "truncated" or "wrong types") Assert.Equal("E69F00", store.GetString("p1_color"));
        // A complete entry before the cut survives; a broken value does not.
        Assert.Equal(what == "truncated" ? 1 : 0, store.GetInt("dif"));
        // An empty file has nothing to keep, so no copy is demanded for it, though a log line is.
        if (content.Length > 0) Assert.True(File.Exists(w.SettingsPath + ".bad"), what);
        Assert.True(w.Engine.Log.CountContaining("settings:") >= 1);

        // The store goes on working, and the next write produces a good file.
        store.SetInt("dif", 1);
        // A fresh store has to read the value from disk, so memory cannot hide a failed write.
        Assert.Equal(1, new SettingsStore(w.Folder!).GetInt("dif"));
    }

    [Fact]
    public void A_stop_between_write_and_rename_leaves_the_old_settings_and_the_next_write_works()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        w.Engine.Store.SetString("p2_color", "56B4E9");
        // The game stopped after writing the temporary file but before the rename: half a file beside the good one.
        File.WriteAllText(w.SettingsPath + ".tmp", "{\"p2_color\":\"D5");
        // The store must read the finished file and ignore the half one, and the next write must
        // get past that leftover.
        var (_, store) = Reopen(w);
        Assert.Equal("56B4E9", store.GetString("p2_color"));
        store.SetString("p2_color", "CC79A7");
        Assert.Equal("CC79A7", new SettingsStore(w.Folder!).GetString("p2_color"));
        Assert.False(File.Exists(w.SettingsPath + ".tmp"));
    }

    [Fact]
    public void A_huge_file_is_not_read_and_is_kept_aside()
    {
        using var w = new TestWorld(withSettingsFolder: true);
        // SetLength makes the file ten bytes too long without writing content, and the inner using
        // closes it before the store opens it.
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
        // Three writes failed, but the warning came once.
        Assert.Equal(1, log.CountContaining("will not be saved"));
    }

    /// <summary>
    /// Channels are scaled by 255: 0.9019608 gives 230, which is E6, and 0.62352943 gives 159,
    /// which is 9F. Values outside 0 to 1 are clamped, and NaN becomes 00.
    /// </summary>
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
        // Only the "#" plus six digits form can be compared directly; the three- and eight-digit
        // forms differ in length from what ToRGB returns.
        if (ok && text.Length == 7) Assert.Equal(text.Substring(1).ToUpperInvariant(), HtmlColor.ToRGB(c));
        if (!ok) Assert.Equal(HtmlColor.FailureColor, c);
    }
}
