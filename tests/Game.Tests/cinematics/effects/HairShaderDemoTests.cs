/*
 * Checks HairShaderDEMOMgr, which glides the main camera along a row of objects, shows a text for
 * each and lets widgets turn the sun or switch a lamp. Rig builds the whole scene in code and runs
 * one frame; the tests then click buttons or set widget values and read back the camera, text and
 * lights. A frame lasts 0.125 s and a glide 0.5 s, so a glide covers a quarter of its way per
 * step. Its first step falls within the click itself, which makes the moment of the press matter.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Widgets;
using Game.Cinematics.Effects;
using Game.Tests.Data;

namespace Game.Tests.Cinematics.Effects;

public sealed class HairShaderDemoTests
{
    private sealed class Rig : IDisposable
    {
        public readonly EngineContext Ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.125f });
        public readonly HairShaderDEMOMgr Mgr;
        public readonly Camera Camera;
        public readonly TextWidget Text;
        public readonly ButtonWidget Next, Previous;
        public readonly Light Sun;
        public readonly Light[] PointLights;

        /// <summary>
        /// Builds the scene for the given number of objects, where 0 is allowed and gives empty
        /// arrays. The manager's fields are filled before the frame at the end, so whatever it does
        /// in its first frame finds them set.
        /// </summary>
        public Rig(int objects)
        {
            // The x and y of 1 and 2 differ from those of the objects, so a test can see that a
            // glide changes z alone.
            var camNode = new Node("Main Camera") { Tag = "MainCamera", Position = new Vector3(1, 2, 0) };
            Camera = camNode.AddComponent<Camera>();
            var ui = new Node("ui");
            ui.AddComponent<Canvas>();
            Widget W<T>(string name) where T : Widget, new()
            {
                var n = new Node(name);
                n.SetParent(ui, false);
                return n.AddComponent<T>();
            }
            Text = (TextWidget)W<TextWidget>("text");
            Next = (ButtonWidget)W<ButtonWidget>("next");
            Previous = (ButtonWidget)W<ButtonWidget>("previous");
            Sun = new Node("sun").AddComponent<Light>();
            var shown = new Node[objects];
            PointLights = new Light[objects];
            for (int i = 0; i < objects; i++)
            {
                // Objects stand 20 apart along negative z, so the camera's z tells which one is in
                // view: −20 for index 1, −40 for index 2.
                shown[i] = new Node("hair" + i) { Position = new Vector3(0, 0, -20 * i) };
                var lamp = new Node("lamp");
                lamp.SetParent(shown[i], false);
                PointLights[i] = lamp.AddComponent<Light>();
                PointLights[i].Kind = LightKind.Point;
            }
            var host = new Node("demo");
            Mgr = host.AddComponent<HairShaderDEMOMgr>();
            Mgr.DescriptionText = Text;
            Mgr.NextBtn = Next;
            Mgr.PreviewBtn = Previous;
            Mgr.DirectionalLight = Sun;
            Mgr.PointLightToggle = (ToggleWidget)W<ToggleWidget>("toggle");
            Mgr.DirectionalLightSlider = (SliderWidget)W<SliderWidget>("slider");
            Mgr.ShaderGOArry = shown;
            Ctx.RunFrames(1);
        }

        public void Dispose() => Ctx.Dispose();
    }

    [Theory]
    // three objects: next from the first goes to 1, previous from the first wraps to the last, next from the last to 0
    [InlineData(3, new[] { +1 }, 1, -20f)]
    [InlineData(3, new[] { -1 }, 2, -40f)]
    [InlineData(3, new[] { +1, +1, +1 }, 0, 0f)]
    [InlineData(1, new[] { +1 }, 0, 0f)]
    public void Glides_end_at_the_object_in_view_and_wrap_at_both_ends(int objects, int[] presses, int index, float z)
    {
        using var rig = new Rig(objects);
        foreach (var p in presses)
        {
            (p > 0 ? rig.Next : rig.Previous).Click();
            // Ten frames are 1.25 s, well over the 0.5 s of a glide, so each press starts with the
            // camera at rest.
            rig.Ctx.RunFrames(10);
        }
        Assert.Equal(index, rig.Mgr.ShowcaseIndex);
        Assert.Equal(new Vector3(1, 2, z), rig.Camera.Node.Position);
    }

    [Fact]
    public void The_camera_moves_linearly_and_the_text_changes_only_when_the_glide_ends()
    {
        using var rig = new Rig(3);
        Assert.Equal(HairShaderDEMOMgr.Descriptions[0], rig.Text.Text);
        // The glide takes its first step with the press (frame time 0.125 s of 0.5 s), then one a frame.
        rig.Next.Click();
        // Read before any frame runs: the press alone has moved the camera from 0 to −5, a quarter
        // of the 20 units.
        var zs = new List<float> { rig.Camera.Node.Position.Z };
        var texts = new List<bool> { rig.Text.Text == HairShaderDEMOMgr.Descriptions[1] };
        for (int f = 0; f < 4; f++)
        {
            rig.Ctx.RunFrames(1);
            zs.Add(rig.Camera.Node.Position.Z);
            texts.Add(rig.Text.Text == HairShaderDEMOMgr.Descriptions[1]);
        }
        // Four steps arrive at −20, the first with the press and three with frames. The text
        // changes on that same third frame, and the fourth shows that the camera does not
        // overshoot.
        Assert.Equal([-5f, -10f, -15f, -20f, -20f], zs.ToArray());
        Assert.Equal([false, false, false, true, true], texts);
    }

    /// <summary>
    /// Clicks from inside a frame's update, then drops the button so that later frames do not press
    /// again.
    /// </summary>
    private sealed class PressInUpdate : Component
    {
        public ButtonWidget? Button;

        protected override void Update()
        {
            Button?.Click();
            Button = null;
        }
    }

    [Fact]
    public void A_glide_pressed_inside_a_frame_takes_its_second_step_at_the_end_of_that_frame()
    {
        using var rig = new Rig(3);
        new Node("presser").AddComponent<PressInUpdate>().Button = rig.Next;
        // The press during Update moves the camera to −5 and the end of the same frame to −10, so
        // one frame shows two steps.
        rig.Ctx.RunFrames(1);
        // A quarter of the way with the press, half of it at the frame's end, then a quarter at each frame's end.
        Assert.Equal(-10f, rig.Camera.Node.Position.Z);
        rig.Ctx.RunFrames(1);
        Assert.Equal(-15f, rig.Camera.Node.Position.Z);
    }

    [Fact]
    public void The_slider_turns_the_sun_and_the_toggle_switches_the_lamp_of_the_object_in_view()
    {
        using var rig = new Rig(3);
        // Raised before the value is set, so that 120 lies within the slider's range.
        rig.Mgr.DirectionalLightSlider!.MaxValue = 360f;
        rig.Mgr.DirectionalLightSlider.Value = 120f;
        var expected = EMath.Euler(50f, 120f, 0f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rig.Sun.Node.Rotation)) > 0.9999f);
        rig.Next.Click();
        // No frame has run since the press, so the index already moves with the click and not with
        // the end of the glide. Switching on and then off gives a change whatever state the toggle
        // began in.
        rig.Mgr.PointLightToggle!.IsOn = true;
        rig.Mgr.PointLightToggle.IsOn = false;
        Assert.Equal([true, false, true], rig.PointLights.Select(l => l.Enabled).ToArray());
    }

    [Fact]
    public void Without_objects_or_light_the_controls_do_nothing_and_say_so_once()
    {
        // Opened before the rig, whose constructor already runs a frame, so that messages from
        // start-up are captured too.
        using var log = new LogCapture();
        using var rig = new Rig(0);
        rig.Mgr.DirectionalLight = null;
        rig.Next.Click();
        rig.Previous.Click();
        // Two different values both reach the missing light, yet only one message may follow. The
        // two button clicks are held to the same rule.
        rig.Mgr.OnLightSlider(30f);
        rig.Mgr.OnLightSlider(60f);
        rig.Ctx.RunFrames(10);
        Assert.Equal(0, rig.Mgr.ShowcaseIndex);
        Assert.Equal(new Vector3(1, 2, 0), rig.Camera.Node.Position);
        Assert.Single(log.Sink.Entries, e => e.Message == "hair showcase: no objects to show");
        Assert.Single(log.Sink.Entries, e => e.Message == "hair showcase: no directional light to turn");
    }
}
