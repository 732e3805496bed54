using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Session;

public class ReplaySeekTests
{
    private static ReplayFile Record(int seed, int seconds)
    {
        GameContent.RegisterScenes();
        var engine = new Engine(new EngineOptions { Seed = seed, LogToStderr = false });
        var recorder = new ReplayRecorder(engine, MatchRules.Instance, new MatchBot(engine, 1, 2));
        ReplayFile? file = null;
        recorder.Recorded += f => file ??= f;
        engine.InputSource = recorder;
        engine.Scenes.LoadNow("2Player");
        for (int i = 0; i < seconds * 60 && file == null; i++) engine.Step(TickClock.TickSeconds);
        recorder.Stop();
        return file!;
    }

    /// <summary>
    /// Seeks back and forward through the saves the viewer keeps land on the tick asked for, and the match plays
    /// on from there hash for hash as it was recorded, to its end; passing a stretch again keeps no second save.
    /// </summary>
    [Fact]
    public void Seeks_through_the_saves_land_where_asked_and_play_on_as_recorded()
    {
        var file = Record(seed: 3, seconds: 40);
        using var viewer = new ReplayViewer(file, "seek.bankshot-replay", null);
        viewer.Seek(viewer.Length);
        Assert.True(viewer.AtEnd && viewer.Matching);
        int saves = viewer.Checkpoints;
        Assert.InRange(saves, file.Header.Ticks / ReplayViewer.CheckpointTicks, file.Header.Ticks / ReplayViewer.CheckpointTicks + 2);

        foreach (double at in new[] { 10.0, 31.5, 0.5, 38.0, 2.0, 17.25 })
        {
            viewer.Seek(at);
            Assert.Equal(at, viewer.Seconds, 2);
        }
        Assert.Equal(saves, viewer.Checkpoints);
        while (!viewer.AtEnd) viewer.Advance(0.25f);
        Assert.True(viewer.Matching, "the match went another way after a seek");
        Assert.Equal(saves, viewer.Checkpoints);
    }
}
