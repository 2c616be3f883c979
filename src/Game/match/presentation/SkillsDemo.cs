using Config;
using Engine.Core;
using Game.Framework.Match;
using Game.Framework.Resources;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>"--demo skills": the teams demo with skill 1001 on each centre forward, its trace and a hash, headless; then the application quits.</summary>
public static class SkillsDemo
{
    public static ulong Build(uint seed, Action<string> print)
    {
        DriverDemo.LoadConfiguration();
        Data.GameDefines.InitFatigueFactor();
        // The definitions as the install ships them (a fresh install has nothing in the data folder yet).
        ConfigMgr.Instance.ConfigXmlOpener = ConfigXmlBundle.OpenFromStreamingAssets;
        ulong hash = new SkillsDemoProgramme(seed, print).Run();
        ConfigMgr.Instance.UnLoadConfigXML();
        Application.Quit();
        return hash;
    }
}
