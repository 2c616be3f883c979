/*
 * Turns the command line into a `GameServerOptions` and keeps one `GameServer` running on it until
 * someone asks it to stop. `Main` declares the options, whose parsers check each value's range, so
 * `Serve` gets its numbers already checked. `Serve` starts the server, then blocks on an event
 * that both the Ctrl+C handler and the console-reading thread can set. The server is shared with
 * that thread, which calls it directly for each command, while the main thread only waits and then
 * disposes it.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using CommandLines;

namespace Server;

/// <summary>
/// The local game server on 127.0.0.1: prints its ports, then serves until Ctrl+C or "quit". Console commands:
/// "continue" (107 to every paired client), "verify" (108), "end" (205 to every match client), "quit".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var login = PortOption("--login-port", 13000, "port of the login server");
        var game = PortOption("--game-port", 8001, "port of the game server");
        var match = PortOption("--match-port", 8002, "port of the match server (UDP)");
        // With no default factory, leaving the option out gives 0, so no delay; the two shares
        // below fall back to 0 in the same way.
        var delay = new Option<int>("--delay-ms") { Description = "every match datagram waits this long, both ways", HelpName = "MS", CustomParser = r => Whole(r, 0, int.MaxValue) };
        var loss = new Option<double>("--loss") { Description = "share of match datagrams dropped, 0..1", HelpName = "P", CustomParser = Share };
        var reorder = new Option<double>("--reorder") { Description = "share of match datagrams held back so later ones overtake them, 0..1", HelpName = "P", CustomParser = Share };
        var netSeed = new Option<int>("--net-seed") { Description = "seed of the datagram faults", HelpName = "N", DefaultValueFactory = _ => 1, CustomParser = r => Whole(r, int.MinValue, int.MaxValue) };
        var seed = new Option<int>("--seed") { Description = "seed of tickets, keys, conversation ids and tokens", HelpName = "N", DefaultValueFactory = _ => 1, CustomParser = r => Whole(r, int.MinValue, int.MaxValue) };
        var authDelay = new Option<int>("--auth-delay-ms") { Description = "leave match authorisation unanswered this long after a client's first request", HelpName = "MS", CustomParser = r => Whole(r, 0, int.MaxValue) };
        var refuse = new Option<bool>("--refuse-auth") { Description = "refuse match authorisation" };
        var replayWait = new Option<int>("--replay-wait-ms") { Description = "a goal replay one game has finished ends for both (107) this long after, if the other's end has not come", HelpName = "MS", DefaultValueFactory = _ => 8000, CustomParser = r => Whole(r, 0, int.MaxValue) };
        // The lower bound is 1, not 0 as for the other waits, so a timeout of 0 is refused at
        // parsing.
        var peerTimeout = new Option<int>("--peer-timeout-ms") { Description = "a paired game whose inputs stop this long while its opponent's come is lost: the opponent's match channel is finished (205) and its match ends", HelpName = "MS", DefaultValueFactory = _ => 5000, CustomParser = r => Whole(r, 1, int.MaxValue) };
        var loginFault = FaultOption("--login-fault", "how the login server answers a login");
        var entryFault = FaultOption("--entry-fault", "how the game server answers an entry");
        var root = new RootCommand("The local login, game and match server for the football game.")
        {
            login, game, match, delay, loss, reorder, netSeed, seed, authDelay, refuse, replayWait, peerTimeout, loginFault, entryFault,
        };
        // The action runs with the parsed values, and the number `Serve` returns becomes the
        // command's exit code.
        root.SetAction(r => Serve(new GameServerOptions
        {
            LoginPort = r.GetValue(login),
            GamePort = r.GetValue(game),
            MatchPort = r.GetValue(match),
            DelayMs = r.GetValue(delay),
            Loss = r.GetValue(loss),
            Reorder = r.GetValue(reorder),
            NetSeed = r.GetValue(netSeed),
            Seed = r.GetValue(seed),
            AuthDelayMs = r.GetValue(authDelay),
            RefuseAuth = r.GetValue(refuse),
            ReplayWaitMs = r.GetValue(replayWait),
            PeerTimeoutMs = r.GetValue(peerTimeout),
            LoginFault = r.GetValue(loginFault),
            EntryFault = r.GetValue(entryFault),
            Output = Console.WriteLine,
        }));
        return CommandLineRunner.Run(root, args, Console.Out, Console.Error);
    }

    /// <summary>
    /// Port 0 is let through, which by socket convention asks the system for a free port; 65535 is
    /// the highest a port can be.
    /// </summary>
    private static Option<int> PortOption(string name, int defaultPort, string help) => new(name)
    {
        Description = help,
        HelpName = "PORT",
        DefaultValueFactory = _ => defaultPort,
        CustomParser = r => Whole(r, 0, 65535),
    };

    /// <summary>
    /// The words are matched exactly, in lower case; any other text goes to `Fault`, which records
    /// an error.
    /// </summary>
    private static Option<ServerFault> FaultOption(string name, string help) => new(name)
    {
        Description = help + ": refuse, silent (never), malformed (a reply no client can read) or hangup (the connection closed without a word)",
        HelpName = "FAULT",
        CustomParser = r => r.Tokens[0].Value switch
        {
            "refuse" => ServerFault.Refuse,
            "silent" => ServerFault.Silent,
            "malformed" => ServerFault.Malformed,
            "hangup" => ServerFault.HangUp,
            var other => Fault(r, other),
        },
    };

    /// <summary>
    /// Has a return value only so that it can stand as an arm of the switch; the recorded error is
    /// what rejects the text.
    /// </summary>
    private static ServerFault Fault(ArgumentResult r, string text)
    {
        r.AddError($"{OptionName(r)}: '{text}' is none of refuse, silent, malformed, hangup");
        return ServerFault.None;
    }

    /// <summary>
    /// Text that is no number, overflows an int or falls outside min..max gets the same error. For
    /// a port, "70000" parses but exceeds 65535, while "99999999999" already fails in `TryParse`;
    /// both end at the error and the 0 is only a filler.
    /// </summary>
    private static int Whole(ArgumentResult r, int min, int max)
    {
        var text = r.Tokens[0].Value;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max) return v;
        r.AddError($"{OptionName(r)}: '{text}' is not a whole number within {min}..{max}");
        return 0;
    }

    /// <summary>
    /// Invariant culture makes the point the decimal sign on every machine: "0.1" and "1e-1" pass,
    /// "0,1" does not. "NaN" parses, but fails both comparisons and so is refused too.
    /// </summary>
    private static double Share(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && v <= 1) return v;
        r.AddError($"{OptionName(r)}: '{text}' is not a number within 0..1");
        return 0;
    }

    /// <summary>
    /// An option's argument has the option as its parent, so errors name what the user typed, such
    /// as "--loss"; the argument's own name is the fallback.
    /// </summary>
    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? r.Argument.Name;

    /// <summary>
    /// Returns 0 after a requested stop and 1 when a socket error prevents the start; other
    /// exceptions pass through. The `using` disposes the server on each of these ways out.
    /// </summary>
    private static int Serve(GameServerOptions options)
    {
        using var server = new GameServer(options);
        try
        {
            server.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"cannot bind the servers: {e.Message}");
            return 1;
        }
        // The ports are read from the started server, not from the options.
        Console.WriteLine($"login {server.LoginPort} game {server.GamePort} match {server.MatchPort}");
        using var quit = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process once the handler returns, and `Serve`
            // would never get to dispose the server.
            e.Cancel = true;
            quit.Set();
        };
        // A background thread, because it may still be blocked in `ReadLine` after Ctrl+C and must
        // not keep the process alive once `Main` returns.
        var console = new Thread(() => ReadCommands(server, quit)) { IsBackground = true, Name = "Console" };
        console.Start();
        quit.Wait();
        return 0;
    }

    private static void ReadCommands(GameServer server, ManualResetEventSlim quit)
    {
        string? line;
        // Without a console (input closed) the server keeps serving until Ctrl+C.
        while ((line = Console.ReadLine()) != null)
        {
            // Surrounding blanks are ignored but case counts: " quit " stops the server, "Quit"
            // prints the list of commands.
            switch (line.Trim())
            {
                case "continue": server.SendContinue(); break;
                case "verify": server.SendStateVerify(); break;
                case "end": server.EndMatches(); break;
                case "quit":
                    quit.Set();
                    return;
                case "": break;
                default: Console.WriteLine("commands: continue, verify, end, quit"); break;
            }
        }
    }
}
