/*
 * Covers matches of three and four seats, from the stored seat count to the map they are played
 * on. PartyMatchTests starts matches through Party, which writes the seat count into the store,
 * and checks tanks, scoring, colours and the repeatability of simulated bot matches.
 * PartySpawnPointTests works on map text and spawn nodes: where seats 3 and 4 start, whether they
 * can fire at each other from there, and the party cover that is wall only when more than two
 * play.
 */
using System.Numerics;
using Bankshot.Desktop;
using Bankshot.Game;
using Bankshot.Platform;
using Complete;
using Xunit;

namespace Bankshot.Tests.Match;

/// <summary>Three and four players on one screen.</summary>
public class PartyMatchTests
{
    /// <summary>
    /// The count goes in through the settings callback because MatchWorld creates the tanks itself
    /// and needs it by then.
    /// </summary>
    private static MatchWorld Party(int seats) => new(settings: s => Seats.Write(s, seats));

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_seat_gets_a_tank_of_its_own_colour_on_its_own_spot_with_its_own_count(int seats)
    {
        using var m = Party(seats);
        Assert.Equal(seats, m.Gm.m_Tanks.Count);
        var colours = m.Gm.m_Tanks.Select(t => HtmlColor.ToRGB(t.m_PlayerColor)).ToList();
        Assert.Equal(seats, colours.Distinct().Count());
        var spots = m.Gm.m_Tanks.Select(t => t.m_Instance!.Position).ToList();
        // Starting b at a + 1 compares each pair once: 3 pairs for three seats, 6 for four.
        for (int a = 0; a < seats; a++)
            for (int b = a + 1; b < seats; b++)
                Assert.True(Vector3.Distance(spots[a], spots[b]) > 2f, $"seats {a + 1} and {b + 1} start on top of each other");
        Assert.Equal(Enumerable.Range(1, seats), m.Gm.m_Tanks.Select(t => t.m_Shooting!.m_PlayerNumber));
        Assert.NotNull(m.Gm.p3_score);
        Assert.Equal(seats == 4, m.Gm.p4_score != null);
    }

    [Fact]
    public void The_last_tank_standing_takes_the_round_everyone_else_down_at_once_is_a_draw_and_five_wins_the_match()
    {
        using var m = Party(3);
        // Round 1: seat 3 is the last one standing.
        m.UntilPlay();
        m.Kill(0);
        // With two tanks still up the round must go on, so a few frames pass to give a wrong
        // ending time to show.
        m.World.Frames(5);
        Assert.Equal(1, m.Gm.m_RoundNumber);
        Assert.Null(m.Gm.m_RoundWinner);
        m.Kill(1);
        m.World.Seconds(m.Gm.m_EndDelay + 0.1f);
        Assert.Equal(new[] { 0, 0, 1 }, m.Gm.m_Tanks.Select(t => t.m_Wins));
        // Round 2: all three at once.
        m.UntilPlay();
        // All three fall in one call, so no frame sees a last tank standing, and the win counts
        // stay as they were.
        m.Kill(0, 1, 2);
        m.World.Seconds(m.Gm.m_EndDelay + 0.1f);
        Assert.Equal(new[] { 0, 0, 1 }, m.Gm.m_Tanks.Select(t => t.m_Wins));
        // Seat 2 takes the next five.
        for (int i = 0; i < 5; i++)
        {
            // Seat 2 is the one left alive each time. Its fifth win ends the match, and together
            // with seat 3's win from round 1 that gives the 0 : 5 : 1 on the card.
            m.UntilPlay();
            m.Kill(0, 2);
            m.World.Seconds(m.Gm.m_EndDelay + 0.1f);
        }
        Assert.Same(m.Gm.m_Tanks[1], m.Gm.m_GameWinner);
        Assert.True(m.World.Until(() => m.Gm.win_first, 15f));
        Assert.Equal("0 : 5 : 1", m.Engine.FindFirst<WinnerCard>()!.detail!.Text);
        Assert.Equal(0, m.Engine.Failures);
    }

    [Fact]
    public void A_stored_seat_colour_worn_by_an_earlier_seat_or_damaged_gives_way_to_a_free_one()
    {
        using var w = new TestWorld();
        var store = w.Engine.Store;
        store.SetString("p1_color", "E69F00");
        store.SetString("p2_color", "56B4E9");
        store.SetString("p3_color", "E69F00");   // player 1's
        store.SetString("p4_color", "not a colour\u0000");
        var three = HtmlColor.ToRGB(Seats.Colour(store, 3));
        var four = HtmlColor.ToRGB(Seats.Colour(store, 4));
        Assert.DoesNotContain(three, new[] { "E69F00", "56B4E9" });
        // Seat 4 must also avoid the replacement seat 3 was given, which differs from the colour
        // stored for seat 3.
        Assert.DoesNotContain(four, new[] { "E69F00", "56B4E9", three });
        store.SetString("p3_color", "CC79A7");
        Assert.Equal("CC79A7", HtmlColor.ToRGB(Seats.Colour(store, 3)));
        foreach (var stored in new[] { 0, 1, 5, -3, int.MaxValue })
        {
            // SetInt puts the raw number in without going through Seats.Write, as a damaged store
            // would hold it. Each of these values lies outside 2 to 4 and must read as a match of
            // two.
            store.SetInt(Seats.Key, stored);
            Assert.Equal(2, Seats.Read(store));
        }
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(4, 6)]
    public void Simulate_seats_every_player_as_a_bot_and_plays_the_same_match_twice(int players, int seed)
    {
        string Run()
        {
            var output = new StringWriter();
            Assert.Equal(0, Simulator.Run(new SimulateOptions { Seed = seed, Players = players, MaxSeconds = 900 }, output, TextWriter.Null));
            // The summary line is dropped, so it may differ between runs; every other line has to
            // match.
            return string.Join('\n', output.ToString().Split('\n').Where(l => !l.Contains("\"summary\"")));
        }
        var first = Run();
        Assert.Contains($"\"tanks\":{players}", first);
        var end = first.Split('\n').Single(l => l.Contains("\"match_end\""));
        // Counts the entries of the wins array: 8 is the length of the searched text up to and
        // including the bracket, and what follows is cut at the closing bracket and split at
        // commas. "5,2,1" gives 3.
        Assert.Equal(players, end[(end.IndexOf("\"wins\":[", StringComparison.Ordinal) + 8)..].Split(']')[0].Split(',').Length);
        Assert.Contains(first.Split('\n'), l => l.Contains("\"match_stats\""));
        // Runs the whole simulation a second time from the same seed.
        Assert.Equal(first, Run());
    }
}

/// <summary>Spawn points of seats 3 and 4 in a map: '3' and '4', held to the line-of-fire rule against every other seat.</summary>
public class PartySpawnPointTests
{
    /// <summary>
    /// Positions are (row, column) counted from zero, so the 3 stands at (5, 8) and the 4 at (5,
    /// 11) with two open cells between them.
    /// </summary>
    private const string Covered =
        "####################\n" +
        "#1.......##.......2#\n" +
        "#..................#\n" +
        "#..................#\n" +
        "#...##........##...#\n" +
        "#...##..3..4..##...#\n" +
        "#..................#\n" +
        "#..................#\n" +
        "#1.......##.......2#\n" +
        "####################\n";

    [Fact]
    public void Seat_points_parse_pass_the_check_and_a_seat_point_in_an_enemy_line_of_fire_is_found()
    {
        var result = MapCheck.Check(Covered, "party.txt");
        Assert.True(result.Ok, result.Summary);
        var map = result.Map!;
        Assert.Equal(new[] { (5, 8) }, map.P3Spawns);
        Assert.Equal(new[] { (5, 11) }, map.P4Spawns);
        // Seats 3 and 4 face each other across open floor: the rule between every pair of seats sees it.
        Assert.Contains(MazeCheck.SpawnLinesOfFire(map), p => p == ((5, 8), (5, 11)));
    }

    [Fact]
    public void Party_cover_is_wall_for_three_or_four_and_open_ground_for_two()
    {
        // Seats 3 and 4 would see each other across the middle but for the post between them.
        var map = MapCheck.Check(Covered.Replace("..3..4..", "..3+.4.."), "party.txt").Map!;
        // The replacement text is as long as the original, so the row keeps its width and the
        // cover lands at (5, 9).
        Assert.True(map.HasPartyCover);
        // The check on the unconverted map already treats the cover as wall for seats 3 and 4,
        // although IsBlocked on that same map calls the cell open.
        Assert.DoesNotContain(MazeCheck.SpawnLinesOfFire(map), p => p == ((5, 8), (5, 11)));
        var party = map.ForParty();
        Assert.True(party.IsBlocked(5, 9));
        Assert.False(map.IsBlocked(5, 9));
        Assert.Equal(map.WallBlocks().Count + 1, party.WallBlocks().Count);
        // Only the cover changes: every point stays where it was.
        Assert.Equal(new[] { map.P1Spawns, map.P2Spawns, map.P3Spawns, map.P4Spawns }, new[] { party.P1Spawns, party.P2Spawns, party.P3Spawns, party.P4Spawns });
        var plain = MapCheck.Check(Covered, "plain.txt").Map!;
        // A map without cover has nothing to convert and returns itself, not a copy.
        Assert.Same(plain, plain.ForParty());
    }

    [Theory]
    [InlineData(2, false, false)]
    [InlineData(3, false, true)]
    [InlineData(4, false, true)]
    // survival seats one player whatever the menu last seated
    [InlineData(4, true, false)]
    public void A_match_builds_the_arena_its_seats_play_on(int seats, bool survival, bool cover)
    {
        using var m = new MatchWorld(onePlayer: survival, settings: s => Seats.Write(s, seats));
        var map = LevelCatalog.Current.Find("Level7")!.Map!;
        // Needed for the wall count below to mean anything: without cover both versions of the map
        // would have equally many walls.
        Assert.True(map.HasPartyCover);
        // Only the map and level number are passed, so BuildLevel has to learn the mode and seat
        // count from the engine's match.
        var root = ArenaContent.BuildLevel(m.Engine, map, 7);
        var labyrinth = root.Find("Arena/labrinth")!;
        int walls = Enumerable.Range(0, labyrinth.ChildCount).Count(i => labyrinth.GetChild(i).Name == "wall");
        Assert.Equal((cover ? map.ForParty() : map).WallBlocks().Count, walls);
    }

    [Fact]
    public void An_arenas_seat_points_are_seats_3_and_4s_own_and_a_match_of_two_never_uses_them()
    {
        using var w = new TestWorld();
        var holder = w.Engine.CreateNode("SpawnPoints");
        random_spawn.AddPoint(w.Engine, holder, new Vector3(-5, 0, -5), 0f);
        random_spawn.AddPoint(w.Engine, holder, new Vector3(5, 0, 5), 180f);
        random_spawn.AddPoint(w.Engine, holder, new Vector3(5, 0, -5), 90f).Name = random_spawn.Seat3Point;
        random_spawn.AddPoint(w.Engine, holder, new Vector3(-5, 0, 5), 270f).Name = random_spawn.Seat4Point;
        // Added after the points, because the lists are read straight away with no frame in
        // between. The two unnamed points are shared out one each to seats 1 and 2, while the
        // named ones go only to their own seat.
        var spawns = holder.AddComponent<random_spawn>();
        Assert.Single(spawns.p1_spawn_position);
        Assert.Single(spawns.p2_spawn_position);
        Assert.Equal(new Vector3(5, 0, -5), spawns.p3_spawn_position.Single().Position);
        Assert.Equal(new Vector3(-5, 0, 5), spawns.p4_spawn_position.Single().Position);
    }
}
