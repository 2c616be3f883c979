/*
 * Builds the hair showcase and adds keyboard control to it. Build makes the camera, sun, heads and
 * widgets, then hands them to a HairShaderDEMOMgr, which does the work: it hooks the widgets in
 * its Start, glides the camera and changes the texts. The HairDemo component sits on the same node
 * and only passes arrow keys to that manager. Heads, descriptions and shader modes share one
 * index, so they must stay in the same order.
 */
using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Widgets;

namespace Game.Cinematics.Effects;

/// <summary>
/// The hair shading showcase scene: three heads with the hair surface in its three modes, 20 units apart, the
/// showcase controller with its buttons (or the arrow keys), description, light slider and point-light toggle.
/// </summary>
public sealed class HairDemo : Component
{
    /// <summary>
    /// Set by Build straight after the component is added; Update relies on it without a check.
    /// </summary>
    private HairShaderDEMOMgr mgr = null!;

    public static HairShaderDEMOMgr Build(string resources)
    {
        Shader.LoadFolder(Path.Combine(resources, "Shaders"));
        var hair = Shader.Find("Hair/Anisotropic");
        var cam = new Node("Main Camera") { Tag = "MainCamera", Position = new Vector3(-0.9f, 1.6f, 0f) };
        var c = cam.AddComponent<Camera>();
        c.Background = new Color(0.12f, 0.12f, 0.15f);
        c.FieldOfView = 40f;
        // OnLightSlider uses the same 50 degree pitch, so the slider changes only the sun's
        // heading and not its height.
        var sun = new Node("Directional Light") { Tag = "MainLight", Rotation = EMath.Euler(50f, 0f, 0f) };
        var light = sun.AddComponent<Light>();

        // One head per description. The colours below need at least as many entries, or the loop
        // runs past their end.
        var shown = new Node[HairShaderDEMOMgr.Descriptions.Length];
        var colours = new[] { new Color(0.45f, 0.26f, 0.12f), new Color(0.12f, 0.1f, 0.09f), new Color(0.8f, 0.65f, 0.35f) };
        for (int i = 0; i < shown.Length; i++)
        {
            // The heads stand at z 4, -16 and -36, while the manager stops the camera at 0, -20
            // and -40, so each head is 4 units from its stop.
            var root = new Node("Hair" + i) { Position = new Vector3(0f, 1.2f, i * -HairShaderDEMOMgr.Spacing + 4f) };
            Part(root, "Face", Mesh.Primitive(PrimitiveKind.Sphere), new Vector3(0f, 0f, -0.02f), new Vector3(0.9f, 1.05f, 0.9f),
                new Material("Skin") { Color = new Color(0.93f, 0.75f, 0.62f) });
            // Without the shader a plain material stands in, so the scene still builds. The cap
            // and the tail share this one material.
            var m = hair != null ? new Material(hair) { Name = "Hair" + i } : new Material("Hair" + i);
            m.Color = colours[i];
            m.SetFloat("_Mode", i);
            Part(root, "Hair", Mesh.Primitive(PrimitiveKind.Sphere), new Vector3(0f, 0.18f, 0.08f), new Vector3(1.0f, 1.0f, 1.0f), m);
            Part(root, "Tail", Mesh.Primitive(PrimitiveKind.Capsule), new Vector3(0f, -0.35f, 0.42f), new Vector3(0.35f, 0.6f, 0.35f), m);
            // The point-light toggle switches the first light it finds under the head in view, so
            // the lamp has to be a child of that head.
            var lamp = new Node("PointLight");
            lamp.SetParent(root, false);
            lamp.LocalPosition = new Vector3(1.5f, 1f, -1.5f);
            var pl = lamp.AddComponent<Light>();
            pl.Kind = LightKind.Point;
            shown[i] = root;
        }

        var canvas = new Node("HairCanvas").AddComponent<Canvas>();
        var text = Rect(canvas.Node, "Description", new Vector3(-300, 170, 0), new Vector2(500, 260)).AddComponent<TextWidget>();
        text.FontSize = 20;
        text.Color = Color.White;
        var prev = Button(canvas.Node, "PreviewBtn", new Vector3(-470, -270, 0), "<");
        var next = Button(canvas.Node, "NextBtn", new Vector3(470, -270, 0), ">");
        var slider = Rect(canvas.Node, "DirectionalLightSlider", new Vector3(0, -280, 0), new Vector2(360, 24)).AddComponent<SliderWidget>();
        // The slider value is used directly as the sun's heading in degrees, so this allows a full
        // turn.
        slider.MaxValue = 360f;
        slider.Color = new Color(0.3f, 0.3f, 0.35f);
        var toggle = Rect(canvas.Node, "PointLightToggle", new Vector3(260, -280, 0), new Vector2(36, 36)).AddComponent<ToggleWidget>();
        toggle.Color = new Color(0.9f, 0.8f, 0.3f);
        // Set before the manager exists, so this does not reach its toggle handler.
        toggle.IsOn = true;

        var host = new Node("HairShaderDEMOMgr");
        var mgr = host.AddComponent<HairShaderDEMOMgr>();
        // The manager's Start subscribes only to the widgets it finds set, so these fields must be
        // filled before it runs.
        mgr.PointLightToggle = toggle;
        mgr.DirectionalLightSlider = slider;
        mgr.PreviewBtn = prev;
        mgr.NextBtn = next;
        mgr.DescriptionText = text;
        mgr.DirectionalLight = light;
        mgr.ShaderGOArry = shown;
        host.AddComponent<HairDemo>().mgr = mgr;
        return mgr;
    }

    protected override void Update()
    {
        // The same methods as the buttons use, so the keys wrap round at both ends too.
        if (Input.WasKeyPressed(Key.Right)) mgr.ShowNext();
        if (Input.WasKeyPressed(Key.Left)) mgr.ShowPrevious();
    }

    private static void Part(Node parent, string name, Mesh mesh, Vector3 at, Vector3 scale, Material m)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = at;
        n.LocalScale = scale;
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
    }

    private static Node Rect(Node parent, string name, Vector3 at, Vector2 size)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        n.LocalPosition = at;
        n.AddComponent<CanvasRect>().Size = size;
        return n;
    }

    private static ButtonWidget Button(Node parent, string name, Vector3 at, string caption)
    {
        var n = Rect(parent, name, at, new Vector2(90, 60));
        var b = n.AddComponent<ButtonWidget>();
        b.Color = new Color(0.25f, 0.25f, 0.3f, 0.9f);
        // The label is a child with the button's own size, so centring the text centres it on the
        // button.
        var label = Rect(n, "Label", Vector3.Zero, new Vector2(90, 60)).AddComponent<TextWidget>();
        label.Text = caption;
        label.FontSize = 32;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        return b;
    }
}
