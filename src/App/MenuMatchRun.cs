using System.Globalization;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Match;

namespace App;

/// <summary>
/// --menu-match: from the main menu to each match of the list and back, clicking through the menus' scripts as a
/// player would. Headless the computer plays (side 0 by the keys of --user with "home" or "away"); each match prints
/// its result and state hash, and the run ends with "back at main menu". In the window --shot-at takes --screenshot of
/// the match choice, of the match after <see cref="MatchShotFrames"/> frames of play, or of the end page (the match
/// ended early through the HUD's end message after <see cref="EndEarlyFrames"/> frames).
/// </summary>
public sealed class MenuMatchRun : Component
{
    public const string BackAtMainMenu = "back at main menu";
    public const int MatchShotFrames = 240;
    public const int EndEarlyFrames = 150;
    public const int SettleFrames = 30;

    private AppOptions options = null!;
    private Action<string> stop = null!;
    private MenuMatchRoad? road;
    private int next, playing, settle = -1;
    private bool endSent;

    public static void Begin(AppOptions options, Action<string> stop)
    {
        MenuMatch.Seed = unchecked((uint)options.Seed);
        var host = new Node("MenuMatchRun");
        Scenes.KeepAcrossScenes(host);
        var run = host.AddComponent<MenuMatchRun>();
        (run.options, run.stop) = (options, stop);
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
            road = new MenuMatchRoad(specs[next]) { HoldAtChoice = Shot("choice"), HoldAtEnd = Shot("end") };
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
            if (Shot("end") && playing >= EndEarlyFrames && !endSent)
            {
                endSent = true;
                AppFacade.Instance.SendMessageCommand(NotiConst.Match_End, 1);
            }
        }
        if (road.Holding) Hold();
        if (road.Current == MenuMatchRoad.Stage.EndPage && road.Result is { } r && !printed.Contains(road))
        {
            printed.Add(road);
            foreach (var line in r.Report) Console.WriteLine(line);
        }
        if (road.Current == MenuMatchRoad.Stage.Failed)
        {
            stop("menu match: " + road.Failure);
            Enabled = false;
        }
        else if (road.Current == MenuMatchRoad.Stage.Done) road = null;
    }

    private readonly HashSet<MenuMatchRoad> printed = [];

    private bool Shot(string screen) => Window && options.ScreenshotPath != null && options.ShotAt == screen;

    private void Hold()
    {
        if (settle < 0) settle = SettleFrames;
    }
}
