using Game.Maths;

namespace Game.Match.Sim;

// Where a player off the ball would like to stand: the blend of the weighted pulls and pushes around him.
public static partial class DecisionUtil
{
    /// <summary>
    /// The move from point toward the blended target of the candidates, at most reach long. Each candidate
    /// proposes a move and the moves are averaged by weight: an attracting point the whole way to it, an
    /// attracting ring onto its circle (out when inside, in when outside); a repeller, point or ring, out of
    /// its circle, by nothing at the circle and by its radius at its centre (once outside, its weight does not
    /// count). Every move is scaled by the candidate's strength. Heights are ignored; zero when nothing acts.
    /// </summary>
    public static SRawVector3 BlendCandidates(List<PositionCandidate> candidates, SRawVector3 point, long reach)
    {
        var sum = SRawVector3.zero;
        var total = SFix.kZero;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var d = (c.position - point).Get2D();
            var u = d.GetNormalized(SRawVector3.zero, out long length);
            long r = (long)(c.radius * 10000);
            SRawVector3 move;
            if (c.repel == InfluenceSign.Attract)
            {
                move = c.ringShape == CandidateShape.Point ? d : u * (length - r) / 10000;
            }
            else
            {
                long inside = r - length;
                if (inside <= 0) continue;
                move = -u * inside / 10000;
            }
            sum += move * c.strength * c.weight;
            total += c.weight;
        }
        if (total <= SFix.kZero) return SRawVector3.zero;
        return (sum / total).GetNormalizedMax(reach);
    }
}
