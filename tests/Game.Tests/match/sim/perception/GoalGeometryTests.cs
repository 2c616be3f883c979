/*
 * Checks the goal mouth triangles and goal lines that SimTables builds from the pitch size and
 * keeps for reuse. Crosses sends a segment at one mouth and returns the first triangle hit; the
 * other tests mostly read vertices, normals and line ends directly. The constructor runs before
 * each test case and puts the shared pitch size back, since it may have been changed in between.
 */
using Game.Data;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

// The shapes are built from the game constants, which other tests of this collection change.
[Collection(GameStaticsCollection.Name)]
public class GoalGeometryTests
{
    private const long L = 530000;

    public GoalGeometryTests()
    {
        GameDefines.pitchHalfWL = L;
        GameDefines.pitchHalfHL = 330000;
        // Must follow the two assignments: shapes kept from an earlier test would otherwise still
        // have that test's pitch size.
        SimTables.ResetGoalGeometry();
    }

    private static bool Crosses(long x0, long y0, long z0, long x1, long y1, long z1, out SRawVector3 hit)
    {
        var mouth = SimTables.GetGoalMouth(x1 < 0 ? -1 : 1, 73200, 24400);
        var path = new RawSegment(new(x0, y0, z0), new(x1, y1, z1));
        hit = default;
        foreach (var t in mouth)
            if (t.IntersectSegment(path, out hit)) return true;
        return false;
    }

    [Fact]
    public void Path_through_the_middle_of_the_mouth_crosses_it_at_the_plane()
    {
        // The segment fraction is truncated to 16 bits, so the hit may fall one unit short of the plane.
        Assert.True(Crosses(L + 500, 0, 10000, L + 2500, 0, 10000, out var hit));
        // The plane is 700 of the 2000 units along, a fraction of 0.35; in 16 bits that is 22937 /
        // 65536, which gives 699.98 and so L + 1199.
        Assert.InRange(hit.x, L + 1199, L + 1200);
        Assert.Equal(new SRawVector3(0, 0, 10000), hit - new SRawVector3(hit.x, 0, 0));
        Assert.True(Crosses(-L - 500, 1000, 5000, -L - 2500, 1000, 5000, out hit));
        Assert.InRange(hit.x, -L - 1200, -L - 1199);
    }

    /// <summary>
    /// The plane counts only when crossed strictly between the two ends. The bar is at 24400 and
    /// the posts at ±36600, so heights of 30000 and offsets of 40000 miss.
    /// </summary>
    [Theory]
    [InlineData(L + 500, 0, 10000, L + 1200, 0, 10000)]  // ends exactly on the plane
    [InlineData(L + 1200, 0, 10000, L + 2500, 0, 10000)] // starts on it
    [InlineData(L + 500, -5000, 10000, L + 500, 5000, 10000)] // parallel to it
    [InlineData(L + 500, 0, 30000, L + 2500, 0, 30000)]  // over the bar
    [InlineData(L + 500, 40000, 10000, L + 2500, 40000, 10000)] // wide of the post
    public void Paths_that_do_not_count(long x0, long y0, long z0, long x1, long y1, long z1)
        => Assert.False(Crosses(x0, y0, z0, x1, y1, z1, out _));

    [Fact]
    public void Mouth_is_rebuilt_only_for_another_size()
    {
        var a = SimTables.GetGoalMouth(1, 73200, 24400);
        Assert.Same(a, SimTables.GetGoalMouth(1, 73200, 24400));
        var other = SimTables.GetGoalMouth(-1, 73200, 24400);
        Assert.Equal(-L - 1200, other[0].vertices[0].x);
        // Normals are 10000 long and point back toward the pitch: +x for the goal at −x, −x for
        // the other.
        Assert.Equal(10000, other[0].normal[0].x);
        var wider = SimTables.GetGoalMouth(1, 74140, 24400);
        Assert.NotSame(a, wider);
        Assert.Equal(37070, wider[0].vertices[0].y);
        Assert.Equal(-10000, wider[1].normal[2].x);
    }

    [Fact]
    public void Goal_lines_and_their_halves()
    {
        var line = SimTables.GetGoalLine(-1);
        Assert.Equal(new SRawVector3(-L, -330000, 0), line.GetPoint(0));
        Assert.Equal(new SRawVector3(-L, 330000, 0), line.GetPoint(1));
        Assert.Same(line, SimTables.GetGoalLine(-1));
        Assert.Equal(new SRawVector3(L, 330000, 0), SimTables.GetGoalLine(5).GetPoint(1));
        var half = SimTables.GetGoalLineHalf(1);
        Assert.Equal(new SRawVector3(L, 0, 0), half.GetPoint(0)); // the line half width is lost to truncation
        Assert.Equal(new SRawVector3(L, 200000, 0), half.GetPoint(1));
        Assert.Equal(new SRawVector3(-L, 200000, 0), SimTables.GetGoalLineHalf(-1).GetPoint(1));
    }

    [Fact]
    public void TheGoalLinesFollowANewPitchSize()
    {
        using var w = new DataWorld();
        // Reads the line once at the old size, so the next checks would fail if SetPitchSize left
        // it in place.
        Assert.Equal(L, SimTables.GetGoalLine(1).GetPoint(0).x);
        w.Settings.SetMatchDefine(MatchSetting.MatchDefine_RP5V5);
        GameDefines.SetPitchSize();
        Assert.Equal(new SRawVector3(210000, -130000, 0), SimTables.GetGoalLine(1).GetPoint(0));
        Assert.Equal(-210000, SimTables.GetGoalLineHalf(-1).GetPoint(0).x);
        // Both points lie short of the goal line at 210000, yet this path counts, so the check is
        // not limited to the stretch between them. At y = 16000 it misses, though a mouth 73200
        // wide would take it.
        Assert.True(DecisionUtil.CrossesGoalMouth(new SRawVector3(190000, 0, 5000), new SRawVector3(200000, 0, 5000), 1));
        Assert.False(DecisionUtil.CrossesGoalMouth(new SRawVector3(190000, 16000, 5000), new SRawVector3(200000, 16000, 5000), 1));
        w.Settings.SetMatchDefine(MatchSetting.MatchDefine_ChampionShip);
        GameDefines.SetPitchSize();
        Assert.Equal(L, SimTables.GetGoalLine(1).GetPoint(0).x);
    }
}
