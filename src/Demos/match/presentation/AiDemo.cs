using Engine.Core;
using Game.Framework.Match;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>"--demo ai": both squads of the friendly under the computer's brains for 60 s, headless from the seed; then the application quits.</summary>
public static class AiDemo
{
    public static ulong Build(uint seed, Action<string> print)
    {
        DriverDemo.LoadConfiguration();
        Data.GameDefines.InitFatigueFactor();
        ulong hash = new AiDemoProgramme(seed, print).Run();
        Application.Quit();
        return hash;
    }
}
