using Game.Match.Flow;

namespace Game.Framework.Match;

/// <summary>"--headless --match": the friendly from the seed to the final whistle, the result and the state hash printed.</summary>
public static class MatchRun
{
    /// <summary>0 when the match ended and its result was printed; 1, with the error and no result, when it did not end.</summary>
    public static int Run(uint seed, Action<string> print, Action<string> error)
    {
        DriverDemo.LoadConfiguration();
        // What a match scene prepares before it builds the match: the friendly's rules, clock, pitch and fatigue.
        Game.Match.Sim.MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        Data.GameDefines.CalculateMatchTime();
        Data.GameDefines.SetPitchSize();
        Data.GameDefines.InitFatigueFactor();
        var run = new HeadlessMatch(seed);
        try
        {
            run.Run();
        }
        catch (InvalidOperationException e)
        {
            error("match: " + e.Message);
            return 1;
        }
        finally
        {
            run.Match.Destroy();
        }
        foreach (var line in run.Report()) print(line);
        return 0;
    }
}
