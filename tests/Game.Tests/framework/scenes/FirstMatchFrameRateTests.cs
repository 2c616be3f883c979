using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Framework.Scenes;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.UI;

namespace Game.Tests.Framework.Scenes;

/// <summary>
/// The menus' matches measure the player's first match as the match's own set-up does: on a machine too slow for it the
/// graphics go one level lower and the HUD says so; a quick machine, or any other match, keeps the stored quality.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class FirstMatchFrameRateTests : IDisposable
{
    private readonly KeptMatchConstants constants = new();

    public void Dispose() => constants.Dispose();

    public static TheoryData<int, int, float, int, bool> Cases() => new()
    {
        // The first match at 20 frames a second: below 28 for five seconds, so one level lower, and the notice.
        { ScriptedFirstMatch.Define, 0, 1f / 20f, 1, true },
        { ScriptedFirstMatch.Define, 1, 1f / 20f, 2, true },
        // Holding 30: nothing changes.
        { ScriptedFirstMatch.Define, 0, 1f / 30f, 0, false },
        // Already the lowest: nothing left to lower, so nothing is measured.
        { ScriptedFirstMatch.Define, 2, 1f / 20f, 2, false },
        // A friendly is not measured however slow.
        { 15, 0, 1f / 20f, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_slow_first_match_from_the_menus_lowers_the_graphics_and_says_so(int define, int stored, float frame, int after, bool told)
    {
        using var rig = new RoadRig();
        rig.Start();
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.LoginPanel) != null, "the login panel");
        rig.Press(ScriptRoad.LoginPanel, ScriptRoad.OfflineButton);
        rig.RunUntil(() => RoadRig.Shown(ScriptRoad.MainMenuPanel) != null && LevelManager.inst is { InSceneMain: true }, "the main menu");
        MatchSetting.Instance.SetQualitySettings(stored);
        rig.FrameSeconds = frame;
        var road = new MenuMatchRoad(MenuMatchSpec.Parse($"1,2,home,{define}"), rig.Pointer) { HoldAtDialogue = true };
        var quality = LTLocalization.GetText("MatchHud_QualityLow");
        bool noticed = false;
        int playing = 0;
        var deadline = Environment.TickCount64 + 120_000;
        // Ten seconds of the match's frames: one to measure, five below the mark, and some to spare.
        while (playing < (int)(10f / frame))
        {
            Assert.True(Environment.TickCount64 < deadline, $"the road stood at {road.Current}; " + rig.Situation());
            Assert.False(road.Finished, $"the road ended at {road.Current} before the match had run; " + rig.Situation());
            road.Step();
            rig.Frame();
            if (road.Current == MenuMatchRoad.Stage.Playing && Launch.Instance?.Match != null) playing++;
            noticed |= MatchPanelView.Instance?.Shown.Notice == quality;
        }
        var launch = Launch.Instance!;
        Assert.Equal((after, told), (launch.qualitySettings, noticed));
        // The check goes on while it has a remedy left and has not used it.
        Assert.Equal(define == ScriptedFirstMatch.Define && stored < 2 && !told, launch.GraphicsCheck);
        // The stored choice stays the player's: the remedy is for this match.
        Assert.Equal(stored, MatchSetting.Instance.QualitySettings);
    }
}
