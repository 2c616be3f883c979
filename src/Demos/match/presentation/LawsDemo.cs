using Engine.Core;
using Game.Framework.Match;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>The headless laws demo: the configuration, the stamina tuning, the script run once, then quit.</summary>
public static class LawsDemo
{
    public static ulong Build(uint seed, Action<string> print)
    {
        DriverDemo.LoadConfiguration();
        Data.GameDefines.InitFatigueFactor();
        ulong hash = new LawsDemoProgramme(seed, print).Run();
        Application.Quit();
        return hash;
    }
}
