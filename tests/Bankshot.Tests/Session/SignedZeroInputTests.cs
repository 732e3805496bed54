using Bankshot.Platform;
using Xunit;

namespace Bankshot.Tests.Session;

/// <summary>
/// A stick at −0 is not the stick at 0: the heading taken from it through an arctangent differs, so a tick
/// whose only change is the sign of a zero is a change, and a replay gives that sign back.
/// </summary>
public class SignedZeroInputTests
{
    [Fact]
    public void Inputs_that_differ_only_in_the_sign_of_a_zero_are_different_inputs()
    {
        Assert.NotEqual(new PlayerInput(0f, -1f, false), new PlayerInput(-0f, -1f, false));
        Assert.NotEqual(new PlayerInput(1f, 0f, false), new PlayerInput(1f, -0f, false));
        Assert.Equal(new PlayerInput(-0f, -1f, true), new PlayerInput(-0f, -1f, true));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_stick_that_only_turns_its_zero_negative_reads_back_negative_from_the_stream(int player)
    {
        var ticks = new[] { new PlayerInput(0f, -1f, false), new PlayerInput(-0f, -1f, false), new PlayerInput(0f, -1f, false) };
        var w = new InputStreamWriter();
        foreach (var p in ticks)
        {
            var t = new TickInput();
            t.SetPlayer(player, p);
            w.Append(t);
        }
        var r = new InputStreamReader(InputStreamFormat.Decompress(w.ToCompressed(), w.ToRaw().Length));
        foreach (var p in ticks)
        {
            Assert.True(r.TryRead(out var t));
            Assert.Equal(BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(t.Player(player).X));
        }
    }
}
