/*
 * Checks GhostEffect, the trail of fading copies behind a body, its material helper
 * SetMaterialRenderingMode, and the two neighbours that rely on them, BallNodeView and
 * EffectShaders. Most tests open a headless context with a fixed frame time, put the effect on a
 * small body, run frames and read the Ghosts list and Draw.Queued. The context comes first in
 * those tests, because the frame time it sets decides how many ghosts are taken and how old they
 * are. Frame times such as 0.25 keep ages exact in floating point, so counts and alphas are
 * compared without a tolerance.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Cinematics.Effects;
using Game.Match.Presentation;
using static Game.Tests.Cinematics.Effects.EffectRig;

namespace Game.Tests.Cinematics.Effects;

public sealed class GhostEffectTests
{
    /// <summary>
    /// Puts the effect on the same node as the skinned renderer, which is the pose it copies; the
    /// test that destroys that renderer sees the effect switch itself off.
    /// </summary>
    private static GhostEffect Ghost(float interval, float lifetime)
    {
        var body = Body("ball", Vector3.Zero);
        var g = body.Node.AddComponent<GhostEffect>();
        g._IntervalTime = interval;
        g._SurvivalTime = lifetime;
        g._OpenAfterImage = true;
        return g;
    }

    [Theory]
    // frame time 0.25 s: interval 0 takes one each frame, 0.5 every other frame, none at time scale 0
    [InlineData(0f, 1f, 10f, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(-1f, 1f, 10f, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(0.5f, 1f, 10f, new[] { 0, 1, 1, 2, 2 })]
    [InlineData(0.06f, 0f, 10f, new[] { 0, 0, 0, 0, 0 })]
    // lifetime 0.5: a ghost drawn at age 0.5 is kept, gone at 0.75 (strictly older)
    [InlineData(0f, 1f, 0.5f, new[] { 1, 2, 3, 3, 3 })]
    public void Ghosts_are_taken_by_game_time_and_expire_by_real_time(float interval, float timeScale, float lifetime, int[] living)
    {
        using var ctx = Headless(0.25f);
        var g = Ghost(interval, lifetime);
        // Scales game time only. At 0 the interval of 0.06 is never reached although each frame
        // lasts 0.25 s, while ageing goes on in real time.
        Time.TimeScale = timeScale;
        var seen = new List<int>();
        for (int f = 0; f < living.Length; f++)
        {
            ctx.RunFrames(1);
            seen.Add(g.Ghosts.Count);
            // Equal counts on each frame show one draw per living ghost, and that the queue holds
            // the current frame's draws alone; a queue that piled up would outgrow the list by the
            // second frame.
            Assert.Equal(g.Ghosts.Count, Draw.Queued.Count);
        }
        Assert.Equal(living, seen);
    }

    [Fact]
    public void The_fade_compounds_frame_by_frame_and_old_ghosts_still_fade_while_the_game_is_paused()
    {
        using var ctx = Headless(0.25f);
        var g = Ghost(interval: 100f, lifetime: 1f);
        g._AfterImageColor = new Color(0.2f, 0.4f, 0.6f, 0.9f);
        // Interval 0 for a single frame takes exactly one ghost; the 100 s set after it keeps
        // further ones from joining, so index 0 stays the ghost under test.
        g._IntervalTime = 0f;
        ctx.RunFrames(1);
        var first = g.Ghosts[0];
        g._IntervalTime = 100f;
        Time.TimeScale = 0f;
        var alphas = new List<float> { first.alpha };
        // Each frame multiplies the alpha by 1 − age / lifetime. At age 0.5 that gives 0.75 × 0.5
        // = 0.375, and at 0.75 it gives 0.375 × 0.25 = 0.09375. At age 1 the ghost equals its
        // lifetime and is still listed, so the fourth reading is 0.
        for (int f = 0; f < 4; f++)
        {
            ctx.RunFrames(1);
            if (g.Ghosts.Count > 0) alphas.Add(first.alpha);
        }
        // 1, then × 0.75, × 0.5, × 0.25, × 0: not 1 − age.
        Assert.Equal([1f, 0.75f, 0.375f, 0.09375f, 0f], alphas);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), first.material.GetColor("_Color"));
        // Age 1.25 is past the lifetime of 1, so the ghost leaves both the list and the draw
        // queue.
        ctx.RunFrames(1);
        Assert.Empty(g.Ghosts);
        Assert.Empty(Draw.Queued);
    }

    [Fact]
    public void Switched_off_it_draws_nothing_and_keeps_its_ghosts_and_a_body_gone_switches_it_off()
    {
        using var ctx = Headless(0.25f);
        var g = Ghost(interval: 0f, lifetime: 0.6f);
        g.Node.Layer = 12;
        ctx.RunFrames(2);
        Assert.Equal(2, g.Ghosts.Count);
        Assert.All(Draw.Queued, d => Assert.Equal(12, d.Layer));
        Assert.All(Draw.Queued, d => Assert.Null(d.Camera));
        // A copy of the list, so the comparison after the switched-off frame is not the live list
        // against itself.
        var kept = g.Ghosts.ToArray();
        g._OpenAfterImage = false;
        ctx.RunFrames(1);
        Assert.Empty(Draw.Queued);
        Assert.Equal(kept, g.Ghosts);
        // Back on after 0.5 s of real time: the older ghost has outlived its 0.6 s and goes, the other is drawn again.
        g._OpenAfterImage = true;
        // Stops new ghosts, so the list shows expiry alone: the ages are now 0.75 and 0.5 against
        // a lifetime of 0.6.
        g._IntervalTime = 100f;
        ctx.RunFrames(1);
        Assert.Equal([kept[1]], g.Ghosts);

        EngineObject.DestroyNow(g.Node.GetComponent<SkinnedMeshRenderer>()!);
        ctx.RunFrames(1);
        Assert.False(g._OpenAfterImage);
    }

    [Fact]
    public void A_ghost_bakes_the_pose_where_the_body_stood_with_its_own_fading_copy_of_the_material()
    {
        using var ctx = Headless(0.25f);
        var g = Ghost(interval: 0f, lifetime: 10f);
        var body = g.Node.GetComponent<SkinnedMeshRenderer>()!;
        g.Node.Position = new Vector3(4, 0, 2);
        ctx.RunFrames(1);
        var ghost = g.Ghosts[0];
        // Moving the body after the ghost was taken shows that the ghost keeps its own matrix and
        // does not follow the node.
        g.Node.Position = new Vector3(9, 0, 2);
        ctx.RunFrames(1);
        Assert.Equal(Matrix4x4.CreateTranslation(4, 0, 2), ghost.matrix);
        Assert.NotSame(body.Material, ghost.material);
        Assert.Equal(3000, ghost.material.RenderQueue);
        Assert.Equal(new Color(0.8f, 0.1f, 0.1f), body.Material!.Color);
        // The body now stands at x = 9, yet a fresh bake equals the ghost's mesh: the vertices do
        // not hold the root's position, which lives in the ghost's matrix alone.
        var baked = new Mesh();
        body.BakePose(baked);
        Assert.Equal(baked.Vertices, ghost.mesh.Vertices);
    }

    /// <summary>
    /// Columns are the mode, the source blend, destination blend and depth write ints, the alpha
    /// test, blend and premultiply keywords, then the queue. Fade and Transparent share a queue and
    /// differ in source blend and keyword.
    /// </summary>
    public static TheoryData<RenderingMode, int, int, int, bool, bool, bool, int> Modes => new()
    {
        { RenderingMode.Opaque, 1, 0, 1, false, false, false, -1 },
        { RenderingMode.Cutout, 1, 0, 1, true, false, false, 2450 },
        { RenderingMode.Fade, 5, 10, 0, false, true, false, 3000 },
        { RenderingMode.Transparent, 1, 10, 0, false, false, true, 3000 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_rendering_mode_sets_the_blend_ints_the_keywords_and_the_queue(RenderingMode mode, int src, int dst, int zwrite, bool test, bool blend, bool premultiply, int queue)
    {
        // From every keyword on and from every keyword off, so each switch is seen to be written.
        foreach (bool start in new[] { true, false })
        {
            // The queue starts at a value found in no row, so a mode that failed to write it would
            // show.
            var m = new Material("m") { RenderQueue = 1234 };
            foreach (var k in new[] { "_ALPHATEST_ON", "_ALPHABLEND_ON", "_ALPHAPREMULTIPLY_ON" })
                if (start) m.EnableKeyword(k);
            GhostEffect.SetMaterialRenderingMode(m, mode);
            Assert.Equal((src, dst, zwrite), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
            Assert.Equal((test, blend, premultiply), (m.IsKeywordEnabled("_ALPHATEST_ON"), m.IsKeywordEnabled("_ALPHABLEND_ON"), m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON")));
            Assert.Equal(queue, m.RenderQueue);
        }
    }

    [Fact]
    public void An_unknown_rendering_mode_changes_nothing()
    {
        var m = new Material("m") { RenderQueue = 1234 };
        m.EnableKeyword("_ALPHABLEND_ON");
        m.SetInt("_SrcBlend", 7);
        GhostEffect.SetMaterialRenderingMode(m, (RenderingMode)4);
        Assert.Equal(1234, m.RenderQueue);
        Assert.Equal(7, m.GetInt("_SrcBlend"));
        Assert.True(m.IsKeywordEnabled("_ALPHABLEND_ON"));
    }

    [Fact]
    public void The_balls_after_image_is_the_ghost_effect_switched_by_its_view()
    {
        using var ctx = Headless(0.04f);
        var ball = new Node("Ball");
        // The ball has a plain mesh renderer only; the skinned one that the effect copies from is
        // there once the view has been built.
        ball.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveKind.Sphere);
        var view = new BallNodeView(ball);
        Assert.Same(view.Ghost, ball.GetComponent<GhostEffect>());
        view.SetAfterImage(true, 0.08f);
        Assert.Equal(0.08f, view.Ghost._IntervalTime);
        // Three frames of 0.04 s reach the 0.08 s interval once, on the second frame, which leaves
        // one ghost.
        ctx.RunFrames(3);
        Assert.Single(view.Ghost.Ghosts);
        // The ghost's source does not draw the ball a second time.
        Assert.False(ball.GetComponent<SkinnedMeshRenderer>()!.Enabled);
        view.SetAfterImage(false, 0.08f);
        ctx.RunFrames(1);
        Assert.Empty(Draw.Queued);
        Assert.False(view.AfterImage);
    }

    [Fact]
    public void An_unknown_effect_shader_is_reported_once_and_the_default_surface_is_used()
    {
        using var ctx = Headless();
        using var log = new Data.LogCapture();
        // A fresh name for each run keeps a report already made for the same name from hiding the
        // one counted here.
        string name = "Effects/Missing " + Guid.NewGuid().ToString("N");
        var a = EffectShaders.Material(name);
        var b = EffectShaders.Material(name);
        Assert.Null(a.Shader);
        Assert.True(b.HasProperty("_Color"));
        Assert.Equal(1, log.Sink.Entries.Count(e => e.Message.Contains(name)));
    }
}
