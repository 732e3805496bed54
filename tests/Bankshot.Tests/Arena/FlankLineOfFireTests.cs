using Bankshot.Game;
using Xunit;

namespace Bankshot.Tests.Arena;

/// <summary>
/// A line of fire is the width of a hull, not a thread: a post that stands on the straight line between two
/// spawn points but leaves a flank of the hull clear does not hide one tank from the other.
/// </summary>
public class FlankLineOfFireTests
{
    // Player 1 at row 2, column 2; player 2 at row 6, column 11; one wall post at row 4, column 7 sits right
    // on the line between their middles, but a shell fired along either tank's flank slips past it.
    private const string PastAPost =
        "##############\n" +
        "#............#\n" +
        "#.1..........#\n" +
        "#............#\n" +
        "#......#.....#\n" +
        "#............#\n" +
        "#..........2.#\n" +
        "#............#\n" +
        "##############";

    [Fact]
    public void A_post_on_the_middle_line_that_leaves_a_flank_open_is_no_cover()
    {
        var report = MazeCheck.Measure(LevelMap.Parse("Test", PastAPost));
        Assert.Equal("(2,2)-(6,11)", report.LineOfFire);
        Assert.Contains("line of fire", report.Problem);
    }

    [Fact]
    public void A_wall_as_wide_as_the_hull_across_the_line_is_cover()
    {
        var walled = PastAPost.Replace("#......#.....#\n", "#.....###....#\n").Replace("#............#\n#..........2", "#.....###....#\n#..........2");
        Assert.Null(MazeCheck.Measure(LevelMap.Parse("Test", walled)).LineOfFire);
    }
}
