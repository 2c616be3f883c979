using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// The humanoid's side of clip ordering: the wanted values the sort keys read, the ten keys themselves, the seven
/// standard directions and the stable merge sort with its two reused scratch arrays. One per humanoid, built after
/// its library has loaded; nothing here allocates while sorting lists of up to 1000 candidates.
/// </summary>
public sealed class ClipSortOwner
{
    public readonly AnimationLibrary anims;

    public string keyName = "";
    public SFix keyValue;
    public FootSide wantedFoot;
    public SRawVector3 wantedFacing;
    public Gait wantedMoveMode;
    public SRawVector3 wantedBumpDirection;
    public SRawVector3 wantedDirection;
    public long wantedDirectionAngle;
    public Gait wantedMode;
    public SRawVector3 wantedDisplacement;
    /// <summary>How much shorter than its mode's speed the wanted displacement is, 1/10000.</summary>
    public long displacementReduction;
    public SRawVector3 wantedTarget;
    public SRawVector3 wantedTargetLocal;
    public readonly long turnTolerance = 3141;
    public readonly List<SRawVector3> standardDirections = [];
    public int[] sortScratch = new int[1000];
    private int[] sortScratch2 = new int[1000];

    public readonly TurnFitKey turnFitKey;
    public readonly BaseAnimKey directionBaseAnimKey;
    public readonly DisplacementKey displacementKey;
    public readonly ClipValueKey clipValueKey;
    public readonly FacingKey facingKey;
    public readonly MoveModeKey moveModeKey;
    public readonly BumpDirectionKey bumpDirectionKey;
    public readonly BaseAnimKey baseAnimKey;
    public readonly RetainStateKey retainStateKey;
    public readonly FootKey footKey;

    public ClipSortOwner(AnimationLibrary anims)
    {
        this.anims = anims;
        var f = SRawVector3.SV0m10;
        standardDirections.Add(f);
        foreach (long a in new long[] { 7854, 15708, 23562 })
        {
            standardDirections.Add(f.GetRotated2D(-FromRaw(a)));
            standardDirections.Add(f.GetRotated2D(FromRaw(a)));
        }
        turnFitKey = new TurnFitKey(this);
        directionBaseAnimKey = new BaseAnimKey(this);
        displacementKey = new DisplacementKey(this);
        clipValueKey = new ClipValueKey(this);
        facingKey = new FacingKey(this);
        moveModeKey = new MoveModeKey(this);
        bumpDirectionKey = new BumpDirectionKey(this);
        baseAnimKey = new BaseAnimKey(this);
        retainStateKey = new RetainStateKey(this);
        footKey = new FootKey(this);
    }

    // An angle in 1/10000 rad as SFix radians (0.7854 rad and so on).
    private static SFix FromRaw(long a) => new(a * 65536 / 10000);

    public void SetClipValueTarget(string name, SFix value)
    {
        keyName = name;
        keyValue = value;
    }

    public void SetWantedFoot(FootSide foot) => wantedFoot = foot;
    public void SetWantedFacing(SRawVector3 facing) => wantedFacing = facing;
    public void SetWantedMoveMode(Gait mode) => wantedMoveMode = mode;
    public void SetWantedBumpDirection(SRawVector3 direction) => wantedBumpDirection = direction;

    public void SetWantedDirection(SRawVector3 direction, Gait mode)
    {
        wantedDirection = direction;
        wantedMode = mode;
        wantedDirectionAngle = direction.GetAngle2DRaw(SRawVector3.SV0m10);
        wantedDisplacement = direction * AnimationLibrary.SpeedOfMoveMode(mode) / 10000 * (10000 - displacementReduction) / 10000;
    }

    /// <summary>The target point, and the same point in the frame of a player at <paramref name="position"/> facing <paramref name="heading"/>.</summary>
    public void SetWantedTarget(SRawVector3 point, SRawVector3 position, SFix heading)
    {
        wantedTarget = point;
        wantedTargetLocal = (point - position).GetRotated2D(-heading);
    }

    /// <summary>The standard direction with the greatest dot product (the first on ties; the zero vector gives forward).</summary>
    public SRawVector3 SnapDirection(SRawVector3 v)
    {
        long best = -10000;
        var result = standardDirections[0];
        foreach (var d in standardDirections)
        {
            long dot = d.Dot(v);
            if (dot > best)
            {
                best = dot;
                result = d;
            }
        }
        return result;
    }

    /// <summary>Stable bottom-up merge sort of the list by the key (prepared first for every entry).</summary>
    public void SortCandidates<T>(List<int> list, int n, ClipSortKey<T> key)
    {
        if (sortScratch.Length < list.Count)
        {
            sortScratch = new int[list.Count * 2];
            sortScratch2 = new int[list.Count * 2];
        }
        list.CopyTo(sortScratch);
        key.Prepare(list);
        var src = sortScratch;
        var dst = sortScratch2;
        if (n > 1)
            for (int width = 1; width < n; width *= 2)
            {
                for (int c = 0; c < n; c += 2 * width)
                {
                    int mid = Math.Min(c + width, n), end = Math.Min(c + 2 * width, n);
                    int l = c, r = mid, o = c;
                    while (l < mid || r < end)
                    {
                        if (l < mid && !(r < end && key.Compare(src[l], src[r]) > 0)) dst[o++] = src[l++];
                        else dst[o++] = src[r++];
                    }
                }
                (src, dst) = (dst, src);
            }
        sortScratch = src;
        sortScratch2 = dst;
        list.Clear();
        for (int i = 0; i < n; i++) list.Add(src[i]);
    }
}
