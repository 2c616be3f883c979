using Config;
using Engine.Core;
using Game.Framework.Match;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>"--demo skills": the teams demo with skill 1001 in each centre forward's record, pressed by script; its trace and a hash, headless; then the application quits.</summary>
public static class SkillsDemo
{
    public static ulong Build(uint seed, Action<string> print)
    {
        DriverDemo.LoadConfiguration();
        Data.GameDefines.InitFatigueFactor();
        // As a match game starts: the friendly's definition and the formula constants, then the sides' power bonus.
        MatchSetting.Instance.SetMatchDefine(TeamsDemoProgramme.FriendlyDefine);
        SkillUtil.InitConfigParam();
        var programme = new SkillsDemoProgramme(seed, print);
        SkillUtil.InitConstParam(programme.Driver);
        ulong hash = programme.Run();
        ConfigMgr.Instance.UnLoadConfigXML();
        MatchSetting.Instance.SetMatchDefine(0);
        Application.Quit();
        return hash;
    }
}
