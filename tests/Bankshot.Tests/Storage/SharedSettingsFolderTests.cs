using System.Text.Json;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Storage;

/// <summary>Two copies of the game open on one settings folder, each changing what its player changes.</summary>
public class SharedSettingsFolderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bankshot-shared-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private int Stored(string key)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_folder, SettingsStore.FileName)));
                return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
            }
            catch (IOException) when (attempt < 20) { Thread.Sleep(5); }
        }
    }

    [Fact]
    public async Task Each_writing_a_hundred_changes_at_once_no_best_is_ever_lowered_and_no_change_undone()
    {
        SettingsStore.NeverLower("normal_max_score");
        var sound = new SettingsStore(_folder); // this copy's player toggles SOUND and steps a colour
        var play = new SettingsStore(_folder);  // this one's player sets a new best every match
        var lowered = new List<string>();
        var toggling = Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                sound.SetInt("sounds_close", i % 2);
                sound.SetString("p1_color", i % 2 == 0 ? "E69F00" : "56B4E9");
            }
        });
        var scoring = Task.Run(() =>
        {
            for (int best = 1; best <= 100; best++)
            {
                play.SetInt("normal_max_score", best);
                int stored = Stored("normal_max_score");
                if (stored < best) lock (lowered) lowered.Add($"{best} stored, {stored} read back");
            }
        });
        await Task.WhenAll(toggling, scoring);
        Assert.Empty(lowered);
        Assert.Equal(100, Stored("normal_max_score"));
        // The last SOUND change holds: the other copy never wrote its own old view of it back.
        Assert.Equal(1, Stored("sounds_close"));
        Assert.Equal("56B4E9", new SettingsStore(_folder).GetString("p1_color"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_copy_that_knew_a_lower_best_keeps_the_higher_one_another_stored()
    {
        SettingsStore.NeverLower("hard_max_score");
        var early = new SettingsStore(_folder);
        var later = new SettingsStore(_folder);
        later.SetInt("hard_max_score", 167);
        // The first copy still thinks the best is 0 and writes 40 after a weaker match.
        early.SetInt("hard_max_score", 40);
        Assert.Equal(167, Stored("hard_max_score"));
        Assert.Equal(167, early.GetInt("hard_max_score"));
    }

    [Fact]
    public void A_read_only_settings_file_stays_read_only_after_a_write()
    {
        if (OperatingSystem.IsWindows()) return;
        var store = new SettingsStore(_folder);
        store.SetInt("sounds_close", 1);
        var path = Path.Combine(_folder, SettingsStore.FileName);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead);
        store.SetInt("sounds_close", 0);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, File.GetUnixFileMode(path));
        Assert.Equal(0, Stored("sounds_close"));
    }
}
