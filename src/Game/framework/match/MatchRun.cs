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
        var (library, shape) = Prepare(resources);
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

    // What a match scene prepares before it builds the match: the friendly's rules, clock, pitch and fatigue;
    // the players' bodies play the animation library's clips when the content is there.
    private static (Game.Match.Players.Anim.AnimationLibrary?, Game.Match.Players.Body.BodyShape?) Prepare(string? resources)
    {
        DriverDemo.LoadConfiguration();
        Game.Match.Sim.MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        Data.GameDefines.CalculateMatchTime();
        Data.GameDefines.SetPitchSize();
        Data.GameDefines.InitFatigueFactor();
        if (resources == null) return (null, null);
        var (lib, nodeInfo) = Game.Match.Presentation.LocomotionDemo.LoadLibrary(resources);
        return (lib, Game.Match.Players.Body.BodyShape.FromNodeInfo(nodeInfo));
    }

    /// <summary>
    /// Side 0 played from input lines without the match driver: --user's keys (recorded to recordPath when
    /// given) or a record played back, with a rollback every rewind input frames. 0 with the result printed;
    /// 2 when the record cannot be read (before the first step); 1 when the match did not end or outlasted the record.
    /// </summary>
    public static int RunInput(uint seed, string? userSpec, string? recordPath, string? playPath, int rewind, Action<string> print, Action<string> error,
        string? resources = null)
    {
        List<InputLine>? played = null;
        if (playPath != null)
        {
            try { played = InputRecord.Load(playPath); }
            catch (FormatException e)
            {
                error("match: " + e.Message);
                return 2;
            }
        }
        var (library, shape) = Prepare(resources);
        var source = played != null
            ? InputMatchRun.FromRecord(playPath!, played)
            : InputMatchRun.FromScript(Game.Match.Presentation.ScriptedController.Parse(userSpec ?? ""));
        var run = new InputMatchRun(seed, source, library, shape) { RewindEvery = rewind, Recorded = recordPath != null ? [] : null };
        List<string> report;
        try
        {
            run.Run();
            // The report reads the teams, which the match's end destroys.
            report = [.. run.Headless.Report()];
        }
        catch (InvalidOperationException e)
        {
            error("match: " + e.Message);
            return 1;
        }
        finally { run.Match.Destroy(); }
        if (recordPath != null) File.WriteAllText(recordPath, InputRecord.Format(run.Recorded!));
        foreach (var line in report) print(line);
        return 0;
    }
}
