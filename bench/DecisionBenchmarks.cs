/*
 * Times the match's perception and decision helpers against a fixed, hand-built match instead of a
 * running one. Setup makes two matches: one with the ball on the centre spot, whose snapshot is
 * handed back through GetSnapshot, and one with a rolling ball for the rolling-ball search. The
 * benchmark methods pass these to SituationSnapshot and DecisionUtil, and share one player list
 * and one kick record, which are cleared before they are filled again. The nested match, team and
 * player classes answer the simulation's interfaces with constants and empty setters, so players
 * stay where they were put and repeated calls see the same input.
 */
using BenchmarkDotNet.Attributes;
using Game.Data;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Bench;

/// <summary>
/// Perception's per-step costs on a full match of 22 players: refilling a situation snapshot (every
/// image and the 300-entry ball path), the five nearest opponents of a player, and an influence field
/// of 22 points; and the decision queries on it: one reach estimate, an interception search that walks
/// the whole 3 s path in 10 ms steps (its worst case), one for a ball rolling past a player who stops
/// where his own earliest time says, and two passes (an AI through ball whose lead is tested against
/// every opponent, and a user's short pass choosing among ten teammates).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DecisionBenchmarks
{
    private BenchMatch match = null!;
    private SituationSnapshot snapshot = null!;
    /// <summary>
    /// Sized for all 22 players up front, so that filling it inside a measured method does not have
    /// to grow the list.
    /// </summary>
    private readonly List<ISimPlayer> nearest = new(22);
    private readonly List<InfluencePoint> field = new(22);
    private readonly KickParams kick = new();
    /// <summary>
    /// Belongs to team 1 but is not in its Players list, and his id 99 lies outside the 1 to 22 of
    /// the listed players, so PlayerById cannot find him. The same holds for the interceptor with
    /// id 98.
    /// </summary>
    private BenchPlayer chaser = null!;
    private SRawVector3 awayFromChaser;
    private SituationSnapshot rolling = null!;
    private BenchPlayer interceptor = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The snapshot is built from the match first and attached to it afterwards; until then
        // GetSnapshot answers null.
        match = new BenchMatch();
        snapshot = new SituationSnapshot(match);
        snapshot.Build();
        match.Snapshot = snapshot;
        // 3 m from the ball at the centre spot: every instant of the path can be met, none ends the search
        chaser = new BenchPlayer(match.Teams[1], 99, PlayerRole.CM, new SRawVector3(30000L, 0L, 0L), SRawVector3.zero) { TimeToBall = 3000 };
        // Points from the ball at x = 0 through the chaser at x = 30000. Those 30000 units are the
        // 3 m named above, so a metre is 10000 units and this direction is one metre long.
        awayFromChaser = new SRawVector3(10000L, 0L, 0L);

        // a ball played at 14 m/s along the halfway line, and a midfielder 12 m off its path
        var roller = new BenchMatch();
        // The speed is set before the snapshot is built, so that the ball path in it is that of a
        // moving ball.
        roller.Ball.SetMomentum(new SRawVector3(140000L, 0L, 0L));
        rolling = new SituationSnapshot(roller);
        rolling.Build();
        // He starts level with x = 15 m and runs towards the ball's line at 3 m/s. At a constant
        // 14 m/s the ball would pass x = 15 m after about 1.07 s and be at 19.6 m after his 1400
        // ms.
        interceptor = new BenchPlayer(roller.Teams[1], 98, PlayerRole.CM, new SRawVector3(150000L, 120000L, 0L), new SRawVector3(0L, -30000L, 0L)) { TimeToBall = 1400 };
        // Spreads the points over the pitch: x goes from -50 m (i = 0) to 44.5 m (i = 21) in steps
        // of 4.5 m, and y cycles through seven rows from -24 m to 24 m. Signs alternate, which
        // gives 11 of each, and every third point (8 of the 22) has constant falloff, so both
        // kinds of both settings are summed.
        for (int i = 0; i < 22; i++)
        {
            field.Add(new InfluencePoint(i % 3 == 0 ? SFix.kOne : SFix.kDotSeven)
            {
                position = new SRawVector3(-500000L + i * 45000, (i % 7 - 3) * 80000L, 0L),
                sign = i % 2 == 0 ? InfluenceSign.Repel : InfluenceSign.Attract,
                falloff = i % 3 == 0 ? InfluenceFalloff.Constant : InfluenceFalloff.Variable,
                weight = SFix.kOne + new SFix(i * 3000),
                radius = (SFix)10,
            });
        }
    }

    /// <summary>
    /// Refreshes the snapshot in place, the same object the full-path search reads. The count is
    /// returned so that the work has a result the benchmark runner consumes.
    /// </summary>
    [Benchmark]
    public int SnapshotRefresh()
    {
        snapshot.Refresh(match);
        return snapshot.images.Count;
    }

    [Benchmark]
    public int CollectNearestFive()
    {
        // The list is reused between invocations; Clear empties it but keeps its capacity.
        nearest.Clear();
        // Measured from player 9 of team 0, who stands at (-12 m, 14 m), with team 1 as the
        // candidates.
        DecisionUtil.CollectNearestPlayers(match.Teams[1], match.Teams[0].Players[9].GetPosition(), false, nearest, 5, 0, PlayerRole.Count);
        return nearest.Count;
    }

    [Benchmark]
    public SRawVector3 SumInfluences22() => DecisionUtil.SumInfluences(field, new SRawVector3(30000L, -20000L, 0L), 100000);

    [Benchmark]
    public uint EstimateReachTimes()
    {
        // This midfielder stands at (28 m, -14 m) and the target is (2 m, 6 m), about 32.8 m away.
        // At his top speed of 8 m/s that alone takes about 4.1 s.
        var p = match.Teams[1].Players[5];
        return DecisionUtil.EstimateReachTimes(p.GetPosition(), p.GetVelocity(), new SRawVector3(20000L, 60000L, 0L), p.GetMaxSpeedUnits(), true, -1).contactMs;
    }

    [Benchmark]
    public int SearchInterceptionFullPath()
    {
        DecisionUtil.SearchInterception(chaser, 0, snapshot, 600, 500, out var choice, SFix.kZero, chaser.GetPosition(), awayFromChaser, SRawVector3.zero,
            awayFromChaser, chaser.GetPosition(), SFix.kOne, SFix.kZero, SFix.kDotOne, SFix.kZero);
        return choice.ballMs;
    }

    [Benchmark]
    public int SearchInterceptionRollingBall()
    {
        // One metre long and pointing at the ball's line, since the interceptor stands at y = 12 m
        // and the line is y = 0.
        var desired = new SRawVector3(0L, -10000L, 0L);
        // The 1400 here repeats the TimeToBall given to the interceptor in Setup; change them
        // together, or he no longer stops where his own earliest time says.
        DecisionUtil.SearchInterception(interceptor, 1400, rolling, 1400, 1400, out var choice, SFix.kZero, interceptor.GetPosition(), awayFromChaser,
            desired * 6, desired, interceptor.GetPosition(), SFix.kOne, SFix.kZero, SFix.kDotOne, SFix.kZero);
        return choice.ballMs;
    }

    [Benchmark]
    public SRawVector3 GetPassAiThroughBall()
    {
        // Both pass benchmarks share this record, so whatever the previous call left in it has to
        // go first.
        kick.Clear();
        kick.autoDirection = kick.autoPower = SFix.kOne;
        // Naming the receiver spares the choice among teammates. He is a striker at (-8 m, -14 m)
        // and the passer stands at (-20 m, 0), so the pass is about 18.4 m long before any lead.
        kick.intendedReceiver = match.Teams[0].Players[10];
        return DecisionUtil.GetPass(match.Teams[0].Players[7], SpecialMoveFlags.None, ActionType.ThroughPass, kick, false);
    }

    [Benchmark]
    public SRawVector3 GetPassUserShort()
    {
        kick.Clear();
        // Points along positive x, the way team 0 runs. No receiver is named here, so one has to
        // be chosen from the stick direction and power.
        kick.inputDir = new SRawVector3(10000L, 0L, 0L);
        kick.power = SFix.kHalf;
        kick.autoDirection = SFix.kOne;
        kick.autoPower = SFix.kDotFour;
        return DecisionUtil.GetPass(match.Teams[0].Players[7], SpecialMoveFlags.None, ActionType.ShortPass, kick, true);
    }

    /// <summary>
    /// A match frozen at one instant: the clock stands at 1000 and the ball is in play, so nothing
    /// that depends on time drifts between invocations.
    /// </summary>
    private sealed class BenchMatch : IMatchContext
    {
        public readonly BenchTeam[] Teams = new BenchTeam[2];

        public BenchMatch()
        {
            Ball = new Ball();
            // The ball is initialised with a small match of its own, not with this one, then
            // placed and processed once before a snapshot can read it.
            Ball.BallInit(new BallOnlyMatch { MatchTime = 10 });
            Ball.ResetSituation(SVector3.zero);
            Ball.Process();
            // The sides -1 and 1 mirror the teams in x, with team 0 on the negative half; the y
            // positions are the same for both.
            Teams[0] = new BenchTeam(this, 0, -1);
            Teams[1] = new BenchTeam(this, 1, 1);
        }

        public ulong Time => 1000;
        public bool IsBallInPlay => true;
        public ulong StateChangeTime => 0;
        public Ball Ball { get; }
        public ISimPlayer? BallOwner => Teams[0].Players[9];
        public SFix Difficulty => SFix.kHalf;
        public ISimTeam? GetTeam(int i) => i is 0 or 1 ? Teams[i] : null;
        public SetPieceType CurrentSetPiece => SetPieceType.None;
        public SituationSnapshot? Snapshot;
        /// <summary>
        /// The delay is ignored: a player with slow reactions sees the same snapshot as one with
        /// none.
        /// </summary>
        public SituationSnapshot? GetSnapshot(int delayMs) => Snapshot;
        public MatchPlayer? HoldingPlayer => null;
        public bool Replaying => false;
        public IReadOnlyList<SRawVector3> GetRootPath(Game.Match.Players.Anim.AnimClip clip) => [];
        public SFix RenderTime => SFix.kZero;
        public ulong LastLogicTime => 0;
        public SRawVector3 DisplayBallAhead10 => SRawVector3.zero;

        /// <summary>
        /// Searches both teams in order and answers null for an id that no listed player has.
        /// </summary>
        public ISimPlayer? PlayerById(int id)
        {
            foreach (var t in Teams)
                foreach (var p in t.Players)
                    if (p.GetActorId() == id) return p;
            return null;
        }
    }

    private sealed class BenchTeam : ISimTeam
    {
        private readonly BenchMatch match;
        private readonly int index;
        private readonly int side;
        public readonly List<ISimPlayer> Players = [];

        public BenchTeam(BenchMatch match, int index, int side)
        {
            this.match = match;
            this.index = index;
            this.side = side;
            for (int i = 0; i < 11; i++)
            {
                // Gives one goalkeeper, four centre backs (1 to 4), four midfielders (5 to 8) and
                // two strikers (9 and 10). The benchmarks pick players by these indexes.
                var role = i == 0 ? PlayerRole.GK : i < 5 ? PlayerRole.CB : i < 9 ? PlayerRole.CM : PlayerRole.ST;
                // The goalkeeper stands 48 m from the centre and each next player 4 m nearer, down
                // to 8 m for player 10. Across the pitch they cycle through -14, -7, 0, 7 and 14
                // m.
                var position = new SRawVector3(side * (480000L - i * 40000), (i % 5 - 2) * 70000L, 0L);
                // Ids run from 1 to 11 for team 0 and from 12 to 22 for team 1, so they are unique
                // in the match. Everyone moves at 3 m/s towards the centre line.
                Players.Add(new BenchPlayer(this, index * 11 + i + 1, role, position, new SRawVector3(-side * 30000L, 0L, 0L)));
            }
        }

        public int GetTeamIndex() => index;
        public int GetSide() => side;
        /// <summary>
        /// Looked up on each call and not stored in the constructor, because team 1 does not exist
        /// yet while team 0 is being built.
        /// </summary>
        public ISimTeam GetOpponentTeam() => match.Teams[1 - index];
        public IReadOnlyList<ISimPlayer> GetPlayers() => Players;

        /// <summary>
        /// Adds to the list without clearing it, so a caller can gather both teams in one list.
        /// </summary>
        public void AppendActivePlayers(List<ISimPlayer> list)
        {
            for (int i = 0; i < Players.Count; i++) list.Add(Players[i]);
        }

        public bool IsUserControlled(int playerId) => false;
        public bool IsUserSide() => index == 0;
        public ISimPlayer? GetFocusPlayer() => Players[9];
        public SFix GetAttackMomentum() => SFix.kOne;
        public SFix GetTacticFactor() => SFix.kOne;
        public bool AlwaysReacts() => false;
        public bool IsLastManSuppressed() => false;
        /// <summary>
        /// This setter and the other empty ones drop what a decision reports, so one invocation
        /// cannot influence the next.
        /// </summary>
        public void SetCrossZone(int zone) { }
        public IMatchContext GetMatch() => match;
        public void NotifyForwardPassTarget(ISimPlayer receiver) { }
        public ISimPlayer? GetLastToucher() => null;
        public SFix TouchRecency(int windowMs) => SFix.kZero;
        public void RegisterTouch(ISimPlayer player, Game.Match.Players.Anim.AnimAction? touch, TouchKind kind) { }
        public void SetLastPassTarget(ISimPlayer player) { }
        public void SetPassQuality(SFix quality) { }
        public void MarkHighBall() { }
        public int GetTeamPower() => 0;
        public ISimPlayer? GetSetPieceTaker() => null;
    }

    /// <summary>
    /// Position and velocity are constructor parameters that no method changes; the empty setters
    /// keep it so.
    /// </summary>
    private sealed class BenchPlayer(BenchTeam team, int id, PlayerRole role, SRawVector3 position, SRawVector3 velocity) : ISimPlayer
    {
        /// <summary>
        /// Created once per player and returned as both the current and the base entry, so asking
        /// for either allocates nothing.
        /// </summary>
        private readonly FormationEntry entry = new() { role = role, addPropID = [1, 2], addPropValue = [3, 4] };
        private readonly PlayerData data = new() { Height = (SFix)180 };

        public int GetActorId() => id;
        public int GetTeamIndex() => team.GetTeamIndex();
        public ISimTeam GetTeamOf() => team;
        public bool IsActive() => true;
        public FormationEntry GetFormationEntry() => entry;
        public FormationEntry GetBaseFormationEntry() => entry;
        public SRawVector3 GetPosition() => position;
        public SRawVector3 GetVelocity() => velocity;
        public SRawVector3 GetFacing() => SRawVector3.SV100;
        public SRawVector3 GetBodyDirection() => SRawVector3.SV100;
        public SFix GetStateSpeed() => GameDefines.kWalkVelocity;
        public SRawVector3 GetBallMisjudgement() => SRawVector3.zero;
        public bool HasBall() => false;
        public SFix GetStat(PlayerStat stat) => SFix.kHalf;
        public SFix GetSpeedFactor() => SFix.kOne;
        public int GetAreaId() => 0;
        public PlayerData GetPlayerData() => data;
        public long GetMaxSpeedUnits() => 80000;
        public long GetStateSpeedUnits() => 50000;
        public bool IsUserControlled() => false;
        /// <summary>
        /// The 600 ms default holds for the 22 listed players; Setup overrides it for the chaser
        /// and the interceptor. Both time queries below answer with this value.
        /// </summary>
        public uint TimeToBall { get; init; } = 600;
        public uint GetTimeToBall() => TimeToBall;
        public long GetEffectiveTimeToBall() => TimeToBall;
        public int GetActionFrame() => 10;
        public int GetActionFrameCount() => 40;
        public SRawVector3 GetActionEndVelocity() => velocity;
        public bool HasCommandContact() => false;
        public SRawVector3 GetCommandContactPoint() => SRawVector3.zero;
        public long GetTopSpeed() => 80000;
        public SFix GetAnimRate() => SFix.kOne;
        public long GetTouchRecency(int windowMs) => 0;
        public bool HasOverrideController() => false;
        public void FillCommands(CommandList commands) { }
        public bool IsSaving() => false;
        public bool GetExactContact() => false;
        public void SetExactContact(bool on) { }
        public long GetNearestOpponentDistance() => 100000;
        public SFix TouchRecency(int windowMs, bool useControlTime, ulong time) => SFix.kZero;
        public int GetUserHoldTime() => 0;
        /// <summary>
        /// Throws so that a benchmark which strays into ball contact fails visibly instead of
        /// timing a stub.
        /// </summary>
        public IBallPlayer GetBallPlayer() => throw new NotSupportedException("the decision benchmarks touch no ball");
        public int GetPossessionTime() => 0;
        public void ApplyFeint(SRawVector3 offset) { }
        public SpecialMoveFlags GetActiveSpecialMove() => SpecialMoveFlags.None;
        public bool IsSuperSaveActive() => false;
        public void NotifySpecialTouch(SpecialMoveFlags moves) { }
        public void SetDribbling(bool on) { }
        public void CompleteDribble() { }
        public void RecordShot() { }
        public void ClearTouchFlag() { }
        public void ResetKickInput() { }
        public SFix ResolveHeaderDuel() => -SFix.kOne;
        public SFix GetBehaviourSpeed() => SFix.kZero;
        public int GetActiveTaskKind() => 0;
        public bool IsCollisionPending() => false;
        public void SetCollisionPending() { }
        public void ClearCollisionPending() { }
    }
}
