using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

/// <summary>
/// Pitch and goal sizes and the few game constants the ball reads, in the units of the game constants
/// (lengths ending in L in 1/10000 m), fixed for the ball when the match initialises it.
/// <see cref="FromGameDefines"/> takes the current match's; <see cref="Default"/> is the standard pitch.
/// </summary>
public readonly record struct BallDimensions
{
    public long pitchHalfWL { get; init; }
    public long pitchHalfHL { get; init; }
    public long boxWidthL { get; init; }
    public long goalHalfWidthL { get; init; }

    /// <summary>The whole goal width (odd widths make it one more than twice the half).</summary>
    public long goalWidthL { get; init; }
    public long goalHeightL { get; init; }
    public long goalDepthL { get; init; }

    /// <summary>The goal height as SFix metres (its own constant, not derived from <see cref="goalHeightL"/>).</summary>
    public SFix goalHeight { get; init; }

    public SFix kSprintVelocity { get; init; }
    public SFix kIdleDribbleSwitch { get; init; }

    /// <summary>The fatigue share below which an opponent fails to control a ball carrying a skill.</summary>
    public SFix FatigueWeakValue { get; init; }

    /// <summary>The values the game constants hold now (after the match preparation set the pitch size).</summary>
    public static BallDimensions FromGameDefines() => new()
    {
        pitchHalfWL = GameDefines.pitchHalfWL,
        pitchHalfHL = GameDefines.pitchHalfHL,
        boxWidthL = GameDefines.boxWidthL,
        goalHalfWidthL = GameDefines.goalHalfWidthL,
        goalWidthL = GameDefines.goalWidthL,
        goalHeightL = GameDefines.goalHeightL,
        goalDepthL = GameDefines.goalDepthL,
        goalHeight = GameDefines.goalHeight,
        kSprintVelocity = GameDefines.kSprintVelocity,
        kIdleDribbleSwitch = GameDefines.kIdleDribbleSwitch,
        FatigueWeakValue = GameDefines.FatigueWeakValue,
    };

    public static BallDimensions Default { get; } = new()
    {
        pitchHalfWL = 530000,
        pitchHalfHL = 330000,
        boxWidthL = 164000,
        goalHalfWidthL = 37070,
        goalWidthL = 74140,
        goalHeightL = 25000,
        goalDepthL = 22400,
        goalHeight = new SFix(163840),
        kSprintVelocity = new SFix(524288),
        kIdleDribbleSwitch = new SFix(117964),
        FatigueWeakValue = new SFix(3276),
    };
}

/// <summary>What the ball asks of the running match. The match flow implements it; tests fake it.</summary>
public interface IBallMatch
{
    /// <summary>The match clock in ms (+10 per step).</summary>
    ulong MatchTime { get; }

    BallDimensions Dimensions { get; }

    /// <summary>Set when play starts after the whistle, cleared when play stops.</summary>
    bool IsBallInPlay { get; }

    /// <summary>True once the match has found that the ball went into a goal.</summary>
    bool IsGoalScored { get; }

    /// <summary>+1 or -1: the sign of x towards the goal attacked by the team in possession (team 0 when none).</summary>
    int PossessionAttackDirection { get; }

    /// <summary>The player the team in possession records as its player on the ball, or none.</summary>
    IBallPlayer? PossessionBallPlayer { get; }

    /// <summary>The match setting that allows the ball's kick sound.</summary>
    bool MusicMode { get; }

    /// <summary>
    /// The match data's shot latch: false when the team's shot counter is not ahead of the value seen last;
    /// otherwise true, and with count the team's shots on target grow by 1 (false without count). Both
    /// teams' counters are marked seen either way.
    /// </summary>
    bool ShotLatch(int team, bool count);

    int GetGoalCount(int team);

    /// <summary>Credits the player with a shot on target (record count and the shot-success event).</summary>
    void CreditShotOnTarget(IBallPlayer shooter);

    /// <summary>Fills the match's pending-shot record (created on first use): shooter, time, goal count, team.</summary>
    void RecordPendingShot(IBallPlayer shooter, ulong time, int goalCount, int team);

    /// <summary>Tells the match audio that a shot was struck.</summary>
    void ShotStruck();

    /// <summary>Tells one team of a touch (team 0 is told first).</summary>
    void TellTeamOfTouch(int team, ActionType type, IBallPlayer? player);

    /// <summary>The team's per-touch reset: its two per-touch player references become none.</summary>
    void ResetTeamTouch(int team);

    /// <summary>The developer touch's reset of every active player's touch state and the team's counters.</summary>
    void ResetTeamTouchState(int team);

    /// <summary>The skill damage of skill id with action from source on target (display only).</summary>
    SFix SkillDamage(int skillId, IBallSkillAction action, IBallPlayer source, IBallPlayer target);

    /// <summary>The power contest: true when the power of source beats target (it also shows the damage).</summary>
    bool PowerContest(IBallPlayer source, SFix power, IBallPlayer target);

    /// <summary>The presentation effects of this ball, or none.</summary>
    IBallEffect? CreateBallEffect(Ball ball);
}

/// <summary>What the ball asks of a player on the pitch.</summary>
public interface IBallPlayer
{
    /// <summary>The index of the player's team (0 or 1).</summary>
    int TeamIndex { get; }

    /// <summary>The player's formation role is the goalkeeper's.</summary>
    bool IsGoalkeeper { get; }

    /// <summary>The player's own touch level against a ball carrying level, set by setter.</summary>
    short GetTouchLevel(short level, IBallPlayer? setter);

    SFix FatigueFactorInv { get; }
    SFix FatigueFactorInvMax { get; }

    /// <summary>The player's own through-keep reservation until the given match time.</summary>
    void SetThroughKeepTime(ulong until);

    /// <summary>Clears the player's stored power after a power test.</summary>
    void ClearStoredPower();

    /// <summary>Head display of a skill drain: the damage as a yellow number, then an empty white text.</summary>
    void ShowDrain(SFix damage, IBallPlayer source);

    /// <summary>Plays a named effect for a duration (ms) with a team index, at the root bone or on the screen.</summary>
    void PlayEffect(string name, ulong durationMs, int teamIndex, bool onScreen);
}

/// <summary>The action of a skill event attached to the ball; the ball reads its parameters.</summary>
public interface IBallSkillAction
{
    /// <summary>The integer parameter at index (0 when absent).</summary>
    int GetParameter(int index);
}

/// <summary>The visible ball: scene node, after-image and kick sound. Nothing here reaches the simulation.</summary>
public interface IBallView
{
    /// <summary>Places the node at a simulation position with a simulation rotation.</summary>
    void Place(SVector3 position, FixQuaternion rotation);

    /// <summary>The node's position in engine axes.</summary>
    System.Numerics.Vector3 Position { get; }

    void SetAfterImage(bool on, float intervalSeconds);

    void PlayKickSound(float volume);
}

/// <summary>The presentation effects of the ball; the ball forwards its snapshot calls unchanged.</summary>
public interface IBallEffect
{
    /// <summary>A skill's effect on the ball, keyed by its caster's database id, for durationMs of played time; "0" or "" is none.</summary>
    void AddPending(string name, int playerId, ulong durationMs);

    void TakeSnap();
    void RestoreSnap(bool oldest);
    void DiscardSnap(bool oldest);
    void ResetSnap();
    void Put2D();
    void Hide2D();
    /// <summary>No display in this match: what waits for one is dropped once it would have been shown.</summary>
    void DropUnshown();
    void ResetSituation();
    void Release();
}
