using Bankshot.Desktop;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

public class MatchCheckpointsTests
{
    /// <summary>A record of ticks over an engine with nothing in it: only where the saves fall is looked at.</summary>
    private sealed class Ticking : ITimelinePlayer<long>
    {
        public Engine Engine { get; } = new(new EngineOptions { Seed = 1, LogToStderr = false });
        public long Tick { get; private set; }
        public long Length = long.MaxValue;
        public bool CanSave => true;
        public bool StepTick() => Tick < Length && ++Tick > 0;
        public long Here() => Tick;
        public void Rewind(long mark) => Tick = mark;
    }

    /// <summary>
    /// A long match keeps no more saves than the bound: past it every other save goes and the spacing doubles,
    /// so the saves still run evenly from the start to the furthest tick reached, and a seek anywhere lands on
    /// the last save before it, never further back than the spacing.
    /// </summary>
    [Fact]
    public void A_long_match_keeps_a_bounded_number_of_saves_spread_over_all_of_it()
    {
        var player = new Ticking();
        var saves = new MatchCheckpoints<long>();
        saves.Keep(player);
        long end = 3L * 60 * 60 * 60; // three hours
        saves.RunUnseen(player, end);
        Assert.Equal(end, player.Tick);
        Assert.InRange(saves.Count, MatchCheckpoints<long>.MaxSaves / 2, MatchCheckpoints<long>.MaxSaves);
        var ticks = saves.Ticks().ToList();
        Assert.Equal(0, ticks[0]);
        for (int i = 1; i < ticks.Count; i++) Assert.Equal(saves.EveryTicks, ticks[i] - ticks[i - 1]);
        Assert.True(end - ticks[^1] < saves.EveryTicks, $"the last save at {ticks[^1]}, the spacing {saves.EveryTicks}");

        foreach (long target in new[] { end - 1, 17L, 5 * 60 * 60 + 7, 0L, end / 2 })
        {
            Assert.True(saves.Rewind(player, target));
            Assert.InRange(target - player.Tick, 0, saves.EveryTicks - 1);
            saves.RunUnseen(player, target);
            Assert.Equal(target, player.Tick);
        }
        Assert.Equal(ticks, saves.Ticks().ToList());
    }
}
