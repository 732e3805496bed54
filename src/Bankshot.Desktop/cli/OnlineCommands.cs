/*
 * Defines the command line for online play and turns a parsed `host` or `join` into the
 * LaunchOptions of a match. The constructor fits both commands with their options and checks;
 * AddTo then hangs them on the root command and gives `simulate` its network options. Values are
 * checked while the line is parsed, so a bad port, address or code becomes a parse error. After
 * parsing, Owns tells whether the chosen action belongs to one of these two commands, and Launch
 * builds the play request. Launch relies on those checks, so call it only on a result without
 * errors.
 */
using System.CommandLine;
using System.Globalization;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// `bankshot host [--port N]`, `bankshot join ADDRESS[:PORT] [--watch]`, and the `--net` options of simulate.
/// </summary>
internal sealed class OnlineCommands
{
    public readonly Command Host = new("host", "Host an online match: you are player 1, a friend joins as player 2 (UDP port " + NetProtocol.DefaultPort + " unless --port says otherwise)");
    public readonly Command Join = new("join", "Join an online match at ADDRESS[:PORT] with the host's join CODE, as player 2 (or --watch as a spectator)");
    // Each number is read by a parser of our own, so a value that is not one is the usual one-line refusal.
    private readonly Option<int> _port = new("--port") { Description = "UDP port to listen on", HelpName = "PORT", DefaultValueFactory = _ => NetProtocol.DefaultPort, CustomParser = r => Within(r, "--port", 1, 65535, "") };
    private readonly Argument<string> _address = new("ADDRESS") { Description = "The host's address, as it shows it: a name or number, with :PORT when it is not " + NetProtocol.DefaultPort };
    private readonly Argument<string> _code = new("CODE") { Description = "The join code the host's screen shows (six letters and digits, as K7Q-M4P)" };
    private readonly Option<bool> _watch = new("--watch") { Description = "Join as a spectator: watch both players, a second behind" };
    /// <summary>
    /// Host and join hold separate option objects under the same names. A value is looked up by
    /// object, so Launch must read the one that was added to the parsed command; the other
    /// command's would give only its default.
    /// </summary>
    private readonly Option<string?> _hostConfig = new("--config") { Description = "Settings folder (your colour comes from it)", HelpName = "DIR" };
    private readonly Option<string?> _joinConfig = new("--config") { Description = "Settings folder (your colour comes from it)", HelpName = "DIR" };
    private readonly Option<bool> _hostMute = new("--mute") { Description = "Start with every sound off" };
    // Play ahead is the default: your tank answers at once. --lockstep waits for both inputs of every tick (your
    // tank answers a few ticks late), for a line too poor for guessing or to compare; --rollback is still taken.
    private readonly Option<bool> _hostRollback = new("--rollback") { Description = "Your tank answers at once: the other side's input is guessed and put right when it comes (the default)" };
    private readonly Option<bool> _joinRollback = new("--rollback") { Description = "Your tank answers at once: the other side's input is guessed and put right when it comes (the default)" };
    private readonly Option<bool> _hostLockstep = new("--lockstep") { Description = "Wait for both sides' inputs of every tick instead of guessing: your tank answers a few ticks late" };
    private readonly Option<bool> _joinLockstep = new("--lockstep") { Description = "Wait for both sides' inputs of every tick instead of guessing: your tank answers a few ticks late" };
    private readonly Option<bool> _joinMute = new("--mute") { Description = "Start with every sound off" };
    private readonly Option<string?> _hostData, _joinData;

    public readonly Option<bool> Net = new("--net") { Description = "Host and joiner in this one process over UDP on 127.0.0.1, bots on both sides: both transcripts and a summary" };
    public readonly Option<int> Latency = new("--latency") { Description = "With --net: round trip added on the line, in milliseconds", HelpName = "MS", CustomParser = r => Within(r, "--latency", 0, 2000, " ms") };
    public readonly Option<bool> Rollback = new("--rollback") { Description = "With --net: both sides play on at once, guessing the other's input, and go back when a guess was wrong" };
    public readonly Option<double> Loss = new("--loss") { Description = "With --net: percent of packets lost each way (5 means 5 %)", HelpName = "P", CustomParser = LossPercent };

    /// <summary>
    /// Calls dataOption once for each command, so host and join each get the option it hands back.
    /// </summary>
    public OnlineCommands(Func<Option<string?>> dataOption)
    {
        // Runs the same parser Launch uses later, which is what lets Launch ignore that parser's
        // success flag. A missing value is tested as empty text.
        _address.Validators.Add(r =>
        {
            if (!OnlineAddress.TryParse(r.GetValueOrDefault<string>() ?? "", out _, out _))
                r.AddError($"'{r.GetValueOrDefault<string>()}' is not an address: give a name or number, with :PORT (1 to 65535) if the host said one");
        });
        _code.Validators.Add(r =>
        {
            if (!JoinCode.TryRead(r.GetValueOrDefault<string>(), out _))
                r.AddError($"'{r.GetValueOrDefault<string>()}' is not a join code: give the six letters and digits the host's screen shows");
        });
        foreach (var config in new[] { _hostConfig, _joinConfig })
            config.Validators.Add(r =>
            {
                if (CommandLine.ConfigProblem(r.GetValueOrDefault<string?>()) is { } problem) r.AddError(problem);
            });
        _hostData = dataOption();
        _joinData = dataOption();
        Host.Options.Add(_port);
        Host.Options.Add(_hostConfig);
        Host.Options.Add(_hostMute);
        Host.Options.Add(_hostData);
        Host.Options.Add(_hostRollback);
        Host.Options.Add(_hostLockstep);
        // The only place the host's --rollback is read: it matters just for refusing the pair.
        // Launch decides from --lockstep alone.
        Host.Validators.Add(r => { if (r.GetValue(_hostRollback) && r.GetValue(_hostLockstep)) r.AddError("--rollback and --lockstep: choose one"); });
        Join.Arguments.Add(_address);
        Join.Arguments.Add(_code);
        Join.Options.Add(_watch);
        Join.Options.Add(_joinConfig);
        Join.Options.Add(_joinMute);
        Join.Options.Add(_joinData);
        Join.Options.Add(_joinRollback);
        Join.Options.Add(_joinLockstep);
        Join.Validators.Add(r => { if (r.GetValue(_joinRollback) && r.GetValue(_joinLockstep)) r.AddError("--rollback and --lockstep: choose one"); });
        // These actions do no work. They give each command an action object of its own, which Owns
        // compares against.
        Host.SetAction(static _ => 0);
        Join.SetAction(static _ => 0);
    }

    /// <summary>
    /// Reads the first token as a whole number and reports trouble through AddError, not by
    /// throwing. A number too big for an int fails to parse, so it gets the "needs a whole number"
    /// message. The value returned beside an error only fills the return type. Example: `--port
    /// 70000` parses, is above 65535, and is refused with "--port must be from 1 to 65535, not
    /// 70000".
    /// </summary>
    private static int Within(System.CommandLine.Parsing.ArgumentResult r, string name, int min, int max, string unit)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
        {
            r.AddError($"{name} needs a whole number (got '{text}')");
            return 0;
        }
        if (v < min || v > max) r.AddError($"{name} must be from {min} to {max}{unit}, not {v}");
        return v;
    }

    /// <summary>
    /// Gives the loss as a percentage, not a fraction: "5" comes back as 5. The invariant culture
    /// makes the point the decimal sign on every machine, so "2.5" is read and "2,5" is refused.
    /// </summary>
    private static double LossPercent(System.CommandLine.Parsing.ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
        {
            r.AddError($"--loss needs a number (got '{text}')");
            return 0;
        }
        // Written as a negated range because "NaN" parses as a double and fails every comparison;
        // `v < 0 || v > 50` would let it through.
        if (!(v >= 0 && v <= 50)) r.AddError($"--loss must be from 0 to 50 (percent), not {v.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    public void AddTo(Command root, Command simulate)
    {
        root.Subcommands.Add(Host);
        root.Subcommands.Add(Join);
        simulate.Options.Add(Net);
        simulate.Options.Add(Latency);
        simulate.Options.Add(Loss);
        simulate.Options.Add(Rollback);
        simulate.Validators.Add(r =>
        {
            bool net = r.GetValue(Net);
            // Latency and loss are judged by whether they were typed, not by value, so `--latency
            // 0` without --net is refused too. An option left out has no result, or an implicit
            // one, and passes.
            if (!net && (r.GetResult(Latency) is { Implicit: false } || r.GetResult(Loss) is { Implicit: false } || r.GetValue(Rollback)))
                r.AddError("--latency, --loss and --rollback belong to --net");
        });
    }

    public bool Owns(System.CommandLine.Invocation.CommandLineAction? action) => action == Host.Action || action == Join.Action;

    /// <summary>The play request for `host` or `join`, or null when the command was another.</summary>
    public LaunchOptions? Launch(ParseResult result, int seed)
    {
        var command = result.CommandResult.Command;
        if (command == Host)
            return new LaunchOptions
            {
                Seed = seed,
                ConfigFolder = result.GetValue(_hostConfig),
                Mute = result.GetValue(_hostMute),
                DataFolder = result.GetValue(_hostData),
                Online = new OnlineStart(true, "", result.GetValue(_port), Rollback: !result.GetValue(_hostLockstep)),
            };
        if (command == Join)
        {
            // The success flags are dropped here because the constructor's validators have already
            // accepted the same texts.
            OnlineAddress.TryParse(result.GetValue(_address)!, out var host, out int port);
            JoinCode.TryRead(result.GetValue(_code), out var code);
            return new LaunchOptions
            {
                Seed = seed,
                ConfigFolder = result.GetValue(_joinConfig),
                Mute = result.GetValue(_joinMute),
                DataFolder = result.GetValue(_joinData),
                Online = new OnlineStart(false, host, port, result.GetValue(_watch), code, !result.GetValue(_joinLockstep)),
            };
        }
        return null;
    }
}
