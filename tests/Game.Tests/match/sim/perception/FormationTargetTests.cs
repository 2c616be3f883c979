using Game.Data;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

// The y pull reads the pitch half width of the game constants, which other tests of this collection change.
[Collection(GameStaticsCollection.Name)]
public class FormationTargetTests
{
    private const long XFrom = -300000, XTo = 100000, YFrom = -200000, YTo = 200000;

    public FormationTargetTests() => GameDefines.pitchHalfHL = 330000;

    private static FakePlayer Slot(SFix fx, SFix fy, int side = -1)
    {
        var m = new FakeMatch();
        var team = side == -1 ? m.Home : m.Away;
        var p = team.Add(1, PlayerRole.CM, 0, 0);
        p.Entry.position = new SVector3(fx, fy, SFix.kZero);
        p.BaseEntry.position = new SVector3(-fx, -fy, SFix.kZero);
        return p;
    }

    private static SRawVector3 Target(FakePlayer p, long xPullPoint = 0, SFix? xPull = null, long yPullPoint = 0, SFix? yPull = null,
        SRawVector3? attractor = null, SFix? attraction = null, SFix? shift = null, SFix? shiftWeight = null, bool useBase = false,
        long xFrom = XFrom, long xTo = XTo)
        => DecisionUtil.GetFormationTarget(p, xFrom, xTo, YFrom, YTo, xPullPoint, xPull ?? SFix.kZero, yPullPoint, yPull ?? SFix.kZero,
            attractor ?? SRawVector3.zero, attraction ?? SFix.kZero, shift ?? SFix.kZero, shiftWeight ?? SFix.kZero, useBase);

    [Theory]
    [InlineData(-65536, XFrom)]
    [InlineData(65536, XTo)]
    [InlineData(0, -100000)]
    [InlineData(32768, 0)]
    public void FormationXSpansTheRange(long fxRaw, long expectX)
    {
        Assert.Equal(expectX, Target(Slot(new SFix(fxRaw), SFix.kZero)).x);
        // the range may run either way
        Assert.Equal(XFrom + XTo - expectX, Target(Slot(new SFix(fxRaw), SFix.kZero), xFrom: XTo, xTo: XFrom).x);
    }

    [Theory]
    [InlineData(32768, -1, 133320)]
    [InlineData(32768, 1, -133320)] // mirrored for the side whose goal lies at +x
    [InlineData(58982, -1, YTo)] // enlarged by a third past the range: kept inside
    [InlineData(58982, 1, YFrom)]
    public void FormationYIsEnlargedMirroredAndKeptInside(long fyRaw, int side, long expectY)
        => Assert.Equal(expectY, Target(Slot(SFix.kZero, new SFix(fyRaw), side)).y);

    [Fact]
    public void TheOwnEntryCanStandInForTheCurrentOne()
        => Assert.Equal(XFrom, Target(Slot(SFix.kOne, SFix.kZero), useBase: true).x);

    [Theory]
    [InlineData(0, 65536, XTo)] // a central slot moves to the end the shift names
    [InlineData(0, 0, XFrom)]
    [InlineData(58982, 65536, 79960)] // |fx| ≥ 8334: it does not move (0.9 reads as 8999)
    public void AShiftDrawsCentralSlotsTowardOneEnd(long fxRaw, long shiftRaw, long expectX)
        => Assert.Equal(expectX, Target(Slot(new SFix(fxRaw), SFix.kZero), shift: new SFix(shiftRaw), shiftWeight: SFix.kOne).x);

    [Fact]
    public void APullAlongXIsFullOnThePullPointAndFadesToNothingARangeAway()
    {
        var p = Slot(SFix.kZero, SFix.kZero);
        Assert.Equal(-100000, Target(p, xPullPoint: -100000, xPull: SFix.kOne).x);
        Assert.Equal(-100000, Target(p, xPullPoint: 300000, xPull: SFix.kOne).x);
        long half = Target(p, xPullPoint: 0, xPull: SFix.kOne).x;
        Assert.InRange(half, -100000 + 1, -1);
    }

    [Fact]
    public void APullAlongYIsStrongerForAPullPointNearATouchline()
    {
        Assert.Equal(0, Target(Slot(SFix.kZero, SFix.kZero), yPullPoint: 0, yPull: SFix.kOne).y);
        // both pull points lie 10 m from their slot: a quarter of the y range
        long nearCentre = Target(Slot(SFix.kZero, SFix.kZero), yPullPoint: 100000, yPull: SFix.kOne).y;
        long nearLine = Target(Slot(SFix.kZero, SFix.kHalf), yPullPoint: 233320, yPull: SFix.kOne).y - 133320;
        Assert.InRange(nearCentre, 33170, 33190); // 0.75 × (0.2 + 0.8 × 10 / 33) of the way
        Assert.InRange(nearLine, 57380, 57440); // 0.75 × (0.2 + 0.8 × 23.332 / 33)
    }

    [Fact]
    public void AnAttractorDrawsThePlayerInWhenNearerThanFiftyMetres()
    {
        var p = Slot(SFix.kZero, SFix.kZero);
        var placed = Target(p);
        Assert.Equal(new SRawVector3(-100000L, 0L, 0L), placed);
        // on the slot itself an attraction of 1 puts him on (attractor x, 0.7 × attractor y + 0.2999 × y)
        var slot = Slot(SFix.kZero, SFix.kHalf);
        Assert.Equal(new SRawVector3(-100000L, 133306L, 0L), Target(slot, attractor: new SRawVector3(-100000L, 133320L, 0L), attraction: SFix.kOne));
        Assert.Equal(placed, Target(p, attractor: new SRawVector3(400000L, 0L, 0L), attraction: SFix.kOne));
        // across the pitch distances count 0.8: 62.5 m across is 50 m
        Assert.Equal(placed, Target(p, attractor: new SRawVector3(-100000L, 625000L, 0L), attraction: SFix.kOne));
        Assert.NotEqual(placed, Target(p, attractor: new SRawVector3(-100000L, 600000L, 0L), attraction: SFix.kOne));
    }
}
