using Config;
using Game.Data;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

// The areas and the pitch half sizes are class-wide state.
[Collection(GameStaticsCollection.Name)]
public sealed class PitchAreaTests : IDisposable
{
    public PitchAreaTests() => PitchAreaMgr.Load(DataWorld.Table);

    public void Dispose()
    {
        PitchAreaMgr.Clear();
        GameDefines.pitchHalfWL = 530000;
        GameDefines.pitchHalfHL = 330000;
    }

    [Fact]
    public void AnAreaIsMeasuredInMetresFromTheCornerAcrossAndAlongThePitch()
    {
        var area = new PitchArea(9, new PlayfieldAreaDefine { StartX = 0, StartY = 0, Width = 10, Height = 10 }, 550000, 350000);
        Assert.Equal([450000L, 250000, 550000, 350000], area.rect!);
        var far = new PitchArea(2, new PlayfieldAreaDefine { StartX = 20, StartY = 50, Width = 6, Height = 4 }, 550000, 350000);
        Assert.Equal([10000L, 90000, 50000, 150000], far.rect!);
    }

    [Fact]
    public void TheShippedTableGivesFiftyTwoAreasOnTheReferencePitch()
    {
        Assert.Equal(52, PitchAreaMgr.AreaCount);
        Assert.Equal((106, 66), (PitchAreaMgr.FieldWidth, PitchAreaMgr.FieldHeight));
        Assert.Equal((530000L, 330000L), (GameDefines.pitchHalfWL, GameDefines.pitchHalfHL));
        // every area's own middle is found in it, and its mirror point in the mirrored area
        for (int id = 1; id <= 52; id++)
        {
            var r = PitchAreaMgr.GetArea(id)!.rect!;
            var middle = new SRawVector3((r[0] + r[2]) / 2, (r[1] + r[3]) / 2, 0L);
            Assert.Equal(id, PitchAreaMgr.FindArea(middle));
            Assert.Equal(53 - id, PitchAreaMgr.FindArea(-middle));
        }
    }

    [Theory]
    [InlineData(530000, 330000, 1)] // the corner, on both lines: clamped 10 units inside
    [InlineData(700000, 400000, 1)] // outside the pitch: clamped as well
    [InlineData(530000, 0, 3)] // on the goal line, in front of goal
    [InlineData(-530000, -330000, 52)]
    [InlineData(0, 0, 22)] // upper bounds are exclusive: a shared edge belongs to one area
    [InlineData(-1, 0, 30)]
    [InlineData(469999, 0, 8)] // the penalty box band ends 6 m from the line
    [InlineData(470000, 0, 3)]
    public void PositionsAreFoundInTheirAreaWithEdgesAndLinesClamped(long x, long y, int expect)
        => Assert.Equal(expect, PitchAreaMgr.FindArea(new SRawVector3(x, y, 0L)));

    [Theory]
    [InlineData(1, 0, PitchAreaMgr.OwnHalf, true)]
    [InlineData(1, 1, PitchAreaMgr.OwnHalf, false)] // side 1: area 1 counts as area 52
    [InlineData(1, 1, PitchAreaMgr.OtherHalf, true)]
    [InlineData(26, 0, PitchAreaMgr.OwnHalf, true)]
    [InlineData(27, 0, PitchAreaMgr.OtherHalf, true)]
    [InlineData(44, 0, 7, true)] // the own box
    [InlineData(47, 0, 7, false)]
    [InlineData(9, 1, 7, true)] // mirrored: 53 − 9 = 44
    [InlineData(9, 0, 7, false)]
    [InlineData(3, 0, 3, true)] // the opposing box
    [InlineData(5, 0, 3, false)]
    [InlineData(3, 0, 99, false)] // a group that is not configured
    [InlineData(0, 0, PitchAreaMgr.OwnHalf, false)] // no area
    [InlineData(53, 0, PitchAreaMgr.OtherHalf, false)]
    [InlineData(-4, 1, PitchAreaMgr.OtherHalf, false)]
    public void AreasBelongToGroupsSeenFromTheirSide(int area, int side, int group, bool expect)
        => Assert.Equal(expect, PitchAreaMgr.IsAreaInGroup(area, side, group));

    [Fact]
    public void APlayerIsInAGroupByHisCurrentAreaAndTeam()
    {
        var m = new FakeMatch();
        var home = m.Home.Add(1, PlayerRole.GK, 0, 0);
        var away = m.Away.Add(12, PlayerRole.GK, 0, 0);
        home.Area = away.Area = 44;
        Assert.True(PitchAreaMgr.IsInGroup(home, 7));
        Assert.False(PitchAreaMgr.IsInGroup(away, 7));
        Assert.False(PitchAreaMgr.IsInGroup(null, 1));
        Assert.Equal([1], PitchAreaMgr.GetGroupRoles(100));
        Assert.Null(PitchAreaMgr.GetGroupRoles(7));
    }

    // The groups follow the end a team defends: after the break each side sees the other's mirror.
    [Theory]
    [InlineData(-1, 44, 7, true)] // defending −x: area 44 is the own box
    [InlineData(-1, 3, 3, true)] // and area 3 the opposing one
    [InlineData(1, 44, 7, false)]
    [InlineData(1, 9, 7, true)] // defending +x: area 9 is the own box
    [InlineData(1, 3, 3, false)]
    [InlineData(1, 50, 3, true)]
    public void APlayerSeesTheGroupsFromTheEndHisTeamDefends(int goalSide, int area, int group, bool expect)
    {
        var m = new FakeMatch();
        var home = m.Home.Add(1, PlayerRole.GK, 0, 0);
        var away = m.Away.Add(12, PlayerRole.GK, 0, 0);
        m.Home.Side = goalSide;
        m.Away.Side = -goalSide;
        home.Area = area;
        away.Area = 53 - area;
        Assert.Equal(expect, PitchAreaMgr.IsInGroup(home, group));
        // The other team stands at the mirrored place of the other end: it sees the same.
        Assert.Equal(expect, PitchAreaMgr.IsInGroup(away, group));
    }

    [Fact]
    public void ARowWithoutSizeIsLeftOutWithAnErrorNamingItTheOthersLoad()
    {
        var src = new Table();
        src.MatchDefine.AddRange(DataWorld.Table.MatchDefine);
        src.PlayfieldArea.AddRange(DataWorld.Table.PlayfieldArea);
        src.PlayfieldArea[4] = new PlayfieldAreaDefine { ID = 5, StartX = 42, StartY = 0, Width = 0, Height = 6 };
        using var log = new LogCapture();
        PitchAreaMgr.Load(ConfigTableFixture.RoundTrip(src));
        Assert.True(log.Has("PlayfieldArea row 5 (ID 5): width 0 and height 6 must be above 0; area 5 is left out"));
        Assert.Equal(52, PitchAreaMgr.AreaCount);
        Assert.Null(PitchAreaMgr.GetArea(5));
        Assert.NotNull(PitchAreaMgr.GetArea(6));
        Assert.Equal(0, PitchAreaMgr.FindArea(new SRawVector3(525000L, -310000L, 0L)));
        Assert.False(PitchAreaMgr.IsAreaInGroup(4, 0, 7)); // no groups in that table
    }

    [Fact]
    public void TheMatchPitchSetAfterTheAreasRescalesThem()
    {
        using var w = new DataWorld();
        // the match preparation: the areas first (they write the reference pitch), the pitch size last
        PitchAreaMgr.Load(DataWorld.Table);
        w.Settings.SetMatchDefine(MatchSetting.MatchDefine_RP5V5);
        GameDefines.SetPitchSize();
        Assert.Equal((210000L, 130000L), (GameDefines.pitchHalfWL, GameDefines.pitchHalfHL));
        Assert.Equal([186226L, 74848, 210000, 130000], PitchAreaMgr.GetArea(1)!.rect!);
        Assert.Equal(1, PitchAreaMgr.FindArea(new SRawVector3(210000L, 130000L, 0L)));
        Assert.Equal(52, PitchAreaMgr.FindArea(new SRawVector3(-200000L, -120000L, 0L)));
        Assert.Equal(22, PitchAreaMgr.FindArea(SRawVector3.zero));

        // back on the reference pitch the loaded areas hold again
        w.Settings.SetMatchDefine(MatchSetting.MatchDefine_ChampionShip);
        GameDefines.SetPitchSize();
        Assert.Equal([470000L, 190000, 530000, 330000], PitchAreaMgr.GetArea(1)!.rect!);

        // loading after the pitch size would put the reference pitch back in place of the match's
        w.Settings.SetMatchDefine(MatchSetting.MatchDefine_RP5V5);
        GameDefines.SetPitchSize();
        PitchAreaMgr.Load(DataWorld.Table);
        Assert.Equal(530000L, GameDefines.pitchHalfWL);
    }

    // The first area of the point's half whose bounds hold it, the point pulled 1 mm inside the lines: area by area.
    private static int ScanForArea(long x, long y)
    {
        long l = GameDefines.pitchHalfWL, h = GameDefines.pitchHalfHL;
        long qx = Math.Clamp(x, -l + 10, l - 10), qy = Math.Clamp(y, -h + 10, h - 10);
        int half = PitchAreaMgr.AreaCount / 2;
        for (int id = x < 0 ? half + 1 : 1; id <= (x < 0 ? PitchAreaMgr.AreaCount : half); id++)
            if (PitchAreaMgr.GetArea(id)?.rect is { } r && r[0] <= qx && qx < r[2] && r[1] <= qy && qy < r[3]) return id;
        return 0;
    }

    // Every bound of every area, a unit either side of it, and points beyond the lines.
    private static IEnumerable<long> Probes(int index)
    {
        long edge = index == 0 ? GameDefines.pitchHalfWL : GameDefines.pitchHalfHL;
        var cuts = new SortedSet<long> { 0, edge + 40000, -edge - 40000 };
        for (int id = 1; id <= PitchAreaMgr.AreaCount; id++)
            if (PitchAreaMgr.GetArea(id)?.rect is { } r)
                foreach (long b in new[] { r[index], r[index + 2] })
                {
                    cuts.Add(b - 1);
                    cuts.Add(b);
                    cuts.Add(b + 1);
                }
        return cuts;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheSearchFindsTheAreaTheScanFindsOnEveryEdge(bool smallPitch, bool areaMoved)
    {
        using var w = new DataWorld();
        PitchAreaMgr.Load(DataWorld.Table);
        if (smallPitch)
        {
            w.Settings.SetMatchDefine(MatchSetting.MatchDefine_RP5V5);
            GameDefines.SetPitchSize();
        }
        AgreesWithTheScan();
        if (!areaMoved) return;
        // An area measured again overlaps its neighbours: the first of them in the half wins, before the search is
        // prepared again for the layout and after.
        PitchAreaMgr.GetArea(9)!.ComputeRect(GameDefines.pitchHalfWL - 60000, GameDefines.pitchHalfHL - 40000);
        AgreesWithTheScan();
        PitchAreaMgr.Rescale();
        AgreesWithTheScan();
    }

    private static void AgreesWithTheScan()
    {
        foreach (long x in Probes(0))
            foreach (long y in Probes(1))
                Assert.True(ScanForArea(x, y) == PitchAreaMgr.FindArea(new SRawVector3(x, y, 0L)), $"area at ({x}, {y})");
    }

    [Fact]
    public void AreaRecordsCopyTheirSizesAndBoundsButKeepTheirId()
    {
        var a = new PitchArea(7, new PlayfieldAreaDefine { StartX = 1, StartY = 2, Width = 3, Height = 4 }, 530000, 330000);
        var b = new PitchArea { id = 9 };
        b.CopyFrom(a);
        Assert.Equal((9, 1, 2, 3, 4), (b.id, b.StartX, b.StartY, b.Width, b.Height));
        Assert.Equal(a.rect, b.rect);
        Assert.NotSame(a.rect, b.rect);
        var kept = b.rect;
        b.CopyFrom(a);
        Assert.Same(kept, b.rect);
        b.CopyFrom(new PitchArea());
        Assert.Null(b.rect);
        a.Clear();
        Assert.Equal((0, 0, 0, 0, 0, null), (a.id, a.StartX, a.StartY, a.Width, a.Height, a.rect));
    }
}
