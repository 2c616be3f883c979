using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Sim;

namespace Game.Match.Players;

/// <summary>The contacts one clip started at one frame offers: each touch key against the ball as the player sees it then.</summary>
public partial class Humanoid
{
    private const long OutOfPitchMargin = 600;
    private const long FarBallSquare = 1_600_000_000;
    private const long HeaderDropLimit = 2000;
    private const long LowBall = 4999;
    private static readonly SFix s_groundBall = new(11, 100);
    private static readonly SFix s_highTouchRelief = new(2, 10);
    private static readonly SFix s_highBallRelief = new(3, 10);
    private static readonly SFix s_lowBallRelief = new(15, 100);
    private static readonly SFix s_heightTolerance = new(22, 100);
    private const int SeenBallMemoLength = 2048;

    // The ball as the player sees it at one time ahead, remembered for one search: many clips and start frames ask
    // for the same times, and nothing the search does moves the ball or the snapshot.
    private readonly SRawVector3[] seenBallMemo = new SRawVector3[SeenBallMemoLength];
    private readonly int[] seenBallStamp = new int[SeenBallMemoLength];
    private int seenBallSearch;

    /// <summary>Forgets the remembered ball positions: a new search begins.</summary>
    private void BeginSeenBallSearch()
    {
        if (++seenBallSearch == int.MaxValue)
        {
            Array.Clear(seenBallStamp);
            seenBallSearch = 1;
        }
    }

    private SRawVector3 SeenBall(SituationSnapshot snap, uint t)
    {
        if (t >= SeenBallMemoLength) return snap.GetBallPosition(t, matchPlayer);
        if (seenBallStamp[t] == seenBallSearch) return seenBallMemo[t];
        var p = snap.GetBallPosition(t, matchPlayer);
        seenBallMemo[t] = p;
        seenBallStamp[t] = seenBallSearch;
        return p;
    }

    /// <summary>
    /// Fills the candidates of anim started at startFrame from its first n touch keys in <see cref="touchOrder"/>.
    /// touch, touchTravel, rootRotation and root hold the values of the last key processed. Keys before the start
    /// frame are passed over (they cannot come). A far ball ends a slow-starting save's collection at once.
    /// durationScale is the body's <see cref="DurationScale"/>, which a search works out once for all its clips.
    /// </summary>
    public void CollectContactCandidates(AnimClip anim, int n, BallTrack track, ref SRawVector3 touch, out SRawVector3 touchTravel,
        ref FixQuaternion rootRotation, out SRawVector3 root, ActionType action, bool lowBallRelief, int startFrame, SFix durationScale)
    {
        BeginSeenBallSearch();
        CollectInSearch(anim, n, track, default, default, ref touch, out touchTravel, ref rootRotation, out root, action, lowBallRelief, startFrame,
            durationScale, new PlaneTurn(-selectionHeading));
    }

    /// <summary>
    /// <see cref="CollectContactCandidates"/> within a search begun by <see cref="BeginSeenBallSearch"/>. keyFrames and
    /// keyPoints, when they hold the track's n keys, are read in place of the track (the library's
    /// <see cref="AnimationLibrary.ContactTouches"/>). local turns by minus the selection heading (a search turns once for all its clips).
    /// </summary>
    private void CollectInSearch(AnimClip anim, int n, BallTrack track, ReadOnlySpan<int> keyFrames, ReadOnlySpan<SRawVector3> keyPoints,
        ref SRawVector3 touch, out SRawVector3 touchTravel, ref FixQuaternion rootRotation, out SRawVector3 root, ActionType action,
        bool lowBallRelief, int startFrame, SFix durationScale, in PlaneTurn local)
    {
        bool tabled = keyFrames.Length == n && keyPoints.Length == n;
        contactCount = 0;
        touchTravel = SRawVector3.zero;
        root = SRawVector3.zero;
        // The player's height against the default is the same for every key: divided once.
        var heightShare = player.GetPlayerData().Height / GameDefines.kDefaultPlayerHeight;
        var k = durationScale;
        bool holder = HoldsTheBall();
        var snap = snapshot!;
        // The root at the start frame is the same for every touch: sampled once, when the first touch gets this far.
        var startRoot = SRawVector3.zero;
        bool startSampled = false;
        for (int index = 0; index < n && index < touchOrder.Count; index++)
        {
            int a;
            if (tabled)
            {
                // A key index past the keys reads nothing, as the track's own look-up.
                int key = touchOrder[index];
                if ((uint)key >= (uint)n)
                {
                    touch = default;
                    continue;
                }
                touch = keyPoints[key];
                a = keyFrames[key];
                if (a < startFrame) continue;
            }
            else if (!track.GetTouch(touchOrder[index], out touch, out a) || a < startFrame) continue;

            if (!startSampled)
            {
                var startRotation = FixQuaternion.one;
                SampleRoot(anim, startFrame, ref startRotation, ref startRoot, out _);
                startSampled = true;
            }
            uint b = (uint)(long)((SFix)((a - startFrame) * 10) * k);
            if (!holder && action != ActionType.Deflect && IsBallOutAt(a - startFrame)) continue;

            var ballAt = SeenBall(snap, b);
            var ballPoint = local.Apply(ballAt - motion.position);
            var ballVelocity = local.Apply((SeenBall(snap, b + 10) - ballAt) * 100);
            uint o = 10 * (uint)(long)SFix.Round((SFix)b * GameDefines.kAnimPlaySpeedFactor / 10);
            var timedAt = SeenBall(snap, o);
            var timedBallPoint = local.Apply(timedAt - motion.position);
            var timedBallVelocity = local.Apply((SeenBall(snap, o + 10) - timedAt) * 100);

            SampleRoot(anim, a, ref rootRotation, ref root, out var rootYaw);
            var rootTravel3 = (root - startRoot.Get2D()) * k;
            var touchRel = touch - root;
            touch = root * k + touchRel;
            touchTravel = rootTravel3 + touchRel;
            touch.z = (long)((SFix)touch.z / 10000 * heightShare * 10000);

            if (action == ActionType.Deflect && anim.GetStartSpeed() <= 17999
                && (ballPoint - touch).GetLengthSquare() > FarBallSquare && (timedBallPoint - touch).GetLengthSquare() > FarBallSquare)
                return;

            bool okA = IsContactHeightOk(ballPoint, touch, action, lowBallRelief, anim);
            bool okB = IsContactHeightOk(timedBallPoint, touch, action, lowBallRelief, anim);
            if (!okA && !okB && anim.props.failedSave < 2) continue;
            if (contactCount == contactCandidates.Length) return;
            ref var c = ref contactCandidates[contactCount++];
            c.ballPoint = ballPoint;
            c.ballPointValid = okA;
            c.timedBallPoint = timedBallPoint;
            c.timedBallPointValid = okB;
            c.ballVelocity = ballVelocity;
            c.timedBallVelocity = timedBallVelocity;
            c.touchPoint = touch;
            c.touchTravel = touchTravel;
            c.rootPoint = root.Get2D() * k;
            c.rootTravel = rootTravel3.Get2D();
            c.touchFrame = a;
            c.rootYaw = rootYaw;
        }
    }

    /// <summary>The root at a frame and its heading, from the clip's root table when it has one; a clip without a root track leaves both.</summary>
    private static void SampleRoot(AnimClip anim, int frame, ref FixQuaternion rotation, ref SRawVector3 position, out SFix yaw)
    {
        if (anim.rootFrames is { } cache && cache.Sample(anim, frame, ref rotation, ref position, out yaw)) return;
        anim.SampleAtFrame(AnimClip.RootTrack, frame, ref rotation, ref position, true, true);
        yaw = rotation.Yaw();
    }

    /// <summary>The collection of one clip and start frame as a search makes it: its keys middle out, for the action.</summary>
    public void CollectContactCandidates(AnimClip anim, int startFrame, ActionType action)
    {
        contactCount = 0;
        snapshot ??= sim.GetSnapshot(0);
        var track = anim.GetBallTrack();
        if (track == null || snapshot == null) return;
        BuildTouchOrder(touchOrder, track.GetCount());
        var touch = SRawVector3.zero;
        var rotation = FixQuaternion.one;
        CollectContactCandidates(anim, track.GetCount(), track, ref touch, out _, ref rotation, out _, action, anim.props.baseAnim, startFrame, DurationScale());
    }

    /// <summary>
    /// Whether the touch height fits the ball's: within 0.22 m once high touches and high balls are allowed more,
    /// saves 20 % more, the holder anything, and a low ball 0.15 m off with the relief. A header never reaches more
    /// than 0.2 m down.
    /// </summary>
    public bool IsContactHeightOk(SRawVector3 ball, SRawVector3 touch, ActionType action, bool lowBallRelief, AnimClip anim)
    {
        if (anim.NameHas(ClipNameMarks.Header) && touch.z - ball.z > HeaderDropLimit) return false;
        var e = (SFix)Math.Abs(ball.z - touch.z) / 10000;
        var tz = (SFix)touch.z / 10000;
        var bz = (SFix)ball.z / 10000;
        e *= SFix.kOne - SFix.Clamp((tz - s_groundBall) * SFix.kDotThree, SFix.kZero, s_highTouchRelief);
        e *= SFix.kOne - SFix.Clamp((bz - s_groundBall) * SFix.kDotFour, SFix.kZero, s_highBallRelief);
        if (action == ActionType.Deflect) e *= SFix.kDotEight;
        if (HoldsTheBall()) e = SFix.kZero;
        if (ball.z <= LowBall && lowBallRelief) e = SFix.Max(e - s_lowBallRelief, SFix.kZero);
        return e < s_heightTolerance;
    }

    /// <summary>The ball's own prediction that many frames ahead lies more than 6 cm beyond a touch or goal line.</summary>
    public bool IsBallOutAt(int frames)
    {
        var ball = sim.Ball;
        var p = ball.PredictL((uint)Math.Max(0, frames) * 10);
        var d = ball.Dimensions;
        return Math.Abs(p.x) > d.pitchHalfWL + OutOfPitchMargin || Math.Abs(p.y) > d.pitchHalfHL + OutOfPitchMargin;
    }
}

/// <summary>
/// A plane turn by one angle with its sine and cosine worked out once: the same result as
/// <see cref="SRawVector3.GetRotated2D"/> by that angle, for loops that turn many vectors alike.
/// </summary>
public readonly struct PlaneTurn
{
    private readonly long cos;
    private readonly long sin;

    public PlaneTurn(SFix angle)
    {
        cos = SFix.Cos(angle).rawValue;
        sin = SFix.Sin(angle).rawValue;
    }

    public SRawVector3 Apply(SRawVector3 v)
        => new(unchecked(v.x * cos - v.y * sin) / 65536, unchecked(v.y * cos + v.x * sin) / 65536, v.z);
}
