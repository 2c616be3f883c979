/*
 * Checks that the buffs and debuffs a player holds reach the two counters on its head bar, and
 * that both return to zero after the buffs lapse. Set.Process brings the counts up to date and
 * Frame then draws them, so a change needs both, in that order. The target is made the active
 * player so that its bar has a widget to read.
 */
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>The head bar's two counters: the player's buffs and debuffs as the buff set counted them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HeadBarBuffCounterTests : IDisposable
{
    private readonly BuffWorld w = new();
    private readonly FakeHud hud = new();

    public HeadBarBuffCounterTests()
    {
        w.Driver.Hud = hud;
        MatchSetting.Instance.SetCursorMode(true);
        MatchSetting.Instance.SetCursorModeEx(true);
        w.Driver.Team0.SetActivePlayer(w.Target);
    }

    public void Dispose() => w.Dispose();

    private void Frame()
    {
        w.Driver.Team0.PreparePutBuffers(w.Driver.Time);
        w.Driver.Team0.FetchPutBuffers(w.Driver.Time);
        w.Target.Put2D();
    }

    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 5001 }, 1, 0)]
    [InlineData(new[] { 5001, 5002 }, 2, 0)]
    [InlineData(new[] { 9070, 9071 }, 0, 2)]
    [InlineData(new[] { 5001, 9070 }, 1, 1)]
    public void The_counters_show_the_buffs_and_the_debuffs_the_player_holds(int[] buffIds, int buffs, int debuffs)
    {
        Frame();
        foreach (var id in buffIds) w.Add(id);
        w.Set.Process();
        Frame();
        var bar = Assert.IsType<FakeBar>(w.Target.GetHeadBar()!.Widget);
        // FakeBar starts its counters at -1, so a zero here was written by the bar.
        Assert.Equal([buffs, debuffs], bar.Counters);

        // Once they lapse the counters go back to nothing.
        w.At(60_000);
        w.Set.Process();
        w.Set.Process();
        Frame();
        Assert.Equal([0, 0], bar.Counters);
    }
}
