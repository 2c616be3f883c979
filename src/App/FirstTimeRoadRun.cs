using Engine.Controls;
using Engine.Core;
using Game.Framework.Match;

namespace App;

/// <summary>
/// The first-time road in a scripted run (--play-offline, and the menus' runs that imply it): the road's turns are
/// printed ("road: tutorial (definition 7)"), and since nobody sits at the keys the tutorial and the first match are
/// played by a scripted player through the key and pointer drivers (the menus' runs leave them from the pause page,
/// and so does a window run the first match, which plays in real time). With --shot-at tutorial in the window the screenshot is taken at the first step that
/// waits for the player, its focus highlight and prompt up, and the run ends there.
/// </summary>
public sealed class FirstTimeRoadRun : Component
{
    private AppOptions options = null!;
    private FirstTimeRoadPlayer player = null!;
    private int shotIn = -1;

    /// <param name="pointer">the run's pointer driver, shared with the menus' roads (one pointer at a time)</param>
    public static void Begin(AppOptions options, PointerDriver pointer)
    {
        var host = new Node("FirstTimeRoadRun");
        Scenes.KeepAcrossScenes(host);
        var run = host.AddComponent<FirstTimeRoadRun>();
        run.options = options;
        bool shot = options.ShotAt == "tutorial" && !options.Headless && options.ScreenshotPath != null;
        run.player = new FirstTimeRoadPlayer(KeyDriver.Install(), pointer, line => Console.WriteLine(line)) 
        {
            HoldAtFirstWait = shot,
            // The menus' runs are about the menus: the road's matches are left at once (and stay offered); in the window
            // the first match would play in real time, so it is left too.
            QuitTutorial = options.MenuMatches != null || options.MenuBack,
            QuitFirstMatch = options.MenuMatches != null || options.MenuBack || !options.Headless,
        };
        FirstTimeRoad.Told += line => Console.WriteLine("road: " + line);
    }

    protected override void Update()
    {
        if (shotIn >= 0)
        {
            if (--shotIn == 0)
            {
                Engine.EngineContext.Current.RequestScreenshot(options.ScreenshotPath!);
                CallLater(Application.Quit, 0f);
            }
            return;
        }
        player.Step();
        if (player.Holding) shotIn = 2;
    }
}
