using System.Globalization;
using Engine.Controls;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Match;

namespace App;

/// <summary>
/// --menu-match: from the first screen to each match of the list and back, by mouse clicks at the drawn centres of
/// what a player clicks (the pointer driver feeds them through the engine's input like the mouse): the consent and
/// the permission note, the account chooser, Play, the mode card, the choice's arrows, Start, the HUD's pause
/// <see cref="PauseAfterFrames"/> frames into play and the pause page's resume, the end page's Continue. Headless the
/// computer plays (side 0 by the keys of --user with "home" or "away"); each match prints its result and state hash,
/// and the run ends with "back at main menu". In the window --shot-at takes --screenshot of the match choice, of the
/// match after <see cref="MatchShotFrames"/> frames of play, of the pause page over the match, of the end page (the
/// match ended early through the HUD's end message after <see cref="EndEarlyFrames"/> frames), or of the main menu
/// back after the end page's Continue (the match ended early the same way), or of a first match's coach dialogue over
/// the pitch. A coach dialogue that holds play is touched where it is drawn.
/// </summary>
public sealed class MenuMatchRun : Component
{
    public const string BackAtMainMenu = "back at main menu";
    public const string BackAtLoginPanel = "back at the login panel";
    public const int MatchShotFrames = 240;
    public const int EndEarlyFrames = 150;
    public const int SettleFrames = 30;
    /// <summary>Frames of play before the road pauses and resumes each match.</summary>
    public const int PauseAfterFrames = 90;
    /// <summary>Frames the pause page stays up before the road resumes.</summary>
    public const int PausedFrames = 20;
    /// <summary>Wall time of a headless frame of an online match.</summary>
    public const int OnlineFrameMs = 4;

    private AppOptions options = null!;
    private Action<string> stop = null!;
    private PointerDriver pointer = null!;
    private MenuMatchRoad? road;
    private int next, playing, settle = -1, pausedFor;
    private bool endSent;

    /// <summary>Starts the road at the first screen; the pointer driver owns the mouse from now on.</summary>
    public static void Begin(AppOptions options, Action<string> stop, PointerDriver pointer)
    {
        MenuMatch.Seed = unchecked((uint)options.Seed);
        MenuMatch.SkewChecks = options.SkewChecks;
        MenuMatch.KeepFrameHashes = options.FrameHashes != null;
        var host = new Node("MenuMatchRun");
        Scenes.KeepAcrossScenes(host);
        var run = host.AddComponent<MenuMatchRun>();
        (run.options, run.stop) = (options, stop);
        run.pointer = pointer;
    }

    private bool Window => !options.Headless;

    protected override void Update()
    {
        if (settle >= 0)
        {
            if (--settle == 0)
            {
                Engine.EngineContext.Current.RequestScreenshot(options.ScreenshotPath!);
                CallLater(Application.Quit, 0f);
            }
            return;
        }
        var specs = options.MenuMatches!;
        if (road == null)
        {
            if (next == specs.Count)
            {
                Console.WriteLine(BackAtMainMenu);
                Application.Quit();
                Enabled = false;
                return;
            }
            road = new MenuMatchRoad(specs[next], pointer, fromStart: next == 0)
            {
                HoldAtChoice = Shot("choice"),
                HoldAtEnd = Shot("end"),
                HoldAtPause = true,
                HoldAtDialogue = Shot("first-match"),
                HoldAtLost = Shot("lost"),
                // Online the pause is the server's to grant: the road plays straight through.
                PauseAfterFrames = specs[next].Online ? -1 : PauseAfterFrames,
                Account = Game.Framework.Core.AppSettings.Current.SdkAccount,
            };
            pausedFor = 0;
            Console.WriteLine("menu match " + (next + 1).ToString(CultureInfo.InvariantCulture) + ": " + specs[next]);
            next++;
            playing = 0;
            endSent = false;
        }
        road.Step();
        if (road.Current == MenuMatchRoad.Stage.Playing)
        {
            if (playing == 0 && options.User != null && Engine.EngineContext.Current.Backend is Engine.HeadlessBackend headless)
                headless.InputSource = AppCommandLine.ParseReplay(options.User);
            playing++;
            if (Shot("match") && playing == MatchShotFrames) Hold();
            if ((Shot("end") || Shot("after-end")) && playing >= EndEarlyFrames && !endSent)
            {
                endSent = true;
                AppFacade.Instance.SendMessageCommand(NotiConst.Match_End, 1);
            }
        }
        // The pause page holds a moment (for its picture), then the road resumes.
        if (road.Current == MenuMatchRoad.Stage.Paused && road.Holding && !Shot("pause") && ++pausedFor >= PausedFrames)
            road.HoldAtPause = false;
        if (road.Holding && (road.Current != MenuMatchRoad.Stage.Paused || Shot("pause"))) Hold();
        if (Shot("after-end") && road.Current == MenuMatchRoad.Stage.Done && next == specs.Count) Hold();
        if (road.Current == MenuMatchRoad.Stage.EndPage && road.Result is { } r && !printed.Contains(road))
        {
            printed.Add(road);
            Console.WriteLine("paused and resumed " + road.Pauses.ToString(CultureInfo.InvariantCulture) + " time(s) by the pointer");
            if (road.DialoguesTouched > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coach dialogues touched by the pointer: {road.DialoguesTouched}, the match time held at {string.Join(", ", road.DialogueTimes)}"));
            foreach (var line in r.Report) Console.WriteLine(line);
            if (MenuMatch.LastOnline is { } online)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"online match: side {online.Side}, seed {online.Seed}, {online.Pairs.Count} input pairs from the server"));
                if (options.PairsOut != null)
                    new Server.OnlinePairs(online.Seed, online.Home, online.Away, online.Define, online.Side, online.Pairs, online.ReplayEnds).Write(options.PairsOut);
                if (options.FrameHashes != null && online.FrameHashes != null) WriteFrameHashes(options.FrameHashes, online.FrameHashes);
            }
        }
        // Headless, an online match runs at about a device's frame rate: the two games' inputs pair up as they come.
        if (!Window && road.Current == MenuMatchRoad.Stage.Playing && specs[next - 1].Online) Thread.Sleep(OnlineFrameMs);
        if (road.Current == MenuMatchRoad.Stage.Failed)
        {
            stop("menu match: " + road.Failure);
            Enabled = false;
        }
        else if (road.Current == MenuMatchRoad.Stage.Done && road.LostFor != null)
        {
            // The session went with the match: the matches still asked for are not played.
            Console.WriteLine("online match lost: " + road.LostFor + "; " + BackAtLoginPanel);
            Application.Quit();
            Enabled = false;
        }
        else if (road.Current == MenuMatchRoad.Stage.Done) road = null;
    }

    private readonly HashSet<MenuMatchRoad> printed = [];

    /// <summary>--frame-hashes: one line an input frame, "frame hash".</summary>
    internal static void WriteFrameHashes(string file, IReadOnlyList<ulong> hashes)
    {
        using var w = new StreamWriter(file);
        for (int i = 1; i < hashes.Count; i++) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i} {hashes[i]:x16}"));
    }

    private bool Shot(string screen) => Window && options.ScreenshotPath != null && options.ShotAt == screen;

    private void Hold()
    {
        if (settle < 0) settle = SettleFrames;
    }
}
