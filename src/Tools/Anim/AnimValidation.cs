using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Tools.Anim;

/// <summary>
/// Checks a generated library the way the match will use it: every text parses, names carry the
/// behaviour words only where meant, ball keys touch the intended bone with a margin, moving-start
/// touches begin in the running pose, and the selection finds a clip for every command, class and
/// direction of a playable match.
/// </summary>
public static partial class AnimValidation
{
    /// <summary>A clip as the match reads it, with the bone its ball key is meant for.</summary>
    public sealed record Clip(string Name, AnimClip Text, string? IntendedNode)
    {
        /// <summary>The "type" text of the clip ("" when it names none).</summary>
        public string Type => TypeText(Text.GetAnimType());
        public long StartClass => Text.GetStartSpeed();
        public long EndClass => Text.GetEndSpeed();
        public AnimClipProps Props => Text.props;

        /// <summary>The first ball key (frame, position), or null.</summary>
        public (int Frame, SRawVector3 Position)? Ball
        {
            get
            {
                var ball = Text.GetBallTrack();
                var p = SRawVector3.zero;
                int f = 0;
                return ball != null && ball.GetFirstTouch(ref p, ref f) ? (f, p) : null;
            }
        }
    }

    private static readonly string[] Types = ["movement", "trap", "deflect", "interfere", "trip", "shortpass", "longpass", "shot", "sliding",
        "special", "ballcontrol", "highpass", "catch", "dash", "charge", "fakeshot"];

    public static string TypeText(AnimType t) => t switch
    {
        AnimType.empty => "",
        AnimType.catchs => "catch",
        _ => t.ToString(),
    };

    public static long QuantizeSpeed(long v) => AnimationLibrary.QuantizeSpeed(v);

    /// <summary>Reads every text as the match does; returns the clips and the errors (each naming the clip, line and field).</summary>
    public static List<string> Validate(IReadOnlyList<(string Name, string Text, string? IntendedNode)> texts, out List<Clip> clips)
        => Validate(texts, out clips, out _);

    /// <summary>What loading the library through the match's own code gave: clip count and load time.</summary>
    public sealed record LibraryReport(int ClipCount, int Generated, long LoadMilliseconds);

    /// <summary>
    /// As <see cref="Validate(IReadOnlyList{ValueTuple{string, string, string}}, out List{Clip})"/>; when the texts pass,
    /// the library is then loaded through the real <see cref="AnimationLibrary"/> (transitions, mirrors, analysis) and
    /// its registration order, touch bones and query coverage are checked on what the match will see.
    /// </summary>
    public static List<string> Validate(IReadOnlyList<(string Name, string Text, string? IntendedNode)> texts, out List<Clip> clips,
        out LibraryReport? report)
    {
        report = null;
        var errors = new List<string>();
        clips = [];
        foreach (var (name, text, node) in texts)
        {
            if (!AnimClip.TryRead(name, text, out var clip, out var error))
            {
                errors.Add(error!.Message);
                continue;
            }
            clips.Add(new Clip(name, clip, node));
        }
        foreach (var c in clips)
        {
            CheckTracks(c, errors);
            CheckName(c, errors);
            CheckProps(c, errors);
            CheckTouch(c, errors);
        }
        CheckTemplates(clips, errors);
        CheckPoseMatch(clips, errors);
        CheckCoverage(clips, errors);
        if (errors.Count == 0) report = CheckLibrary(texts, errors);
        return errors;
    }

    private static void CheckTracks(Clip c, List<string> errors)
    {
        var names = c.Text.tracks.Select(t => t.name).ToArray();
        if (!names.SequenceEqual(Skeleton.Names))
            errors.Add($"clip '{c.Name}': tracks [{string.Join(",", names)}] are not the 15 skeleton nodes in node order");
        foreach (var t in c.Text.tracks)
            if (t.frames.Count == 0) errors.Add($"clip '{c.Name}': track '{t.name}' has no keys");
    }

    private static void CheckName(Clip c, List<string> errors)
    {
        string n = c.Name;
        void Bad(string why) => errors.Add($"clip '{n}': name {why}");
        bool template = n.StartsWith("templates_", StringComparison.Ordinal);
        if (n.Contains("templates") && !template) Bad("contains 'templates' but is not a template");
        if (n.Contains("000") && !n.StartsWith("000_idlelevel1", StringComparison.Ordinal)) Bad("contains '000'");
        for (int i = n.IndexOf("head", StringComparison.Ordinal); i >= 0; i = n.IndexOf("head", i + 1, StringComparison.Ordinal))
            if (string.CompareOrdinal(n, i, "header", 0, 6) != 0) Bad("contains 'head' outside 'header'");
        if (n.Contains("header") && c.IntendedNode is not null and not "neck") Bad("says header but does not touch with the head");
        if (n.Contains("trip") && !n.StartsWith("trip_", StringComparison.Ordinal)) Bad("contains 'trip' outside the trip kind");
        if (n.StartsWith("trip_", StringComparison.Ordinal) != (c.Type == "trip")) Bad("and type disagree about 'trip'");
        if (n.Contains("close") && !(n.StartsWith("ballcontrol", StringComparison.Ordinal) && n.Contains("walk"))) Bad("contains 'close' outside walking ball controls");
        if (n.Contains("chest") && c.Type != "trap") Bad("contains 'chest' outside traps");
        if (n.Contains("holdball_front") || (n.Contains("idle") && n.Contains("090"))) Bad("would turn on the deflect start-facing rule");
        if (n.Contains("sprint") && c.StartClass != 80000) Bad("contains 'sprint' but does not start at sprint speed");
    }

    private static void CheckProps(Clip c, List<string> errors)
    {
        // The reader refuses bad numbers and unknown properties; what it tolerates is a type outside the kinds we use.
        if (Array.IndexOf(Types, c.Type) < 0)
            errors.Add($"clip '{c.Name}': unknown type '{c.Type}'");
    }

    /// <summary>Pose of a clip at a key frame: world rotations and positions by the same FK the generator uses.</summary>
    public static bool PoseAt(AnimClip t, int frame, bool inPlace, Span<Q> rot, Span<V3> pos)
    {
        Span<Q> local = stackalloc Q[Skeleton.Count];
        V3 root = V3.Zero;
        for (int b = 0; b < Skeleton.Count; b++)
        {
            var track = t.FindTrack(Skeleton.Names[b]);
            if (track == null) { local[b] = Q.Identity; continue; }
            if (!track.animation.TryGetValue(frame, out var k)) return false;
            if (b == Skeleton.Player)
            {
                local[b] = Q.Identity;
                root = inPlace ? new V3(0, 0, k.position.z) : new V3(k.position.x, k.position.y, k.position.z);
            }
            else local[b] = b == Skeleton.Body && inPlace ? Q.Identity : new Q(k.rotation.x, k.rotation.y, k.rotation.z, k.rotation.w);
        }
        Skeleton.Forward(local, root, rot, pos);
        return true;
    }

    private static void CheckTouch(Clip c, List<string> errors)
    {
        if (c.Ball is not { } ballKey)
        {
            if (c.IntendedNode != null) errors.Add($"clip '{c.Name}': has no ball key but should touch with '{c.IntendedNode}'");
            return;
        }
        var ball = (ballKey.Frame, ballKey.Position);
        Span<Q> rot = stackalloc Q[Skeleton.Count];
        Span<V3> pos = stackalloc V3[Skeleton.Count];
        if (!PoseAt(c.Text, ball.Frame, false, rot, pos))
        {
            errors.Add($"clip '{c.Name}': no pose key at the touch frame {ball.Frame}");
            return;
        }
        var (node, margin, _) = ClipBuild.NearestBone(new V3(ball.Position.x, ball.Position.y, ball.Position.z), pos);
        string got = Skeleton.Names[node];
        if (c.IntendedNode != null && got != c.IntendedNode)
            errors.Add($"clip '{c.Name}': ball key at frame {ball.Frame} is nearest to '{got}', meant for '{c.IntendedNode}'");
        else if (margin < ClipBuild.TouchMargin)
            errors.Add($"clip '{c.Name}': touch node '{got}' wins by only {margin} (needs {ClipBuild.TouchMargin})");
        bool kicked = got.Contains("ankle") || got.Contains("knee");
        if (c.Type is "ballcontrol" or "shortpass" or "longpass" or "highpass" or "shot" && !c.Name.Contains("header") && !c.Name.StartsWith("gk_", StringComparison.Ordinal) && !kicked)
            errors.Add($"clip '{c.Name}': a {c.Type} must touch with a foot, touches with '{got}'");
        if (c.Name.Contains("header") && ball.Position.z < 15000)
            errors.Add($"clip '{c.Name}': header ball key at {ball.Position.z} is below head height");
    }

    private static void CheckTemplates(List<Clip> clips, List<string> errors)
    {
        var templates = clips.Where(c => c.Name.Contains("templates")).OrderBy(c => c.Name, StringComparer.Ordinal).ToList();
        if (templates.Count < 2)
        {
            errors.Add($"library: {templates.Count} template clips, the transitions need at least 2");
            return;
        }
        var first = templates[0].Text.tracks.Select(t => t.name).ToList();
        foreach (var t in templates.Skip(1))
            if (!t.Text.tracks.Select(x => x.name).SequenceEqual(first))
                errors.Add($"template '{t.Name}': its track list differs from '{templates[0].Name}'");
        if (templates[1].Type != "movement") errors.Add($"template '{templates[1].Name}' (second in name order) must have type movement");
        foreach (long cls in new long[] { 0, 35000, 50000, 80000 })
            if (!templates.Any(t => t.StartClass == cls && t.EndClass == cls)) errors.Add($"templates: none runs at class {cls}");
    }

    private static readonly string[] TouchTypes = ["ballcontrol", "trap", "shortpass", "longpass", "highpass", "shot"];

    private static void CheckPoseMatch(List<Clip> clips, List<string> errors)
    {
        Span<Q> rot = stackalloc Q[Skeleton.Count];
        Span<V3> pos = stackalloc V3[Skeleton.Count];
        var groups = clips.Where(c => c.StartClass > 0 && Array.IndexOf(TouchTypes, c.Type) >= 0)
            .GroupBy(c => StripPhase(c.Name)).OrderBy(g => g.Key, StringComparer.Ordinal);
        foreach (var g in groups)
        {
            var gait = g.First().StartClass switch { 35000 => Gait.Dribble, 50000 => Gait.Walk, _ => Gait.Sprint };
            long limit = g.First().StartClass > 50000 ? 5000 : 4000;
            foreach (int phase in new[] { 0, 5000 })
            {
                var cycle = new ClipBuild("cycle", 1, _ => gait.CyclePose(phase));
                cycle.Finish();
                cycle.Pose(0, rot, pos);
                // In place: the root held over the origin, the body's own turn left out.
                var refL = pos[Skeleton.LAnkle] - new V3(pos[0].X, pos[0].Y, 0);
                var refR = pos[Skeleton.RAnkle] - new V3(pos[0].X, pos[0].Y, 0);
                bool found = false;
                foreach (var c in g)
                {
                    int touch = c.Ball is { } b ? b.Frame : c.Text.GetFrameCount();
                    foreach (int keyFrame in c.Text.tracks[0].frames.Where(f => f < touch))
                    {
                        if (!PoseAt(c.Text, keyFrame, true, rot, pos)) continue;
                        long d = (pos[Skeleton.LAnkle] - refL).LengthSq + (pos[Skeleton.RAnkle] - refR).LengthSq;
                        if (d <= limit * limit) { found = true; break; }
                    }
                    if (found) break;
                }
                if (!found) errors.Add($"clips '{g.Key}*': no start frame matches the {gait.Class} cycle at phase {phase / 100}%");
            }
        }
    }

    private static string StripPhase(string name)
    {
        int i = name.LastIndexOf("_p", StringComparison.Ordinal);
        return i > 0 && name[(i + 2)..].All(char.IsDigit) ? name[..i] : name;
    }

    /// <summary>The ball directions a touch or kick is made in at every class (one side; the mirrors give the other).</summary>
    private static readonly int[] FullCircle = [0, 20, 45, 90, 135];

    private static void CheckCoverage(List<Clip> clips, List<string> errors)
    {
        var live = clips.Where(c => !c.Name.Contains("templates")).ToList();
        var classNames = new Dictionary<long, string> { [0] = "idle", [35000] = "dribble", [50000] = "walk", [80000] = "sprint" };
        (string Type, long[] Classes, int[] Dirs)[] table =
        [
            ("movement", [0, 35000, 50000, 80000], []),
            ("ballcontrol", [0, 35000, 50000, 80000], FullCircle),
            ("trap", [0, 35000, 50000, 80000], []),
            ("shortpass", [0, 35000, 50000, 80000], FullCircle),
            ("longpass", [0, 35000, 50000, 80000], FullCircle),
            ("highpass", [0, 35000, 50000, 80000], FullCircle),
            ("shot", [0, 35000, 50000, 80000], FullCircle),
            ("deflect", [0, 50000], []),
            ("catch", [0], []),
            ("interfere", [0, 50000], []),
            ("sliding", [50000, 80000], []),
            ("trip", [50000], []),
            ("special", [0], []),
        ];
        foreach (var (type, classes, dirs) in table)
            foreach (long cls in classes)
            {
                // Headers share the kick types but not the foot: a kick direction is not covered by a header.
                var found = live.Where(c => c.Type == type && c.StartClass == cls && !c.Name.Contains("header")).ToList();
                if (found.Count == 0) { errors.Add($"coverage: no '{type}' clip starts at {classNames[cls]}"); continue; }
                foreach (int dir in dirs)
                    if (!found.Any(c => DirDegrees(c.Props.ballDirection) == dir))
                        errors.Add($"coverage: no '{type}' clip at {classNames[cls]} sends the ball at {dir}°");
            }
        // A standing player with the ball sets off with it: without such a touch he can only keep it at his feet.
        foreach (int dir in FullCircle)
            if (!live.Any(c => c.Type == "ballcontrol" && c.StartClass == 0 && c.EndClass == 35000 && DirDegrees(c.Props.ballDirection) == dir))
                errors.Add($"coverage: no 'ballcontrol' clip sets off from idle at dribbling speed sending the ball at {dir}°");
        // A kick on the run may also slow the body down to the class below.
        foreach (var type in new[] { "shortpass", "longpass", "highpass", "shot" })
            foreach (var (cls, lower) in new (long, long)[] { (35000, 0), (50000, 35000), (80000, 50000) })
                if (!live.Any(c => c.Type == type && c.StartClass == cls && c.EndClass == lower))
                    errors.Add($"coverage: no '{type}' clip slows from {classNames[cls]} to {classNames[lower]}");
        if (!live.Any(c => c.Type == "movement" && c.StartClass == 0 && c.EndClass == 0 && c.Props.incomingRetainState.Length == 0 && c.Props.incomingSpecialState.Length == 0))
            errors.Add("coverage: no movement clip from idle to idle (the default idle)");
        foreach (var level in new[] { 0, 1, 2 })
            if (!live.Any(c => c.Type == "movement" && c.StartClass == 0 && c.Props.idleLevel == level))
                errors.Add($"coverage: no idle clip with idlelevel {level}");
        foreach (long cls in new long[] { 0, 50000 })
            if (!live.Any(c => c.Type == "movement" && c.StartClass == cls && c.Props.incomingRetainState == "right_elbow" && c.Props.outgoingRetainState == "right_elbow"))
                errors.Add($"coverage: no keeper-holding movement at {classNames[cls]}");
        foreach (var tt in new[] { 1, 2, 3 })
            if (!live.Any(c => c.Type == "trip" && c.Props.tripType == tt)) errors.Add($"coverage: no trip with triptype {tt}");
        foreach (var state in live.Select(c => c.Props.outgoingSpecialState).Where(s => s.Length > 0).Distinct())
            if (!live.Any(c => c.Props.incomingSpecialState == state)) errors.Add($"coverage: nothing follows special state '{state}'");
        if (!live.Any(c => c.Type == "special" && c.Props.specialVar1 == 3)) errors.Add("coverage: no referee gesture (special, specialvar1 3)");
        if (!live.Any(c => c.Type == "deflect" && c.Props.outgoingRetainState == "right_elbow")) errors.Add("coverage: no catching save");
        // A ball rolling or lying at the keeper's feet is gathered, not left to whoever comes next.
        if (!live.Any(c => c.Type == "deflect" && c.Props.outgoingRetainState == "right_elbow" && c.Ball is { } b && b.Position.z < 4000))
            errors.Add("coverage: no catching save of a ball along the grass");
        foreach (var kind in new[] { "shortpass", "highpass", "shot", "trap" })
            if (!live.Any(c => c.Type == kind && c.Name.Contains("header"))) errors.Add($"coverage: no {kind} header");
        // A striker meets a cross from the wing with his head at every speed and turns it toward goal.
        foreach (var kind in new[] { "shortpass", "highpass", "shot" })
            foreach (long cls in new long[] { 0, 35000, 50000, 80000 })
                foreach (int dir in FullCircle)
                    if (!live.Any(c => c.Type == kind && c.Name.Contains("header") && c.StartClass == cls && DirDegrees(c.Props.ballDirection) == dir))
                        errors.Add($"coverage: no {kind} header at {classNames[cls]} sends the ball at {dir}°");
        // A dropping ball is met where it comes, at every class: volleyed at knee to waist height, taken on the thigh
        // or the chest, not only once it is back on the ground.
        foreach (var (kind, low, high, dirs) in Raised)
            foreach (long cls in new long[] { 0, 35000, 50000, 80000 })
                foreach (int dir in dirs.Length == 0 ? [-1] : dirs)
                    if (!live.Any(c => c.Type == kind && c.StartClass == cls && !c.Name.Contains("header") && c.Ball is { } b
                            && b.Position.z >= low && b.Position.z < high && (dir < 0 || DirDegrees(c.Props.ballDirection) == dir)))
                        errors.Add($"coverage: no '{kind}' clip at {classNames[cls]} meets a ball {Metres(low)}–{Metres(high)} m up"
                            + (dir < 0 ? "" : $" and sends it at {dir}°"));
        // A ball going past almost out of reach still gets a last-ditch stretch, at every class.
        foreach (long cls in new long[] { 0, 35000, 50000, 80000 })
            if (!live.Any(c => c.Type == "trap" && c.StartClass == cls && c.Props.lastDitch))
                errors.Add($"coverage: no last-ditch 'trap' clip at {classNames[cls]}");
        // A standing tackle at a ball going past to the side: a poke that turns into it, standing, jogging and running.
        foreach (long cls in new long[] { 0, 35000, 50000 })
            if (!live.Any(c => c.Type == "interfere" && c.StartClass == cls && TurnDegrees(c.Text) >= 60))
                errors.Add($"coverage: no 'interfere' clip at {classNames[cls]} turns into a ball going past");
    }

    /// <summary>The kinds that meet a ball off the ground at every class: ball-key heights (1/10000 m) and the kick directions.</summary>
    private static readonly (string Kind, long Low, long High, int[] Dirs)[] Raised =
    [
        ("shot", 5000, 10000, [0, 20, 45, 90]),
        ("shot", 3000, 5000, [0, 20, 45, 90]),
        ("shortpass", 5000, 10000, [0, 20, 45, 90]),
        ("highpass", 5000, 10000, [0, 20, 45, 90]),
        ("trap", 5000, 10000, []),
        ("trap", 10000, 15000, []),
    ];

    private static string Metres(long v) => $"{v / 10000}.{v % 10000 / 1000}";

    /// <summary>How far the body (pelvis) of a clip faces off its start at the last key, in whole degrees either way.</summary>
    public static int TurnDegrees(AnimClip clip)
    {
        var body = clip.FindTrack(Skeleton.Names[Skeleton.Body]);
        if (body == null || body.frames.Count == 0) return 0;
        long first = Yaw(body.animation[body.frames[0]].rotation), last = Yaw(body.animation[body.frames[^1]].rotation);
        long d = Math.Abs(last - first);
        if (d > 31416) d = 62832 - d;
        return (int)(d * 180 / 31416);
    }

    private static long Yaw(FixQuaternion q)
    {
        q.ToEuler(out long _, out long _, out long z);
        return z;
    }

    /// <summary>The angle of a unit direction from forward, in whole degrees towards +x (left), folded to 0..180 (mirrors give the other side); null for none.</summary>
    public static int? DirDegrees(SRawVector3 direction)
    {
        if (direction == SRawVector3.zero) return null;
        long x = Math.Abs(direction.x), y = direction.y;
        // Compare against the table of whole degrees by the integer sine and cosine.
        int best = 0;
        long bestErr = long.MaxValue;
        for (int deg = 0; deg <= 180; deg++)
        {
            int a = IntTrig.Deg(deg);
            long err = Math.Abs(IntTrig.Sin(a) - x) + Math.Abs(-IntTrig.Cos(a) - y);
            if (err < bestErr) { bestErr = err; best = deg; }
        }
        return best;
    }
}
