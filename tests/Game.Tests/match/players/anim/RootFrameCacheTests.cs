using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Xunit;
using static Game.Tests.Match.Players.Anim.ClipFixtures;

namespace Game.Tests.Match.Players.Anim;

/// <summary>The contact search's table of the root at every frame against sampling the root track itself.</summary>
public class RootFrameCacheTests
{
    private static AnimClip Walk()
    {
        var c = Read(Root((0, 0, 0), (4, 1000, -4000), (10, 3000, -9000)) + "\n" + Bone("body", (0, Yaw(new SFix(20000)))) +
                     "\n<prop><type>movement</type></prop>");
        c.rootFrames = new RootFrameCache(c.GetFrameCount() + 1);
        return c;
    }

    private static void AllFramesAgree(AnimClip c)
    {
        for (int f = -2; f <= c.GetFrameCount() + 2; f++)
        {
            var r = new FixQuaternion(1, 2, 3, 4);
            var p = new SRawVector3(5L, 6L, 7L);
            c.SampleAtFrame(AnimClip.RootTrack, f, ref r, ref p, true, true);
            var cr = new FixQuaternion(9, 9, 9, 9);
            var cp = new SRawVector3(8L, 8L, 8L);
            Assert.True(c.rootFrames!.Sample(c, f, ref cr, ref cp, out var yaw));
            Assert.Equal((r, p, r.Yaw()), (cr, cp, yaw));
        }
    }

    // Filled, read back, and after every way the keys change: a key overwritten in place, a new key sorted in, a key
    // object changed and told to the clip. A stale frame would answer the old root.
    [Fact]
    public void The_table_answers_what_sampling_the_root_gives_as_the_keys_change()
    {
        var c = Walk();
        AllFramesAgree(c);
        AllFramesAgree(c);
        c.SetKey(AnimClip.RootTrack, 4, Yaw(new SFix(30000)), new SRawVector3(2000L, -5000L, 0L));
        AllFramesAgree(c);
        c.SetKey(AnimClip.RootTrack, 7, Yaw(new SFix(-10000)), new SRawVector3(2500L, -7000L, 0L));
        c.SortAllFrames();
        AllFramesAgree(c);
        c.FindTrack(AnimClip.RootTrack)!.animation[10].position = new SRawVector3(-4000L, -8000L, 0L);
        c.InvalidateCache();
        AllFramesAgree(c);
    }

    [Fact]
    public void A_clip_without_a_root_track_leaves_the_outputs_as_the_sampler_does()
    {
        var c = Walk();
        AllFramesAgree(c);
        c.tracks.Remove(c.FindTrack(AnimClip.RootTrack)!);
        c.InvalidateCache();
        var r = new FixQuaternion(1, 2, 3, 4);
        var p = new SRawVector3(5L, 6L, 7L);
        Assert.False(c.rootFrames!.Sample(c, 3, ref r, ref p, out _));
        Assert.Equal((new FixQuaternion(1, 2, 3, 4), new SRawVector3(5L, 6L, 7L)), (r, p));
    }
}
