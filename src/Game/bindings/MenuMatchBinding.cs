using Game.Framework.Core;
using Game.Framework.Match;

namespace Game.Bindings;

/// <summary>
/// The menu's match for the scripts, <c>LuaFramework.MenuMatch</c>: which definitions can be played and why not, the
/// clubs to choose from (and each one's squad as the menus show it), the loading view for the move into the match,
/// the pause page's resume and quit, and the first-time road's definitions and stored counts.
/// </summary>
public static class MenuMatchBinding
{
    public static void Register(ScriptState s) => s.Library("MenuMatch", Profile.P18)
        .Method("Refusal", Form.S((int define) => MenuMatch.Refusal(define)))
        .Method("ClubCount", Form.S(() => MenuMatch.Clubs.Count))
        .Method("ClubID", Form.S((int index) => index >= 1 && index <= MenuMatch.Clubs.Count ? MenuMatch.Clubs[index - 1].ID : 0))
        .Method("ClubName", Form.S((int club) => Game.Data.LTLocalization.ShownName(Game.Match.Flow.HeadlessMatch.ClubName(club))))
        .Method("ShowLoading", Form.S(ScriptRoad.ShowLoadingPanel))
        .Method("CloseLoading", Form.S(MenuMatch.CloseLoading))
        .Method("Seed", Form.S(() => unchecked((int)MenuMatch.Seed)))
        .Method("Resume", Form.S(MenuMatch.Resume))
        .Method("Quit", Form.S(MenuMatch.BackToMenus))
        .Method("IsPaused", Form.S(() => MenuMatch.Paused))
        .Method("Squad", Form.S((int club) => MenuMatch.ShownSquad(club)))
        .Method("TutorialDefine", Form.S(() => FirstTimeRoad.TutorialDefine))
        .Method("FirstMatchDefine", Form.S(() => FirstTimeRoad.FirstMatchDefine))
        .Method("RoadCount", Form.S((int slot) => FirstTimeRoad.Count(slot)))
        .Method("RoadCountUp", Form.S((int slot) => FirstTimeRoad.CountUp(slot)))
        .Method("MatchesPlayed", Form.S(() => MenuMatch.MatchesPlayed))
        .Method("TellRoad", Form.S((string? text) => FirstTimeRoad.Tell(text)))
        .Method("LoadRoadMatch", Form.S((int side, int seed) => FirstTimeRoad.LoadMatch(side, unchecked((uint)seed))))
        .End();
}
