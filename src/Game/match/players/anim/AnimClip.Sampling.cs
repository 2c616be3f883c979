using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Maths;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>Per-bone spline memory of the display sampler, one per bone and humanoid.</summary>
public sealed class BoneSplineState
{
    public bool useHistory;
    public readonly Quaternion[] controlQuats = [Quaternion.Identity, Quaternion.Identity];
    public readonly Quaternion[] recentQuats = [Quaternion.Identity, Quaternion.Identity];
    public int segment;
    public bool segmentFromHistory;
    public Quaternion tangentA = Quaternion.Identity;
    public Quaternion tangentB = Quaternion.Identity;

    /// <summary>Freezes the last two outputs as the history the next clip blends in from.</summary>
    public void Restart()
    {
        useHistory = true;
        controlQuats[0] = recentQuats[0];
        controlQuats[1] = recentQuats[1];
        segment = 0;
        segmentFromHistory = false;
        tangentA = Quaternion.Identity;
        tangentB = Quaternion.Identity;
    }
}

/// <summary>
/// Finding a bone's rotation and position at a frame or a time. The fixed-point samplers are what the simulation
/// reads; the float sampler feeds only the display. Past the clip's end the last two keys are extrapolated.
/// </summary>
public sealed partial class AnimClip
{
    /// <summary>False (outputs untouched) when no track has the name; else samples and says whether a key sits exactly at frame.</summary>
    public bool SampleAtFrame(string boneName, int frame, ref FixQuaternion rotation, ref SRawVector3 position, bool wantRotation, bool wantPosition)
    {
        var track = FindTrack(boneName);
        if (track == null) return false;
        SampleTrack(track, frame, out rotation, out position, wantRotation, wantPosition);
        return track.animation.ContainsKey(frame);
    }

    /// <summary>False (outputs untouched) when no track has the name; time in ms, ten per frame.</summary>
    public bool SampleAtTime(string boneName, SFix time, ref FixQuaternion rotation, ref SRawVector3 position, bool wantRotation, bool wantPosition)
    {
        var track = FindTrack(boneName);
        if (track == null) return false;
        SampleTrack(track, time, out rotation, out position, wantRotation, wantPosition);
        return true;
    }

    /// <summary>
    /// The key search: one key (the first, when already reached), two keys around the first reached one,
    /// or one key (the last) when none is reached. Returns the index of prev; next = prev + 1 when two.
    /// </summary>
    private static int Search(List<int> frames, long target, int scale, out bool two)
    {
        two = false;
        var fs = CollectionsMarshal.AsSpan(frames);
        if ((long)fs[0] * scale >= target) return 0;
        // The frames ascend: the first one reached is found by halving.
        int lo = 1, hi = fs.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if ((long)fs[mid] * scale >= target) hi = mid;
            else lo = mid + 1;
        }
        if (lo == fs.Length) return fs.Length - 1;
        two = true;
        return lo - 1;
    }

    /// <summary>
    /// Search by the first key at or after frame f (at least 1), from the track's table: the same three outcomes, as
    /// the keys reached are those at or after f.
    /// </summary>
    private static int SearchFrom(int[] from, int n, int f, out bool two)
    {
        int lo = f < from.Length ? from[f] : n;
        two = lo != 0 && lo != n;
        return lo == 0 ? 0 : lo - 1;
    }

    /// <summary>The key at index i of the sorted frames: from the track's ordered keys when they hold, else by its frame.</summary>
    private static BoneKey KeyAt(BoneTrack track, BoneKey[]? ordered, int i) => ordered != null ? ordered[i] : track.animation[track.frames[i]];

    public void SampleTrack(BoneTrack track, int frame, out FixQuaternion rotation, out SRawVector3 position, bool wantRotation, bool wantPosition)
    {
        rotation = FixQuaternion.one;
        position = SRawVector3.zero;
        var fs = track.frames;
        int n = fs.Count;
        if (n == 0) return;
        var keys = track.OrderedKeys();
        FixQuaternion r;
        SRawVector3 p;
        if (frame >= frameCount)
        {
            if (n == 1)
            {
                var only = KeyAt(track, keys, 0);
                (r, p) = (only.rotation, only.position);
            }
            else
            {
                int b = fs[n - 1], c = fs[n - 2];
                var last = KeyAt(track, keys, n - 1);
                var before = KeyAt(track, keys, n - 2);
                var u = SFix.kOne + (SFix)(frame - b) / (SFix)(b - c);
                r = wantRotation ? track.SlerpKeys(before, last, n - 2, u) : FixQuaternion.one;
                p = wantPosition ? before.position * (SFix.kOne - u) + last.position * u : SRawVector3.zero;
            }
        }
        else if (frame <= 0)
        {
            var first = KeyAt(track, keys, 0);
            (r, p) = (first.rotation, first.position);
        }
        else
        {
            var from = track.FirstKeyFrom(keys);
            int i = from != null ? SearchFrom(from, n, frame, out bool two) : Search(fs, frame, 1, out two);
            var prev = KeyAt(track, keys, i);
            if (!two) (r, p) = (prev.rotation, prev.position * 10000 / 10000);
            else
            {
                int c = fs[i], d = fs[i + 1], span = d - c;
                var next = KeyAt(track, keys, i + 1);
                // Only the wanted half is worked out: the other is thrown away.
                r = wantRotation ? track.SlerpKeys(prev, next, i, (SFix)(frame - c) / span) : FixQuaternion.one;
                if (wantPosition)
                {
                    long wPrev = 10000 - (long)(frame - c) * 10000 / span;
                    long wNext = 10000 - (long)(d - frame) * 10000 / span;
                    p = (prev.position * wPrev + next.position * wNext) / 10000;
                }
                else p = SRawVector3.zero;
            }
        }
        if (wantRotation) rotation = r;
        if (wantPosition) position = p;
    }

    public void SampleTrack(BoneTrack track, SFix time, out FixQuaternion rotation, out SRawVector3 position, bool wantRotation, bool wantPosition)
    {
        rotation = FixQuaternion.one;
        position = SRawVector3.zero;
        var fs = track.frames;
        int n = fs.Count;
        if (n == 0) return;
        var keys = track.OrderedKeys();
        FixQuaternion r;
        SRawVector3 p;
        if (time >= (SFix)(10 * (frameCount - 1)))
        {
            if (n == 1)
            {
                var only = KeyAt(track, keys, 0);
                (r, p) = (only.rotation, only.position);
            }
            else
            {
                int b = fs[n - 1], c = fs[n - 2];
                var last = KeyAt(track, keys, n - 1);
                var before = KeyAt(track, keys, n - 2);
                var u = SFix.kOne + (time - (SFix)(10 * b)) / (SFix)(10 * (b - c));
                r = wantRotation ? track.SlerpKeys(before, last, n - 2, u) : FixQuaternion.one;
                p = wantPosition ? before.position * (SFix.kOne - u) + last.position * u : SRawVector3.zero;
            }
        }
        else if (time <= SFix.kZero)
        {
            var first = KeyAt(track, keys, 0);
            (r, p) = (first.rotation, first.position);
        }
        else
        {
            // Key frame k is reached when 10 k as SFix is at least the time: k at least the time's frames rounded up.
            var from = track.FirstKeyFrom(keys);
            int i = from != null ? SearchFrom(from, n, (int)((time.rawValue + 655359) / 655360), out bool two) : SearchTime(fs, time, out two);
            var prev = KeyAt(track, keys, i);
            if (!two) (r, p) = (prev.rotation, prev.position);
            else
            {
                int c = fs[i], d = fs[i + 1], span = 10 * (d - c);
                var next = KeyAt(track, keys, i + 1);
                var fromC = time - (SFix)(10 * c);
                // Only the wanted half is worked out: the other is thrown away.
                r = wantRotation ? track.SlerpKeys(prev, next, i, fromC / span) : FixQuaternion.one;
                if (wantPosition)
                {
                    long l = (long)(fromC * 10000 / span);
                    long m = (long)(((SFix)(10 * d) - time) * 10000 / span);
                    p = (prev.position * (10000 - l) + next.position * (10000 - m)) / 10000;
                }
                else p = SRawVector3.zero;
            }
        }
        if (wantRotation) rotation = r;
        if (wantPosition) position = p;
    }

    private static int SearchTime(List<int> frames, SFix time, out bool two)
    {
        two = false;
        var fs = CollectionsMarshal.AsSpan(frames);
        if ((SFix)(10 * fs[0]) >= time) return 0;
        int lo = 1, hi = fs.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if ((SFix)(10 * fs[mid]) >= time) hi = mid;
            else lo = mid + 1;
        }
        if (lo == fs.Length) return fs.Length - 1;
        two = true;
        return lo - 1;
    }

    /// <summary>Simulation (x, y, z) / 10000 to the engine's (x, z, y).</summary>
    public static Vector3 ToEngineVector(SRawVector3 v) => v.RevertToVec3();

    /// <summary>The display sampler: engine floats, keys converted before blending.</summary>
    public void SampleTrack(BoneTrack track, int frame, out Quaternion rotation, out Vector3 position, bool wantRotation, bool wantPosition)
    {
        rotation = Quaternion.Identity;
        position = Vector3.Zero;
        var fs = track.frames;
        int n = fs.Count;
        if (n == 0) return;
        Quaternion r;
        Vector3 p;
        if (frame >= frameCount && n >= 2)
        {
            int b = fs[n - 1], c = fs[n - 2];
            var last = track.animation[b];
            var before = track.animation[c];
            float f = (frame - b) / (float)(b - c) + 1f;
            r = Quaternion.Slerp(before.rotation.ToEngine(), last.rotation.ToEngine(), f);
            p = ToEngineVector(before.position) * (1f - f) + ToEngineVector(last.position) * f;
        }
        else if (frame >= frameCount || frame <= 0)
        {
            // One key past the end, or at or before the start: the first key.
            var k = track.animation[fs[0]];
            (r, p) = (k.rotation.ToEngine(), ToEngineVector(k.position));
        }
        else
        {
            int i = Search(fs, frame, 1, out bool two);
            var prev = track.animation[fs[i]];
            if (!two) (r, p) = (prev.rotation.ToEngine(), ToEngineVector(prev.position));
            else
            {
                int c = fs[i], d = fs[i + 1], span = d - c;
                var next = track.animation[d];
                float t = (frame - c) / (float)span;
                long wPrev = 10000 - (long)(frame - c) * 10000 / span;
                long wNext = 10000 - (long)(d - frame) * 10000 / span;
                r = Quaternion.Slerp(prev.rotation.ToEngine(), next.rotation.ToEngine(), Math.Clamp(t, 0f, 1f));
                p = (ToEngineVector(prev.position) * wPrev + ToEngineVector(next.position) * wNext) / 10000f;
            }
        }
        if (wantRotation) rotation = r;
        if (wantPosition) position = p;
    }

    /// <summary>
    /// The display's smoothed rotation at float frame <paramref name="frame"/>: a squad spline through four
    /// consecutive keys, started from the bone's previous motion (its history) during the first blend frames of a
    /// playback. Caches its tangents per key segment in the state; uses the clip's scratch rotations.
    /// </summary>
    public Quaternion SampleSmooth(BoneTrack track, float frame, int startFrame, BoneSplineState state, int blendFrames)
    {
        var fs = track.frames;
        int n = fs.Count;
        if (n == 0) return Quaternion.Identity;
        bool history = frame < startFrame + blendFrames && state.useHistory && track.name != BodyTrack;
        float b = MathF.Min(frame, frameCount - 1);
        Quaternion Key(int i) => track.animation[fs[i]].rotation.ToEngine();
        int c = -1;
        float t = 0f;
        int blendEnd = startFrame + blendFrames;
        for (int i = 1; i < n; i++)
        {
            if (history ? fs[i] < blendEnd : b > fs[i]) continue;
            c = i;
            if (history)
            {
                controlQuats[2] = Quaternion.Slerp(Key(i - 1), Key(i), Math.Clamp((blendEnd - fs[i - 1]) / (float)(fs[i] - fs[i - 1]), 0f, 1f));
                t = (b - startFrame + 1) / (blendFrames + 1);
            }
            else
            {
                controlQuats[2] = Key(i);
                t = (b - fs[i - 1]) / (fs[i] - fs[i - 1]);
            }
            break;
        }
        if (c < 0)
        {
            // Past the last key the spline rests on the key before it. P2 is the last key, not whatever another
            // bone left in the scratch: a stale or empty P2 would make the tangents NaN.
            c = n - 1;
            t = 0f;
            controlQuats[2] = Key(c);
        }
        controlQuats[3] = Key(c + 1 < n ? c + 1 : c);
        controlQuats[1] = Key(c < 1 ? 0 : c - 1);
        controlQuats[0] = Key(c <= 1 ? 0 : c - 2);
        if (history)
        {
            controlQuats[0] = state.controlQuats[0];
            controlQuats[1] = state.controlQuats[1];
        }
        AlignDot(ref controlQuats[2], controlQuats[3]);
        AlignDot(ref controlQuats[1], controlQuats[2]);
        AlignDot(ref controlQuats[0], controlQuats[1]);
        Quaternion result;
        if (state.segment != 0 && c == state.segment && history == state.segmentFromHistory)
            result = QuaternionSpline.Squad(controlQuats[1], state.tangentA, state.tangentB, controlQuats[2], t);
        else
        {
            result = QuaternionSpline.SquadSegment(out state.tangentA, out state.tangentB, controlQuats[0], controlQuats[1], controlQuats[2], controlQuats[3], t);
            state.segment = c;
        }
        if (track.name.Contains("knee", StringComparison.Ordinal))
        {
            // A knee never bends backwards.
            var e = EMath.ToEuler(result);
            if (e.X < 180f) result = EMath.Euler(358f, e.Y, e.Z);
        }
        state.recentQuats[0] = controlQuats[1];
        state.recentQuats[1] = result;
        state.segmentFromHistory = history;
        return result;
    }

    /// <summary>Flips a into b's hemisphere when their dot is negative; returns the (non-negative) dot.</summary>
    public static float AlignDot(ref Quaternion a, Quaternion b)
    {
        float d = Quaternion.Dot(a, b);
        if (d < 0f)
        {
            a = new Quaternion(-a.X, -a.Y, -a.Z, -a.W);
            return -d;
        }
        return d;
    }
}
