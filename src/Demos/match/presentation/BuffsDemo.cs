using Engine.Core;
using Game.Framework.Match;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>"--demo buffs": buffs on the home centre forward of the teams demo with one save and restore, headless; then the application quits.</summary>
public static class BuffsDemo
{
    public static ulong Build(uint seed, Action<string> print)
    {
        DriverDemo.LoadConfiguration();
        Data.GameDefines.InitFatigueFactor();
        ulong hash = new BuffsDemoProgramme(seed, print).Run();
        Application.Quit();
        return hash;
    }
}
