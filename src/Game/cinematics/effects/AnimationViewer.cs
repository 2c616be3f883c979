using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;
using Engine.Widgets;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Sim;
using Game.UI;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Cinematics.Effects;

/// <summary>
/// The animation data viewer, a developer tool: one data file played on a player model, three data frames a shown
/// frame at 30 frames a second, the ball shown on the frame of the clip's first ball event. Its scene holds a
/// "Canvas" with "LoadBtn" (choose a file), "PlayBtn" with its label "Text" (play and pause), "AnimName" (the loaded
/// clip's resource path) and "Slider" (the frame; dragging it seeks and pauses), and the object "Ball".
/// </summary>
public sealed class AnimationViewer : Component
{
    public const string BodyModel = "PlayerModel/strong_Low_New_HQ";
    public const string HeadModel = "PlayerModel/Head/High/330370/330370";
    public const int HeadLayer = 11;
    public const int ShownFrameRate = 30;
    public const int DataFramesPerShownFrame = 3;
    public const string DialogTitle = "Open File Dialog";
    public const string PlayText = "Play", PauseText = "Pause";

    /// <summary>The data frame shown.</summary>
    public int frame;
    /// <summary>The data frame of the clip's first ball event; −1 while none is known.</summary>
    public int ballFrame = -1;
    public SRawVector3 ballPosition;
    public AnimClip? clip;
    public SHumanoidInfo? humanoid;
    public bool paused;
    public TextWidget? playButtonText;
    public CustomSlider? slider;
    public TextWidget? animNameText;
    public Node? ball;

    /// <summary>How the data file is picked: the desktop's chooser unless set.</summary>
    public IFileChooser FileChooser { get; set; } = new DesktopFileChooser();

    /// <summary>The loaded clip's resource path, or empty.</summary>
    public string ResourcePath { get; private set; } = "";

    protected override void Start()
    {
        Time.TargetFrameRate = ShownFrameRate;
        LoadModel();
        FindBall();
        BindControls();
    }

    // ---- the scene ----

    /// <summary>
    /// The viewer's canvas and, when the scene has none, a ball; the viewer on an object of its own. The scene's
    /// camera and light are the caller's.
    /// </summary>
    public static AnimationViewer Build()
    {
        var root = new Node("Canvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.DesignSize = new Vector2(1280, 720);
        canvas.SortingOrder = 10;
        Button(root, "LoadBtn", "Load", new Vector2(-560, 320));
        Button(root, "PlayBtn", PauseText, new Vector2(-420, 320));
        var name = CanvasNodes.Label(root, "AnimName", "", 22, new Vector2(820, 40), new Vector2(130, 320));
        name.Alignment = TextAnchor.MiddleLeft;
        var bar = CanvasNodes.Box(root, "Slider", new Vector2(1160, 22), new Vector2(0, -330));
        var s = bar.AddComponent<SliderWidget>();
        s.Color = new Color(0.15f, 0.18f, 0.25f, 0.9f);
        s.FillColor = new Color(0.3f, 0.75f, 0.4f);
        bar.AddComponent<CustomSlider>();
        if (Node.FindByName("Ball") == null)
        {
            var ballNode = new Node("Ball") { LocalScale = new Vector3(0.22f) };
            var r = ballNode.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Primitive(PrimitiveKind.Sphere);
            r.Material = new Material("viewer ball") { Color = Color.White };
        }
        return new Node("AnimationViewer").AddComponent<AnimationViewer>();
    }

    private static void Button(Node parent, string name, string label, Vector2 at)
    {
        var n = CanvasNodes.Box(parent, name, new Vector2(130, 44), at);
        n.AddComponent<ButtonWidget>().Color = new Color(0.16f, 0.3f, 0.52f, 0.95f);
        CanvasNodes.Label(n, "Text", label, 22, new Vector2(120, 44), Vector2.Zero);
    }

    /// <summary>The controls of the scene's canvas; a missing one is logged and the viewer works without it.</summary>
    private void BindControls()
    {
        var canvas = Node.FindByName("Canvas");
        if (canvas == null)
        {
            Log.Error("AnimationViewer: the scene has no \"Canvas\"; no controls");
            return;
        }
        T? Find<T>(string path) where T : Component
        {
            var c = canvas.Find(path)?.GetComponent<T>();
            if (c == null) Log.Error($"AnimationViewer: no {typeof(T).Name} at \"Canvas/{path}\"");
            return c;
        }
        if (Find<ButtonWidget>("LoadBtn") is { } load) load.Clicked += OnLoadClicked;
        if (Find<ButtonWidget>("PlayBtn") is { } play) play.Clicked += OnPlayClicked;
        playButtonText = Find<TextWidget>("PlayBtn/Text");
        animNameText = Find<TextWidget>("AnimName");
        slider = Find<CustomSlider>("Slider");
        if (slider?.Slider is { } bar) bar.ValueChanged += OnSliderChanged;
    }

    private void FindBall()
    {
        ball = Node.FindByName("Ball");
        ball?.SetActive(false);
    }

    /// <summary>
    /// The body template and head 330370 on layer 11, its "Spine1" and neck grafted onto the body's spine and neck
    /// at their fixed places. Our templates carry a plain head of their own (for the officials): it goes, as it does
    /// when the match grafts a head.
    /// </summary>
    private void LoadModel()
    {
        var store = ContentStore.Default;
        var bodyTemplate = store.Load<Prefab>(BodyModel);
        if (bodyTemplate == null)
        {
            Log.Error($"AnimationViewer: no body model \"{BodyModel}\"; nothing is posed");
            return;
        }
        var body = Instantiate(bodyTemplate);
        humanoid = body.GetComponent<SHumanoidInfo>();
        if (humanoid == null)
        {
            Log.Error($"AnimationViewer: the body model \"{BodyModel}\" has no SHumanoidInfo; nothing is posed");
            return;
        }
        humanoid.Create();
        // The data as it is: no turn of the head toward a look target.
        if (body.GetComponent<HeadLookController>() is { } look) look.effect = 0f;
        body.Find("Position/Brel_L_head_skin")?.SetActive(false);
        body.Find("body/middle/Spine1")?.SetActive(false);
        body.Find("body/middle/spine/neck/Neck_Head")?.SetActive(false);

        var headTemplate = store.Load<Prefab>(HeadModel);
        if (headTemplate == null)
        {
            Log.Error($"AnimationViewer: no head model \"{HeadModel}\"; the body is shown without one");
            return;
        }
        var head = Instantiate(headTemplate);
        FrameworkUtil.ChangeTransLayer(head, HeadLayer);
        head.SetParent(body.Find("Position") ?? body, false);
        head.LocalRotation = EMath.Euler(0f, 0f, 0f);
        var spine1 = head.Find("Spine1");
        if (spine1 == null)
        {
            Log.Error($"AnimationViewer: the head model \"{HeadModel}\" has no \"Spine1\"");
            return;
        }
        Graft(spine1, body.Find("body/middle/spine"), HumanoidBase.Spine1Graft, HumanoidBase.Spine1GraftEuler);
        // Our heads name the neck joint "Neck" right below "Spine1".
        var neck = spine1.Find("Hips Spine1/Neck") ?? spine1.Find("Neck");
        if (neck == null)
        {
            Log.Error($"AnimationViewer: the head model \"{HeadModel}\" has no neck below \"Spine1\"");
            return;
        }
        Graft(neck, body.Find("body/middle/spine/neck"), HumanoidBase.NeckGraft, HumanoidBase.NeckGraftEuler);
    }

    private static void Graft(Node n, Node? onto, Vector3 at, Vector3 euler)
    {
        if (onto == null)
        {
            Log.Error($"AnimationViewer: the body has no bone to take \"{n.Name}\"");
            return;
        }
        n.SetParent(onto, false);
        n.SetLocalPositionAndRotation(at, EMath.Euler(euler.X, euler.Y, euler.Z));
        n.LocalScale = Vector3.One;
    }

    // ---- the controls ----

    public void OnPlayClicked()
    {
        if (paused) Resume();
        else Pause();
    }

    public void Resume()
    {
        paused = false;
        if (playButtonText != null) playButtonText.Text = PauseText;
    }

    public void Pause()
    {
        paused = true;
        if (playButtonText != null) playButtonText.Text = PlayText;
    }

    public void OnSliderChanged(float value) => Seek(value);

    /// <summary>Only a seek the player makes on the slider counts: the playback's own moves of it change nothing.</summary>
    public void Seek(float value)
    {
        if (clip == null || slider is not { Selected: true }) return;
        frame = (int)(clip.GetFrameCount() * value);
        Pause();
    }

    public void OnLoadClicked() =>
        FileChooser.ChooseFile(DialogTitle, Engine.Core.Application.DataFolder, path =>
        {
            // A cancelled choice changes nothing.
            if (path != null && this.Alive()) LoadAnimation(path);
        });

    /// <summary>
    /// The resource path of a chosen file: back-slashes made forward, the data folder's "Resources/" taken off the
    /// front and ".txt" off the end; null for a file that is not below the resources folder.
    /// </summary>
    public static string? ResourcePathOf(string chosen, string dataFolder)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string path = chosen.Replace('\\', '/');
        string prefix = dataFolder.Replace('\\', '/').TrimEnd('/') + "/Resources/";
        if (!path.StartsWith(prefix, comparison)) return null;
        path = path[prefix.Length..];
        if (path.EndsWith(".txt", comparison)) path = path[..^".txt".Length];
        return path.Length > 0 ? path : null;
    }

    /// <summary>
    /// Loads the chosen data file and plays it from frame 0. A file that is no clip below the resources folder is
    /// reported (in the log and in place of the clip's name) and the clip shown stays. False when nothing loaded.
    /// </summary>
    public bool LoadAnimation(string chosen)
    {
        string? resourcePath = ResourcePathOf(chosen, Engine.Core.Application.DataFolder);
        if (resourcePath == null) return Refuse(chosen, "not a file below the resources folder " + Path.Combine(Engine.Core.Application.DataFolder, "Resources"));
        var text = ContentStore.Default.Load<TextAsset>(resourcePath);
        if (text == null) return Refuse(chosen, $"no text resource \"{resourcePath}\"");
        var loaded = new AnimClip();
        loaded.AddExtension(BallTrack.ExtensionName, new BallTrack(loaded));
        try
        {
            loaded.Load(resourcePath, text.Text);
        }
        catch (ClipFormatException e)
        {
            return Refuse(chosen, e.Message);
        }
        if (loaded.GetFrameCount() == 0) return Refuse(chosen, "the clip has no frames");
        if (loaded.problems is { Count: > 0 } problems)
            foreach (var p in problems) Log.Warning("AnimationViewer: " + p.Message);
        clip = loaded;
        ResourcePath = resourcePath;
        ballFrame = -1;
        var at = SRawVector3.zero;
        int first = 0;
        if (loaded.GetExtension(BallTrack.ExtensionName) is BallTrack track && track.GetFirstTouch(ref at, ref first))
        {
            ballFrame = first;
            ballPosition = at;
        }
        if (animNameText != null) animNameText.Text = resourcePath;
        frame = 0;
        Resume();
        return true;
    }

    private bool Refuse(string chosen, string why)
    {
        string message = $"cannot show \"{chosen}\": {why}";
        Log.Error("AnimationViewer: " + message);
        if (animNameText != null) animNameText.Text = ResourcePath.Length > 0 ? $"{message} (still showing {ResourcePath})" : message;
        return false;
    }

    // ---- each frame ----

    protected override void Update()
    {
        var c = clip;
        if (c == null) return;
        if (humanoid != null)
            c.ApplyPose(humanoid.nodeMap, frame, 0f, false, 0f, Vector3.Zero, SFix.kZero, null, null, null, 10f, false, null, 0, 0f, null);
        if (ball != null)
        {
            bool shown = frame == ballFrame;
            ball.SetActive(shown);
            if (shown) ball.LocalPosition = AnimClip.ToEngineVector(ballPosition);
        }
        if (paused) return;
        int count = c.GetFrameCount();
        if (slider?.Slider is { } bar) bar.Value = frame / (float)count;
        frame += DataFramesPerShownFrame;
        if (frame > count) frame = 0;
    }
}
