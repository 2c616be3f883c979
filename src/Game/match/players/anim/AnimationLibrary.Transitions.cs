/*
 * Builds short clips that carry a body from one template's opening motion into another's closing
 * motion. Init calls GenerateTransitions once the clip texts are read; it takes speeds and
 * headings from each pair, lets TransitionAllowed reject the implausible turns and hands the rest
 * to BuildTransition, which writes blended keys track by track. Order matters: the second template
 * supplies the track list, and the output order decides the clip indexes.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>
/// Transition clips made at load time from the template clips: for every ordered pair of templates and nine turn
/// angles, a plausible change from the first's start into the second's (turned) end becomes a short blended clip.
/// </summary>
public sealed partial class AnimationLibrary
{
    /// <summary>
    /// Raw values count in 1/65536, so 26214 is 0.4; s_001 is the slack that lets exact π/4 and π/2
    /// turns pass the angle limits.
    /// </summary>
    private static readonly SFix s_001 = new(655L);
    private static readonly SFix s_0001 = new(65L);
    private static readonly SFix s_03 = new(19660L);
    private static readonly SFix s_04 = new(26214L);
    private static readonly SFix s_07 = new(45875L);
    private static readonly SFix s_quarterPi = new(SFix.kPiRaw / 4);
    /// <summary>
    /// Keys the root track gets besides the templates' own, so its path is summed in small steps;
    /// the sorted set puts them in order.
    /// </summary>
    private static readonly int[] s_rootFrames = [1, 23, 2, 6, 10, 14, 18, 22];
    private static readonly SVector3 s_zAxis = new SRawVector3(0L, 0L, 10000L).ToSVector3();

    /// <summary>
    /// The enum's numeric values enter the speed arithmetic here, so renumbering Gait changes which
    /// transitions exist.
    /// </summary>
    public static int Level(Gait mode) => mode is Gait.Dribble or Gait.Walk or Gait.Sprint ? (int)mode : 0;

    /// <summary>
    /// Clamping first keeps the result within 0 to 1; lo and hi must differ, as their difference is
    /// the divisor.
    /// </summary>
    public static SFix InverseLerp01(SFix x, SFix lo, SFix hi) => (SFix.Clamp(x, lo, hi) - lo) / (hi - lo);

    /// <summary>The integer form for lengths: in steps of 1/10000.</summary>
    public static SFix InverseLerp01(long x, long lo, long hi) => (SFix)((SMathUtil.Clamp(x, lo, hi) - lo) * 10000 / (hi - lo)) / 10000;

    /// <summary>
    /// Mixes a sine S-curve (weight k) with the straight line; both keep 0 and 1 fixed. With k 0.7,
    /// x 0.25 gives about 0.18.
    /// </summary>
    public static SFix Ease(SFix x, SFix k) => (s_half + s_half * SFix.Sin(SFix.kPi * (x - s_half))) * k + x * (SFix.kOne - k);

    /// <summary>Whether a transition from A's start to B's end turned by angle is plausible (d, f: the speed levels).</summary>
    public static bool TransitionAllowed(int d, int f, SFix startHeadingA, SFix endTurnB, SFix angle)
    {
        long l = SRawVector3.SV0m10.Dot(SRawVector3.SV0m10.GetRotated2D(angle));
        long q = (l * f + 5000) / 10000;
        // Speed may rise by one level at most: 1 to 2 passes, 0 to 2 does not.
        bool ok = f - d < 2 && q - d > -4;
        var quarter = s_quarterPi + s_001;
        if (d == 3 && f == 1)
        {
            if (SFix.Abs(endTurnB) > quarter) ok = false;
            if (SFix.Abs(angle) > quarter) ok = false;
        }
        if (d > 0 && f > 0 && SFix.Abs(angle) > SFix.kPiOver2 + s_001) ok = false;
        if (d + f >= 5 && SFix.Abs(angle) > quarter) ok = false;
        // The turn and the heading difference add up: 3π/4 with a difference of π/2 makes 5π/4 and
        // is refused, with −π/2 it makes π/4 and passes.
        if (SFix.Abs(angle + SMathUtil.WrapFix(-SFix.kPi, SFix.kPi, endTurnB - startHeadingA)) > SFix.kPi + s_001) ok = false;
        return ok;
    }

    /// <summary>Appends the generated clips in generation order (templates i, then k, then the nine angles).</summary>
    public static void GenerateTransitions(List<AnimClip> templates, List<AnimClip> output)
    {
        for (int i = 0; i < templates.Count; i++)
            for (int k = 0; k < templates.Count; k++)
                for (int n = 0; n < 9; n++)
                {
                    var a = templates[i];
                    var b = templates[k];
                    var angle = TransitionAngle(n);
                    var vA = a.GetStartSpeedFix();
                    var vB = b.GetEndSpeedFix();
                    var hA = a.GetStartHeadingFix();
                    var tB = b.GetEndTurnFix();
                    int d = Level(MoveModeOfSpeedFix(vA));
                    int f = Level(MoveModeOfSpeedFix(vB));
                    if (!TransitionAllowed(d, f, hA, tB, angle)) continue;
                    if (templates.Count < 2)
                        throw new AnimLibraryException(
                            $"animation library: template '{a.name}' makes a transition, and transitions are built on the second template; there is only one");
                    // Both levels over 6, so 1 and 2 give 0.5.
                    var w = InverseLerp01((SFix)(d + f), SFix.kZero, (SFix)6);
                    var name = $"autogen [v{d} b{hA / SFix.kPi * 180}] => [v{f} b{tB / SFix.kPi * 180} a{angle / SFix.kPi * 180}]";
                    output.Add(BuildTransition(templates[1], a, b, angle, w, name));
                }
    }

    private static AnimClip BuildTransition(AnimClip shape, AnimClip a, AnimClip b, SFix angle, SFix w, string name)
    {
        var g = new AnimClip(shape) { name = name };
        g.props.priority = 1;
        var frames = new SortedSet<int>();
        var vEnd = b.GetEndVelocity().GetRotated2D(angle);
        var vStart = a.GetStartVelocity();
        for (int j = 0; j < g.tracks.Count; j++)
        {
            var track = g.tracks[j];
            string u = track.name;
            track.animation.Clear();
            track.frames.Clear();
            // Both templates need every track of the shape; tracks only they have are left out.
            var tA = a.FindTrack(u) ?? throw new AnimLibraryException($"animation library: template '{a.name}' has no track '{u}', which '{shape.name}' has");
            var tB = b.FindTrack(u) ?? throw new AnimLibraryException($"animation library: template '{b.name}' has no track '{u}', which '{shape.name}' has");
            var acc = SRawVector3.zero;
            int prev = 0;
            // Reset for each track, because the body track shrinks it key by key below.
            var push = (vEnd - vStart) * 4;
            frames.Clear();
            foreach (int c in tA.frames) frames.Add(c);
            foreach (int c in tB.frames) frames.Add(c);
            if (j == 0) foreach (int c in s_rootFrames) frames.Add(c);
            foreach (int c in frames)
            {
                bool root = j == 0;
                a.SampleTrack(tA, c, out FixQuaternion qA, out SRawVector3 pA, !root, root);
                b.SampleTrack(tB, c, out FixQuaternion qB, out SRawVector3 pB, !root, root);
                // The root contributes only position and the other tracks only rotation.
                if (root) qA = qB = FixQuaternion.one;
                else pA = pB = SRawVector3.zero;
                // Frames 1 to 23 map to 0 to 1, so frame 12 gives 0.5; later keys hold the end of
                // the blend.
                var t = SFix.Clamp((SFix)(c - 1), SFix.kZero, (SFix)22) / 22;
                // The exponent runs from about 0.3 to 1, and below 1 it hurries the blend: w 0.5
                // and a push of 60000 give 0.59, which lifts t 0.5 to about 0.66.
                var e = s_03 + s_04 * w + s_03 * InverseLerp01(push.GetLength(), 0, 200000);
                var s = Ease(SFix.Pow(t, e), s_07);
                var rot = qA.Slerp(s, qB);
                long z = 0;
                if (j == 1)
                {
                    // The root has no rotation, so the turn goes on track 1; it ends at about the
                    // full angle, matching the turned vEnd.
                    var yaw = angle * (s * s_07 + t * s_03);
                    var qYaw = FixQuaternion.one;
                    qYaw.SetAngleAxis(yaw, s_zAxis);
                    rot = qYaw * rot;
                    var mix = vStart * (SFix.kOne - s) + vEnd * s;
                    var v = s_half + s_half * mix.GetLength() / 80000;
                    // The reduced push carries over to the next key, so the factors multiply: 0.75
                    // twice leaves 0.5625.
                    push = push * v;
                    // Half strength at both ends and full in the middle: a push of 60000 leans
                    // about 0.006 radians at t 0.5.
                    var lean = (SFix)push.GetLength() / 10000 * s_0001 * (s_half + s_half * SFix.Sin(t * SFix.kPi));
                    var heading = push.GetNormalized(SRawVector3.zero).GetAngle2D();
                    var axis = SRawVector3.SV010.GetRotated2D(heading).ToSVector3();
                    var qLean = FixQuaternion.one;
                    qLean.SetAngleAxis(lean, axis);
                    rot = qLean * rot;
                }
                else if (root)
                {
                    int dc = c - prev;
                    // Sums blended velocity at 100 frames a second: 35000 over 4 frames adds 1400,
                    // or 0.14 m. Height is blended directly instead, so it never accumulates.
                    acc = acc + vStart * dc / 100 * (SFix.kOne - s) + vEnd * dc / 100 * s;
                    z = (long)((SFix)pA.z * (SFix.kOne - s) + (SFix)pB.z * s);
                }
                g.SetKey(u, c, rot, acc + new SRawVector3(0L, 0L, z));
                prev = c;
            }
        }
        g.InvalidateCache();
        g.SortAllFrames();
        return g;
    }
}
