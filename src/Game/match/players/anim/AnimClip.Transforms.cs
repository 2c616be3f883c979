using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>Whole-clip transforms: turning a standing start to face forward, and the left-right mirror.</summary>
public sealed partial class AnimClip
{
    private static readonly SVector3 s_up = new(SFix.kZero, SFix.kZero, SFix.kOne);

    /// <summary>
    /// A clip that starts slower than the idle-to-dribble switch is turned about z so the body faces forward at its
    /// first key: root path, body rotations, ball track and the three direction properties. Moving starts stay.
    /// </summary>
    public void NormalizeStartHeading()
    {
        var h = GetStartHeadingFix();
        if (GetStartSpeedFix() >= GameDefines.kIdleDribbleSwitch) return;
        var turn = -h;
        if (tracks.Count > 0)
            foreach (var k in tracks[0].animation.Values) k.position.Rotate2D(turn);
        if (tracks.Count > 1)
        {
            var q = FixQuaternion.one;
            q.SetAngleAxis(turn, s_up);
            foreach (var k in tracks[1].animation.Values) k.rotation = q * k.rotation;
        }
        foreach (var e in extensions.Values) e.Rotate2D(turn);
        props.ballDirection.Rotate2D(turn);
        props.incomingBallDirection.Rotate2D(turn);
        props.bumpDirection.Rotate2D(turn);
        InvalidateCache();
    }

    /// <summary>The mirror image in the plane x = 0. Callers sort the frames again right after.</summary>
    public void Mirror()
    {
        name += "_mirror";
        footSide = footSide == FootSide.Right ? FootSide.Left : FootSide.Right;
        foreach (var t in tracks)
        {
            if (t.name.Length < 4 || !t.name.StartsWith("left", StringComparison.Ordinal)) continue;
            var partnerName = t.name.Replace("left", "right", StringComparison.Ordinal);
            var partner = FindTrack(partnerName);
            if (partner == null) continue;
            (t.animation, partner.animation) = (partner.animation, t.animation);
        }
        for (int i = 0; i < tracks.Count; i++)
            foreach (var k in tracks[i].animation.Values)
            {
                if (i == 0) k.position.x = -k.position.x;
                else
                {
                    k.rotation.y = -k.rotation.y;
                    k.rotation.z = -k.rotation.z;
                }
            }
        foreach (var e in extensions.Values) e.Mirror();
        foreach (var e in ikEvents) e.Mirror();
        props.touchFoot = MirrorSideName(props.touchFoot);
        props.outgoingRetainState = MirrorSideName(props.outgoingRetainState);
        props.outgoingSpecialState = MirrorSideName(props.outgoingSpecialState);
        props.incomingRetainState = MirrorSideName(props.incomingRetainState);
        props.incomingSpecialState = MirrorSideName(props.incomingSpecialState);
        var flip = new SRawVector3(-10000L, 10000L, 10000L);
        props.ballDirection *= flip;
        props.incomingBallDirection *= flip;
        props.bumpDirection *= flip;
        InvalidateCache();
    }

    /// <summary>"left…" → every "left" becomes "right"; else "right…" (5+ characters) → every "right" becomes "left"; case matters.</summary>
    public static string MirrorSideName(string? s)
    {
        if (s == null || s.Length < 4) return s!;
        if (s.StartsWith("left", StringComparison.Ordinal)) return s.Replace("left", "right", StringComparison.Ordinal);
        if (s.Length >= 5 && s.StartsWith("right", StringComparison.Ordinal)) return s.Replace("right", "left", StringComparison.Ordinal);
        return s;
    }
}
