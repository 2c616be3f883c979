using System.Globalization;
using System.Runtime.InteropServices;
using System.Xml;
using Game.Maths;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// One humanoid animation as the match logic sees it: bone tracks of fixed-point keys, the ball track as
/// the "football" extension, the IK spans and the property record. Loaded once from a clip text, then read only.
/// </summary>
public sealed partial class AnimClip
{
    public const string RootTrack = "player";
    public const string BodyTrack = "body";

    public readonly List<BoneTrack> tracks = [];
    public readonly string propsElement = "prop";
    public AnimType type = AnimType.empty;
    public SRawVector3 nearestDirection;
    public readonly List<SRawVector3> leftAnklePositions = [];
    public readonly List<SRawVector3> rightAnklePositions = [];
    public readonly List<SRawVector3> leftAnkleVelocities = [];
    public readonly List<SRawVector3> rightAnkleVelocities = [];
    /// <summary>The ankles at every frame for the bodies' contact searches; given by the library that registers the clip.</summary>
    public AnkleFrameCache? ankleFrames;

    /// <summary>The root at every frame for the bodies' contact searches; given by the library to the clips that meet the ball.</summary>
    public RootFrameCache? rootFrames;
    /// <summary>Where the root tracks built from the clip's library keep this clip (−1 before any are built).</summary>
    public int rootTrackHint = -1;
    public readonly Dictionary<string, ClipExtension> extensions = new(StringComparer.Ordinal);
    public readonly List<IkEvent> ikEvents = [];
    public string name = "";
    public int frameCount;
    public FootSide footSide = FootSide.Right;
    public readonly AnimClipProps props = new();
    public readonly System.Numerics.Quaternion[] controlQuats = new System.Numerics.Quaternion[4];

    /// <summary>Bone overrides the pose writer uses when its caller passes none; one table for the process.</summary>
    public static readonly Dictionary<string, RotationOverride> sharedBoneOverrides = new(StringComparer.Ordinal);

    /// <summary>
    /// Faults the last <see cref="Load"/> tolerated (a cut-short group, a bad number, an unknown property …),
    /// each with its line and field. The clip is usable, but a library should refuse it: see <see cref="TryRead"/>.
    /// </summary>
    public List<ClipFormatException>? problems;

    public AnimClip() { }

    /// <summary>A deep copy: tracks, keys, extensions, IK events, props and the cached values; the ankle lists start empty.</summary>
    public AnimClip(AnimClip source)
    {
        foreach (var t in source.tracks) tracks.Add(new BoneTrack(t));
        type = source.type;
        frameCount = source.frameCount;
        name = source.name;
        foreach (var (key, ext) in source.extensions)
        {
            var copy = new BallTrack(this);
            copy.Clone(ext);
            extensions.Add(key, copy);
        }
        foreach (var e in source.ikEvents)
        {
            var copy = new IkEvent();
            copy.CopyFields(e);
            ikEvents.Add(copy);
        }
        props.CopyFields(source.props);
        footSide = source.footSide;
        nearestDirection = source.nearestDirection;
        CopyCache(source);
    }

    // ---- extensions ----

    public void AddExtension(string extensionName, ClipExtension extension)
    {
        if (!extensions.TryAdd(extensionName, extension))
            throw new ArgumentException($"clip '{name}': an extension named '{extensionName}' is already registered", nameof(extensionName));
    }

    public ClipExtension GetExtension(string extensionName)
        => extensions.TryGetValue(extensionName, out var e) ? e
            : throw new KeyNotFoundException($"clip '{name}': no extension named '{extensionName}'");

    /// <summary>The ball track, or null when none is registered (template clips).</summary>
    public BallTrack? GetBallTrack() => extensions.TryGetValue(BallTrack.ExtensionName, out var e) ? e as BallTrack : null;

    // ---- plain accessors ----

    public string GetName() => name;
    public AnimType GetAnimType() => type;
    public int GetFrameCount() => frameCount;
    public int EffectiveFrameCount() => frameCount - 1;
    public List<BoneTrack> GetTracks() => tracks;

    public SFix GetVariable(string key)
    {
        switch (key)
        {
            case "idlelevel": return (SFix)props.idleLevel;
            case "priority": return (SFix)props.priority;
            default:
                GameLog.Log("unknown variable");
                return SFix.kZero;
        }
    }

    /// <summary>Empties the shared bone overrides (an action releasing its clip).</summary>
    public void Release()
    {
        if (sharedBoneOverrides.Count > 0) sharedBoneOverrides.Clear();
    }

    public void SortAllFrames()
    {
        rootFrames?.Reset();
        foreach (var t in tracks) t.SortFrames();
    }

    // ---- tracks ----

    public BoneTrack? FindTrack(string boneName)
    {
        // Every body step asks for the root or the body, the first two tracks: a plain walk over the list's span.
        foreach (var t in CollectionsMarshal.AsSpan(tracks))
            if (t.name == boneName) return t;
        return null;
    }

    // The root and body tracks carry the constants' own strings, so that a look-up by either constant is told at once.
    private static string TrackName(string boneName)
        => boneName == RootTrack ? RootTrack : boneName == BodyTrack ? BodyTrack : boneName;

    /// <summary>Adds or overwrites the key; the track's frame list must be sorted again afterwards.</summary>
    public void SetKey(string boneName, int frame, FixQuaternion rotation, SRawVector3 position)
    {
        if (frame >= frameCount) frameCount = frame + 1;
        rootFrames?.Reset();
        var track = FindTrack(boneName);
        if (track == null)
        {
            track = new BoneTrack { name = TrackName(boneName) };
            tracks.Add(track);
        }
        if (track.animation.TryGetValue(frame, out var key))
        {
            key.rotation = rotation;
            key.position = position;
        }
        else track.animation.Add(frame, new BoneKey { rotation = rotation, position = position });
    }

    // ---- reading ----

    /// <summary>
    /// Reads a clip text for a library: registers the ball track (not on templates), loads, and refuses the
    /// clip when the text has any fault, tolerated or not, or does not start with the root and body lines.
    /// False with the first fault; nothing is thrown, so a library goes on with its other clips.
    /// </summary>
    public static bool TryRead(string name, string text, out AnimClip clip, out ClipFormatException? error)
    {
        clip = new AnimClip();
        if (!name.Contains("templates", StringComparison.Ordinal)) clip.AddExtension(BallTrack.ExtensionName, new BallTrack(clip));
        try { clip.Load(name, text); }
        catch (ClipFormatException e)
        {
            error = e;
            return false;
        }
        error = clip.problems is { Count: > 0 } p ? p[0] : null;
        // The derived values and the whole-clip transforms take the root and the body by position.
        if (error == null && (clip.tracks.Count < 2 || clip.tracks[0].name != RootTrack || clip.tracks[1].name != BodyTrack))
            error = new ClipFormatException(name, 0, "bone lines", $"the first two bone lines must be '{RootTrack}' and '{BodyTrack}'");
        return error == null;
    }

    /// <summary>
    /// Fills the clip from its text. Faults the format tolerates are recorded in <see cref="problems"/>; an IK line,
    /// a property block or an int or bool property that does not parse throws a <see cref="ClipFormatException"/>.
    /// </summary>
    public void Load(string clipName, string text)
    {
        problems = null;
        if (string.IsNullOrEmpty(clipName))
        {
            GameLog.Log("Empty Animation Name");
            Problem(0, "", "Empty Animation Name");
        }
        name = clipName ?? "";
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r', '\n');
        int at = 0;
        int bonesFrom = at;
        while (at < lines.Length && !EndsBones(lines[at])) at++;
        for (int i = bonesFrom; i < at; i++) ParseBoneLine(lines[i], i + 1);
        SortAllFrames();
        while (at < lines.Length && lines[at].Length >= 9 && lines[at].StartsWith("extension", StringComparison.Ordinal))
        {
            ParseExtensionLine(lines[at], at + 1);
            at++;
        }
        while (at < lines.Length && lines[at].StartsWith("ikclip", StringComparison.Ordinal))
        {
            ParseIkLine(lines[at], at + 1);
            at++;
        }
        ParseProps(lines, at);
    }

    private static bool EndsBones(string line) =>
        (line.Length >= 10 && line.StartsWith("extension", StringComparison.Ordinal)) ||
        (line.Length > 0 && line[0] == '<') || line.StartsWith("ikclip", StringComparison.Ordinal);

    private void Problem(int line, string field, string what)
        => (problems ??= []).Add(new ClipFormatException(name, line, field, what));

    /// <summary>
    /// The last frame a clip may key: ten minutes at 30 frames a second (the longest shipped clip has 200). The
    /// library keeps per-frame data, so one flipped digit in a 13 KB text once asked it for 370 MB.
    /// </summary>
    public const int MaxFrame = 18000;

    private static bool TryFrame(string token, out int frame)
        => int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out frame) && frame <= MaxFrame;

    private void ParseBoneLine(string line, int lineNo)
    {
        var t = line.Split(',');
        string bone = t[0];
        bool root = bone == RootTrack;
        int values = root ? 3 : 4;
        Span<SFix> v = stackalloc SFix[4];
        for (int g = 1; g < t.Length; g += values + 1)
        {
            if (!TryFrame(t[g], out int frame))
            {
                GameLog.Log("wrong key frame number: " + t[g]);
                Problem(lineNo, $"field {g}", $"'{t[g]}' is not a frame number up to {MaxFrame} (bone '{bone}')");
                return;
            }
            for (int j = 0; j < values; j++)
            {
                int at = g + 1 + j;
                if (at >= t.Length)
                {
                    Problem(lineNo, $"field {at}", $"the key at frame {frame} of bone '{bone}' is cut short");
                    return;
                }
                if (!SFix.TryParse(t[at], out v[j]))
                {
                    Problem(lineNo, $"field {at}", $"'{t[at]}' is not a decimal (bone '{bone}', frame {frame})");
                    return;
                }
            }
            if (root)
            {
                var p = new SRawVector3();
                p.Set(v[0], v[1], v[2]);
                SetKey(bone, frame, FixQuaternion.one, p);
                continue;
            }
            var q = new FixQuaternion();
            q.Set(v[0], v[1], v[2], v[3]);
            // A component beyond the unit scale can only be a typo, and its squares would wrap 32 bits.
            if (Math.Abs((long)q.x) > 10000 || Math.Abs((long)q.y) > 10000 || Math.Abs((long)q.z) > 10000 || Math.Abs((long)q.w) > 10000)
            {
                GameLog.Log($"rotation component beyond 1 in clip {name}, bone {bone}, frame {frame}: key skipped");
                Problem(lineNo, $"field {g + 1}", $"rotation ({q}) of bone '{bone}' at frame {frame} has a component beyond 1");
                continue;
            }
            q.Normalize();
            SetKey(bone, frame, q, SRawVector3.zero);
        }
    }

    private void ParseExtensionLine(string line, int lineNo)
    {
        var t = line.Split(',');
        if (t.Length < 2 || !extensions.TryGetValue(t[1], out var ext)) return;
        ext.Load(t, (field, what) => Problem(lineNo, $"field {field}", what));
    }

    private void ParseIkLine(string line, int lineNo)
    {
        var t = line.Split(',');
        for (int g = 1; g < t.Length; g += 3)
        {
            if (g + 2 >= t.Length) throw new ClipFormatException(name, lineNo, $"field {g}", "ikclip spans come in groups of three: the last is cut short");
            if (!TryFrame(t[g + 1], out int start)) throw new ClipFormatException(name, lineNo, $"field {g + 1}", $"'{t[g + 1]}' is not a frame number up to {MaxFrame}");
            if (!TryFrame(t[g + 2], out int end)) throw new ClipFormatException(name, lineNo, $"field {g + 2}", $"'{t[g + 2]}' is not a frame number up to {MaxFrame}");
            ikEvents.Add(new IkEvent { side = t[g] == "left" ? LimbSide.Left : LimbSide.Right, startFrame = start, endFrame = end });
        }
    }

    private static readonly XmlReaderSettings s_xml = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    private void ParseProps(string[] lines, int from)
    {
        // The block's lines are joined with nothing between them; offsets map back to lines for messages.
        var starts = new int[Math.Max(0, lines.Length - from)];
        var sb = new System.Text.StringBuilder();
        for (int i = from; i < lines.Length; i++)
        {
            starts[i - from] = sb.Length;
            sb.Append(lines[i]);
        }
        string xml = sb.ToString();
        int LineOf(int offset)
        {
            int k = 0;
            while (k + 1 < starts.Length && starts[k + 1] <= offset) k++;
            return from + k + 1;
        }
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), s_xml);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            int line = starts.Length == 0 ? from + 1 : LineOf(Math.Max(0, e.LinePosition - 1));
            throw new ClipFormatException(name, line, "property block", e.Message, e);
        }
        // The framework's parser throws these too: ArgumentException for a bad version in a declaration.
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            throw new ClipFormatException(name, from + 1, "property block", e.Message, e);
        }
        var root = doc.DocumentElement;
        if (root == null || root.Name != propsElement)
            throw new ClipFormatException(name, starts.Length == 0 ? from + 1 : LineOf(0), "property block", $"no top-level <{propsElement}> element");
        int searchFrom = 0;
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child is not XmlElement e) continue;
            int pos = xml.IndexOf("<" + e.Name, searchFrom, StringComparison.Ordinal);
            if (pos >= 0) searchFrom = pos + 1;
            int line = LineOf(Math.Max(0, pos));
            ApplyProp(e.Name, e.InnerText.Trim(), line);
        }
        NormalizeStartHeading();
    }

    private int IntProp(string key, string value, int line)
        => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v
            : throw new ClipFormatException(name, line, $"<{key}>", $"'{value}' is not an integer");

    private bool BoolProp(string key, string value, int line)
        => bool.TryParse(value, out bool v) ? v
            : throw new ClipFormatException(name, line, $"<{key}>", $"'{value}' is not true or false");

    private SFix FixProp(string key, string value, int line)
    {
        if (SFix.TryParse(value, out var v)) return v;
        Problem(line, $"<{key}>", $"'{value}' is not a decimal");
        return SFix.kZero;
    }

    private static SRawVector3 DirectionProp(string value)
        => new(TextUtil.VectorFromString(value).GetNormalized());

    private void ApplyProp(string key, string value, int line)
    {
        switch (key)
        {
            case "type":
                if (!ParseAnimType(value)) Problem(line, "<type>", $"'{value}' is not a clip type");
                break;
            case "leftfoot": footSide = FootSide.Left; break;
            case "steps": props.steps = IntProp(key, value, line); break;
            case "failedsave": props.failedSave = IntProp(key, value, line); break;
            case "idlelevel": props.idleLevel = IntProp(key, value, line); break;
            case "priority": props.priority = IntProp(key, value, line); break;
            case "specialvar1": props.specialVar1 = IntProp(key, value, line); break;
            case "specialvar2": props.specialVar2 = IntProp(key, value, line); break;
            case "skill": props.skill = IntProp(key, value, line); break;
            case "triptype": props.tripType = IntProp(key, value, line); break;
            case "lastditch": props.lastDitch = BoolProp(key, value, line); break;
            case "baseanim": props.baseAnim = BoolProp(key, value, line); break;
            case "touch_maxpowerfactor": props.touchMaxPowerFactor = FixProp(key, value, line); break;
            case "touch_difficultyfactor": props.touchDifficultyFactor = FixProp(key, value, line); break;
            case "outgoingballdirection_maxdeviation": props.outgoingBallDirectionMaxDeviation = FixProp(key, value, line); break;
            case "incomingballdirection_maxdeviation": props.incomingBallDirectionMaxDeviation = FixProp(key, value, line); break;
            case "exertion": props.exertion = FixProp(key, value, line); break;
            case "outgoing_special_state": props.outgoingSpecialState = value; break;
            case "incoming_special_state": props.incomingSpecialState = value; break;
            case "outgoing_retain_state": props.outgoingRetainState = value; break;
            case "incoming_retain_state": props.incomingRetainState = value; break;
            case "touchfoot": props.touchFoot = value; break;
            case "forcedfoot": props.forcedFoot = value; break;
            case "balldirection": props.ballDirection = DirectionProp(value); break;
            case "incomingballdirection": props.incomingBallDirection = DirectionProp(value); break;
            case "bumpdirection": props.bumpDirection = DirectionProp(value); break;
            default:
                GameLog.Log("unknown variable:" + key);
                Problem(line, $"<{key}>", "unknown property");
                break;
        }
    }

    private static readonly string[] s_typeTexts =
    [
        "", "outgoingSpecialState", "incomingSpecialState", "specialVar1", "specialVar2", "type", "trap", "deflect",
        "interfere", "trip", "shortpass", "longpass", "shot", "sliding", "movement", "special", "ballcontrol",
        "highpass", "catch", "outgoingRetainState", "incomingRetainState", "dash", "charge", "fakeshot", "size",
    ];

    /// <summary>Sets <see cref="type"/> from a listed type text (case matters); false, type unchanged, otherwise.</summary>
    public bool ParseAnimType(string text)
    {
        for (int i = 1; i < s_typeTexts.Length; i++)
            if (s_typeTexts[i] == text)
            {
                type = (AnimType)i;
                return true;
            }
        return false;
    }

    public override string ToString() => name;
}
