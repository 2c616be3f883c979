/*
 * Turns the command line into an AppOptions record and hands it to the caller's start function.
 * Run declares the options, some with their own parser or validator, adds them to a root command
 * and gives that command a validator for combinations that do not go together. When parsing
 * succeeds the action copies the values into AppOptions, and Read then settles the meanings that
 * depend on several switches. Demo.All is the table of scenes behind --demo: it feeds the help
 * text, the accepted names and the lookup of the chosen entry, whose Build delegate takes the
 * finished options.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using CommandLines;
using Engine.Controls;
using Game.Framework.Match;
using Game.Match.Presentation;

namespace App;

/// <summary>A scene that <c>--demo NAME</c> builds in place of the stadium.</summary>
/// <param name="Name">the value of --demo</param>
/// <param name="Help">one line for --help</param>
/// <param name="Build">builds the scene</param>
/// <param name="RunsToItsEnd">headless without --frames: run as fast as it can until the demo quits, instead of in real time</param>
/// <param name="Engine">changes to the engine's options the demo needs (its own data folder)</param>
public sealed record Demo(string Name, string Help, Action<AppOptions> Build, bool RunsToItsEnd = false, Func<Engine.EngineOptions, Engine.EngineOptions>? Engine = null)
{
    // The demos --demo knows, in help order. A new demo is one entry here; --help, the check of the name and the
    // list of valid names in its error all come from this table.
    public static readonly Demo[] All =
    [
        new("stadium", "the stadium: the pitch with all its markings, the two goals and the ball under the broadcast camera", _ => StadiumDemo.Build()),
        new("ui", "the UI toolkit showcase", _ => UiShowcase.Build()),
        new("ball", "kicks of the ball from the centre spot (headless: its state every 100 ms and a hash)",
            o => BallDemo.Build(o.Headless), RunsToItsEnd: true),
        new("locomotion", "a referee and three players walk, jog, sprint, stop and turn along a course (headless: their state every 100 ms, the waypoints and a hash)",
            o => LocomotionDemo.Build(o.Headless, Path.Combine(Viewer.DataFolder, "Resources")), RunsToItsEnd: true),
        new("contact", "twelve balls rolled, bounced and in the air at a standing or running player and a keeper: each body finds the clip, start frame and touch that meet the ball (headless: each contact and a hash)",
            o => ContactDemo.Build(o.Headless, Path.Combine(Viewer.DataFolder, "Resources")), RunsToItsEnd: true),
        new("strike", "thirteen strikes on prepared balls (trap, control, dribble touch, short, through, high and cross pass, shot, chip, header, catch, parry, sliding tackle): each body finds its contact and strikes; the ball flies on (headless: each ball's velocity and spin after the touch, the draws it took, and a hash)",
            o => ContactDemo.Build(o.Headless, Path.Combine(Viewer.DataFolder, "Resources"), true), RunsToItsEnd: true),
        new("driver", "the match driver stepping a stand-in match from keys scripted by --seed (headless: frames, steps, match time and a hash)",
            o => DriverDemo.Build(unchecked((uint)o.Seed), o.Frames, !o.NoTeamThread, Console.WriteLine), RunsToItsEnd: true),
        new("teams", "both squads of the friendly stepped 6000 times from --seed (headless: active players, ball race and attack every 1000 steps, and a hash)",
            o => TeamsDemo.Build(unchecked((uint)o.Seed), Console.WriteLine), RunsToItsEnd: true),
        new("ai", "both squads of the friendly under the computer's brains for 60 s from --seed (headless: every second the ball, the side in possession and "
            + "the commands by action, then a hash of the command stream)",
            o => AiDemo.Build(unchecked((uint)o.Seed), Console.WriteLine), RunsToItsEnd: true),
        new("user", "the friendly's first side steered by scripted input (--replay KEY@FROM-UNTIL in 10 ms steps, else a built-in 30 s script) through a user controller (headless: every 100 ms the controlled player, mode, charge and commands, then a hash)",
            o => UserDemo.Build(unchecked((uint)o.Seed), o.Replay, Console.WriteLine), RunsToItsEnd: true),
        new("laws", "the laws of the game on both squads: kick-off, touch line, goal line, a sliding tackle from behind, offside, a goal, "
            + "half and full time, with the seed's draws (headless: each decision with its logic time, and a hash)",
            o => LawsDemo.Build(unchecked((uint)o.Seed), Console.WriteLine), RunsToItsEnd: true),
        new("restarts", "both squads laid out by their team positioning for a kick-off, goal kick, free kick with the wall, corner, "
            + "throw-in and penalty, two seconds each (headless: every player's position per layout and a hash)",
            o => RestartsDemo.Build(o.Headless, unchecked((uint)o.Seed), Console.WriteLine), RunsToItsEnd: true),
        new("positioning", "both squads of the friendly on humanoid bodies under the off-ball roles, the ball laid on one of eight points every 3 s and kicked "
            + "toward the next; a line from each player to his role's target, a ring round a keeper expecting a shot (headless: a position hash every second and a final hash)",
            o => PositioningDemo.Build(o.Headless, unchecked((uint)o.Seed), Path.Combine(Viewer.DataFolder, "Resources"), Console.WriteLine), RunsToItsEnd: true),
        new("route", "the pass-route line on the pitch: a short pass, a high pass and the pressure line, each hidden on its timer "
            + "(headless: every show and hide with its time and points, and a hash)",
            o => RouteDemo.Build(o.Headless, Path.Combine(Viewer.DataFolder, "Resources"), o.Headless ? Console.WriteLine : null), RunsToItsEnd: true),
        new("skills", "the teams demo with skill 1001 in each centre forward's record, its shot button pressed with an upward swipe every 0.5 s "
            + "and the ball laid before one of them every 7.2 s (headless: every condition, event, activation, action, stamina change "
            + "and buff with the skill clock, then a hash)",
            o => SkillsDemo.Build(unchecked((uint)o.Seed), Console.WriteLine), RunsToItsEnd: true),
        new("headbars", "six players standing in the stadium with the match HUD's head bars: stamina drops and rises, numbers pop, skill, technique, "
            + "mini, perfect and strategy texts stack, a pass charges, and a rewind drops the texts of the abandoned future "
            + "(headless: every cue and the bars every 500 ms, and a hash)",
            o => HeadBarsDemo.Build(o.Headless, Path.Combine(Viewer.DataFolder, "Resources"), o.Headless ? Console.WriteLine : null), RunsToItsEnd: true),
        new("buffs", "the teams demo with buffs 5001, 5002 and 5101 put on the home centre forward at fixed times of play and one save "
            + "and restore of the match between them (headless: the changed stats every 100 ms of play, then a hash)",
            o => BuffsDemo.Build(unchecked((uint)o.Seed), Console.WriteLine), RunsToItsEnd: true),
        new("officials", "the referee and linesmen through a scripted corner, goal with replay and kick-off, shown and hidden as the state says, "
            + "with a caption naming it (headless: each event and change of state with the clock and the models shown)",
            o => OfficialsDemo.Build(o.Headless, Path.Combine(Viewer.DataFolder, "Resources")), RunsToItsEnd: true),
        new("buff-effects", "a player model at the centre spot through a scripted sequence of bone, screen and cross-hair effects with their finish, "
            + "a ball effect that goes when a player of the other side touches the ball, then the recorded effect events replayed on a fresh model "
            + "(headless: each effect event with its clock, type, name and player key, what the models hold, and a hash)",
            o => BuffEffectsDemo.Build(o.Headless, Path.Combine(Viewer.DataFolder, "Resources"), o.Headless ? Console.WriteLine : null), RunsToItsEnd: true),
        new("kits", "both squads of a friendly lined up on the pitch in their composed kits with crests, numbers, heads and the captain's band, "
            + "the keepers and the referee; the camera passes along the front and the back (headless: each composed kit file with a hash of its pixels, and a total hash)",
            o => KitsDemo.Build(o.Headless, Console.WriteLine), RunsToItsEnd: true, Engine: BundlesDemo.Options),
        new("bundles", "loads the manifest and every packed bundle from a fresh copy of the content (prints each and a digest)",
            _ => BundlesDemo.Build(), RunsToItsEnd: true, Engine: BundlesDemo.Options),
        new("panels", "a script panel from the packed bundles over the stadium: its buttons play the click sound and switch the menu music "
            + "between two tracks (headless: a fixed sequence of presses, each step printed)", o => PanelsDemo.Build(o.Headless), Engine: BundlesDemo.Options),
        new("views", "the compiled views over the stadium in turn: the waiting indicator, a dialog with a countdown, a light tip, the match-end page, "
            + "the message box, the start-up tips dialog and the loading panel (each waits for a click, then goes on by itself; each step printed)",
            _ => ViewsDemo.Build(), Engine: BundlesDemo.Options),
        new("tutorial", "the tutorial timeline over the stadium: a caption, a focus highlight, the coach's talk, a pause until S shoots "
            + "(P, H or T replays the step), the fade and the exit (headless: every clip call and a hash)", o => TutorialDemo.Build(o.Headless)),
        new("first-screen", "the first screen on a fresh data folder: the consent dialog, then with --agree the logo, the start-up video and the four progress stages (headless: each stage reached)",
            o => FirstScreenDemo.Build(o.Headless, o.Agree), RunsToItsEnd: true, Engine: FirstScreenDemo.Options),
        new("update", "the version and start-up managers on the player's data folder: extraction, the version check and the hot update "
            + "against the update root (the offline mirror, or --update-root); prints extract yes|no, the downloads, the version and a digest of files.txt",
            o => UpdateDemo.Build(o.Headless, o.UpdateRoot)),
        new("net", "the local login, game and match server in this process and two clients through login, the encrypted session, "
            + "the match channel and 20 relayed input frames (prints a hash of each connection's messages and one of all)",
            o => NetDemo.Build(o.Seed == 0 ? 1 : o.Seed), RunsToItsEnd: true),
        new("login", "the desktop login road: init, the account chooser, login, the server-info wait expiring into the retry dialog, retry; Escape closes it (headless: each call and page, then a hash)", o => LoginDemo.Build(o.Headless, o.Seed), RunsToItsEnd: true, Engine: BundlesDemo.Options),
        new("luapanel", "a panel made and run by a Lua script alone through the manager bindings: its button plays the click sound and counts (pressed by the script at frame 30), then it closes at frame 240", _ => LuaPanelDemo.Build(), Engine: BundlesDemo.Options),
        new("widgets", "the intro video's poster, then a sliding banner, a colour selector, a star that takes clicks only inside it, both YaHei faces and the match's message panel; the Debug-Tree button or space shows the loaded content (each step printed)",
            _ => WidgetsDemo.Build(), Engine: BundlesDemo.Options),
        new("effects", "a placeholder player sprinting with trail snapshots and a shell (S), the ball kicked with its ghosts, planar shadows, a sprite sheet, pooled sparks and moving objects (headless: the effects' material writes every 60 frames and a hash)",
            o => Game.Cinematics.Effects.EffectsDemo.Build(o.Headless, Path.Combine(Viewer.DataFolder, "Resources"), o.Frames, o.Headless ? Console.WriteLine : null), RunsToItsEnd: true, Engine: e => e with { RandomSeed = 1 }),
        new("menu-model", "a menu screen with the captain turning on his stage (\"start\", then idle, then a celebration) and the keeper beside him, C plays the card show (headless: the states played and the texture look-ups made, and a hash)",
            o => MenuModelDemo.Build(o.Headless), RunsToItsEnd: true, Engine: BundlesDemo.Options),
        new("pay", "three purchases through the desktop channel's pay dialog (headless: success, cancel, failure by setting; every bus message, activity call and SDK request, then a hash); no money moves", o => PayDemo.Build(o.Headless, o.Seed), RunsToItsEnd: true, Engine: BundlesDemo.Options),
        new("notice", "the notice panel over the stadium, its file served by a loopback server of our own; a click shows an entry, Escape goes through the back-key chain", o => NoticeDemo.Build(o.Headless), Engine: BundlesDemo.Options),
        new("guide", "the guide manager plays \"guide_demo\" from the guide bundle: a click step, a pause until Space or Enter, the coach's line, then the close (headless: every script call with its arguments, the pause continued by itself, and a hash)", o => GuideDemo.Build(o.Headless), RunsToItsEnd: true, Engine: BundlesDemo.Options),
        new("humanoid", "a scripted passage on the match players' bodies, no brains: a short pass and its control, a dribble past a standing tackle, a through pass, a parried shot, a caught one and the throw out, a cross headed at goal, a sliding tackle (headless: the bodies every 100 ms, each touch and beat, a final hash)",
            o => PassageDemo.Build(o.Headless, Path.Combine(Viewer.DataFolder, "Resources"), Console.WriteLine, o.Rollback), RunsToItsEnd: true),
        new("humanoid-squads", "the positioning demo's squads on the match players' bodies: every step plays, interrupts and chooses clips, meets and strikes the ball (headless: a position hash every second and a final hash)",
            o => PositioningDemo.Build(o.Headless, unchecked((uint)o.Seed), Path.Combine(Viewer.DataFolder, "Resources"), Console.WriteLine, matchBodies: true, rollback: o.Rollback), RunsToItsEnd: true),
        new("chat", "two players chatting through a chat relay on 127.0.0.1: room text, a private reply, a voice message downloaded and played, in two panels (headless: every script call and a hash)", o => ChatDemo.Build(o.Headless)),
        new("glow", "the stadium with glowing goal posts and a ball whose glow fades in under the pointer (a scripted pointer moves onto it at frame 30; --no-glow draws without the halo)", o => Game.Cinematics.Effects.GlowDemo.Build(Path.Combine(Viewer.DataFolder, "Resources"), !o.NoGlow)),
        new("hair", "the hair shading showcase: three heads, a camera glide between them (arrow keys or the buttons), the shader descriptions, a light slider and a point-light toggle", _ => Game.Cinematics.Effects.HairDemo.Build(Path.Combine(Viewer.DataFolder, "Resources"))),
        new("models", "a Lua script alone asks the model manager for two models and dresses them as the captains of the two sample clubs, shown side by side once the kit bundles are in", _ => ModelsDemo.Build(), Engine: BundlesDemo.Options),
        new("lines", "an away player runs across with the ball: a ball-holder line and a teammate line of the home side reach him and fire, his side's routine chain shows its links every 4 s, a yellow disc trails the ball (headless: each line collision with clock, owner and target, and a hash)",
            o => LinesDemo.Build(o.Headless, Path.Combine(Viewer.DataFolder, "Resources"), o.Headless ? Console.WriteLine : null), RunsToItsEnd: true),
        new("dialogue", "a dialogue cut-scene: two placeholder actors, voice lines with the voice icon, subtitles moved on with Space, Enter or a click, a choice card (Left or Right), a tip with arrows, the blur panel and a shake (headless: script calls, sequence commands and line starts, and a hash)", o => DialogueDemo.Build(o.Headless, o.Replay, o.Frames), RunsToItsEnd: true),
    ];
}

/// <summary>What the game's command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// True for --headless, and also for --lua, where Read sets it. The combination rules in Run
    /// look at the typed switch and not at this value.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>Frames to run (0: no limit); with --viewer --clip the frames to render, the clip frame being <see cref="ClipFrame"/>.</summary>
    public int Frames { get; init; }
    /// <summary>
    /// Null when no picture is wanted. With a path but no frame count Read sets Frames to 60,
    /// except for a start-up run or the viewer on one clip.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Zero when not given. Negative values are allowed; the demos that want an unsigned seed cast
    /// it unchecked, so -1 becomes 4294967295, and the net demo puts 1 in place of 0.
    /// </summary>
    public int Seed { get; init; }
    /// <summary>
    /// The entry of Demo.All itself and not only its name, or null without --demo. Holding it lets
    /// the caller reach Build, RunsToItsEnd and the engine changes.
    /// </summary>
    public Demo? Demo { get; init; }
    /// <summary>
    /// Changes the meaning of Frames only when Clip is given too; the viewer alone keeps Frames as
    /// a count.
    /// </summary>
    public bool Viewer { get; init; }
    /// <summary>
    /// Read acts on it together with Viewer alone; null means that no clip was named.
    /// </summary>
    public string? Clip { get; init; }
    /// <summary>
    /// Has no switch of its own. Read moves the number from --frames here when Viewer and Clip are
    /// both set, so --viewer --clip X --frames 12 gives ClipFrame 12; otherwise it stays 0, which
    /// is also the clip frame when --frames is left out.
    /// </summary>
    public int ClipFrame { get; init; }
    public bool Transition { get; init; }
    /// <summary>
    /// Carries the typed switch alone: a replay does not turn it on here, so code that starts the
    /// input scene from a replay has to look at Replay and Demo as well.
    /// </summary>
    public bool InputDemo { get; init; }
    /// <summary>
    /// Kept as the typed text. The validator in Run has already parsed it once, so ParseReplay on
    /// the same text gives a script again without an error.
    /// </summary>
    public string? Replay { get; init; }
    /// <summary>A Lua script to run on the shipped configuration instead of the frame loop.</summary>
    public string? LuaFile { get; init; }
    /// <summary>
    /// The sense is negative, so false keeps the team thread; the driver demo passes the inverse to
    /// its Build.
    /// </summary>
    public bool NoTeamThread { get; init; }
    public bool Agree { get; init; }
    /// <summary>Print each start-up step and end once the login panel (or with <see cref="PlayOffline"/> the main menu) is shown.</summary>
    public bool Startup { get; init; }
    /// <summary>With <see cref="Startup"/>: press Play on the login panel and go on to the main menu.</summary>
    public bool PlayOffline { get; init; }
    /// <summary>With --demo update: the update server's root in place of the settings'.</summary>
    public string? UpdateRoot { get; init; }
    /// <summary>The login server in place of the settings' one.</summary>
    public (string Host, int Port)? LoginServer { get; init; }
    /// <summary>A whole headless friendly from --seed, the result and a state hash printed.</summary>
    public bool Match { get; init; }
    /// <summary>With --match: the keys the user holds on side 0 (KEY@FROM-UNTIL,... in input frames).</summary>
    public string? User { get; init; }
    /// <summary>With --match in the window: the computer plays both sides.</summary>
    public bool Ai { get; init; }
    /// <summary>With --match in the window: the head-bar canvas is hidden.</summary>
    public bool NoHeadbars { get; init; }
    /// <summary>With --match in the window: frames of play to profile, part by part, before the run ends (0: none).</summary>
    public int ProfileFrames { get; init; }
    /// <summary>With --match in the window: the graphics quality set (and stored) as the settings panel sets it, 0 best to 2; null: as stored.</summary>
    public int? Quality { get; init; }
    /// <summary>In the window: milliseconds each frame advances the engine's clocks by, in place of the measured interval (0: measured).</summary>
    public double FrameTime { get; init; }
    /// <summary>With --headless --match: stop at this logic time (ms) and print the hash there; -1 plays to the end.</summary>
    public long UntilTime { get; init; } = -1;

    /// <summary>With --headless --match: the match definition played (its pitch, goals, clock, rules and line-ups).</summary>
    public int Define { get; init; } = Game.Match.Flow.HeadlessMatch.FriendlyDefine;
    /// <summary>With --headless --match: every skill and technique event, start, action and stamina change printed as it happens.</summary>
    public bool SkillTrace { get; init; }
    /// <summary>With --demo humanoid: the step at which the match is kept, run 30 steps ahead and put back; −1 for none.</summary>
    public int Rollback { get; init; } = -1;
    /// <summary>
    /// Null when not asked for. Run accepts it with Match and refuses it next to PlayInput, as one
    /// run would otherwise both write and replay the input of side 0.
    /// </summary>
    public string? RecordInput { get; init; }
    /// <summary>
    /// Takes the place of both User and RecordInput, so those two are null when this is set.
    /// </summary>
    public string? PlayInput { get; init; }
    /// <summary>
    /// Zero means no rewinding; the parser takes 1 and up, so a value above zero always comes from
    /// the switch.
    /// </summary>
    public int Rewind { get; init; }

    /// <summary>With --headless --match: the local relay and two online clients in this process.</summary>
    public bool OnlineLoopback { get; init; }
    /// <summary>--pairs-out: where an online menu match writes its seed, clubs and the input pairs the server relayed.</summary>
    public string? PairsOut { get; init; }
    /// <summary>--skew-checks: an online menu match sends its check values off by one (a test hook).</summary>
    public bool SkewChecks { get; init; }
    /// <summary>--online-pairs: the straight run of an online match from the file --pairs-out wrote.</summary>
    public string? OnlinePairs { get; init; }
    /// <summary>--frame-hashes: where an online match (menu or straight run) writes its state hash at each input frame.</summary>
    public string? FrameHashes { get; init; }


    /// <summary>The relay's seed for its delays, losses and reordering.</summary>
    public int NetSeed { get; init; } = 1;
    /// <summary>With --demo glow: the main camera shows its picture without the glow composite.</summary>
    public bool NoGlow { get; init; }
    /// <summary>From the main menu to these matches and back, through the menus' scripts (implies --play-offline).</summary>
    public IReadOnlyList<Game.Framework.Match.MenuMatchSpec>? MenuMatches { get; init; }
    /// <summary>With --menu-match in the window: the screen --screenshot is taken of (choice, match or end).</summary>
    public string? ShotAt { get; init; }
    /// <summary>From the main menu through its screens by the pointer and the back key, out through the exit dialog (implies --play-offline).</summary>
    public bool MenuBack { get; init; }
}

/// <summary>
/// The game's command line. A new switch is one option below (name, value name, one line of help, a validator
/// if its value can be wrong), added to the root command and read into <see cref="AppOptions"/> in <see cref="Read"/>.
/// </summary>
public static class AppCommandLine
{
    /// <summary>
    /// Parses <paramref name="args"/> and calls <paramref name="start"/> with the options; --help prints the help
    /// and a bad command line prints the error and the usage to <paramref name="stderr"/> and returns 2, starting nothing.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, Func<AppOptions, int> start)
    {
        // No default is given for the plain switches and texts, so an absent one reads as false or
        // null. The rules and Read rely on this to tell a missing switch from a given one.
        var headless = new Option<bool>("--headless") { Description = "run the frame loop without a window" };
        // The lower bound of 1 keeps 0 free for a run without a limit, which is what an absent
        // --frames gives.
        var frames = new Option<int>("--frames") { Description = "stop after N frames", HelpName = "N", CustomParser = r => Integer(r, min: 1) };
        var screenshot = new Option<string>("--screenshot") { Description = "write a PNG of the last frame (with a window; the 60th unless --frames says otherwise)", HelpName = "PATH" };
        // int.MinValue as the bound lets every int through and selects the shorter error text in
        // Integer.
        var seed = new Option<int>("--seed") { Description = "seed of the presentation randomness", HelpName = "N", CustomParser = r => Integer(r, int.MinValue) };
        var demo = new Option<string>("--demo") { Description = "a scene in place of the stadium: " + string.Join("; ", Demo.All.Select(d => $"{d.Name}, {d.Help}")), };
        // The table supplies the accepted names, so a value that gets past this check has an entry
        // for the lookup further down to find. The comparison there is exact, case included.
        demo.AcceptOnlyFromAmong([.. Demo.All.Select(d => d.Name)]);
        var viewer = new Option<bool>("--viewer") { Description = "the animation data viewer: Load, Play/Pause and the frame slider (keys: space, arrows, q/e, r, t)" };
        var clip = new Option<string>("--clip") { Description = "with --viewer: show this clip, paused; --frames N then picks its frame", HelpName = "NAME" };
        var transition = new Option<bool>("--transition") { Description = "with --viewer: a locomotion clip, a generated transition with a turn, and the next locomotion clip (key T)" };
        var inputDemo = new Option<bool>("--input-demo") { Description = "a marker steered by the arrow keys or a gamepad through the match's local controllers" };
        var replay = new Option<string>("--replay") { Description = "scripted key holds over the devices, e.g. Right@5-25,Up@10-20 (implies --input-demo unless --demo is given)", HelpName = "SPEC" };
        // The script built here is thrown away; parsing serves to turn an ArgumentException into
        // an ordinary command-line error before anything has started. The text itself goes on in
        // Replay.
        replay.Validators.Add(r =>
        {
            try { ParseReplay(r.GetValueOrDefault<string>() ?? ""); }
            catch (ArgumentException e) { r.AddError(e.Message); }
        });

        var lua = new Option<string>("--lua")
        {
            Description = "run a Lua script with every binding on the shipped configuration and print what it returns, one value a line (its chunk gets the configuration table: local T = ...); implies --headless",
            HelpName = "FILE",
        };

        var noTeamThread = new Option<bool>("--no-team-thread") { Description = "with --demo driver or --match in the window: run the match steps on the main thread, as the tutorial debug switch does" };

        var agree = new Option<bool>("--agree") { Description = "press agree on the consent dialog and confirm on the permission note (the game's start, or --demo first-screen)" };
        var startup = new Option<bool>("--startup") { Description = "print each start-up step and stop once the login panel is shown (--screenshot is taken from it)" };
        var playOffline = new Option<bool>("--play-offline") { Description = "with --startup: press the offline button on the login panel and stop once the main menu is shown" };
        var loginServer = new Option<string>("--login-server")
        {
            Description = "the login server the login panel lists and logs in at, in place of the settings' (e.g. 127.0.0.1:13000)",
            HelpName = "HOST:PORT",
        };
        loginServer.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>() ?? "";
            if (LoginServerOf(v) == null) r.AddError($"--login-server '{v}' is not HOST:PORT with a port within 1..65535");
        });

        var updateRoot = new Option<string>("--update-root")
        {
            Description = "with --demo update: the update server's root in place of the settings' (file://, https://, or http:// to this machine, e.g. http://127.0.0.1:8080)",
            HelpName = "URL",
        };
        updateRoot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>() ?? "";
            // Tests the form alone and contacts nothing: a relative text such as updates/root is
            // refused, while the address of a server that is not running gets through to the
            // options.
            if (!Uri.TryCreate(v, UriKind.Absolute, out _)) r.AddError($"--update-root '{v}' is not an absolute address");
        });

        var match = new Option<bool>("--match") { Description = "a whole friendly of two authored clubs from --seed: in the window played by the keyboard or a gamepad on side 0; with --headless AI against AI (prints the result and a state hash)" };
        var ai = new Option<bool>("--ai") { Description = "with --match in the window: the computer plays both sides" };
        var noHeadbars = new Option<bool>("--no-headbars") { Description = "with --match in the window: hide the players' head bars and tips" };
        // Its parser refuses 0, so the combination rule can take any value above 0 as the switch
        // having been given.
        var profileFrames = new Option<int>("--profile-frames")
        {
            Description = "with --match in the window: profile N frames of play and print, per part of the frame (steps, scripts and HUD, head bars, pose, traversal, skinning, draw submission, the graphics driver, the pacing wait), the mean and the 95th percentile in ms, then end the run",
            HelpName = "N", CustomParser = r => Integer(r, min: 1),
        };
        // Nullable because 0 is a real choice, the best quality; null is left to mean that the
        // stored setting stays.
        var quality = new Option<int?>("--quality")
        {
            Description = "with --match in the window: the graphics quality, 0 (best: soft shadows, multisampling, the camera's grade) to 2 (no shadows, none of them), set and stored as the settings panel sets it",
            HelpName = "Q",
            CustomParser = r =>
            {
                // The count is tested before the token is read, so a missing value ends as an
                // empty text and the same error.
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                // Integer knows only a lower bound, so the range 0 to 2 is tested here: 2 passes,
                // 3 and -1 give the error.
                if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int q) && q is >= 0 and <= 2) return q;
                r.AddError($"--quality '{text}' is not 0, 1 or 2");
                return null;
            },
        };
        var frameTime = new Option<double>("--frame-time")
        {
            Description = "in the window: each frame advances the engine's clocks by MS milliseconds instead of the measured interval, so a frame's picture repeats from run to run (the frames are still paced)",
            HelpName = "MS",
            CustomParser = r =>
            {
                var text = r.Tokens[0].Value;
                // Zero is kept for the measured interval and cannot be typed. The invariant
                // culture reads 16.67 alike on every machine; 16,67 is refused because the Float
                // style allows no group separators, 1e3 passes as 1000, and NaN fails since it is
                // not above 0.
                if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0 && v <= 1000) return v;
                r.AddError($"--frame-time: '{text}' is not a number of milliseconds above 0 and at most 1000");
                return 0;
            },
        };
        // The default -1 lies below the parser's bound, so it cannot be typed and stands for
        // playing to the end, while 0 is a real stop time. Integer yields an int, so the longest
        // time is 2147483647 ms, a little under 25 days.
        var untilTime = new Option<long>("--until-time")
        {
            Description = "with --headless --match: stop at logic time MS and print Time and the state hash there",
            HelpName = "MS",
            DefaultValueFactory = _ => -1,
            CustomParser = r => Integer(r, 0),
        };

        var user = new Option<string>("--user")
        {
            Description = "with --match: side 0 played by the user through the match's local controller, holding keys as scripted, e.g. Right@100-400,D@380-390 (input frames; D shoots)",
            HelpName = "SPEC",
        };
        user.Validators.Add(r =>
        {
            // Shares the replay grammar; the second argument puts --user into the message in place
            // of --replay. The numbers are read in the same form though they count input frames
            // here.
            try { ParseReplay(r.GetValueOrDefault<string>() ?? "", "--user"); }
            catch (ArgumentException e) { r.AddError(e.Message); }
        });

        // Step 0 is accepted, which is why the absent value is -1 and not 0.
        var rollback = new Option<int>("--rollback")
        {
            Description = "with --demo humanoid or humanoid-squads: keep the match at step N, run 30 steps, go back to it and run on",
            HelpName = "N", CustomParser = r => Integer(r, min: 0), DefaultValueFactory = _ => -1,
        };
        var noGlow = new Option<bool>("--no-glow") { Description = "with --demo glow: draw without the glow halo" };

        var recordInput = new Option<string>("--record-input") { Description = "with --match: side 0 played from --user's keys without the match driver, its input written to FILE, one line per input frame", HelpName = "FILE" };
        var playInput = new Option<string>("--play-input") { Description = "with --match: side 0 played from an input record written by --record-input", HelpName = "FILE" };
        // K is at least 1, so --rewind 0 is an error rather than a way to switch rewinding off;
        // leaving the switch out does that.
        var rewind = new Option<int>("--rewind")
        {
            Description = "with --match: every K input frames predict three on neutral input, roll back and play them again on the real input",
            HelpName = "K",
            CustomParser = r => Integer(r, min: 1),
        };

        var onlineLoopback = new Option<bool>("--online-loopback")
        {
            Description = "with --headless --match: the local server's lossy relay and two online clients in this process, each with a scripted user; prints both final hashes, the straight run's and the predicted, confirmed and rolled-back input frames",
        };
        // Defaults to 1 through the factory, so runs without the switch share one relay seed. 0 is
        // a legal seed here.
        var netSeed = new Option<int>("--net-seed")
        {
            Description = "with --online-loopback: the seed of the relay's delays, losses and reordering",
            HelpName = "N", CustomParser = r => Integer(r, min: 0), DefaultValueFactory = _ => 1,
        };
        var pairsOut = new Option<string>("--pairs-out")
        {
            Description = "with --menu-match: an online match writes its seed, clubs, definition and the input pairs the server relayed to FILE",
            HelpName = "FILE",
        };
        var skewChecks = new Option<bool>("--skew-checks")
        {
            Description = "with --menu-match: an online match sends each check value off by one, so that the server finds the two games out of step (a test of the desync's end)",
        };
        // The file is not opened during parsing; a wrong path shows up once the run has started.
        var onlinePairs = new Option<string>("--online-pairs")
        {
            Description = "with --headless --match: the straight run of an online match, fed up front the pairs of a --pairs-out FILE; prints its hash",
            HelpName = "FILE",
        };
        var frameHashes = new Option<string>("--frame-hashes")
        {
            Description = "with an online --menu-match or --online-pairs: the match's state hash at the end of each input frame, one line each, written to FILE (to find where two runs part)",
            HelpName = "FILE",
        };
        var menuMatch = new Option<string>("--menu-match")
        {
            Description = "from the main menu to a match and back through the menus' scripts (implies --play-offline): HOME,AWAY,SIDE,KIND, clubs and definition by ID, SIDE home, away, watch or online (against another game, paired by the game server); several separated by ';'",
            HelpName = "SPEC",
        };
        menuMatch.Validators.Add(r =>
        {
            // Parsed once to report a bad spec and once more when the options are filled. The
            // fault caught here is a FormatException and not an ArgumentException, and the
            // switch's name is put in front, as ParseList gets no option name passed in.
            try { Game.Framework.Match.MenuMatchSpec.ParseList(r.GetValueOrDefault<string>() ?? ""); }
            catch (FormatException e) { r.AddError("--menu-match: " + e.Message); }
        });
        // A default of its own means the value is never absent, so the rules ask whether the
        // switch was typed and not what it holds. The parser takes any ID from 1 up; finding the
        // definition is left to the run.
        var define = new Option<int>("--define")
        {
            Description = "with --headless --match: the match definition by ID, 15 the friendly (default), 13 training, 6, 5, 4 and 10 seven, five, three and two a side",
            HelpName = "ID",
            CustomParser = r => Integer(r, 1),
            DefaultValueFactory = _ => Game.Match.Flow.HeadlessMatch.FriendlyDefine,
        };
        var skillTrace = new Option<bool>("--skill-trace")
        {
            Description = "with --headless --match: print each event a skill or technique fires, each start with its active time and cooldown, each action (the buffs it gives) and stamina change, and each end of an active time",
        };
        var shotAt = new Option<string>("--shot-at")
        {
            Description = "with --menu-match and --screenshot in the window: the screen to take, choice, match, first-match (the first coach dialogue over the pitch), pause, end, after-end or lost (the dialog of an online match that lost its server or opponent); "
                + "with --menu-back: menu, card, settings or exit; with --play-offline on a fresh data folder: tutorial (its first step waiting for the player)",
            HelpName = "SCREEN",
        };
        // One fixed list serves several kinds of run, so a name that belongs to another kind still
        // parses. A new screen needs its name here as well as in the help text above.
        shotAt.AcceptOnlyFromAmong("choice", "match", "first-match", "pause", "end", "after-end", "lost", "menu", "card", "settings", "exit", "tutorial");
        var menuBack = new Option<bool>("--menu-back")
        {
            Description = "from the main menu by the pointer and the back key (implies --play-offline): the card show, the match choice and the settings "
                + "panel (music one step down) each closed by the back key, then the exit dialog, its cancel, and its confirm, which ends the game",
        };

        // Creating an option above does not make it known; it has to be in this list too, or the
        // parser treats its name as an unrecognised argument.
        var root = new RootCommand("The football game.")
        {
            headless, frames, screenshot, seed, demo, viewer, clip, transition, inputDemo, replay, noTeamThread, lua, agree, startup, playOffline, loginServer, updateRoot, match, user,
            ai, untilTime, rollback,
            recordInput, playInput, rewind,
            noGlow,
            onlineLoopback, netSeed, pairsOut, skewChecks, onlinePairs, frameHashes,
            noHeadbars, profileFrames, quality, frameTime, menuBack,
            menuMatch, shotAt,
            define, skillTrace,
        };
        // Holds the rules between switches. Each broken rule adds an error of its own and the
        // checks go on, so one command line can report several; a single error is enough to keep
        // the action from running.
        root.Validators.Add(r =>
        {
            // True when side 0's input is recorded, played back or rewound. Besides needing
            // --match, such a run shuts out --define, --skill-trace, --profile-frames and
            // --quality below.
            bool input = r.GetValue(recordInput) != null || r.GetValue(playInput) != null || r.GetValue(rewind) > 0;
            // For example --rewind 3 alone is refused, and --match --rewind 3 passes this rule
            // with or without --headless.
            if (input && !r.GetValue(match)) r.AddError("--record-input, --play-input and --rewind go with --match");
            // Both switches have to be typed: --lua turns Headless on only in Read, which runs
            // after these rules, so it does not count as --headless at this point.
            if (r.GetValue(onlineLoopback) && !(r.GetValue(match) && r.GetValue(headless))) r.AddError("--online-loopback goes with --headless --match");
            if (r.GetValue(onlinePairs) != null && !(r.GetValue(match) && r.GetValue(headless))) r.AddError("--online-pairs goes with --headless --match");
            // The file is written by an online menu match, so without a menu spec no run would
            // fill it.
            if (r.GetValue(pairsOut) != null && r.GetValue(menuMatch) == null) r.AddError("--pairs-out goes with --menu-match");
            if (r.GetValue(skewChecks) && r.GetValue(menuMatch) == null) r.AddError("--skew-checks goes with --menu-match");
            // Two kinds of run can write the hashes, so one of the two switches is enough; the
            // error needs both to be missing.
            if (r.GetValue(frameHashes) != null && r.GetValue(menuMatch) == null && r.GetValue(onlinePairs) == null) r.AddError("--frame-hashes goes with --menu-match or --online-pairs");
            // Implicit is false for a typed option, while the default leaves an implicit result.
            // Comparing the value would not do, since typing the friendly's own ID gives the same
            // number as no switch. So --headless --match --define 13 passes, while --match
            // --define 13 is refused for want of --headless.
            if (r.GetResult(define) is { Implicit: false } && !(r.GetValue(match) && r.GetValue(headless) && !input && !r.GetValue(onlineLoopback)))
                r.AddError("--define goes with --headless --match (not with --online-loopback or the input records)");
            // Needs the plain headless match run, so what selects another kind of run is refused
            // beside it. --until-time is again judged by Implicit, because its default of -1 is
            // there without the switch; --until-time 0 therefore counts as given.
            if (r.GetValue(skillTrace) && !(r.GetValue(match) && r.GetValue(headless) && !input && !r.GetValue(onlineLoopback) && r.GetResult(untilTime) is not { Implicit: false }))
                r.AddError("--skill-trace goes with --headless --match (not with --until-time, --online-loopback or the input records)");
            // A record already holds side 0's input, so a key script or a second record would
            // compete with it. --rewind is not in the list and may go with --play-input.
            if (r.GetValue(playInput) != null && (r.GetValue(user) != null || r.GetValue(recordInput) != null))
                r.AddError("--play-input plays a record in place of --user and --record-input");
            // The window is required here: --match --profile-frames 300 passes, and adding
            // --headless or an input record gives the error.
            if (r.GetValue(profileFrames) > 0 && (!r.GetValue(match) || r.GetValue(headless) || input))
                r.AddError("--profile-frames goes with --match in the window");
            // Asks for the typed option and not for a value above 0, as --quality 0 is valid and
            // has to obey the rule as well.
            if (r.GetResult(quality) is { Implicit: false } && (!r.GetValue(match) || r.GetValue(headless) || input))
                r.AddError("--quality goes with --match in the window");
        });
        // Runs when parsing left no errors, and its return value is that of start. Startup is
        // filled from --play-offline too, so that switch needs no --startup beside it. The demo
        // name becomes its table entry, and the login server and menu matches are parsed a second
        // time from text the validators let through. Read gets the record last, so start sees
        // settled values only.
        root.SetAction(r => start(Read(new AppOptions
        {
            Headless = r.GetValue(headless),
            Frames = r.GetValue(frames),
            ScreenshotPath = r.GetValue(screenshot),
            Seed = r.GetValue(seed),
            Demo = r.GetValue(demo) is { } name ? Array.Find(Demo.All, d => d.Name == name) : null,
            Viewer = r.GetValue(viewer),
            Clip = r.GetValue(clip),
            Transition = r.GetValue(transition),
            InputDemo = r.GetValue(inputDemo),
            Replay = r.GetValue(replay),
            LuaFile = r.GetValue(lua),
            NoTeamThread = r.GetValue(noTeamThread),
            Agree = r.GetValue(agree),
            Startup = r.GetValue(startup) || r.GetValue(playOffline),
            PlayOffline = r.GetValue(playOffline),
            UpdateRoot = r.GetValue(updateRoot),
            LoginServer = r.GetValue(loginServer) is { } ls ? LoginServerOf(ls) : null,
            Match = r.GetValue(match),
            User = r.GetValue(user),
            Ai = r.GetValue(ai),
            NoHeadbars = r.GetValue(noHeadbars),
            ProfileFrames = r.GetValue(profileFrames),
            Quality = r.GetValue(quality),
            FrameTime = r.GetValue(frameTime),
            UntilTime = r.GetValue(untilTime),
            Rollback = r.GetValue(rollback),
            RecordInput = r.GetValue(recordInput),
            PlayInput = r.GetValue(playInput),
            Rewind = r.GetValue(rewind),
            NoGlow = r.GetValue(noGlow),
            OnlineLoopback = r.GetValue(onlineLoopback),
            NetSeed = r.GetValue(netSeed),
            PairsOut = r.GetValue(pairsOut),
            SkewChecks = r.GetValue(skewChecks),
            OnlinePairs = r.GetValue(onlinePairs),
            FrameHashes = r.GetValue(frameHashes),
            MenuMatches = r.GetValue(menuMatch) is { } mm ? Game.Framework.Match.MenuMatchSpec.ParseList(mm) : null,
            ShotAt = r.GetValue(shotAt),
            MenuBack = r.GetValue(menuBack),
            Define = r.GetValue(define),
            SkillTrace = r.GetValue(skillTrace),
        })));
        // A line that fails to parse or breaks a rule ends inside the runner, and start is not
        // called; otherwise start's result comes back.
        return CommandLineRunner.Run(root, args, stdout, stderr);
    }

    /// <summary>"KEY@FROM-UNTIL,..." (frames as Time.FrameCount; the key is held from FROM up to UNTIL).</summary>
    public static ScriptedInput ParseReplay(string spec, string option = "--replay")
    {
        // Builds a new script at each call and changes no other state, which is why the validators
        // can call it just to test a text. KeyHolds gets the option's name for its messages; an
        // ArgumentException from it passes through to the caller.
        var script = new ScriptedInput();
        // Holds may overlap: Right@5-25,Up@10-20 adds two holds, and both keys are down at frame
        // 15.
        foreach (var h in KeyHolds.Parse(spec, option)) script.HoldKey(h.Key, h.From, h.Until);
        return script;
    }

    /// <summary>A whole number in the invariant form, at least <paramref name="min"/>; else an error naming the option.</summary>
    /// <summary>"HOST:PORT" (the port after the last colon), or none when it is not one.</summary>
    internal static (string Host, int Port)? LoginServerOf(string text)
    {
        // The last colon is the one before the port, so an IPv6 host keeps its own colons:
        // [::1]:13000 splits into [::1] and 13000.
        int colon = text.LastIndexOf(':');
        // Covers both a text without a colon, where the index is -1, and one that starts with its
        // only colon, such as :13000, which has no host.
        if (colon <= 0) return null;
        // Takes the brackets off an IPv6 host, giving ::1 for [::1]. A text of brackets alone, as
        // in []:80, leaves an empty host, which the next test refuses.
        string host = text[..colon].Trim('[', ']');
        // NumberStyles.None allows digits alone, so a sign or a space in the port fails, as does a
        // port left empty after the colon. A number too large for int fails the parse, while 0 or
        // 70000 parses and then falls to the range test.
        if (host.Length == 0 || !int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            || port is < 1 or > 65535) return null;
        return (host, port);
    }

    /// <summary>
    /// Shared by the whole-number options. It reports through the result instead of throwing, so a
    /// bad number is shown like other command-line errors.
    /// </summary>
    private static int Integer(ArgumentResult r, int min)
    {
        // Expects a token to be there, which holds for an option that takes exactly one value.
        var text = r.Tokens[0].Value;
        // A leading sign is the only extra allowed: -3 parses, but 2.0, 1,000 and a text with
        // spaces do not. 2147483648 is beyond int and fails the same way. With a bound of 1, 0
        // parses and is refused by the comparison.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
        // The result of an option's argument has the option's result as its parent, which gives
        // the switch's name, such as --frames. Without such a parent the argument's own name is
        // used.
        var option = (r.Parent as OptionResult)?.Option.Name ?? r.Argument.Name;
        // With int.MinValue there is no bound worth naming, so the text leaves it out; --frames 0
        // gives: --frames: '0' is not a whole number of at least 1.
        r.AddError(min == int.MinValue ? $"{option}: '{text}' is not a whole number" : $"{option}: '{text}' is not a whole number of at least {min}");
        // Only satisfies the return type. The error added above keeps the action from running, so
        // this 0 does not reach the options as a frame count or seed.
        return 0;
    }

    /// <summary>The meanings that depend on more than one switch.</summary>
    private static AppOptions Read(AppOptions o)
    {
        // The viewer on one clip shows clip frame N, paused, and renders a few frames for the picture.
        if (o.Viewer && o.Clip != null) o = o with { ClipFrame = o.Frames, Frames = o.ScreenshotPath != null ? 5 : 0 };
        // The menus' match starts from the main menu.
        if (o.MenuMatches != null || o.MenuBack) o = o with { Startup = true, PlayOffline = true };
        // A script runs without a window.
        if (o.LuaFile != null) o = o with { Headless = true };
        // A screenshot needs a last frame: without a count take the 60th; the start-up's run takes it from its last screen.
        if (o.ScreenshotPath != null && o.Frames == 0 && !o.Startup) o = o with { Frames = 60 };
        // The order above matters. The viewer rule goes first and sets Frames to 5 for a picture,
        // so the 60-frame rule no longer fires: --viewer --clip X --frames 12 --screenshot P ends
        // with ClipFrame 12 and Frames 5. The menu rule sets Startup before the screenshot rule
        // tests it, so --menu-match with --screenshot and no --frames keeps Frames at 0. Each step
        // makes a changed copy, and the record passed in stays as it was.
        return o;
    }
}
