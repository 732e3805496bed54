using Bankshot.Game;
using Bankshot.Platform;
using Complete;

namespace Bankshot.Tests.Support;

/// <summary>A whole two-player (or one-player) match on the built-in practice arena, stepped at 1/60 s.</summary>
public sealed class MatchWorld : IDisposable
{
    public const string TwoPlayer = "Test2Player";
    public const string OnePlayer = "Test1Player";

    static MatchWorld()
    {
        SceneManager.Register(TwoPlayer, e => MatchContent.BuildMatchScene(e, onePlayer: false, ownArena: true));
        SceneManager.Register(OnePlayer, e => MatchContent.BuildMatchScene(e, onePlayer: true, ownArena: true));
    }

    public MatchWorld(int seed = 1, bool onePlayer = false, Action<SettingsStore>? settings = null)
    {
        World = new TestWorld(seed);
        World.Engine.Store.SetString("p1_color", "E69F00");
        World.Engine.Store.SetString("p2_color", "56B4E9");
        settings?.Invoke(World.Engine.Store);
        World.Engine.Scenes.LoadNow(onePlayer ? OnePlayer : TwoPlayer);
        World.Frames(1); // set-up and spawning run in the first frame
    }

    public TestWorld World { get; }
    public Engine Engine => World.Engine;
    public GameManager Gm => GameManager.manager!;
    public Node Tank(int i) => Gm.m_Tanks[i].m_Instance!;
    public TankHealth Health(int i) => Tank(i).GetComponent<TankHealth>()!;

    /// <summary>Steps until the play phase of the current round has begun.</summary>
    public void UntilPlay() => Assert(World.Until(() => Gm.m_Tanks[0].m_Shooting!.Enabled, 10f), "play phase");

    /// <summary>Destroys the tanks with the given indices in the same frame.</summary>
    public void Kill(params int[] tanks)
    {
        foreach (var i in tanks) Health(i).TakeDamage(100f);
    }

    /// <summary>Plays a round in which tank <paramref name="winner"/> survives; returns at the end of its end phase.</summary>
    public void WinRound(int winner)
    {
        UntilPlay();
        Kill(1 - winner);
        World.Seconds(Gm.m_EndDelay + 0.1f);
    }

    private static void Assert(bool ok, string what)
    {
        if (!ok) throw new Xunit.Sdk.XunitException("timed out waiting for the " + what);
    }

    public void Dispose() => World.Dispose();
}
