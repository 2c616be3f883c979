using Engine.Core;
using Game.Framework.Match;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>"--demo teams": the two squads of the friendly stepped headless from the seed, then the application quits.</summary>
public static class TeamsDemo
{
    public static ulong Build(uint seed, Action<string> print)
    {
        DriverDemo.LoadConfiguration();
        Data.GameDefines.InitFatigueFactor();
        ulong hash = new TeamsDemoProgramme(seed, print).Run();
        Application.Quit();
        return hash;
    }
}
