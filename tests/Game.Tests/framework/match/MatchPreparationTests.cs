using Game.Data;
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Match.Flow;

namespace Game.Tests.Framework.Match;

/// <summary>
/// A match run without the game's start-up (headless, the window's friendly, the online loopback) prepares what the
/// start-up would have read for it: without the pitch areas every player stood in no area, so the brains' area
/// rules (crosses into the box, the forbidden zone) never fired and the same seed played another match than the menu's.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class MatchPreparationTests : FlowTestBase, IDisposable
{
    private readonly KeptMatchConstants constants = new();

    void IDisposable.Dispose()
    {
        PitchAreaMgr.Clear();
        constants.Dispose();
        Dispose();
    }

    [Theory]
    [InlineData(HeadlessMatch.FriendlyDefine)]
    [InlineData(MatchSetting.MatchDefine_RP5V5)]
    [InlineData(MatchSetting.MatchDefine_RP2V2)]
    public void Every_player_of_a_prepared_match_stands_in_an_area_of_its_pitch(int define)
    {
        PitchAreaMgr.Clear();
        MatchRun.Prepare(define);
        var run = new HeadlessMatch(1, define: define);
        var m = run.Match;
        try
        {
            // Past the kick-off: the players have left their spots and the ball is in play.
            for (int frame = 0; frame < 200 && !(m.IsBallInPlay && m.Time > 3000); frame++) run.Frame();
            Assert.True(m.IsBallInPlay, "the ball never came into play");
            for (int t = 0; t < 2; t++)
            {
                foreach (var p in m.GetTeam(t)!.GetPlayers())
                {
                    if (!p.IsOnPitch()) continue;
                    var at = p.GetPosition();
                    int zone = p.GetZoneId();
                    Assert.True(zone != 0, $"team {t} player {p.GetActorId()} at {at.x},{at.y} stands in no area");
                    var r = PitchAreaMgr.GetArea(zone)!.rect!;
                    Assert.True(PitchAreaMgr.IsPointInRect(r, at), $"team {t} player {p.GetActorId()}: area {zone} does not hold {at.x},{at.y}");
                    // The areas are laid out on this pitch, not on the reference one.
                    long l = GameDefines.pitchHalfWL, h = GameDefines.pitchHalfHL;
                    Assert.True(r[0] >= -l && r[2] <= l && r[1] >= -h && r[3] <= h, $"area {zone} ({string.Join(", ", r)}) reaches beyond the pitch of {l}, {h}");
                }
            }
        }
        finally { m.Destroy(); }
    }

    [Fact]
    public void The_areas_are_read_again_for_other_tables_and_after_a_clear_and_not_while_they_are_in_use()
    {
        var table = Game.Tests.Data.DataWorld.Table;
        PitchAreaMgr.Clear();
        PitchAreaMgr.EnsureLoaded(table);
        Assert.Equal(table.PlayfieldArea.Count, PitchAreaMgr.AreaCount);
        var first = PitchAreaMgr.GetArea(1);
        Assert.NotNull(first);
        // The same tables: the areas in use stay (and with them the scaling to the match's pitch).
        PitchAreaMgr.EnsureLoaded(table);
        Assert.Same(first, PitchAreaMgr.GetArea(1));
        PitchAreaMgr.Clear();
        PitchAreaMgr.EnsureLoaded(table);
        var again = PitchAreaMgr.GetArea(1);
        Assert.NotSame(first, again);
        // Other tables (a hot fix reads them anew): their areas, two rows shorter here.
        var other = new Config.Table();
        other.MatchDefine.AddRange(table.MatchDefine);
        other.PlayfieldArea.AddRange(table.PlayfieldArea.Take(table.PlayfieldArea.Count - 2));
        PitchAreaMgr.EnsureLoaded(Game.Tests.Match.Sim.ConfigTableFixture.RoundTrip(other));
        Assert.Equal(table.PlayfieldArea.Count - 2, PitchAreaMgr.AreaCount);
        Assert.NotSame(again, PitchAreaMgr.GetArea(1));
        Assert.Throws<ArgumentNullException>(() => PitchAreaMgr.EnsureLoaded(null!));
    }
}
