/*
 * Drives the motion trail effect in a headless engine: a renderer that shows one baked snapshot of
 * a body, and an emitter that takes such renderers from a pool of child nodes. The first three
 * tests step a lone renderer and compare its recorded material writes; the later ones step an
 * emitter and watch which children are active. Helpers from EffectRig supply the engine context,
 * the bodies, the emitters and the write recorder. Each test opens the context before it makes
 * nodes, and moves time on only through RunFrames, so a frame count stands for a fixed stretch of
 * time.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.Cinematics.Effects;
using Game.Match.Presentation;
using static Game.Tests.Cinematics.Effects.EffectRig;

namespace Game.Tests.Cinematics.Effects;

public sealed class MotionTrailTests
{
    /// <summary>
    /// The material's OnWrite hook passes property writes to the recorder, so a test can check
    /// their exact sequence, repeated values included. The detail argument is the fade step per
    /// tick; zero gives a snapshot whose fade makes no progress.
    /// </summary>
    private static MotionTrailRenderer Snapshot(Writes writes, SkinnedMeshRenderer body, float detail = 0.1f)
    {
        var node = new Node("snapshot");
        node.AddComponent<MeshRenderer>().Material = new Material("snapshot") { OnWrite = writes.Record };
        var s = node.AddComponent<MotionTrailRenderer>();
        s.skinMesh = body;
        s.valueName = "_Fade";
        s.size = "_Swell";
        s.valueDetail = detail;
        s.valueTimeDelay = 0.1f;
        return s;
    }

    /// <summary>
    /// The first tick runs inside the start call, so frames 1 to 8 write 0.1 to 0.8 and frame 9,
    /// the tenth tick, hides the node without a write.
    /// </summary>
    [Fact]
    public void A_trail_snapshot_fades_through_nine_values_keeps_its_pose_and_frees_itself_on_the_tenth_tick()
    {
        using var ctx = Headless();
        var body = Body("body", new Vector3(2, 0, 3));
        var writes = new Writes();
        var s = Snapshot(writes, body);
        s.TrailStartRenderer();
        // The first tick runs inside the call: the reset and the first value.
        Assert.Equal([0f, 0f], writes.Of("_Fade"));
        var baked = s.BakedMesh!;
        // Copied, because the mesh object itself stays the same: a second bake into it would
        // otherwise change both sides of the comparison below.
        var pose = baked.Vertices.ToArray();
        body.Node.Position += new Vector3(5, 0, 0);
        var seen = new List<bool>();
        for (int i = 0; i < 10; i++)
        {
            ctx.RunFrames(1);
            seen.Add(s.Node.ActiveSelf);
        }
        // The last two values show the rounding of repeated single-precision addition: the fade is
        // accumulated by 0.1 a tick, not computed as step times count.
        Assert.Equal([0f, 0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.70000005f, 0.8000001f], writes.Of("_Fade"));
        Assert.Equal([true, true, true, true, true, true, true, true, false, false], seen);
        Assert.Equal(pose, s.BakedMesh!.Vertices);
        Assert.Same(baked, s.Node.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Empty(writes.Of("_Swell"));
    }

    [Fact]
    public void A_shell_swells_to_its_sixth_value_follows_its_target_and_after_the_stop_fades_through_22_values()
    {
        using var ctx = Headless();
        var body = Body("body", Vector3.Zero);
        var writes = new Writes();
        var s = Snapshot(writes, body);
        s.SingleStartRenderer();
        // Nine frames are more than the swell needs. After the reset and the first value come five
        // steps of 0.06, up to about 1.3, and then the value holds without further writes.
        ctx.RunFrames(9);
        Assert.Equal([1f, 1f, 1.06f, 1.1199999f, 1.1799998f, 1.2399998f, 1.2999997f], writes.Of("_Swell"));
        Assert.Equal([0f], writes.Of("_Fade"));
        body.Node.Position = new Vector3(1, 0, 4);
        ctx.RunFrames(1);
        Assert.Equal(new Vector3(1, 0, 4), s.Node.Position);

        s.StopTrail();
        writes.All.Clear();
        // The bound of 40 ends the loop if the shell does not hide itself. The fade takes 22
        // values 0.05 apart, from 0 to 1.05, and one more tick hides the node, hence 23.
        int ticks = 0;
        while (s.Node.ActiveSelf && ticks < 40)
        {
            ctx.RunFrames(1);
            ticks++;
        }
        var fade = writes.Of("_Fade");
        Assert.Equal(22, fade.Count);
        Assert.Equal(0f, fade[0]);
        Assert.Equal(0.05f, fade[1]);
        Assert.Equal(1.05f, fade[21], 5);
        Assert.Equal(23, ticks);
        Assert.Empty(writes.Of("_Swell"));

        // Started again it begins at swell 1 and fade 0 with the same mesh.
        var mesh = s.BakedMesh;
        writes.All.Clear();
        // The shell hid its own node at the end of the fade, so the node is made active again
        // before the restart. The restart also clears the earlier stop request.
        s.Node.SetActive(true);
        s.SingleStartRenderer();
        Assert.Equal([("_Fade", 0f), ("_Swell", 1f), ("_Swell", 1f)], writes.All);
        Assert.Same(mesh, s.BakedMesh);
        Assert.False(s.StopRequested);
    }

    [Fact]
    public void A_snapshot_without_a_fade_step_stays_until_it_is_hidden_from_outside()
    {
        using var ctx = Headless();
        var s = Snapshot(new Writes(), Body("body", Vector3.Zero), detail: 0f);
        // A stop request set beforehand does not end a trail snapshot either, and hiding and
        // showing the node does not set off a late release.
        s.StopRequested = true;
        s.TrailStartRenderer();
        ctx.RunFrames(30);
        Assert.True(s.Node.ActiveSelf);
        s.Node.SetActive(false);
        s.Node.SetActive(true);
        ctx.RunFrames(30);
        Assert.True(s.Node.ActiveSelf);
    }

    [Fact]
    public void The_emitter_samples_every_tenth_of_a_second_skips_when_the_pool_is_full_and_stops_in_both_forms()
    {
        using var ctx = Headless(0.05f);
        var writes = new Writes();
        var emitter = Emitter<MotionTrialEx>(3, writes);
        var body = Body("runner", new Vector3(1, 0, 1));
        emitter.SetTarget(body.Node);
        emitter.StartTrail(MotionTrailMode.Trail);
        var children = emitter.Node.Children;
        Assert.True(children[0].ActiveSelf);
        Assert.Equal(new Vector3(1, 0, 1), children[0].Position);
        Assert.Same(body, children[0].GetComponent<MotionTrailRenderer>()!.skinMesh);

        var active = new List<int>();
        // The first child starts inside StartTrail and is freed in frame 9, the second starts in
        // frame 2 and is freed in frame 11. Frames 10 and 12 are sampling ticks that take them
        // again, which gives the 2, 3, 2, 3 at the end.
        for (int f = 0; f < 12; f++)
        {
            body.Node.Position += new Vector3(0.5f, 0, 0);
            ctx.RunFrames(1);
            active.Add(Enumerable.Range(0, 3).Count(i => children[i].ActiveSelf));
        }
        // One every other frame, each freeing itself nine frames after its start: with all three showing the ticks of
        // frames 6 and 8 are skipped, and a freed child is taken again at the next tick.
        Assert.Equal([1, 2, 2, 3, 3, 3, 3, 3, 2, 3, 2, 3], active);
        Assert.NotEqual(children[0].Position, children[1].Position);

        // The match's stop hides everything at once; the other emitter lets its snapshots finish.
        emitter.StopTrail(MotionTrailMode.Trail);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(children[i].ActiveSelf));
        Assert.Null(emitter.Target);
        // Four frames of 0.05 s cover two sampling periods, so an emitter that was still running
        // would show a child again.
        ctx.RunFrames(4);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(children[i].ActiveSelf));

        var plain = Emitter<MotionTrail>(3, writes);
        plain.SetTarget(body.Node);
        plain.StartTrail(MotionTrailMode.Trail);
        // One frame is half a sampling period, so only the first child is in use when the stop
        // comes.
        ctx.RunFrames(1);
        plain.StopTrail(MotionTrailMode.Trail);
        Assert.True(plain.Node.Children[0].ActiveSelf);
        ctx.RunFrames(12);
        Assert.False(plain.Node.Children[0].ActiveSelf);
        Assert.False(plain.Node.Children[1].ActiveSelf);
        Assert.Same(plain, MotionTrail.Instance);
    }

    [Fact]
    public void A_shell_start_stops_by_its_request_and_a_stop_without_a_shell_does_nothing()
    {
        using var ctx = Headless();
        var emitter = Emitter<MotionTrialEx>(2, new Writes());
        // No shell exists yet, so this call only has to return without throwing.
        emitter.StopTrail(MotionTrailMode.Shell);
        var body = Body("runner", Vector3.Zero);
        emitter.SetTarget(body.Node);
        emitter.StartTrail(MotionTrailMode.Shell);
        var shell = emitter.CurrentShell!;
        Assert.Same(emitter.Node.Children[0], shell.Node);
        Assert.Equal("_Swell", shell.size);
        ctx.RunFrames(10);
        Assert.True(shell.Node.ActiveSelf);
        Assert.False(emitter.Node.Children[1].ActiveSelf);
        emitter.StopTrail(MotionTrailMode.Shell);
        Assert.True(shell.StopRequested);
        // Unlike the Trail stop of this emitter, the Shell stop keeps the target: the shell is
        // still visible while it fades out, and hides itself at the end.
        Assert.Same(body.Node, emitter.Target);
        ctx.RunFrames(30);
        Assert.False(shell.Node.ActiveSelf);
    }

    /// <summary>
    /// The first row has no target at all. The second has one, so that the start gets as far as the
    /// check of the value name.
    /// </summary>
    [Theory]
    [InlineData(false, "_Fade", MotionTrailEmitter.NoTargetText)]
    [InlineData(true, "", MotionTrailEmitter.NoValueNameText)]
    public void A_start_without_target_or_fade_name_is_logged_and_a_body_without_a_skinned_mesh_gives_no_snapshot(bool target, string valueName, string message)
    {
        using var ctx = Headless();
        using var log = new Data.LogCapture();
        var emitter = Emitter<MotionTrialEx>(2, new Writes());
        emitter.valueName = valueName;
        // A target without a skinned mesh of its own: nothing to bake.
        if (target) emitter.SetTarget(new Node("plain"));
        emitter.StartTrail(MotionTrailMode.Trail);
        ctx.RunFrames(5);
        Assert.True(log.Has(message));
        Assert.All(Enumerable.Range(0, 2), i => Assert.False(emitter.Node.Children[i].ActiveSelf));
    }

    [Fact]
    public void The_lifetime_ends_the_emission_and_the_effect_scene_drives_the_match_emitter()
    {
        using var ctx = Headless();
        var emitter = Emitter<MotionTrialEx>(4, new Writes());
        emitter.useLifeTime = true;
        emitter.effectLifeTime = 0.3f;
        var body = Body("runner", Vector3.Zero);
        IMotionTrail trail = emitter;
        trail.SetTarget(body.Node);
        trail.StartTrail();
        // Twelve frames go well past the lifetime of 0.3 s and leave the last snapshots time to
        // fade. The five frames after that would show new ones if sampling still went on.
        ctx.RunFrames(12);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(emitter.Node.Children[i].ActiveSelf));
        ctx.RunFrames(5);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(emitter.Node.Children[i].ActiveSelf));
        trail.StopTrail();
        Assert.Null(emitter.Target);
    }
}
