/*
 * Checks two ways in which tanks are kept distinguishable: by distance when they share a spawn
 * point, and by colour. The spawn test fills a GameManager's tank list by hand and calls Reset on
 * each record, while the colour tests need no world, only a SettingsStore that PlayerColors reads.
 */
using System.Numerics;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Match;

public class SpawnSpotTests
{
    [Fact]
    public void Tanks_put_on_one_point_stand_apart_instead_of_inside_each_other()
    {
        using var w = new TestWorld();
        var gm = w.Engine.CreateNode("GameManager").AddComponent<GameManager>();
        var point = w.Engine.CreateNode("spawn");
        point.Position = new Vector3(3, 0, 4);
        var points = new List<Node> { point };
        for (int i = 0; i < 6; i++)
        {
            var record = new TankManager { m_Instance = w.Engine.CreateNode("tank" + i) };
            // The record joins the list before its Reset, so at each call the list holds this tank
            // and those already placed.
            gm.m_Tanks.Add(record);
            record.Reset(points);
        }

        // The first tank finds the point free and must take it exactly; only later ones move
        // aside.
        Assert.Equal(point.Position, gm.m_Tanks[0].m_Instance!.Position);
        for (int a = 0; a < gm.m_Tanks.Count; a++)
        for (int b = a + 1; b < gm.m_Tanks.Count; b++)
        {
            var d = gm.m_Tanks[a].m_Instance!.Position - gm.m_Tanks[b].m_Instance!.Position;
            // Distance is measured on the ground, without height, for each of the 15 pairs; the
            // small allowance absorbs float rounding.
            Assert.True(MathF.Sqrt(d.X * d.X + d.Z * d.Z) >= SpawnSpot.Clearance - 1e-3f, $"tanks {a} and {b} overlap");
        }
    }
}

public class PlayerColorTests
{
    [Theory]
    [InlineData("E69F00", "E69F00", "E69F00", "56B4E9")] // equal: player 2 gives way
    [InlineData("56B4E9", "56B4E9", "56B4E9", "E69F00")]
    [InlineData("", "", "E69F00", "56B4E9")]             // nothing stored: the usual pair
    [InlineData("009E73", "CC79A7", "009E73", "CC79A7")] // a good pair is kept
    public void The_two_tanks_never_share_a_colour(string stored1, string stored2, string expect1, string expect2)
    {
        var store = new SettingsStore();
        // A key is written only when the row gives a colour, so the third row reads a store that
        // holds neither key.
        if (stored1.Length > 0) store.SetString("p1_color", stored1);
        if (stored2.Length > 0) store.SetString("p2_color", stored2);
        Assert.Equal(expect1, HtmlColor.ToRGB(PlayerColors.Read(store, "p1_color")));
        Assert.Equal(expect2, HtmlColor.ToRGB(PlayerColors.Read(store, "p2_color")));
    }

    [Theory]
    [InlineData("E69F00", "F0E442")] // yellow beside orange
    [InlineData("E69F00", "D55E00")] // vermilion beside orange
    [InlineData("56B4E9", "0072B2")] // blue beside sky blue
    [InlineData("E69F00", "E69F00")] // the player's own
    [InlineData("0072B2", "56B4E9")] // a pair that is clearly apart is kept
    [InlineData("CC79A7", "009E73")]
    public void Survival_ai_tanks_wear_a_colour_clearly_apart_from_player_ones(string p1, string p2)
    {
        var store = new SettingsStore();
        store.SetString("p1_color", p1);
        store.SetString("p2_color", p2);
        var player = HtmlColor.Parse("#" + p1);
        var ai = PlayerColors.ForAi(store);
        Assert.True(PlayerColors.Distance(player, ai) >= PlayerColors.ClearlyApart, $"{HtmlColor.ToRGB(ai)} beside {p1}");
        // The row carries no expected result: the same distance threshold decides here whether
        // player 2's stored colour had to be kept. When it is too close, any palette colour
        // clearly apart will do.
        if (PlayerColors.Distance(player, HtmlColor.Parse("#" + p2)) >= PlayerColors.ClearlyApart) Assert.Equal(p2, HtmlColor.ToRGB(ai));
        Assert.Contains(ai, Palette.TankColors);
    }
}
