using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>The head bar's skill slider follows the button and side its skill's row binds it to.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HeadBarSkillSliderTests
{
    private const string ActiveOnly = "<Skill><Event ID=\"2\" Name=\"Active\" Comment=\"\"><PreEvent PreEvent=\"1\"/></Event></Skill>";

    [Theory]
    // row's button type and skill type, the HUD's button set, slider shown
    [InlineData(3, 1, true, true)]   // a shot skill of the offence
    [InlineData(3, 1, false, false)]
    [InlineData(7, 2, false, true)]  // a pressure skill of the defence
    [InlineData(7, 2, true, false)]
    [InlineData(1, 0, true, true)]   // the offence's sprint (the midfielders' speed burst)
    [InlineData(1, 0, false, false)]
    [InlineData(6, 0, true, false)]  // the defence's sprint is not on the offence's buttons
    [InlineData(6, 0, false, true)]
    public void The_slider_shows_only_under_the_button_set_and_side_of_the_skill(int buttonType, int skillType, bool offence, bool shown)
    {
        using var data = new DataWorld(withConfig: false);
        data.Settings.SetCursorMode(true);
        data.Settings.SetCursorModeEx(true);
        using var world = new SkillKindWorld(
            rows: t =>
            {
                var row = SkillKindWorld.SkillRow(7003, buttonType, trigger: 1);
                row.SkillType = skillType;
                t.PlayerSkillList.Add(row);
            },
            squads: (h, _) => h.PlayerData[9].SkillID = 7003,
            xml: new() { ["SkillEvent_7003.xml"] = ActiveOnly });
        var hud = new FakeHud { ControlTypeOffense = offence };
        world.Driver.Hud = hud;
        var p = world.Home(9);
        p.GetTeam().SetActivePlayer(p);
        for (int frame = 0; frame < 2; frame++)
        {
            for (int t = 0; t < 2; t++) world.Driver.Team(t).PreparePutBuffers(world.Driver.Time);
            for (int t = 0; t < 2; t++) world.Driver.Team(t).FetchPutBuffers(world.Driver.Time);
            for (int t = 0; t < 2; t++) world.Driver.Team(t).Put2D();
        }
        Assert.True(p.IsNameShown());
        Assert.Equal(shown, ((FakeBar)p.GetHeadBar()!.Widget!).Skill.Shown);
    }
}
