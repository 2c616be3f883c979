using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// Laying a team out for a restart: the kind is recorded, the goalkeepers go to their goal lines, every
// outfield player is teleported to the spot of the restart's layout facing the ball, the awarded team's
// taker is chosen, placed and credited, and players too near the ball are pushed out.
public partial class TeamPositioning
{
    public const string ResetCameraMessage = "ResetCameraPos";

    private static readonly SFix s_kickOffRadius = new(98, 10);

    private readonly List<ISimPlayer> restartPlayers = new(22);

    /// <summary>
    /// Arranges the team for a restart of the kind, awarded to the team with that index (−1 only with
    /// None, which records the kind and changes nothing else). The planned kick does not change the layout.
    /// </summary>
    public void ArrangeSetPiece(SetPieceType kind, int awardedTeamIndex, SetPieceKickType plannedKick)
    {
        GameLog.Assert(awardedTeamIndex >= 0 || kind == SetPieceType.None);
        setPieceKind = kind;
        if (kind == SetPieceType.None) return;
        var b = Flat(match.Ball.PredictL(0));
        bool awarded = team.GetTeamIndex() == awardedTeamIndex;

        scratchPlayers.Clear();
        team.CollectActivePlayers(scratchPlayers);
        PlaceGoalkeepers(kind, awarded, b);
        team.SetSmoothedBallRace(awarded ? SFix.kOneAndHalf : SFix.kHalf);

        switch (kind)
        {
            case SetPieceType.KickOff or SetPieceType.Tutorial:
                KickOffLayout(awarded, b);
                break;
            case SetPieceType.GoalKick:
                GoalKickLayout(awarded, b);
                break;
            case SetPieceType.FreeKick:
                FreeKickLayout(awarded, b);
                break;
            case SetPieceType.Corner:
                CornerLayout(awarded, b);
                break;
            case SetPieceType.ThrowIn:
                ThrowInLayout(awarded, b);
                break;
            case SetPieceType.Penalty:
                PenaltyLayout(awarded, b);
                break;
            case SetPieceType.Recording:
                for (int i = 0; i < scratchPlayers.Count; i++) scratchPlayers[i].PlaceAt(scratchPlayers[i].GetPosition(), b);
                break;
        }

        if (awarded) PlaceTaker(kind, b);
        else setPieceTaker = null;
        KeepAway(awarded ? 20000 : 50000, b);
    }

    // The formation slot a layout reads: the team's entry for the player's place.
    private static FormationEntry Slot(MatchPlayer p) => p.GetTeamFormationEntry() ?? p.GetFormationEntry();

    // Each goalkeeper in front of the centre of his goal; against a free kick 1 m away from the ball's touch line.
    private void PlaceGoalkeepers(SetPieceType kind, bool awarded, SRawVector3 b)
    {
        int side = team.GetSide();
        var spot = new SRawVector3(side * GameDefines.pitchHalfWL * 98 / 100, 0L, 0L);
        for (int i = 0; i < scratchPlayers.Count;)
        {
            var p = scratchPlayers[i];
            if (Slot(p).role != PlayerRole.GK)
            {
                i++;
                continue;
            }
            p.PlaceAt(spot, b);
            if (kind == SetPieceType.FreeKick && !awarded)
            {
                var at = p.GetPosition();
                p.PlaceAt(new SRawVector3(at.x, at.y - SMathUtil.Sign(b.y) * 10000L, at.z), b);
            }
            scratchPlayers.RemoveAt(i);
        }
    }

    /// <summary>
    /// The slots scaled into the own half (wider for the awarded team), moved up to 2 m sideways by one draw
    /// each from the match's generator, at least 0.5 m inside the own half and outside the 9.8 m circle.
    /// </summary>
    private void KickOffLayout(bool awarded, SRawVector3 b)
    {
        long hw = GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        int side = team.GetSide();
        var scale = new SRawVector3(-side * hw * 5 / 10, -side * hh * (awarded ? 9 : 6) / 10, 0L);
        var ownGoalward = new SRawVector3(side * 10000L, 0L, 0L);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            var at = SRawVector3.FromSVector3(Slot(p).position) * scale;
            at.y += (long)(SMathUtil.RandomFixRange(-2, 2) * 10000);
            at.x = at.x / 2 + hw / 5 * side;
            if (at.x * side <= 4999) at.x = side * 5000L;
            if (at.GetLength() <= 97999) at = at.GetNormalized(ownGoalward) * s_kickOffRadius;
            p.PlaceAt(at, b);
            match.SendMessageCommand(ResetCameraMessage, null);
        }
    }

    // The slots mapped without pull: the awarded team from 60 % of its own half to 10 % of the other, the other team ±30 %.
    private void GoalKickLayout(bool awarded, SRawVector3 b)
    {
        var area = GoalKickArea(awarded);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            p.PlaceAt(Solve(p, area), b);
        }
    }

    internal SlotArea GoalKickArea(bool awarded)
    {
        long h = team.GetSide() * GameDefines.pitchHalfWL, hh = GameDefines.pitchHalfHL;
        return new SlotArea
        {
            xFrom = Mul(h, awarded ? SFix.kDotSix : SFix.kDotThree),
            xTo = Mul(-h, awarded ? SFix.kDotOne : SFix.kDotThree),
            yFrom = Mul(-hh, SFix.kDotSeven),
            yTo = Mul(hh, SFix.kDotSeven),
        };
    }

    // The awarded team's taker (chosen for the kind, or the designated one of a recording), placed by the kind and credited.
    private void PlaceTaker(SetPieceType kind, SRawVector3 b)
    {
        int side = team.GetSide();
        if (kind == SetPieceType.Recording)
        {
            setPieceTaker?.PlaceAt(setPieceTaker.GetPosition(), b);
        }
        else
        {
            setPieceTaker = team.GetSetPieceTaker(kind);
            switch (kind)
            {
                case SetPieceType.KickOff or SetPieceType.Tutorial:
                    // Not the taker: the two nearest the ball, one beside it, one at a fixed spot to the side.
                    restartPlayers.Clear();
                    DecisionUtil.CollectNearestPlayers(team, b, false, restartPlayers, 2, 0, PlayerRole.Count);
                    if (restartPlayers.Count > 0) ((MatchPlayer)restartPlayers[0]).PlaceAt(b + new SRawVector3(0L, -side * 3000L, 0L), b);
                    if (restartPlayers.Count > 1) ((MatchPlayer)restartPlayers[1]).PlaceAt(new SRawVector3(side * 12000L, side * 89300L, 0L), b);
                    restartPlayers.Clear();
                    break;
                case SetPieceType.GoalKick or SetPieceType.Corner:
                    setPieceTaker?.PlaceAt(b + AwayFromCentre(b, side) * 23 / 10, b);
                    break;
                case SetPieceType.FreeKick:
                    if (setPieceTaker != null)
                    {
                        var d = (b - new SRawVector3(-side * GameDefines.pitchHalfWL, 0L, 0L)).GetNormalized().GetRotated2D(-SFix.kHalf);
                        setPieceTaker.PlaceAt(b + d * 3, b);
                    }
                    break;
                case SetPieceType.ThrowIn:
                    if (setPieceTaker != null)
                    {
                        setPieceTaker.PlaceAt(b + AwayFromCentre(b, side) * 5 / 10, b);
                        setPieceTaker.PlayIdle();
                    }
                    break;
                case SetPieceType.Penalty:
                    setPieceTaker?.PlaceAt(b + new SRawVector3(side * 40000L, 20000L, 0L), b);
                    break;
            }
        }
        if (setPieceTaker != null) match.GetMatchData()?.AddFreeKickOrCorner(setPieceTaker.GetTeamIndex(), setPieceTaker.GetPlayerData());
    }

    // The unit vector from the centre spot toward the ball; across the pitch when the ball is on the spot.
    private static SRawVector3 AwayFromCentre(SRawVector3 b, int side) => b.GetNormalized(new SRawVector3(0L, -side * 10000L, 0L));

    /// <summary>Every outfield player but the taker nearer the ball than minimum goes out to that distance; one on the ball point stays.</summary>
    private void KeepAway(long minimum, SRawVector3 b)
    {
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            if (ReferenceEquals(p, setPieceTaker)) continue;
            var offset = p.GetPosition() - b;
            if (offset.GetLength() >= minimum) continue;
            p.PlaceAt(b + offset.GetNormalized(SRawVector3.zero) * minimum / 10000, b);
        }
    }

    // A coordinate times an SFix constant, truncated toward zero.
    private static long Mul(long v, SFix k) => (long)((SFix)v * k);
}
