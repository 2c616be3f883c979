using Game.Maths;

namespace Game.Match.Sim;

// The team as the decision queries see it.
public sealed partial class MatchTeam : ISimTeam
{
    private int crossZone;

    public int GetCrossZone() => crossZone;

    ISimTeam ISimTeam.GetOpponentTeam() => GetOpponent();

    IReadOnlyList<ISimPlayer> ISimTeam.GetPlayers() => Players;

    void ISimTeam.AppendActivePlayers(List<ISimPlayer> list)
    {
        var ps = Players;
        for (int i = 0; i < ps.Count; i++)
            if (ps[i].IsOnPitch()) list.Add(ps[i]);
    }

    bool ISimTeam.IsUserControlled(int playerId) => IsControlledBySlot(playerId);

    bool ISimTeam.IsUserSide() => IsUserTeam();

    ISimPlayer? ISimTeam.GetFocusPlayer() => activePlayer;

    /// <summary>The team's momentum is its smoothed ball race.</summary>
    SFix ISimTeam.GetAttackMomentum() => smoothedBallRace;

    /// <summary>The tactics' factor comes with the positioning; neutral until then.</summary>
    SFix ISimTeam.GetTacticFactor() => SFix.kOne;

    bool ISimTeam.AlwaysReacts() => false;

    /// <summary>An attacking team keeps no last man.</summary>
    bool ISimTeam.IsLastManSuppressed() => attacking;

    void ISimTeam.SetCrossZone(int zone) => crossZone = zone;

    void ISimTeam.NotifyForwardPassTarget(ISimPlayer receiver)
    {
        if (receiver is MatchPlayer p) positioning?.NoteForwardPassTarget(p);
    }

    ISimPlayer? ISimTeam.GetLastToucher() => lastToucher;

    SFix ISimTeam.TouchRecency(int windowMs) => GetTouchRecency(windowMs, false, 0);

    void ISimTeam.RegisterTouch(ISimPlayer player, Game.Match.Players.Anim.AnimAction? touch, TouchKind kind)
    {
        if (player is MatchPlayer p) OnBallTouched(p, touch, kind);
    }

    /// <summary>The receiver of the last ground pass is the team's short-pass target, marked as such.</summary>
    void ISimTeam.SetLastPassTarget(ISimPlayer player)
    {
        if (player is not MatchPlayer p) return;
        SetShortPassTarget(p);
        p.SetPassTarget(true);
    }

    /// <summary>The pass's rating is the team's pass modifier.</summary>
    void ISimTeam.SetPassQuality(SFix quality) => SetPassModifier(quality);

    void ISimTeam.MarkHighBall() => highBallTime = Match.Time;

    int ISimTeam.GetTeamPower() => GetTeamData().TeamPower;

    ISimPlayer? ISimTeam.GetSetPieceTaker() => Match.CurrentSetPiece == SetPieceType.None ? null : GetSetPieceTaker(Match.CurrentSetPiece);

    private ulong highBallTime;

    /// <summary>When a high ball was last played (logic clock), 0 before any.</summary>
    public ulong GetHighBallTime() => highBallTime;

    void ISimTeam.SetPassReceiver(ISimPlayer? player) => SetPassReceiver(player as MatchPlayer);

    void ISimTeam.OnBallAction(ISimPlayer player, ActionType action, ISimPlayer? target, ISimPlayer? second)
        => GetRunner()?.OnBallAction(player as MatchPlayer, action, target as MatchPlayer, second as MatchPlayer);
}
