/*
 * Parses "levels generate" lines and then runs LevelsCommand.Run with StringWriters in place of
 * the console. The expected map comes from calling MazeGenerator.Generate directly with the same
 * seed, size and style, so the comparison needs a generator that gives the same text each time.
 */
using Bankshot.Desktop;
using Bankshot.Game;

namespace Bankshot.Tests.Desktop.CLI;

public class LevelsGenerateTests
{
    public LevelsGenerateTests() => GameContent.RegisterScenes();

    [Fact]
    public void Generate_reads_its_options_with_defaults()
    {
        var r = CommandLine.Parse(new[] { "levels", "generate", "--seed", "-9", "--size", "Small", "--style", "open" });
        Assert.Null(r.Error);
        Assert.Equal(LevelsAction.Generate, r.Levels!.Action);
        // "Small" is accepted with a capital, unlike scene names, which are exact. A null File
        // means that the map is printed.
        Assert.Equal((-9, MazeSize.Small, MazeStyle.Open, (string?)null), (r.Levels.Seed, r.Levels.Size, r.Levels.Style, r.Levels.File));
        var d = CommandLine.Parse(new[] { "levels", "generate" }).Levels!;
        Assert.Equal((1, MazeSize.Large, MazeStyle.Mixed), (d.Seed, d.Size, d.Style));
    }

    [Theory]
    [InlineData("--size", "huge", "--size must be small, medium or large")]
    [InlineData("--style", "maze", "--style must be open, tight or mixed")]
    [InlineData("--seed", "x", "x")]
    [InlineData("--out", "/no/such/folder/m.txt", "does not exist")]
    public void Bad_generate_options_are_refused_with_the_reason(string option, string value, string reason)
    {
        // One option is given at a time, so the refusal can only come from that one.
        var r = CommandLine.Parse(new[] { "levels", "generate", option, value });
        Assert.NotNull(r.Error);
        Assert.Contains(reason, r.Error);
    }

    [Fact]
    public void Generate_writes_the_seeds_map_to_the_file_and_prints_it_otherwise()
    {
        var path = Path.Combine(Path.GetTempPath(), "bankshot-gen-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            var options = new LevelsOptions { Action = LevelsAction.Generate, Seed = 31, Size = MazeSize.Medium, Style = MazeStyle.Tight, File = path };
            var output = new StringWriter();
            Assert.Equal(0, LevelsCommand.Run(options, output, new StringWriter()));
            var expected = MazeGenerator.Generate(31, MazeSize.Medium, MazeStyle.Tight).Text;
            Assert.Equal(expected, File.ReadAllText(path));
            Assert.Contains("Maze-31-medium-tight", output.ToString());
            // The written file must also pass the check that reads map files, not just match the
            // generator's text.
            Assert.True(MapCheck.CheckFile(path).Ok);
            Assert.False(File.Exists(path + ".tmp"));

            var printed = new StringWriter();
            var figures = new StringWriter();
            // Without a file the map goes to the first writer and the figures to the second, so
            // redirected output holds only the map.
            Assert.Equal(0, LevelsCommand.Run(options with { File = null }, printed, figures));
            Assert.Equal(expected, printed.ToString());
            Assert.Contains("spawn path gap 0", figures.ToString());
        }
        finally
        {
            // Delete does nothing when the file is missing, so an earlier failure is not hidden by
            // the cleanup.
            File.Delete(path);
        }
    }
}
