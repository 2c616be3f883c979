using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// The player as the decision queries and the ball see him.
public partial class MatchPlayer : ISimPlayer, IBallPlayer
{
    private SRawVector3 ballMisjudgement;
    private ulong misjudgementUntil;
    ISimTeam ISimPlayer.GetTeamOf() => Team;

    bool ISimPlayer.IsActive() => onPitch;

    /// <summary>The queries mean the team's entry at the player's place; the player's own copy is the base entry.</summary>
    FormationEntry ISimPlayer.GetFormationEntry() => Team.GetFormationEntry(Number) ?? formationEntry;

    PlayerRole ISimPlayer.GetFormationRole() => Team.GetFormationRole(Number) ?? formationEntry.role;


    FormationEntry ISimPlayer.GetBaseFormationEntry() => formationEntry;

    SRawVector3 ISimPlayer.GetBodyDirection() => model?.BodyDirection ?? GetFacing();

    /// <summary>An opponent's feint, until its time runs out or the player has the ball.</summary>
    SRawVector3 ISimPlayer.GetBallMisjudgement()
        => Now < misjudgementUntil && !ReferenceEquals(match?.BallOwner, this) ? ballMisjudgement : SRawVector3.zero;

    bool ISimPlayer.HasBall() => ReferenceEquals(match?.BallOwner, this);

    int ISimPlayer.GetAreaId() => zoneId;

    SRawVector3 ISimPlayer.GetActionEndVelocity() => model?.EndVelocity ?? SRawVector3.zero;

    /// <summary>The save mode is the active brain's expectation of a shot on goal.</summary>
    bool ISimPlayer.IsSaving() => GetActiveBrain()?.IsShotOnGoalIncoming() ?? false;

    SFix ISimPlayer.TouchRecency(int windowMs, bool useControlTime, ulong time) => GetCooldownLeft(windowMs, useControlTime, time);

    IBallPlayer ISimPlayer.GetBallPlayer() => this;

    /// <summary>How long the player has stayed with the ball in reach (his ball-hold time).</summary>
    int ISimPlayer.GetPossessionTime() => GetReachHoldTime();

    /// <summary>The feint lasts as long as the player takes to react.</summary>
    void ISimPlayer.ApplyFeint(SRawVector3 offset)
    {
        ballMisjudgement = offset;
        misjudgementUntil = Now + (ulong)Math.Max(0, GetActiveBrain()?.GetReactionDelayMs() ?? 0);
    }

    /// <summary>The move a skill chose for him, while its window lasts (kept in flag form).</summary>
    SpecialMoveFlags ISimPlayer.GetActiveSpecialMove() => (SpecialMoveFlags)(int)GetChosenAnim();

    /// <summary>His deflect action effect in force now is the super save.</summary>
    bool ISimPlayer.IsSuperSaveActive() => FindActionEffect(ActionKind.Deflect)?.technique == Technique.supersave;

    void ISimPlayer.NotifySpecialTouch(SpecialMoveFlags moves) => MatchEventCenter.Instance.DispatchTouchBall(this, moves);

    void ISimPlayer.CompleteDribble() => OnDribbleSucceeded();

    void ISimPlayer.RecordShot() => OnShot();

    /// <summary>The per-touch flag and the kick input belong to the player controllers, which keep them.</summary>
    void ISimPlayer.ClearTouchFlag() { }

    void ISimPlayer.ResetKickInput() { }

    /// <summary>The duel is decided with the match's contact rules; until then the share stays as it is.</summary>
    SFix ISimPlayer.ResolveHeaderDuel() => headerDuelValue;

    SFix ISimPlayer.GetBehaviourSpeed() => GetActiveBrain()?.GetDesiredSpeed() ?? SFix.kZero;

    /// <summary>Tasks come with the computer's brain; none until then.</summary>
    int ISimPlayer.GetActiveTaskKind() => 0;

    /// <summary>The body's pending collision is the ball-body test's hit flag.</summary>
    bool ISimPlayer.IsCollisionPending() => bodyHitPending;

    void ISimPlayer.SetCollisionPending() => bodyHitPending = true;

    void ISimPlayer.ClearCollisionPending() => bodyHitPending = false;

    int IBallPlayer.TeamIndex => GetTeamIndex();

    bool IBallPlayer.IsGoalkeeper => Team.GetFormationRole(Number) == PlayerRole.GK;

    /// <summary>The player's level against the ball's: resolved against the player who raised it, else his own.</summary>
    short IBallPlayer.GetTouchLevel(short level, IBallPlayer? setter) => setter is MatchPlayer holder ? ResolveTouchLevel(level, holder) : touchLevel;

    SFix IBallPlayer.FatigueFactorInv => playerData!.FatigueFactorInv;

    SFix IBallPlayer.FatigueFactorInvMax => playerData!.FatigueFactorInvMax;

    /// <summary>The through-ball reservation keeps the player from being pierced until then.</summary>
    void IBallPlayer.SetThroughKeepTime(ulong until) => pierceImmuneUntil = until;

    /// <summary>The power a player stores for the ball's power test is his pierce power.</summary>
    void IBallPlayer.ClearStoredPower() => ClearPiercePower();

    /// <summary>The drain pops up as a yellow number on the head bar.</summary>
    void IBallPlayer.ShowDrain(SFix damage, IBallPlayer source)
        => headBar?.ShowStaminaChange(damage, HeadBarTextType.Yellow, source as MatchPlayer, "", Engine.Maths.Color.White);

    /// <summary>Effects play through the player's effect holder; a player without one plays none.</summary>
    void IBallPlayer.PlayEffect(string name, ulong durationMs, int teamIndex, bool onScreen) => buffHost?.PlayEffect(name, durationMs, teamIndex, onScreen);

    // ---- what the body reads and tells while it chooses its clips ----

    private int passReceiveState;
    private SFix headerHeight = -SFix.kOne;
    private static readonly SFix s_reachShare = new(17, 10);

    int ISimPlayer.GetReactionDelayMs() => Math.Max(0, GetActiveBrain()?.GetReactionDelayMs() ?? 0);
    ulong ISimPlayer.GetLastTouchTime() => GetLastActionTime();
    TouchKind ISimPlayer.GetLastTouchKind() => GetLastTouchKind();
    bool ISimPlayer.IsInOwnBox() => IsInOwnPenaltyBox();
    void ISimPlayer.ChangeFatigue(SFix delta) => ChangeStamina(delta);
    int ISimPlayer.GetPassReceiveState() => passReceiveState;
    void ISimPlayer.SetPassReceiveState(int state) => passReceiveState = state;
    void ISimPlayer.SetHeaderHeight(SFix height) => headerHeight = height;
    // The body's word for the flag the contact step reads: one flag, or a stumbling player keeps tripping others.
    void ISimPlayer.SetTripping(bool on) => tripAnimation = on;

    /// <summary>The header height the body set at its last start (−1 after one that is no header).</summary>
    public SFix GetHeaderHeight() => headerHeight;

    /// <summary>
    /// Time on the ball: with flag, when his side's tactic factor is below 1; or when the quickest opponent needs
    /// more than 1.7 times his own reach time plus 800 ms.
    /// </summary>
    bool ISimPlayer.HasTimeOnBall(bool flag)
    {
        ISimTeam own = Team;
        if (flag && own.GetTacticFactor() < SFix.kOne) return true;
        long best = long.MaxValue;
        var others = own.GetOpponentTeam().GetPlayers();
        for (int i = 0; i < others.Count; i++)
            if (others[i].IsActive()) best = Math.Min(best, others[i].GetTimeToBall());
        if (best == long.MaxValue) return true;
        return (SFix)best > s_reachShare * (SFix)(long)timeToBall + (SFix)800;
    }
}
