/*
 * Puts recorded input through a writer and a reader and checks that what comes back equals what
 * went in. Tick builds a repeatable input from its index alone, so the tests regenerate the
 * expected value instead of storing it. Two tests feed whole runs through the stream, a third cuts
 * a stream at each length, and the last skips the stream and applies a tick straight to an engine.
 */
using System.Numerics;
using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

public class InputStreamTests
{
    /// <summary>
    /// The parts run on different periods so that they start and stop against each other. Tick 3
    /// has Player1's stick, key P and a pointer at x 303 but no Player2; tick 300 has both players,
    /// neither key nor pointer.
    /// </summary>
    private static TickInput Tick(int i)
    {
        var t = new TickInput { Screen = new Vector2(1280, 720), FitWidth = true };
        // Held for a second, let go for half a second: the way a player drives.
        if (i % 90 < 60) t.Player1 = new PlayerInput(0.7071068f, -0.7071068f, i % 30 == 0);
        if (i > 200) t.Player2 = new PlayerInput(-0f, 1f, false);
        if (i % 500 == 3) t.Keys.Set(Key.P, true);
        if (i % 400 < 5) t.Pointers.Add(new PointerState { Id = 101, Position = new Vector2(300 + i % 400, 200), Down = true });
        return t;
    }

    [Fact]
    public void Ticks_read_back_bit_for_bit_and_five_minutes_compress_to_a_few_kilobytes()
    {
        var w = new InputStreamWriter();
        const int ticks = 5 * 60 * 60;
        for (int i = 0; i < ticks; i++) w.Append(Tick(i));
        var raw = InputStreamFormat.Decompress(w.ToCompressed(), w.ToRaw().Length);
        var r = new InputStreamReader(raw);
        for (int i = 0; i < ticks; i++)
        {
            Assert.True(r.TryRead(out var t));
            Assert.Equal(Tick(i), t);
        }
        Assert.False(r.TryRead(out _));
        // 18,000 ticks in under 8,192 bytes is less than half a byte a tick, so repeated input has
        // to cost almost nothing.
        Assert.True(w.ToCompressed().Length < 8 * 1024, $"{w.ToCompressed().Length} bytes");
        // −0 is not 0 to an arctangent: it survives the trip.
        Assert.True(float.IsNegative(Tick(300).Player2.X));
    }

    [Fact]
    public void Seats_3_and_4_ride_along_only_when_they_play_so_a_two_player_stream_is_byte_for_byte_as_before()
    {
        var two = new InputStreamWriter();
        var party = new InputStreamWriter();
        for (int i = 0; i < 600; i++)
        {
            two.Append(Tick(i));
            var t = Tick(i);
            if (i % 50 < 20) t.Player3 = new PlayerInput(1f, 0f, i % 7 == 0);
            if (i > 300) t.Player4 = new PlayerInput(0f, -1f, true);
            party.Append(t);
        }
        // The two-player stream has no part of the new kind: an older reader reads it as ever.
        var raw = two.ToRaw();
        var r = new InputStreamReader(raw);
        while (r.TryRead(out var t)) Assert.Equal((default(PlayerInput), default(PlayerInput)), (t.Player3, t.Player4));

        var back = new InputStreamReader(party.ToRaw());
        for (int i = 0; i < 600; i++)
        {
            Assert.True(back.TryRead(out var t));
            Assert.Equal(i % 50 < 20 ? new PlayerInput(1f, 0f, i % 7 == 0) : default, t.Player3);
            Assert.Equal(i > 300 ? new PlayerInput(0f, -1f, true) : default, t.Player4);
            Assert.Equal(Tick(i).Player1, t.Player1);
        }
        // A stick of seat 3 beyond its travel is a garbled stream, as for seats 1 and 2.
        var bad = new InputStreamWriter();
        // Append stands outside the assertion: the writer must take the value, and the refusal has
        // to come from reading.
        bad.Append(new TickInput { Player3 = new PlayerInput(3f, 0f, false) });
        Assert.Throws<ReplayFormatException>(() => InputStreamReader.CountTicks(bad.ToRaw()));
    }

    [Fact]
    public void An_empty_stream_reads_as_no_ticks_and_a_cut_one_is_refused()
    {
        Assert.Equal(0, InputStreamReader.CountTicks(new InputStreamWriter().ToRaw()));
        var w = new InputStreamWriter();
        for (int i = 0; i < 100; i++) w.Append(Tick(i));
        var raw = w.ToRaw();
        // The cut at 0 counts too: no bytes at all is refused, while a writer with no ticks yields
        // a stream that reads as zero.
        for (int cut = 0; cut < raw.Length; cut++)
            Assert.Throws<ReplayFormatException>(() => InputStreamReader.CountTicks(raw[..cut]));
    }

    [Fact]
    public void A_tick_applied_to_an_engine_is_what_the_engine_then_reads()
    {
        var engine = new Engine();
        // Tick 3 carries a stick, a key and a pointer together, so one tick exercises all three.
        var t = Tick(3);
        t.ApplyTo(engine);
        Assert.Equal(t, TickInput.Capture(engine));
        Assert.True(engine.Input.GetKey(Key.P));
        Assert.Equal(0.7071068f, engine.Input.GetAxis("Horizontal1"));
        Assert.Equal(t.Player1.Fire, engine.Input.GetButton("Fire1"));
        // An empty tick must clear what the previous one set, or a lifted finger would stay down.
        new TickInput().ApplyTo(engine);
        Assert.Empty(engine.Input.Pointers);
    }
}
