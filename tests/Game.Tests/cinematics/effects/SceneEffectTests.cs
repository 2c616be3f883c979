/*
 * Checks the small scene effects one by one in a headless engine: sprite sheet animation, pooled
 * particle effects, a shuttling mover, a spinner, the recording tool's switches and the shadow
 * parameters. A test builds nodes in code, adds the component, steps whole frames and compares
 * exact state. Several components do part of their work in their first frame or one frame late, so
 * the number of frames run before an assertion is part of what is tested. EffectRig supplies the
 * context and the bodies.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Game.Cinematics.Effects;
using Game.Framework.Scenes;
using static Game.Tests.Cinematics.Effects.EffectRig;

namespace Game.Tests.Cinematics.Effects;

public sealed class SceneEffectTests
{
    /// <summary>
    /// Only the column and row counts are set here; the number of cells to play keeps the
    /// component's default, so Play runs over four cells even though the sheet has sixteen.
    /// </summary>
    private static AnimatedTextureUV Sheet(int cols = 4, int rows = 4)
    {
        var n = new Node("sheet");
        n.AddComponent<MeshRenderer>().Material = new Material("sheet");
        var a = n.AddComponent<AnimatedTextureUV>();
        a.colCount = cols;
        a.rowCount = rows;
        return a;
    }

    private static Material MaterialOf(Component c) => c.Node.GetComponent<MeshRenderer>()!.Material!;

    /// <summary>
    /// The column is cell % 4 and the row cell / 4, and texture y runs upward, so y = 1 - (row + 1)
    /// / 4. Cell 5 is column 1, row 1: x = 0.25, y = 1 - 0.5 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.75f)]
    [InlineData(3, 0.75f, 0.75f)]
    [InlineData(5, 0.25f, 0.5f)]
    [InlineData(10, 0.5f, 0.25f)]
    [InlineData(15, 0.75f, 0f)]
    public void A_four_by_four_sheet_shows_its_cells_along_the_top_row_first(int cell, float x, float y)
    {
        using var ctx = Headless();
        var a = Sheet();
        ctx.RunFrames(1);
        a.SetFrame(cell);
        Assert.Equal(new Vector2(0.25f, 0.25f), MaterialOf(a).MainTextureScale);
        Assert.Equal(new Vector2(x, y), MaterialOf(a).MainTextureOffset);
    }

    [Theory]
    // 10 cells a second at 0.1 s a frame, the first step inside Play: cell 3 is shown in the third frame, the index
    // passes the last cell, and the next frame stops at cell 0 (or keeps cell 3 shown with setAtEnd) or starts again
    [InlineData(false, false, new[] { 2, 3, 4, 0, 0, 0 }, false)]
    [InlineData(false, true, new[] { 2, 3, 4, 4, 4, 4 }, false)]
    [InlineData(true, false, new[] { 2, 3, 4, 1, 2, 3 }, true)]
    public void Play_runs_the_cells_once_or_in_a_loop(bool loop, bool setAtEnd, int[] cells, bool playing)
    {
        using var ctx = Headless();
        var a = Sheet();
        a.loop = loop;
        a.setAtEnd = setAtEnd;
        ctx.RunFrames(1);
        a.Play();
        var seen = new List<int>();
        for (int f = 0; f < cells.Length; f++)
        {
            ctx.RunFrames(1);
            // The index is the cell to show next, one ahead of the visible one: 4 means that cell
            // 3 is on screen. The looping row therefore goes from 4 to 1, since cell 0 is shown in
            // that same frame.
            seen.Add(a.index);
        }
        Assert.Equal(cells, seen);
        Assert.Equal(playing, a.isPlaying);
        // Offset (0.75, 0.75) is cell 3, the last one played, although the index already stands at
        // 4.
        if (setAtEnd) Assert.Equal(new Vector2(0.75f, 0.75f), MaterialOf(a).MainTextureOffset);
    }

    /// <summary>
    /// With nothing to show, a loop would have no cell to return to, so Play has to end within the
    /// call whether or not looping is on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_cells_to_play_stops_at_once_even_when_looping(bool loop)
    {
        using var ctx = Headless();
        var a = Sheet();
        a.totalCells = 0;
        a.loop = loop;
        ctx.RunFrames(1);
        a.Play();
        Assert.False(a.isPlaying);
        ctx.RunFrames(2);
        Assert.Equal(0, a.index);
    }

    [Fact]
    public void Play_while_playing_goes_on_and_counts_of_zero_read_as_one()
    {
        using var ctx = Headless();
        var a = Sheet();
        ctx.RunFrames(1);
        // Play shows cell 0 and leaves the index at 1. Two frames bring it to 3, the second Play
        // changes nothing, and the last frame makes it 4.
        a.Play();
        ctx.RunFrames(2);
        a.Play();
        ctx.RunFrames(1);
        // A restart would be back at 2.
        Assert.Equal(4, a.index);

        var flat = Sheet(cols: 0, rows: 0);
        ctx.RunFrames(1);
        // With one column and one row, cell 2 lies in row 2, below the sheet: y = 1 - 3 = -2. The
        // offset is not wrapped or clamped.
        flat.SetFrame(2);
        Assert.Equal(Vector2.One, MaterialOf(flat).MainTextureScale);
        Assert.Equal(new Vector2(0f, -2f), MaterialOf(flat).MainTextureOffset);
    }

    [Fact]
    public void The_pool_restarts_a_pooled_effect_on_take_and_its_stop_lets_live_particles_finish()
    {
        using var ctx = Headless();
        var template = new Node("Glow");
        var ps = template.AddComponent<ParticleSystem>();
        // The duration of 10 s is far longer than the test runs, so the system stops playing
        // because it was returned, not because its time ran out.
        ps.Settings = new ParticleSettings { Rate = 30, Lifetime = 0.5f, Duration = 10f };
        var child = new Node("Sparks");
        child.SetParent(template, false);
        child.SetActive(false);
        child.AddComponent<ParticleSystem>().Settings = new ParticleSettings { Rate = 0, Burst = 5, Lifetime = 0.3f };
        var clip = template.AddComponent<ClipPlayer>();
        template.AddComponent<ParticalMgr>();
        template.SetActive(false);
        var pool = new GameObjectPool("glow", template, 0, 4, new Node("Pool"));

        var go = pool.NextAvailableObject();
        go.SetActive(true);
        var mgr = go.GetComponent<ParticalMgr>()!;
        // The child system counts although its node is inactive.
        Assert.Equal(2, mgr.ParticleCount);
        var system = go.GetComponent<ParticleSystem>()!;
        ctx.RunFrames(3);
        Assert.True(system.IsPlaying);
        // This is an upper limit for the check after the return: with emission stopped, particles
        // can only die, so the count must not rise.
        int live = system.ParticleCount;
        Assert.True(live > 0);

        pool.AddObjectToPool(go);
        Assert.False(system.IsPlaying);
        ctx.RunFrames(1);
        Assert.InRange(system.ParticleCount, 1, live);
        // Together with the frame before, 0.7 s have passed since the return, longer than the
        // particle lifetime of 0.5 s.
        ctx.RunFrames(6);
        Assert.Equal(0, system.ParticleCount);

        // Taken again: emitting from the start.
        Assert.Same(go, pool.NextAvailableObject());
        // The second take starts the system without a SetActive call from the test.
        Assert.True(system.IsPlaying);
        ctx.RunFrames(1);
        Assert.True(system.ParticleCount > 0);
        Assert.False(clip.IsPlaying);
    }

    [Fact]
    public void A_pooled_effect_without_particles_or_clip_plays_and_stops_quietly()
    {
        using var ctx = Headless();
        // The node has neither a particle system nor a clip player, so both calls must cope with
        // finding nothing to drive.
        var mgr = new Node("Empty").AddComponent<ParticalMgr>();
        mgr.Play();
        mgr.Stop();
        Assert.Equal(0, mgr.ParticleCount);
    }

    [Theory]
    // 3 a frame from 5: down to −262 in 89 frames, turned in the 90th; up past 0 to 2 by frame 177, turned in the 178th,
    // down to −262 again by frame 265; from −259 one more step down, then up
    [InlineData(5f, 89, -262f, false)]
    [InlineData(5f, 100, -229f, true)]
    [InlineData(5f, 300, -157f, true)]
    [InlineData(-259f, 4, -253f, true)]
    public void MoveMe_turns_below_minus_260_and_above_0(float startZ, int frames, float endZ, bool forward)
    {
        using var ctx = Headless();
        var n = new Node("mover") { Position = new Vector3(0, 0, startZ) };
        var m = n.AddComponent<MoveMe>();
        // The speed counts per frame, not per second: at 0.1 s a frame the node still moves by 3.
        // A turn takes effect in the frame after the limit was passed, and that frame already
        // moves the other way.
        m.speed = 3f;
        ctx.RunFrames(frames);
        Assert.Equal(endZ, n.Position.Z, 3);
        Assert.Equal(forward, m.forward);
    }

    [Fact]
    public void RotateMe_turns_about_its_renderers_centre_or_without_them_its_own_place()
    {
        using var ctx = Headless();
        var n = new Node("spinner") { Position = new Vector3(1, 0, 0) };
        var part = new Node("part");
        part.SetParent(n, false);
        part.LocalPosition = new Vector3(2, 0, 0);
        part.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveKind.Cube);
        var r = n.AddComponent<RotateMe>();
        var bare = new Node("bare") { Position = new Vector3(-4, 2, 0) }.AddComponent<RotateMe>();
        ctx.RunFrames(10);
        // The cube's centre lies at 1 + 2 = 3 on x, while the spinner's own node is at 1, which
        // makes the turning radius 2.
        Assert.Equal(new Vector3(3, 0, 0), r.Pivot);
        Assert.Equal(new Vector3(-4, 2, 0), bare.Pivot);
        Assert.True(Vector3.Distance(bare.Node.Position, new Vector3(-4, 2, 0)) < 1e-4f);
        // Turning about the pivot keeps the distance to it.
        Assert.Equal(2f, Vector3.Distance(n.Position, r.Pivot), 3);
        Assert.NotEqual(new Vector3(1, 0, 0), n.Position);
    }

    [Fact]
    public void RotateMe_counts_a_skinned_body_once_with_its_posed_box_beside_plain_meshes()
    {
        using var ctx = Headless();
        var n = new Node("spinner");
        // The spinner stands unrotated at the origin, so a child's local position is also its
        // world position when the pivot is taken.
        Node Child(string name, Vector3 at)
        {
            var c = new Node(name);
            c.SetParent(n, false);
            c.LocalPosition = at;
            return c;
        }
        Child("cube", new Vector3(4, 0, 0)).AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveKind.Cube);
        // A rigid body of two unit boxes on two bones: one box from (−0.5, −0.5, −2.5) to (0.5, 2.5, −1.5), centre (0, 1, −2).
        var body = Child("body", Vector3.Zero);
        var low = Child("low", new Vector3(0, 0, -2));
        var high = Child("high", new Vector3(0, 2, -2));
        // Made as a model is: the parts are in place when the renderer first goes live.
        body.SetActive(false);
        body.AddComponent<SkinnedMeshRenderer>().Parts =
        [
            new RigidPart { Bone = low, Shape = PartShape.Box },
            new RigidPart { Bone = high, Shape = PartShape.Box },
        ];
        body.SetActive(true);
        // A skinned mesh without bones stays where its mesh has it.
        Child("skin", new Vector3(0, 0, 6)).AddComponent<SkinnedMeshRenderer>().Mesh = Mesh.Primitive(PrimitiveKind.Cube);
        var r = n.AddComponent<RotateMe>();
        ctx.RunFrames(1);
        // The pivot is the mean of the renderers' box centres, here (4/3, 1/3, 4/3). Counting the
        // body's two boxes separately would divide by four and give (1, 0.5, 0.5), so the body
        // must enter once, with the box around both parts.
        var expected = (new Vector3(4, 0, 0) + new Vector3(0, 1, -2) + new Vector3(0, 0, 6)) / 3;
        Assert.True(Vector3.Distance(expected, r.Pivot) < 1e-4f, $"pivot {r.Pivot}, expected {expected}");
    }

    [Fact]
    public void The_recording_tools_master_switch_takes_effect_one_frame_later()
    {
        using var ctx = Headless();
        // The tool finds these nodes by name in its first frame, so they are made before any frame
        // runs.
        var joystick = new Node(RecordingSkillsVideoTool.JoystickCanvasName);
        var ui = new Node(RecordingSkillsVideoTool.UiCameraName);
        var tool = new Node("Recorder").AddComponent<RecordingSkillsVideoTool>();
        // A ticked switch turns its item off: the joystick canvas is hidden and SkillText becomes
        // false. The UI camera and HeadText, whose switches are left alone, stay on.
        tool.摇杆 = true;
        tool.显示技能名字 = true;
        Assert.True(RecordingSkillsVideoTool.IsOpen);
        ctx.RunFrames(1);
        // The first frame only finds the objects.
        Assert.True(joystick.ActiveSelf);
        ctx.RunFrames(1);
        Assert.False(joystick.ActiveSelf);
        Assert.True(ui.ActiveSelf);
        Assert.False(RecordingSkillsVideoTool.SkillText);
        Assert.True(RecordingSkillsVideoTool.HeadText);

        // IsOpen follows the switch within one frame, but the joystick comes back only in the
        // frame after that.
        tool.总开关 = false;
        ctx.RunFrames(1);
        Assert.False(joystick.ActiveSelf);
        Assert.False(RecordingSkillsVideoTool.IsOpen);
        ctx.RunFrames(1);
        Assert.True(joystick.ActiveSelf);

        // IsOpen is static and would outlive the node, so destroying the tool has to reset it.
        EngineObject.Destroy(tool.Node);
        ctx.RunFrames(1);
        Assert.False(RecordingSkillsVideoTool.IsOpen);
    }

    [Fact]
    public void The_shadow_feed_writes_position_light_plane_and_fade_every_frame_and_without_a_light_logs_once()
    {
        using var ctx = Headless();
        // The feed finds its light by tag, so the light is in the scene before the component is
        // added.
        var light = new Node("Sun") { Tag = UpdateShadow.LightTag };
        light.Rotation = Engine.Maths.EMath.Euler(50, 30, 0);
        var body = Body("player", new Vector3(3, 0, -1));
        var shadow = body.Node.AddComponent<UpdateShadow>();
        var writes = new List<(string, Vector4)>();
        Assert.Single(shadow.Materials);
        shadow.Materials[0].OnWrite = (_, name, v) => writes.Add((name, v));
        ctx.RunFrames(1);
        var f = light.Forward;
        // The list is compared whole, so the order of the five writes counts as well as their
        // values. Position and direction carry 0 in w.
        Assert.Equal(
        [
            ("_WorldPos", new Vector4(3, 0, -1, 0)), ("_ShadowProjDir", new Vector4(f.X, f.Y, f.Z, 0)),
            ("_ShadowPlane", new Vector4(0, 1, 0, 0.1f)), ("_ShadowFadeParams", new Vector4(0, 1.5f, 0.7f, 0)), ("_ShadowFalloff", new Vector4(0.5f, 0, 0, 0)),
        ], writes);
        // The component is still alive here; its next frame must get by with a destroyed material.
        EngineObject.DestroyNow(shadow.Materials[0]);
        ctx.RunFrames(1);

        EngineObject.DestroyNow(light);
        // The capture opens before the component is added, so a message logged while it is set up
        // would count too. Three frames then show that the message is not repeated.
        using var log = new Data.LogCapture();
        var dark = Body("dark", Vector3.Zero).Node.AddComponent<UpdateShadow>();
        ctx.RunFrames(3);
        Assert.Equal(1, log.Sink.Entries.Count(e => e.Message.Contains(UpdateShadow.NoLightText)));
        Assert.Null(dark.mLight);
    }
}
