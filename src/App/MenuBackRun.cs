using Engine.Controls;
using Engine.Core;
using Game.Framework.Match;

namespace App;

/// <summary>
/// --menu-back: from the first screen to the main menu by clicks, then through its screens by the pointer and the back
/// key (<see cref="MenuBackRoad"/>), out through the exit dialog's confirm, which ends the game (exit code 0). Each step
/// is printed. In the window --shot-at takes --screenshot of the main menu (its captain idling on the club card), the
/// card show, the settings panel after its click or the exit dialog.
/// </summary>
public sealed class MenuBackRun : Component
{
    public const string Quit = "quit by the exit dialog";
    public const int SettleFrames = 30;

    private AppOptions options = null!;
    private Action<string> stop = null!;
    private PointerDriver pointer = null!;
    private KeyDriver keys = null!;
    private MenuMatchRoad? start;
    private MenuBackRoad? road;
    private int settle = -1;
    private bool said;

    public static void Begin(AppOptions options, Action<string> stop, PointerDriver pointer)
    {
        var host = new Node("MenuBackRun");
        Scenes.KeepAcrossScenes(host);
        var run = host.AddComponent<MenuBackRun>();
        (run.options, run.stop) = (options, stop);
        run.pointer = pointer;
        run.keys = KeyDriver.Install();
        // The first screen's clicks as the menus' matches make them: the consent, the account, Play.
        run.start = new MenuMatchRoad(MenuMatchSpec.Parse("1,2,watch,15"), run.pointer, fromStart: true) { Account = Game.Framework.Core.AppSettings.Current.SdkAccount };
    }

    private MenuBackRoad.Stage? ShotStage => !options.Headless && options.ScreenshotPath != null ? options.ShotAt switch
    {
        "menu" => MenuBackRoad.Stage.Menu,
        "card" => MenuBackRoad.Stage.Card,
        "settings" => MenuBackRoad.Stage.SettingsChanged,
        "exit" => MenuBackRoad.Stage.ExitDialog,
        _ => null,
    } : null;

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
        if (road == null)
        {
            start!.Step();
            if (start.Current == MenuMatchRoad.Stage.Failed)
            {
                stop("menu back: " + start.Failure);
                Enabled = false;
            }
            else if (start.Current == MenuMatchRoad.Stage.Menu) road = new MenuBackRoad(pointer, keys, Console.WriteLine) { HoldAt = ShotStage };
            return;
        }
        road.Step();
        if (road.Holding) settle = SettleFrames;
        if (road.Current == MenuBackRoad.Stage.Failed)
        {
            stop("menu back: " + road.Failure);
            Enabled = false;
        }
        else if (road.Current == MenuBackRoad.Stage.Quitting && !said)
        {
            said = true;
            Console.WriteLine(Quit);
        }
    }
}
