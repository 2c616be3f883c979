using Engine;
using Engine.Core;
using Game.Match.Flow;

namespace Game.Framework.Match;

/// <summary>"--headless --match": the friendly from the seed to the final whistle, the result and the state hash printed.</summary>
public static class MatchRun
{
    /// <summary>
    /// 0 when the match ended and its result was printed; 1, with the error and no result, when it did not end.
    /// With user, side 0 is played through the match driver by its local controller, from the keys the headless
    /// input source scripts; without, both sides are the computer's, stepped frame by frame.
    /// </summary>
    public static int Run(uint seed, Action<string> print, Action<string> error, bool user = false, string? resources = null)
    {
        DriverDemo.LoadConfiguration();
        // What a match scene prepares before it builds the match: the friendly's rules, clock, pitch and fatigue.
        Game.Match.Sim.MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        Data.GameDefines.CalculateMatchTime();
        Data.GameDefines.SetPitchSize();
        Data.GameDefines.InitFatigueFactor();
        // The players' bodies play the animation library's clips when the content is there.
        Game.Match.Players.Anim.AnimationLibrary? library = null;
        Game.Match.Players.Body.BodyShape? shape = null;
        if (resources != null)
        {
            var (lib, nodeInfo) = Game.Match.Presentation.LocomotionDemo.LoadLibrary(resources);
            library = lib;
            shape = Game.Match.Players.Body.BodyShape.FromNodeInfo(nodeInfo);
        }
        Launch? driver = null;
        HeadlessMatch run;
        if (user)
        {
            Game.Match.Sim.MatchSetting.Instance.TutorialDebug = true;
            driver = new Node("Launch").AddComponent<Launch>();
            EngineContext.Current.RunFrames(1);
            run = new HeadlessMatch(seed, driver.Controllers, userSide: true, matchHost: new EngineMatchHost(), library: library, shape: shape);
            driver.SetMatch(run.Match, seed);
            driver.GameStart();
        }
        else run = new HeadlessMatch(seed, library: library, shape: shape);
        List<string> report;
        try
        {
            if (driver == null) run.Run();
            else
            {
                while (!run.Match.Finished)
                {
                    run.CheckLimit((long)(run.Match.Time / 10));
                    EngineContext.Current.RunFrames(1);
                }
            }
            // The report reads the teams, which the match's end destroys.
            report = [.. run.Report()];
        }
        catch (InvalidOperationException e)
        {
            error("match: " + e.Message);
            return 1;
        }
        finally
        {
            if (driver != null) driver.DestroyMatch();
            else run.Match.Destroy();
        }
        foreach (var line in report) print(line);
        return 0;
    }
}
