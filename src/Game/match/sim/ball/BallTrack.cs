using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

/// <summary>Base of the per-clip extensions: extra per-frame data read after a clip's own bone lines.</summary>
public class ClipExtension
{
    /// <summary>The clip this extension was made for (not read by the extension itself).</summary>
    public AnimClip? clip;

    public ClipExtension(AnimClip? clip) => this.clip = clip;

    public virtual void SetFrame(int frame, FixQuaternion rotation, SRawVector3 position, SFix value) { }
    public virtual void Rotate2D(SFix angle) { }

    public virtual bool GetFrame(int frame, ref FixQuaternion rotation, ref SRawVector3 position, ref SFix value) => false;

    public virtual void Mirror() { }
    public virtual void ShiftFrames(int frame, int direction) { }

    /// <summary>Parses one extension line split at commas; <paramref name="problem"/> hears (field index, message) of each bad field.</summary>
    public virtual void Load(string[] fields, Action<int, string>? problem = null) { }

    public virtual void Clone(ClipExtension source) { }
}

/// <summary>One ball key: where the ball sits relative to the player at a frame of the clip.</summary>
public sealed class BallTrackEntry
{
    public FixQuaternion rotation = new(0);
    public SRawVector3 position;
    public SFix value;

    public BallTrackEntry() { }

    public BallTrackEntry(BallTrackEntry other)
    {
        rotation = other.rotation;
        position = other.position;
        value = other.value;
    }
}

/// <summary>
/// The "football" extension: the ball's position at the frames where the player touches it.
/// </summary>
public sealed class BallTrack : ClipExtension
{
    public const string ExtensionName = "football";

    public Dictionary<int, BallTrackEntry> entries = [];
    public bool touchOrderBuilt;
    public List<int> touchOrder = new(20);

    public BallTrack(AnimClip? clip) : base(clip) { }

    public override void SetFrame(int frame, FixQuaternion rotation, SRawVector3 position, SFix value)
    {
        if (!entries.TryGetValue(frame, out var e))
        {
            e = new BallTrackEntry();
            entries.Add(frame, e);
        }
        e.rotation = rotation;
        e.position = position;
        e.value = value;
    }

    public override void Rotate2D(SFix angle)
    {
        foreach (var e in entries.Values) e.position.Rotate2D(angle);
    }

    /// <summary>The position and value of the frame's entry; the rotation output is left as passed.</summary>
    public override bool GetFrame(int frame, ref FixQuaternion rotation, ref SRawVector3 position, ref SFix value)
    {
        if (!entries.TryGetValue(frame, out var e)) return false;
        position = e.position;
        value = e.value;
        return true;
    }

    public override void Mirror()
    {
        foreach (var e in entries.Values) e.position.x = -e.position.x;
    }

    /// <summary>Direction -1 drops the entry at frame and moves later ones down; 1 moves frame and later up.</summary>
    public override void ShiftFrames(int frame, int direction)
    {
        var next = new Dictionary<int, BallTrackEntry>(entries.Count);
        foreach (var (f, e) in entries)
        {
            if (direction < 0)
            {
                if (f == frame) continue;
                next[f > frame ? f - 1 : f] = new BallTrackEntry(e);
            }
            else if (direction > 0) next[f >= frame ? f + 1 : f] = new BallTrackEntry(e);
            else next[f] = new BallTrackEntry(e);
        }
        entries = next;
    }

    /// <summary>
    /// Groups of four fields from field 2 on: frame, x, y, z. A bad frame gives frame 0 and a bad coordinate 0,
    /// each reported; an incomplete last group is skipped and reported.
    /// </summary>
    public override void Load(string[] fields, Action<int, string>? problem = null)
    {
        for (int k = 2; k < fields.Length; k += 4)
        {
            if (k + 3 >= fields.Length)
            {
                problem?.Invoke(k, "football keys come in groups of four: the last group is cut short");
                break;
            }
            if (!int.TryParse(fields[k], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int frame))
            {
                GameLog.Log("wrong animation extension key: " + fields[k]);
                problem?.Invoke(k, $"'{fields[k]}' is not a frame number");
                frame = 0;
            }
            var p = new SRawVector3();
            p.Set(Coordinate(fields, k + 1, problem), Coordinate(fields, k + 2, problem), Coordinate(fields, k + 3, problem));
            SetFrame(frame, FixQuaternion.one, p, SFix.kZero);
        }
    }

    private static SFix Coordinate(string[] fields, int i, Action<int, string>? problem)
    {
        if (SFix.TryParse(fields[i], out var v)) return v;
        GameLog.Log("wrong animation extension position: " + fields[i]);
        problem?.Invoke(i, $"'{fields[i]}' is not a decimal");
        return SFix.kZero;
    }

    public override void Clone(ClipExtension source)
    {
        if (source is not BallTrack src) return;
        touchOrderBuilt = src.touchOrderBuilt;
        foreach (var (f, e) in src.entries) entries.Add(f, new BallTrackEntry(e));
        touchOrder.AddRange(src.touchOrder);
    }

    public int GetCount() => entries.Count;

    public bool GetTouch(int index, out SRawVector3 position, out int frame)
    {
        position = default;
        frame = 0;
        if (index >= entries.Count || index < 0) return false;
        if (!touchOrderBuilt)
        {
            touchOrder.Clear();
            touchOrder.AddRange(entries.Keys);
            touchOrder.Sort();
            touchOrderBuilt = true;
        }
        if (index >= touchOrder.Count) return false;
        frame = touchOrder[index];
        if (!entries.TryGetValue(frame, out var e)) return false;
        position = e.position;
        return true;
    }

    /// <summary>The entry with the smallest frame; false (outputs untouched) when the track is empty.</summary>
    public bool GetFirstTouch(ref SRawVector3 position, ref int frame)
    {
        if (entries.Count == 0) return false;
        int best = int.MaxValue;
        foreach (var f in entries.Keys) if (f < best) best = f;
        frame = best;
        position = entries[best].position;
        return true;
    }

    public bool GetPositionAt(int frame, out SRawVector3 position)
    {
        position = default;
        if (!entries.TryGetValue(frame, out var e)) return false;
        position = e.position;
        return true;
    }
}
