using System.Globalization;
using System.Numerics;
using Engine.Controls;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Widgets;
using Game.Cinematics.Effects;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Presentation;

namespace App;

/// <summary>
/// <c>--viewer</c>: the game's animation data viewer (<see cref="AnimationViewer"/>: Load, Play/Pause and the frame
/// slider) in the stadium, with keyboard extras: space plays and pauses, Left/Right step a frame, Up/Down (Q/E: ten
/// at a time) load the previous or next clip of the library's folder, R goes back to frame 0; the camera follows the
/// player. T switches to the transition sequence: a locomotion clip, a transition the library generated, the next
/// locomotion clip, each placed where and facing how the one before it ended.
/// </summary>
public sealed class Viewer : Component
{
    private AnimationViewer _viewer = null!;
    private Node? _canvas;
    private Node _camera = null!;
    private Node _ball = null!;
    private ScreenText _info = null!;
    private ScreenText _list = null!;
    private readonly List<string> _files = [];
    private int _index;
    private string? _startClip;
    private int _startFrame;
    private bool _startInSequence;

    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "Data");

    private static string ClipFolder => Path.Combine(DataFolder, "Resources", "Andriod", "Animations");

    /// <summary>Builds the viewer scene; with a clip name it starts paused on that clip at the given frame.</summary>
    public static Viewer Build(string? clipName, int frame, bool transition = false)
    {
        var scene = PitchScene.Build();
        // The stadium's ball is the viewer's "Ball".
        scene.Ball.LocalScale = new Vector3(0.32f);
        var camera = scene.Camera.GetComponent<Camera>()!;
        camera.FieldOfView = 40f;
        camera.NearClip = 0.1f;
        var viewer = AnimationViewer.Build();
        var v = new Node("ViewerKeys").AddComponent<Viewer>();
        v._viewer = viewer;
        v._canvas = Node.FindByName("Canvas");
        v._camera = scene.Camera;
        v._ball = scene.Ball;
        v.ListClips();
        if (clipName != null)
        {
            v._index = v._files.FindIndex(f => Path.GetFileNameWithoutExtension(f) == clipName);
            if (v._index < 0) throw new ArgumentException($"no clip named '{clipName}' in {ClipFolder}");
        }
        v._startClip = clipName;
        v._startFrame = frame;
        v._startInSequence = transition;
        v._info = new Node("ViewerInfo").AddComponent<ScreenText>();
        v._info.Position = new Vector2(16, 72);
        v._info.Size = 20;
        v._list = new Node("ViewerList").AddComponent<ScreenText>();
        v._list.Position = new Vector2(16, 130);
        v._list.Size = 16;
        v._list.Color = new Color(0.95f, 0.95f, 0.85f);
        return v;
    }

    private void ListClips()
    {
        if (!Directory.Exists(ClipFolder)) throw new DirectoryNotFoundException($"no clip folder {ClipFolder}: build the content first");
        _files.AddRange(Directory.GetFiles(ClipFolder, "*.txt").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal));
        if (_files.Count == 0) throw new InvalidOperationException($"no clips in {ClipFolder}");
    }

    // Runs after the viewer's start: its model is there, its head not yet turned by anything.
    protected override void Start()
    {
        if (_viewer.humanoid is { } body && body.Node.GetComponent<HeadLookController>() is { } look)
        {
            // A lighter bend for the sequence, which turns the head toward the ball.
            look.segments =
            [
                new BendingSegment { firstTransform = body.bones["spine"], lastTransform = body.bones["spine"], maxBendingAngle = 30f, bendingMultiplier = 0.3f },
                new BendingSegment { firstTransform = body.bones["neck"], lastTransform = body.bones["neck"], maxBendingAngle = 70f, bendingMultiplier = 0.8f },
            ];
        }
        _viewer.LoadAnimation(_files[_index]);
        if (_startClip != null)
        {
            _viewer.Pause();
            _viewer.frame = Math.Clamp(_startFrame, 0, _viewer.clip?.GetFrameCount() ?? 0);
            ShowOnSlider();
        }
        if (_startInSequence) StartSequence();
        Follow();
        Describe();
    }

    /// <summary>The viewer's file list is open: the keys and the texts here rest.</summary>
    private static bool Choosing => Node.FindByName(Engine.Platform.FileListWindow.NodeName) != null;

    protected override void Update()
    {
        if (Choosing) return;
        if (Input.WasKeyPressed(Key.T))
        {
            if (_inSequence) StopSequence();
            else StartSequence();
        }
        if (_inSequence)
        {
            if (Input.WasKeyPressed(Key.Space)) _sequencePlaying = !_sequencePlaying;
            int total = _sequence.Sum(s => s.Clip.EffectiveFrameCount());
            if (_sequencePlaying) _sequenceFrame += Time.DeltaTime * 100f;
            if (_sequenceFrame >= total) _sequenceFrame = 0;
            ShowSequence();
            return;
        }
        if (Input.WasKeyPressed(Key.Space))
        {
            // The keys act as the buttons do; the slider gives up the selection, as a press on a button takes it.
            CanvasSelection.Select(null);
            _viewer.OnPlayClicked();
        }
        int step = (Input.WasKeyPressed(Key.Right) ? 1 : 0) - (Input.WasKeyPressed(Key.Left) ? 1 : 0);
        if (step != 0 && _viewer.clip is { } clip)
        {
            _viewer.Pause();
            _viewer.frame = Math.Clamp(_viewer.frame + step, 0, clip.GetFrameCount());
            ShowOnSlider();
        }
        int pick = (Input.WasKeyPressed(Key.Down) ? 1 : 0) - (Input.WasKeyPressed(Key.Up) ? 1 : 0)
            + (Input.WasKeyPressed(Key.E) ? 10 : 0) - (Input.WasKeyPressed(Key.Q) ? 10 : 0);
        if (pick != 0)
        {
            _index = ((_index + pick) % _files.Count + _files.Count) % _files.Count;
            _viewer.LoadAnimation(_files[_index]);
        }
        if (Input.WasKeyPressed(Key.R))
        {
            _viewer.frame = 0;
            ShowOnSlider();
        }
    }

    protected override void LateUpdate()
    {
        if (_inSequence) return;
        Follow();
        if (Choosing) _info.Text = _list.Text = "";
        else Describe();
    }

    // The slider moves with the playback only; a paused step shows on it too.
    private void ShowOnSlider()
    {
        if (_viewer.clip is { } clip && _viewer.slider?.Slider is { } bar && clip.GetFrameCount() > 0) bar.Value = _viewer.frame / (float)clip.GetFrameCount();
    }

    private void Follow()
    {
        if (_viewer.humanoid is not { } body || !body.nodeMap.TryGetValue(AnimClip.RootTrack, out var root)) return;
        var focus = new Vector3(root.LocalPosition.X, 0.9f, root.LocalPosition.Z);
        _camera.Position = focus + new Vector3(3.6f, 0.9f, -3.4f);
        _camera.LookAt(focus);
    }

    private string _listed = "";

    private void Describe()
    {
        var clip = _viewer.clip;
        // A clip loaded through the Load button becomes the list's place when it is one of the folder's.
        if (_viewer.ResourcePath != _listed)
        {
            _listed = _viewer.ResourcePath;
            int i = _files.FindIndex(f => AnimationViewer.ResourcePathOf(f, Engine.Core.Application.DataFolder) == _listed);
            if (i >= 0) _index = i;
        }
        _info.Text = clip == null ? "no clip" : string.Create(CultureInfo.InvariantCulture,
            $"frame {_viewer.frame}/{clip.GetFrameCount()}   {clip.GetAnimType()}   {(_viewer.paused ? "paused" : "playing")}   ball at {(_viewer.ballFrame < 0 ? "none" : _viewer.ballFrame.ToString(CultureInfo.InvariantCulture))}") +
            "\nspace play/pause   left/right step   up/down (q/e) clip   r restart   t transition";
        var lines = new List<string>();
        for (int i = Math.Max(0, _index - 10); i < Math.Min(_files.Count, _index + 14); i++)
            lines.Add((i == _index ? "> " : "  ") + Path.GetFileNameWithoutExtension(_files[i]));
        _list.Text = string.Join("\n", lines);
    }

    // ---- the transition sequence ----

    private sealed record Segment(AnimClip Clip, Vector3 Offset, Game.Maths.SFix Heading);

    private AnimationLibrary? _library;
    private readonly List<Segment> _sequence = [];
    private float _sequenceFrame;
    private bool _inSequence, _sequencePlaying;
    private Node? _trail;

    private void StartSequence()
    {
        if (_viewer.humanoid == null) return;
        if (_sequence.Count == 0) BuildSequence();
        _sequenceFrame = 0;
        _sequencePlaying = true;
        _inSequence = true;
        // The sequence poses the model itself; the viewer and its controls rest meanwhile.
        _viewer.Enabled = false;
        _canvas?.SetActive(false);
        _trail?.SetActive(true);
        ShowSequence();
    }

    private void StopSequence()
    {
        _inSequence = false;
        _trail?.SetActive(false);
        _viewer.humanoid?.SetLookTarget(Vector3.Zero, 0f);
        _viewer.Enabled = true;
        _viewer.ball?.SetActive(false);
        _canvas?.SetActive(true);
    }

    private void BuildSequence()
    {
        if (_library == null)
        {
            _library = new AnimationLibrary();
            _library.Init(Path.Combine(DataFolder, "Resources"));
        }
        var lib = _library;
        var from = lib.GetClipAt(lib.IndexOf("run_dribble_cycle"));
        var to = lib.GetClipAt(lib.IndexOf("run_walk_cycle"));
        // Dribble into walk with a 45° turn, made from the templates at load time.
        string turn = $" a{AnimationLibrary.TransitionAngle(1) / Game.Maths.SFix.kPi * 180}]";
        var transition = lib.GetClips().FirstOrDefault(c => c.name.StartsWith("autogen [v1 ", StringComparison.Ordinal)
            && c.name.Contains("=> [v2 ", StringComparison.Ordinal) && c.name.EndsWith(turn, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the library made no dribble-to-walk transition with a 45° turn");
        var offset = Vector3.Zero;
        var heading = Game.Maths.SFix.kZero;
        AnimClip? previous = null;
        foreach (var clip in new[] { from, transition, to, to })
        {
            if (previous != null)
            {
                offset += Rooted(previous, previous.EffectiveFrameCount(), heading);
                heading = Game.Match.Sim.SMathUtil.WrapFix(-Game.Maths.SFix.kPi, Game.Maths.SFix.kPi,
                    heading + previous.GetEndHeadingFix() + previous.GetEndTurnFix());
                offset -= Rooted(clip, 0, heading);
            }
            _sequence.Add(new Segment(clip, offset, heading));
            previous = clip;
        }
        // Footprints of the root every 6 frames, coloured per clip, so the turn shows on the grass.
        var colours = new[] { new Color(0.3f, 0.95f, 1f), new Color(1f, 0.9f, 0.1f), new Color(1f, 0.3f, 0.3f), new Color(1f, 0.3f, 0.3f) };
        _trail = new Node("TransitionTrail");
        for (int i = 0; i < _sequence.Count; i++)
        {
            var seg = _sequence[i];
            var material = new Material("trail" + i) { Color = colours[i] };
            for (int f = 0; f <= seg.Clip.EffectiveFrameCount(); f += 6)
            {
                var mark = new Node("mark");
                mark.SetParent(_trail, false);
                mark.LocalPosition = seg.Offset + Rooted(seg.Clip, f, seg.Heading) + new Vector3(0, 0.01f, 0);
                mark.LocalScale = new Vector3(0.3f, 0.02f, 0.3f);
                var r = mark.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Primitive(PrimitiveKind.Sphere);
                r.Material = material;
            }
        }
    }

    /// <summary>The clip's root at a frame on the ground, turned by a heading as the pose writer turns it.</summary>
    private static Vector3 Rooted(AnimClip clip, int frame, Game.Maths.SFix heading)
    {
        clip.SampleTrack(clip.tracks[0], frame, out Quaternion _, out Vector3 p, false, true);
        var yaw = EMath.Euler(0f, (float)(-heading * Game.Maths.SFix.Parse("57.29578")), 0f);
        var r = Vector3.Transform(p, yaw);
        return new Vector3(r.X, 0, r.Z);
    }

    private void ShowSequence()
    {
        var body = _viewer.humanoid!;
        float f = _sequenceFrame;
        int at = 0;
        while (at < _sequence.Count - 1 && f >= _sequence[at].Clip.EffectiveFrameCount())
        {
            f -= _sequence[at].Clip.EffectiveFrameCount();
            at++;
        }
        var seg = _sequence[at];
        f = Math.Min(f, seg.Clip.EffectiveFrameCount());
        var bones = body.nodeMap;
        int frame = (int)f;
        seg.Clip.ApplyPose(bones, frame, (f - frame) * 10f, false, 1f, seg.Offset, seg.Heading, null, null, null, 10f, false, null, 0, 0f, null);
        var root = bones[AnimClip.RootTrack].LocalPosition;
        // The ball waits to the side of the path; the head follows it in the late step.
        _ball.SetActive(true);
        _ball.LocalPosition = _sequence[0].Offset + new Vector3(-3f, 0.16f, -4f);
        body.SetLookTarget(_ball.LocalPosition, 1f);
        var focus = new Vector3(root.X, 0.9f, root.Z);
        _camera.Position = focus + new Vector3(2f, 16f, -2f);
        _camera.LookAt(focus);
        _info.Text = string.Create(CultureInfo.InvariantCulture,
            $"transition sequence   {seg.Clip.name}   frame {frame}/{seg.Clip.EffectiveFrameCount()}   {(_sequencePlaying ? "playing" : "paused")}") +
            "\nspace play/pause   t back to the viewer";
        var lines = new List<string>();
        for (int i = 0; i < _sequence.Count; i++) lines.Add((i == at ? "> " : "  ") + _sequence[i].Clip.name);
        _list.Text = string.Join("\n", lines);
    }
}
