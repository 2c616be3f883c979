using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Controls;
using Engine.Maths;
using Engine.Rendering;
using Engine.Logging;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace App;

/// <summary>
/// The animation data viewer: an assembled player (head, kit, crest and number, shadow) on the pitch playing any clip
/// of the library; keeper clips show the keeper and referee clips the referee.
/// Space plays and pauses, Left/Right step a frame, Up/Down (Q/E: ten at a time) pick the clip, R restarts.
/// T switches to the transition sequence: a locomotion clip, a transition the library generated, the next locomotion
/// clip, each placed where and facing how the one before it ended.
/// </summary>
public sealed class Viewer : Component
{
    private sealed record Loaded(string Name, AnimClip Clip);

    private const string Outfield = "outfield", Keeper = "keeper", Official = "official";
    private AnimationLibrary? _library;

    private readonly List<Loaded> _clips = [];
    private readonly Dictionary<string, Node> _models = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, Node>> _bones = new(StringComparer.Ordinal);
    private Node _model = null!;
    private Node _ball = null!;
    private Node _camera = null!;
    private ScreenText _info = null!;
    private ScreenText _list = null!;
    private int _index;
    private float _frame;
    private bool _playing = true;

    public static string DataFolder => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>Builds the viewer scene; with a clip name it starts paused on that clip at the given frame.</summary>
    public static Viewer Build(string? clipName, int frame, bool transition = false)
    {
        var scene = PitchScene.Build();
        var host = new Node("Viewer");
        var v = host.AddComponent<Viewer>();
        v._ball = scene.Ball;
        v._ball.LocalScale = new Vector3(0.32f);
        v._camera = scene.Camera;
        v._camera.GetComponent<Camera>()!.FieldOfView = 40f;
        v._camera.GetComponent<Camera>()!.NearClip = 0.1f;
        v.LoadClips();
        // Assembled players, as the match builds them: the home side's number 7 and keeper, and the referee.
        var squads = new KitsProgramme();
        v._library = new AnimationLibrary();
        v._library.Init(Path.Combine(DataFolder, "Resources"));
        var match = new BodiesOnlyMatch(new ClipRootTracks(v._library));
        foreach (var (name, index) in new[] { (Outfield, 6), (Keeper, 0), (Official, -1) })
        {
            var actor = index < 0
                ? new LineupPlayer(new Game.Data.PlayerData(9000) { Height = (Game.Maths.SFix)183 }, null, null)
                : new LineupPlayer(squads.Home.PlayerData[index], squads.Home, squads.Home.GetFormationEntry(index));
            var humanoid = new HumanoidBase(actor, match, v._library, 0, index < 0 ? 1 : 0, assembleModel: true);
            actor.Body = humanoid;
            if (index >= 0) humanoid.CombineMeshes(humanoid.IsLeader());
            var body = humanoid.HumanoidInfo ?? throw new InvalidOperationException($"no {name} model: build the content first (the log says why)");
            var model = body.Node;
            // The head turns only when the sequence asks.
            model.GetComponent<HeadLookController>()!.effect = 0;
            if (name == Outfield)
            {
                // A lighter bend on the outfield model: the sequence turns the head toward the ball.
                model.GetComponent<HeadLookController>()!.segments =
                [
                    new BendingSegment { firstTransform = body.bones["spine"], lastTransform = body.bones["spine"], maxBendingAngle = 30f, bendingMultiplier = 0.3f },
                    new BendingSegment { firstTransform = body.bones["neck"], lastTransform = body.bones["neck"], maxBendingAngle = 70f, bendingMultiplier = 0.8f },
                ];
                v._body = body;
            }
            model.SetActive(false);
            v._models[name] = model;
            v._bones[name] = body.nodeMap;
        }
        var info = new Node("ViewerInfo");
        v._info = info.AddComponent<ScreenText>();
        v._info.Position = new Vector2(16, 12);
        v._info.Size = 22;
        var list = new Node("ViewerList");
        v._list = list.AddComponent<ScreenText>();
        v._list.Position = new Vector2(16, 80);
        v._list.Size = 16;
        v._list.Color = new Color(0.95f, 0.95f, 0.85f);
        if (clipName != null)
        {
            int i = v._clips.FindIndex(c => c.Name == clipName);
            if (i < 0) throw new ArgumentException($"no clip named '{clipName}' in {ClipFolder}");
            v._index = i;
            v._playing = false;
            v._frame = Math.Clamp(frame, 0, v._clips[i].Clip.GetFrameCount() - 1);
        }
        if (transition)
        {
            v.StartSequence();
            v._inSequence = true;
            v.ShowSequence();
            return v;
        }
        v.Show();
        return v;
    }

    // ---- the transition sequence ----

    private sealed record Segment(AnimClip Clip, Vector3 Offset, Game.Maths.SFix Heading);

    private readonly List<Segment> _sequence = [];
    private float _sequenceFrame;
    private bool _inSequence;

    private void StartSequence()
    {
        if (_sequence.Count == 0) BuildSequence();
        _sequenceFrame = 0;
        _playing = true;
    }

    private void BuildSequence()
    {
        var lib = _library!;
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

    private Node? _trail;
    private SHumanoidInfo _body = null!;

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
        float f = _sequenceFrame;
        int at = 0;
        while (at < _sequence.Count - 1 && f >= _sequence[at].Clip.EffectiveFrameCount())
        {
            f -= _sequence[at].Clip.EffectiveFrameCount();
            at++;
        }
        var seg = _sequence[at];
        f = Math.Min(f, seg.Clip.EffectiveFrameCount());
        foreach (var (n, m) in _models) m.SetActive(n == Outfield);
        var bones = _bones[Outfield];
        int frame = (int)f;
        seg.Clip.ApplyPose(bones, frame, (f - frame) * 10f, false, 1f, seg.Offset, seg.Heading, null, null, null, 10f, false, null, 0, 0f, null);
        var root = bones[AnimClip.RootTrack].LocalPosition;
        // The ball waits to the side of the path; the head follows it in the late step.
        _ball.SetActive(true);
        _ball.LocalPosition = _sequence[0].Offset + new Vector3(-3f, 0.16f, -4f);
        _body.SetLookTarget(_ball.LocalPosition, 1f);
        var focus = new Vector3(root.X, 0.9f, root.Z);
        _camera.Position = focus + new Vector3(2f, 16f, -2f);
        _camera.LookAt(focus);
        _info.Text = string.Create(CultureInfo.InvariantCulture,
            $"transition sequence   {seg.Clip.name}   frame {frame}/{seg.Clip.EffectiveFrameCount()}   {(_playing ? "playing" : "paused")}") +
            "\nspace play/pause   t back to the clip list";
        var lines = new List<string>();
        for (int i = 0; i < _sequence.Count; i++) lines.Add((i == at ? "> " : "  ") + _sequence[i].Clip.name);
        _list.Text = string.Join("\n", lines);
    }

    private static string ClipFolder => Path.Combine(DataFolder, "Resources", "Andriod", "Animations");

    private void LoadClips()
    {
        if (!Directory.Exists(ClipFolder)) throw new DirectoryNotFoundException($"no clip folder {ClipFolder}: build the content first");
        var files = Directory.GetFiles(ClipFolder, "*.txt").OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal);
        foreach (var f in files)
        {
            var name = Path.GetFileNameWithoutExtension(f);
            // A broken clip is reported and left out; the others still play.
            if (AnimClip.TryRead(name, File.ReadAllText(f), out var clip, out var error)) _clips.Add(new Loaded(name, clip));
            else Log.Error(error!.Message);
        }
        if (_clips.Count == 0) throw new InvalidOperationException($"no clips in {ClipFolder}");
    }

    private static string ModelFor(string clip) =>
        clip.StartsWith("deflect", StringComparison.Ordinal) || clip.StartsWith("catch", StringComparison.Ordinal) || clip.StartsWith("gk_", StringComparison.Ordinal)
            ? Keeper
            : clip.StartsWith("ref_", StringComparison.Ordinal) ? Official : Outfield;

    protected override void Update()
    {
        if (Input.WasKeyPressed(Key.Space)) _playing = !_playing;
        if (Input.WasKeyPressed(Key.T))
        {
            if (_sequence.Count > 0 && _inSequence)
            {
                _inSequence = false;
                _trail?.SetActive(false);
            }
            else
            {
                StartSequence();
                _trail?.SetActive(true);
                _inSequence = true;
            }
        }
        if (_inSequence)
        {
            int total = _sequence.Sum(s => s.Clip.EffectiveFrameCount());
            if (_playing) _sequenceFrame += Time.DeltaTime * 100f;
            if (_sequenceFrame >= total) _sequenceFrame = 0;
            ShowSequence();
            return;
        }
        if (Input.WasKeyPressed(Key.Right)) { _playing = false; _frame = MathF.Floor(_frame) + 1; }
        if (Input.WasKeyPressed(Key.Left)) { _playing = false; _frame = MathF.Max(0, MathF.Floor(_frame) - 1); }
        int pick = (Input.WasKeyPressed(Key.Down) ? 1 : 0) - (Input.WasKeyPressed(Key.Up) ? 1 : 0)
            + (Input.WasKeyPressed(Key.E) ? 10 : 0) - (Input.WasKeyPressed(Key.Q) ? 10 : 0);
        if (pick != 0)
        {
            _index = ((_index + pick) % _clips.Count + _clips.Count) % _clips.Count;
            _frame = 0;
        }
        if (Input.WasKeyPressed(Key.R)) _frame = 0;
        int count = _clips[_index].Clip.GetFrameCount();
        if (_playing)
        {
            _frame += Time.DeltaTime * 100f;
            if (_frame >= count - 1) _frame = 0;
        }
        _frame = Math.Clamp(_frame, 0, count - 1);
        Show();
    }

    private void Show()
    {
        var loaded = _clips[_index];
        var clip = loaded.Clip;
        string modelName = ModelFor(loaded.Name);
        foreach (var (n, m) in _models) m.SetActive(n == modelName);
        _model = _models[modelName];
        var bones = _bones[modelName];
        // The match's own display path: the clip sampled and written by the pose writer.
        int frame = (int)_frame;
        clip.ApplyPose(bones, frame, (_frame - frame) * 10f, false, 1f, Vector3.Zero, Game.Maths.SFix.kZero, null, null, null,
            10f, false, null, 0, 0f, null);
        PlaceBall(clip);
        var root = bones[AnimClip.RootTrack].LocalPosition;
        var focus = new Vector3(root.X, 0.9f, root.Z);
        // Keepers are seen from the front (the shooter's view), everyone else from the front left.
        bool keeper = modelName == Keeper;
        _camera.Position = focus + (keeper ? new Vector3(0.8f, 0.6f, -5.5f) : new Vector3(3.6f, 0.9f, -3.4f));
        _camera.LookAt(focus);
        _info.Text = string.Create(CultureInfo.InvariantCulture,
            $"{loaded.Name}   frame {(int)_frame}/{clip.EffectiveFrameCount()}   {clip.GetAnimType()}   {(_playing ? "playing" : "paused")}") +
            "\nspace play/pause   left/right step   up/down (q/e) clip   r restart";
        var lines = new List<string>();
        for (int i = Math.Max(0, _index - 10); i < Math.Min(_clips.Count, _index + 16); i++)
            lines.Add((i == _index ? "> " : "  ") + _clips[i].Name);
        _list.Text = string.Join("\n", lines);
    }

    private void PlaceBall(AnimClip clip)
    {
        var ballTrack = clip.GetBallTrack();
        var key = SRawVector3.zero;
        int keyFrame = 0;
        if (ballTrack == null || !ballTrack.GetFirstTouch(ref key, ref keyFrame))
        {
            _ball.SetActive(false);
            return;
        }
        _ball.SetActive(true);
        var at = AnimClip.ToEngineVector(key);
        float after = (_frame - keyFrame) / 100f;
        var kind = clip.GetAnimType();
        if (after > 0 && clip.props.outgoingRetainState.Length == 0 && kind is not (AnimType.trap or AnimType.deflect or AnimType.catchs))
        {
            float speed = kind switch { AnimType.shot => 24f, AnimType.highpass => 16f, AnimType.longpass => 18f, _ => 11f };
            var d = AnimClip.ToEngineVector(clip.props.ballDirection);
            var dir = d.LengthSquared() > 0 ? Vector3.Normalize(d) : new Vector3(0, 0, -1);
            at += dir * speed * after;
            if (kind == AnimType.highpass) at.Y += 9f * after - 4.9f * after * after;
        }
        _ball.LocalPosition = at;
    }
}
