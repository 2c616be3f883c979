using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>One key of a bone track: the bone's rotation and position in clip space.</summary>
public sealed class BoneKey
{
    public FixQuaternion rotation;
    public SRawVector3 position;

    public BoneKey() { }

    public BoneKey(BoneKey other)
    {
        rotation = other.rotation;
        position = other.position;
    }
}

/// <summary>The sparse keys of one bone by frame, with the frames in ascending order once sorted.</summary>
public sealed class BoneTrack
{
    public string name = "";
    public Dictionary<int, BoneKey> animation = [];

    /// <summary>The keys of <see cref="animation"/>, ascending; only right after <see cref="SortFrames"/>.</summary>
    public List<int> frames = [];

    public BoneTrack() { }

    public BoneTrack(BoneTrack other)
    {
        name = other.name;
        animation = new Dictionary<int, BoneKey>(other.animation.Count);
        foreach (var (f, k) in other.animation) animation.Add(f, new BoneKey(k));
        frames = new List<int>(other.frames);
    }

    public void SortFrames()
    {
        frames.Clear();
        frames.AddRange(animation.Keys);
        frames.Sort();
    }
}

/// <summary>A span of frames during which one leg is under inverse kinematics.</summary>
public sealed class IkEvent
{
    public LimbSide side;
    public int startFrame;
    public int endFrame;
    public float groundIkValue = 0.14f;

    public void CopyFields(IkEvent other)
    {
        side = other.side;
        startFrame = other.startFrame;
        endFrame = other.endFrame;
        groundIkValue = other.groundIkValue;
    }

    /// <summary>Left becomes Right, anything else Left.</summary>
    public void Mirror() => side = side == LimbSide.Left ? LimbSide.Right : LimbSide.Left;
}
