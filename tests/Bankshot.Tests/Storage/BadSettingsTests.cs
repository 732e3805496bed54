/*
 * Starts each scene on a settings file with missing, mistyped, out-of-range or clashing values,
 * plays it, then reopens the file to see what is still stored. Every pairing of file and scene
 * gets its own folder, so one scene's writes cannot reach the next.
 */
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Storage;

/// <summary>Whatever is in the settings file, every scene starts and plays, and nothing stored is lost.</summary>
public class BadSettingsTests
{
    /// <summary>
    /// The label is more than a name for messages: the test compares it to choose which best scores
    /// to check.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "missing keys", "{}" },
        { "wrong types", "{\"p1_color\":7,\"p2_color\":[1],\"dif\":3,\"sounds_close\":\"yes\",\"normal_max_score\":\"many\",\"hard_max_score\":{\"a\":1},\"shot_path\":[1],\"extra\":\"kept\"}" },
        { "out of range", "{\"p1_color\":\"ZZZZZZ\",\"p2_color\":\"\",\"dif\":\"maybe\",\"sounds_close\":-7,\"normal_max_score\":-5,\"hard_max_score\":2147483647,\"shot_path\":\"MAYBE\",\"extra\":\"kept\"}" },
        { "same colours", "{\"p1_color\":\"E69F00\",\"p2_color\":\"E69F00\",\"dif\":\"True\",\"sounds_close\":1,\"normal_max_score\":3,\"hard_max_score\":4,\"extra\":\"kept\"}" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_scene_plays_and_keeps_what_was_stored(string what, string json)
    {
        GameContent.RegisterScenes();
        foreach (var scene in new[] { "Boot", "MobilMenu", "2Player", "1Player" })
        {
            using var w = new TestWorld(seed: 3, withSettingsFolder: true);
            // Written before the store is opened, so that the store starts from the damaged
            // content.
            File.WriteAllText(w.SettingsPath!, json);
            var store = new SettingsStore(w.Folder!, w.Engine.Log);
            // The game runs on this second engine, which uses the store above; the test world
            // lends only its folder and log.
            var engine = new Engine(new EngineOptions { Seed = 3, Store = store, LogToStderr = false }) { RethrowFailures = true };
            engine.Scenes.LoadNow(scene);
            engine.StepFrames(60 * 20);
            Assert.True(engine.Failures == 0, $"{what} in {scene}: {engine.LastFailure}");

            // A new store reads what is on disk, not what the running game still held in memory.
            var after = new SettingsStore(w.Folder!);
            if (json.Contains("\"extra\"")) Assert.Equal("kept", after.GetString("extra"));
            // A best score already stored is never lowered by a damaged neighbour.
            if (what == "out of range") Assert.Equal(int.MaxValue, after.GetInt("hard_max_score"));
            // Play may raise these bests above the stored 3 and 4, hence a lower bound and not
            // equality.
            if (what == "same colours") Assert.True(after.GetInt("normal_max_score") >= 3 && after.GetInt("hard_max_score") >= 4);
        }
    }
}
