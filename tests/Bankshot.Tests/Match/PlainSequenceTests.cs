using System.Collections;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Match;

/// <summary>Every timed sequence of a match is plain state (steps and fields), never a compiler-made iterator.</summary>
public class PlainSequenceTests
{
    [Theory]
    [InlineData("2Player", 3)]
    [InlineData("1Player", 4)]
    public void Every_sequence_a_bot_match_runs_is_made_of_plain_steps(string scene, int seed)
    {
        GameContent.RegisterScenes();
        using var w = new TestWorld(seed);
        w.Engine.InputSource = scene == "1Player" ? new MatchBot(w.Engine, 1) : new MatchBot(w.Engine, 1, 2);
        w.Engine.Scenes.LoadNow(scene);
        var kinds = new HashSet<string>();
        for (int frame = 0; frame < 90 * 60; frame++)
        {
            w.Frames(1);
            foreach (var s in w.Engine.Sequences.Running)
                foreach (IEnumerator r in s.Routines)
                {
                    Assert.True(r is SequenceSteps, $"{s.Owner.GetType().Name} runs {r.GetType().Name}, an iterator a saved game cannot carry");
                    kinds.Add(r.GetType().Name);
                }
        }
        // The round loop and the waits of shells and cooldowns were all seen.
        Assert.Contains("GameLoopSteps", kinds);
        Assert.Contains("RoundSteps", kinds);
        Assert.Contains("WaitThen", kinds);
    }
}
