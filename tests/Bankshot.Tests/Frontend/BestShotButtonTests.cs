using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Bankshot.Tests.Support;
using Complete;
using Xunit;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Tests.Frontend;

public class BestShotButtonTests
{
    /// <summary>
    /// The winner screen offers BEST SHOT only when the window holds the match and the match had a recorded
    /// kill; B or the button then asks the window for it, and nothing is asked without both.
    /// </summary>
    [Fact]
    public void The_button_shows_with_a_recorded_kill_and_the_match_in_hand_and_B_asks_for_it()
    {
        using var m = new MatchWorld();
        var e = m.Engine;
        var folder = Directory.CreateTempSubdirectory("bankshot-best-");
        try
        {
            var library = new ReplayLibrary(folder.FullName);
            e.Replays = library;
            int asked = 0;
            library.HighlightRequested += () => asked++;
            var gun0 = m.Gm.m_Tanks[0].m_Shooting!;
            m.UntilPlay();
            int id = ShotPaths.Of(e).Begin(e, gun0, Kind.Normal, new Vector3(0, 0.5f, 0));
            m.World.Seconds(0.3f);
            m.Health(1).TakeDamage(100f, new ShotCause(gun0, Kind.Normal, 0, id));
            m.World.Seconds(m.Gm.m_EndDelay + 0.1f);
            for (int i = 0; i < 4; i++) m.WinRound(0);
            Assert.True(m.World.Until(() => m.Gm.win_first, 15f), "no winner screen");
            var button = e.FindFirst<BestShotButton>()!;
            var keys = new HeldKeys();
            e.InputSource = keys;

            m.World.Frames(2);
            Assert.False(button.button!.ActiveSelf); // the window does not hold the match: no button, B asks nothing
            keys.Tap(m.World, Key.B);
            Assert.Equal(0, asked);

            library.HighlightReady = true;
            m.World.Frames(2);
            Assert.True(button.button.ActiveSelf);
            keys.Tap(m.World, Key.B);
            button.best_shot();
            Assert.Equal(2, asked);
            Assert.Equal(id, ShotPaths.Of(e).BestOf(m.Gm)!.Id);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
