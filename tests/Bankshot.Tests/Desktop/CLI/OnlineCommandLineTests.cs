/*
 * Feeds command lines to CommandLine.Parse and checks the request that comes back. A refused line
 * must give an error containing a set phrase and leave Play empty; an accepted one must give no
 * error and the options it stands for. Each theory row holds a whole line, which the test splits
 * at single spaces, so an argument in a row cannot itself contain a space. The tests stop at the
 * parsed request and start no match from it.
 */
using Bankshot.Desktop;
using Bankshot.Game;

namespace Bankshot.Tests.Desktop.CLI;

public sealed class OnlineCommandLineTests
{
    /// <summary>
    /// xUnit builds the class anew for each theory row, so this runs before every parse and
    /// registering has to bear being repeated.
    /// </summary>
    public OnlineCommandLineTests() => GameContent.RegisterScenes();

    /// <summary>
    /// The last two code rows fail for different reasons: K7QM4 has five characters where the
    /// accepted K7QM4P has six, while K7QM40 has the right length but ends in a character that is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("host --port 0", "--port must be from 1 to 65535")]
    [InlineData("host --port 70000", "--port must be from 1 to 65535")]
    [InlineData("join", "ADDRESS")]
    [InlineData("join 10.0.0.2:0 K7QM4P", "is not an address")]
    [InlineData("join 10.0.0.2:99999 K7QM4P", "is not an address")]
    [InlineData("join a;b K7QM4P", "is not an address")]
    [InlineData("join http://10.0.0.2 K7QM4P", "is not an address")]
    [InlineData("join 10.0.0.2", "CODE")]
    [InlineData("join 10.0.0.2 K7QM4", "'K7QM4' is not a join code")]
    [InlineData("join 10.0.0.2 K7QM40", "'K7QM40' is not a join code")]
    [InlineData("simulate --latency 40", "--latency, --loss and --rollback belong to --net")]
    [InlineData("simulate --rollback", "--latency, --loss and --rollback belong to --net")]
    [InlineData("host --rollback --lockstep", "--rollback and --lockstep: choose one")]
    [InlineData("join 10.0.0.2 K7QM4P --lockstep --rollback", "--rollback and --lockstep: choose one")]
    [InlineData("simulate --net --latency -1", "--latency must be from 0 to 2000 ms")]
    [InlineData("simulate --net --loss 80", "--loss must be from 0 to 50 (percent)")]
    public void Bad_online_lines_give_one_line_naming_the_problem(string args, string expected)
    {
        var request = CommandLine.Parse(args.Split(' '));
        Assert.NotNull(request.Error);
        Assert.Contains(expected, request.Error);
        Assert.Null(request.Play);
    }

    /// <summary>
    /// The rows also pin the defaults: without a port it is 47000, and rollback is on unless
    /// --lockstep turns it off. A code is brought to one form, so K7Q-M4P and k7qm4p both become
    /// K7QM4P.
    /// </summary>
    [Theory]
    [InlineData("host", true, "", 47000, false, "", true)]
    [InlineData("host --port 47123", true, "", 47123, false, "", true)]
    [InlineData("host --lockstep", true, "", 47000, false, "", false)]
    [InlineData("host --rollback", true, "", 47000, false, "", true)]
    [InlineData("join 192.168.1.20 K7Q-M4P", false, "192.168.1.20", 47000, false, "K7QM4P", true)]
    [InlineData("join 192.168.1.20 K7Q-M4P --lockstep", false, "192.168.1.20", 47000, false, "K7QM4P", false)]
    [InlineData("join friend.example.org:47001 k7qm4p --watch", false, "friend.example.org", 47001, true, "K7QM4P", true)]
    public void Host_and_join_map_onto_an_online_start(string args, bool hosting, string address, int port, bool watch, string code, bool rollback)
    {
        var request = CommandLine.Parse(args.Split(' '), () => 7);
        Assert.Null(request.Error);
        // One comparison covers all six values, which relies on OnlineStart comparing by value.
        Assert.Equal(new OnlineStart(hosting, address, port, watch, code, rollback), request.Play!.Online);
    }

    [Theory]
    [InlineData("host --log-events EVENTS")]
    [InlineData("--log-events EVENTS host")]
    [InlineData("join 10.0.0.2 K7QM4P --log-events EVENTS")]
    [InlineData("--log-events EVENTS join 10.0.0.2 K7QM4P --watch")]
    public void Log_events_carries_into_an_online_match_wherever_it_stands(string args)
    {
        string file = Path.Combine(Path.GetTempPath(), "bankshot-online-events.jsonl");
        // EVENTS stands in the rows because attribute arguments must be constants, and the temp
        // path is known only at run time.
        var request = CommandLine.Parse(args.Replace("EVENTS", file).Split(' '), () => 7);
        Assert.Null(request.Error);
        Assert.NotNull(request.Play!.Online);
        Assert.Equal(file, request.Play.LogEvents);
    }

    [Fact]
    public void Simulate_net_carries_its_line()
    {
        var request = CommandLine.Parse(["simulate", "--net", "--latency", "120", "--loss", "5"]);
        Assert.Null(request.Error);
        Assert.Equal((true, 120, 5.0), (request.Simulate!.Net, request.Simulate.LatencyMilliseconds, request.Simulate.LossPercent));
    }
}
