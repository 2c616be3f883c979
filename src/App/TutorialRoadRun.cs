using Engine.Controls;
using Engine.Core;
using Game.Framework.Match;

namespace App;

/// <summary>
/// The first-time road in a scripted run (--play-offline, and the menus' runs that imply it): the road's turns are
/// printed ("road: tutorial (definition 7)"), and since nobody sits at the keys the tutorial is played by a scripted
/// player through the key driver. With --shot-at tutorial in the window the screenshot is taken at the first step that
/// waits for the player, its focus highlight and prompt up, and the run ends there.
/// </summary>
public sealed class TutorialRoadRun : Component
{
    private AppOptions options = null!;
    private TutorialRoadPlayer player = null!;
    private int shotIn = -1;

    public static void Begin(AppOptions options)
    {
        var host = new Node("TutorialRoadRun");
        Scenes.KeepAcrossScenes(host);
        var run = host.AddComponent<TutorialRoadRun>();
        run.options = options;
        bool shot = options.ShotAt == "tutorial" && !options.Headless && options.ScreenshotPath != null;
        run.player = new TutorialRoadPlayer(KeyDriver.Install(), line => Console.WriteLine(line)) { HoldAtFirstWait = shot };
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
