/*
 * Tests a player's effect holder: which buffs and effect lines it takes while an immunity window
 * is open, and how window and lines follow the snapshots. Each test builds its own LineWorld,
 * whose clock reads 1000 until w.W.At moves it, and works on w.Holder. The window runs from the
 * time of StartImmunity up to, but not including, that time plus the duration, so the order of At,
 * StartImmunity and AddBuff decides the result.
 */
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

[Collection(GameStaticsCollection.Name)]
public sealed class PlayerEffectHolderTests
{
    private const int Debuff = 9070, OtherDebuff = 9071, Plain = 9001;

    [Theory]
    // Immunity from 5000 for 1000 ms: a debuff a millisecond before the end is refused, at the end applied.
    [InlineData(5999, Debuff, false)]
    [InlineData(6000, Debuff, true)]
    [InlineData(5000, Debuff, false)]
    [InlineData(4999, Debuff, true)]
    // Buffs of another type pass during the window.
    [InlineData(5500, Plain, true)]
    public void TheImmunityWindowRefusesDebuffsOnly(ulong at, int buffId, bool applied)
    {
        using var w = new LineWorld();
        var h = w.Holder;
        if (at < 5000)
        {
            // The 4999 row takes this path: the debuff goes on before the window, and opening the
            // window at 5000 must remove it.
            w.W.At(at);
            h.AddBuff(buffId, SkillKind.None, w.Opp, 7, "test", SFix.kZero);
            w.W.At(5000);
            h.StartImmunity(1000);
            // A debuff held when the window starts is taken away.
            Assert.False(h.HasBuff(buffId));
            return;
        }
        // For the other rows the window covers 5000 to 5999, so 6000 is the first moment a debuff
        // sticks again.
        w.W.At(5000);
        h.StartImmunity(1000);
        w.W.At(at);
        h.AddBuff(buffId, SkillKind.None, w.Opp, 7, "test", SFix.kZero);
        Assert.Equal(applied, h.HasBuff(buffId));
    }

    [Fact]
    public void StartingImmunityTakesEveryDebuffAwayWithItsEffect()
    {
        using var w = new LineWorld();
        var h = w.Holder;
        h.AddBuff(Debuff, SkillKind.None, w.Opp, 7, "test", SFix.kZero);
        // The plain buff sits between two debuffs, so a removal that skips an entry or clears the
        // whole set shows in the result.
        h.AddBuff(Plain, SkillKind.None, w.Opp, 7, "test", SFix.kZero);
        h.AddBuff(OtherDebuff, SkillKind.None, w.Opp, 7, "test", SFix.kZero);
        h.Presenter!.AddBuffEffect(Debuff, w.Opp);
        h.StartImmunity(500);
        Assert.Equal((false, true, false), (h.HasBuff(Debuff), h.HasBuff(Plain), h.HasBuff(OtherDebuff)));
        Assert.Equal(1000ul + 500, h.ImmuneUntil);
    }

    [Fact]
    public void AMissingBuffRowIsReportedAndAddsNothing()
    {
        using var w = new LineWorld();
        using var log = new LogCapture();
        w.Holder.AddBuff(424242, SkillKind.None, w.Opp, 7, "test", SFix.kZero);
        Assert.True(log.Has("PlayerBuff 表不包含id424242"));
        Assert.False(w.Holder.HasBuff(424242));
    }

    [Fact]
    public void BallHolderLinesAreRefusedWhileImmuneTeammateLinesNever()
    {
        using var w = new LineWorld();
        var h = w.Holder;
        h.StartImmunity(1000);
        h.StartBallHolderLine(MatchEffects.Chain3Effect, 1000, w.Opp);
        h.StartTeammateLine(MatchEffects.Chain3Effect, 1000, w.Mate);
        Assert.Null(h.BallHolderLine);
        Assert.Equal(1, h.TeammateLine!.LineCount);
        w.W.At(2000);
        h.StartBallHolderLine(MatchEffects.Chain3Effect, 1000, w.Opp);
        Assert.Equal(1, h.BallHolderLine!.LineCount);
    }

    [Fact]
    public void RestoringASnapshotBringsBackItsImmunityWindow()
    {
        using var w = new LineWorld();
        var h = w.Holder;
        h.TakeSnap();
        h.StartImmunity(1000);
        h.TakeSnap();
        h.StartImmunity(3000);
        // False goes back to the newest snapshot, whose window ends at 1000 + 1000 = 2000; true
        // goes back to the oldest, taken before any immunity, hence 0.
        h.RestoreSnap(false);
        Assert.Equal(2000ul, h.ImmuneUntil);
        h.RestoreSnap(true);
        Assert.Equal(0ul, h.ImmuneUntil);
        h.StartImmunity(3000);
        h.ResetForRecording();
        Assert.Equal(0ul, h.ImmuneUntil);
    }

    [Fact]
    public void ALineMadeWhileSnapshotsAreKeptGetsOneEntryPerSnapshot()
    {
        using var w = new LineWorld();
        var h = w.Holder;
        h.TakeSnap();
        h.TakeSnap();
        // The holder already has two snapshots here, so the new line must gain two entries at
        // once; the next TakeSnap then brings both to three and their moments stay paired.
        h.StartTeammateLine(MatchEffects.Chain3Effect, 1000, w.Mate);
        h.TakeSnap();
        Assert.Equal((3, 3, 3), (h.SnapCount, h.Buffs!.SnapCount, h.TeammateLine!.SnapCount));
        h.DiscardSnap(true);
        Assert.Equal((2, 2), (h.SnapCount, h.TeammateLine.SnapCount));
        // Before the first line: the restored moment holds no line.
        h.RestoreSnap(true);
        Assert.Equal((0, 0), (h.TeammateLine.StartedLines.Count, h.TeammateLine.LineCount));
    }
}
