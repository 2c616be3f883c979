using System.Globalization;
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Flow;

namespace Game.Match.Sim;

/// <summary>
/// Where a team's players stand. Each team owns one: it turns the tactic sliders, the role table, the ball
/// and the score into a target position per player, runs the team-shape step (defensive line, threats,
/// runs, presser), exchanges formation slots, gives markers, and lays the team out for restarts. It keeps a
/// history of its own state for rewinding. This file holds the state, the tactic values and the snapshots.
/// </summary>
public partial class TeamPositioning
{
    private const int ParamCount = (int)TeamTacticParam.Count;
    private const int RoleCount = (int)PlayerRole.Count;

    // The parameter names in declaration order, Count included. Shared and never cleared, so a positioning
    // that outlives the other team's still finds them.
    private static readonly string[] tacticParamNames = BuildParamNames();

    private static readonly TeamTacticValueDefine s_missingRow = new();

    protected readonly MatchTeam team;
    private readonly IMatchContext match;
    private MatchPlayer? setPieceTaker;
    private SetPieceType setPieceKind;
    private readonly TacticParams tacticBaseValues = new();
    private readonly TacticParams tacticFactorValues = new();
    private readonly TacticParams tacticValues = new();
    // tacticValues by parameter index, refreshed whenever the set changes: the target position reads 14 a call.
    private readonly SFix[] tacticValueCache = new SFix[ParamCount];
    private readonly SFix[][] roleTacticOffsets = new SFix[RoleCount][];
    private SFix attackBias;
    private SFix smoothedBallRace;
    private SFix depthScale;
    private readonly SFix widthScale;
    private long defenseLineX;
    private int inducedRunsLeft;
    private int inducedRunRefillMs;
    private int inducedRunCooldownMs;
    private readonly List<MatchPlayer> crossRunners = new(3);
    private readonly int maxCrossRunners;
    private ulong pressUntil;
    private MatchPlayer? presser;
    private ulong supportTime;
    private MatchPlayer? supportPlayer;
    private readonly List<PlayerScore> threats = new(22);
    private readonly ReuseRing<PositioningSnapshot> snapshots = new();
    private bool roleTableDirty;
    private readonly ObjectPool<RawSegment> segmentPool = new();
    private readonly object segmentPoolLock = new();
    private readonly ObjectPool<List<int>> intListPool = new(l => { if (l.Capacity < 121) l.Capacity = 121; }, l => l.Clear());
    private readonly ObjectPool<List<SRawVector3>> vectorListPool = new(l => { if (l.Capacity < 22) l.Capacity = 22; }, l => l.Clear());
    private readonly object listPoolLock = new();
    private readonly List<int> markingGrid = new(100);
    private readonly List<MatchPlayer> scratchPlayers = new(22);
    private SRawVector3 threatFocus;
    private PositioningDebugMarks debugMarks;

    public TeamPositioning(MatchTeam team)
    {
        for (int r = 0; r < RoleCount; r++) roleTacticOffsets[r] = new SFix[ParamCount];
        depthScale = new SFix(45, 100);
        widthScale = new SFix(95, 100);
        maxCrossRunners = 3;
        roleTableDirty = true;
        for (int i = 0; i < 100; i++) markingGrid.Add(0);
        threatFocus = SRawVector3.zero;
        this.team = team;
        match = team.GetMatch();
        defenseLineX = 0;
        inducedRunsLeft = 3;
        inducedRunRefillMs = 2000;
        setPieceTaker = null;
        setPieceKind = SetPieceType.None;
        presser = supportPlayer = null;
        pressUntil = supportTime = 0;
        inducedRunCooldownMs = 1000;
        LoadTacticBaseValues();
        attackBias = SFix.kHalf;
        UpdateTacticValues();
        WarmPools();
    }

    private static string[] BuildParamNames()
    {
        var names = new string[ParamCount + 1];
        for (int i = 0; i <= ParamCount; i++) names[i] = ((TeamTacticParam)i).ToString();
        return names;
    }

    /// <summary>The name of a tactic parameter as the tables and sliders spell it.</summary>
    public static string GetTacticParamName(TeamTacticParam param) => tacticParamNames[(int)param];

    // The first reassignment and marking of a match then take their lists and segment without allocating.
    private void WarmPools()
    {
        lock (listPoolLock)
        {
            var a = intListPool.Get();
            var b = intListPool.Get();
            var v = vectorListPool.Get();
            intListPool.Release(a);
            intListPool.Release(b);
            vectorListPool.Release(v);
        }
        lock (segmentPoolLock) segmentPool.Release(segmentPool.Get());
    }

    /// <summary>The pass resolution names one of the team's players as the target of a forward pass.</summary>
    public virtual void NoteForwardPassTarget(MatchPlayer receiver) { }

    // ---- tactic values ----

    /// <summary>
    /// The base and factor value of every parameter from its TeamTacticValue row. A missing row is a
    /// configuration error: the team, and so the match, cannot be set up.
    /// </summary>
    private void LoadTacticBaseValues()
    {
        var table = match.ConfigTable ?? throw new InvalidDataException(
            "team positioning: no configuration tables are loaded, so the TeamTacticValue rows of the tactic parameters are missing; the match cannot start");
        for (int i = 0; i < ParamCount; i++)
        {
            string name = tacticParamNames[i];
            var row = table.GetTeamTacticValueByValueName(name, s_missingRow);
            if (ReferenceEquals(row, s_missingRow) || row == null)
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                    "TeamTacticValue has no row with ValueName {0} (team {1}); the match cannot start", name, team.GetTeamIndex()));
            tacticBaseValues.Set(name, new SFix(row.BaseValue, 10000));
            tacticFactorValues.Set(name, new SFix(row.FactorValue, 10000));
        }
    }

    /// <summary>
    /// The role offsets of the team's tactic type; a role without a row keeps offsets of 0. A row with a
    /// role outside 0..13 or fewer than 16 values is logged with its ID and skipped.
    /// </summary>
    private void LoadRoleTacticTable()
    {
        for (int r = 0; r < RoleCount; r++) Array.Clear(roleTacticOffsets[r]);
        var table = match.ConfigTable;
        if (table == null) return;
        int type = team.GetTeamData().TacticsType;
        var rows = table.TeamTacticRoleValue;
        for (int k = 0; k < rows.Count; k++)
        {
            var row = rows[k];
            if (row.TacticID != type) continue;
            if (row.RoleID < 0 || row.RoleID >= RoleCount || row.TacticValue.Count < ParamCount)
            {
                GameLog.LogError("TeamTacticRoleValue row {0}: RoleID {1} with {2} TacticValue entries (a row needs a RoleID below {3} and {4} values); the row is skipped",
                    row.ID, row.RoleID, row.TacticValue.Count, RoleCount, ParamCount);
                continue;
            }
            var offsets = roleTacticOffsets[row.RoleID];
            for (int p = 0; p < ParamCount; p++) offsets[p] = new SFix(row.TacticValue[p], 10000);
        }
    }

    /// <summary>
    /// The effective tactic values: the base values moved by the user's sliders, and the attack bias from
    /// the score (weighted up as the match goes on) and the possession balance. Every 1000 ms and after a goal.
    /// </summary>
    public void UpdateTacticValues()
    {
        tacticValues.CopyFrom(tacticBaseValues);
        int index = team.GetTeamIndex();
        var data = match.GetMatchData();
        int own = data?.GetGoalCount(index) ?? 0;
        int other = data?.GetGoalCount(1 - index) ?? 0;
        var s = SFix.Clamp(SFix.kHalf + (SFix)((other - own) / 4), SFix.kZero, SFix.kOne);
        if (match.RecorderState != RecorderState.None) s = SFix.kHalf;
        var t = SFix.Clamp((SFix)match.PlayedTime / (long)GameDefines.kSecondExtraTime, SFix.kZero, SFix.kOne);
        var k = SFix.kHalf + SFix.kHalf * t;
        var e = SFix.Clamp(SFix.kHalf + (s - SFix.kHalf) * k, SFix.kZero, SFix.kOne);
        var balance = data?.GetPossessionFactor_60seconds() ?? SFix.kHalf;
        var p = SFix.kOne - SFix.Abs(balance - (SFix)index);
        attackBias = e / 2 + p / 2;

        // Names without a base value are no parameter of ours: the 16 names are all the sliders can move.
        var sliders = team.GetTeamData().GetTactics().Params;
        for (int i = 0; i < ParamCount; i++)
        {
            string name = tacticParamNames[i];
            if (!sliders.TryGet(name, out var slider)) continue;
            var f = tacticFactorValues.TryGet(name, out var fv) ? fv : SFix.kZero;
            var b = tacticBaseValues.TryGet(name, out var bv) ? bv : -SFix.kOne;
            if (b >= SFix.kZero) tacticValues.Set(name, SFix.Clamp(b + (slider - SFix.kHalf) * 2 * f, SFix.kZero, SFix.kOne));
        }
        if (roleTableDirty)
        {
            LoadRoleTacticTable();
            roleTableDirty = false;
        }
        RefreshTacticCache();
    }

    private void RefreshTacticCache()
    {
        for (int i = 0; i < ParamCount; i++) tacticValueCache[i] = tacticValues.Get(tacticParamNames[i]);
    }

    /// <summary>The team's effective value of the parameter plus the role's offset; not clamped.</summary>
    public SFix GetTacticValue(PlayerRole role, TeamTacticParam param)
    {
        int p = (int)param;
        if ((uint)p >= ParamCount) return SFix.kZero;
        int r = (int)role;
        var v = tacticValueCache[p];
        return (uint)r < RoleCount ? v + roleTacticOffsets[r][p] : v;
    }

    /// <summary>value moved by the role's offset for the key, kept in 0..1; unchanged when no offset applies.</summary>
    public static SFix AdjustFactorForRole(SFix value, string key, PlayerRole role)
    {
        var offset = RoleFactorOffset(key, role);
        return offset == SFix.kZero ? value : SFix.Clamp(value + offset, SFix.kZero, SFix.kOne);
    }

    private static readonly SFix s_widthPush = new(2, 10);
    private static readonly SFix s_depthPush = new(125, 1000);
    private static readonly SFix s_fivePercent = new(5, 100);
    private static readonly SFix s_sevenAndHalfPercent = new(75, 1000);
    private static readonly SFix s_tenPercent = new(1, 10);

    private static SFix RoleFactorOffset(string key, PlayerRole role)
    {
        switch (role)
        {
            case PlayerRole.CB:
                return key == "position_offense_width_factor" ? s_widthPush : SFix.kZero;
            case PlayerRole.LM or PlayerRole.RM or PlayerRole.CM:
                return key switch
                {
                    "position_defense_ownhalf_factor" => -s_fivePercent,
                    "position_offense_ownhalf_factor" => -s_tenPercent,
                    _ => SFix.kZero,
                };
            case PlayerRole.AM or PlayerRole.CF or PlayerRole.ST:
                return key == "position_defense_depth_factor" ? s_depthPush : SFix.kZero;
            case PlayerRole.LWF or PlayerRole.RWF:
                return key switch
                {
                    "position_defense_ownhalf_factor" => s_fivePercent,
                    "position_offense_ownhalf_factor" => s_tenPercent,
                    _ => SFix.kZero,
                };
            case PlayerRole.LB or PlayerRole.RB or PlayerRole.DM:
                return key switch
                {
                    "position_defense_ownhalf_factor" => -s_sevenAndHalfPercent,
                    "position_offense_width_factor" => s_widthPush,
                    "position_offense_ownhalf_factor" => -s_tenPercent,
                    _ => SFix.kZero,
                };
            default:
                return SFix.kZero;
        }
    }

    /// <summary>value when the two roles are the same, else 0.</summary>
    public static SFix ValueIfSameRole(SFix value, PlayerRole a, PlayerRole b) => a == b ? value : SFix.kZero;

    // ---- the taker ----

    /// <summary>Makes the on-pitch player with that database id the restart taker and the team's active player.</summary>
    public void SetTakerByDatabaseId(int databaseId)
    {
        scratchPlayers.Clear();
        team.CollectActivePlayers(scratchPlayers);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var p = scratchPlayers[i];
            if (!p.IsOnPitch() || p.GetPlayerData().DatabaseID != databaseId) continue;
            setPieceTaker = p;
            team.SetActivePlayer(p);
        }
    }

    // ---- lifecycle ----

    /// <summary>Back to open play for a restart; the effective tactic values stay.</summary>
    public virtual void ResetSituation()
    {
        setPieceTaker = null;
        setPieceKind = SetPieceType.None;
        defenseLineX = 0;
        presser = supportPlayer = null;
        pressUntil = supportTime = 0;
        attackBias = SFix.kHalf;
        smoothedBallRace = SFix.kOne;
        inducedRunsLeft = 0;
        inducedRunRefillMs = 0;
        inducedRunCooldownMs = 0;
    }

    public virtual void TakeSnap()
    {
        var s = snapshots.Push();
        s.setPieceTaker = setPieceTaker;
        s.setPieceKind = setPieceKind;
        s.tacticValues.CopyFrom(tacticValues);
        s.attackBias = attackBias;
        s.defenseLineX = defenseLineX;
        s.inducedRunsLeft = inducedRunsLeft;
        s.inducedRunRefillMs = inducedRunRefillMs;
        s.inducedRunCooldownMs = inducedRunCooldownMs;
        s.pressUntil = pressUntil;
        s.presser = presser;
        s.supportTime = supportTime;
        s.supportPlayer = supportPlayer;
        s.smoothedBallRace = smoothedBallRace;
        SimTables.CopyList(s.crossRunners, crossRunners);
        SimTables.CopyList(s.threats, threats);
        s.threatFocus = threatFocus;
    }

    /// <summary>Copies back the oldest (true) or newest kept state without removing it.</summary>
    public virtual void RestoreSnap(bool oldest)
    {
        var s = snapshots.Peek(oldest);
        setPieceTaker = s.setPieceTaker;
        setPieceKind = s.setPieceKind;
        tacticValues.CopyFrom(s.tacticValues);
        RefreshTacticCache();
        attackBias = s.attackBias;
        defenseLineX = s.defenseLineX;
        inducedRunsLeft = s.inducedRunsLeft;
        inducedRunRefillMs = s.inducedRunRefillMs;
        inducedRunCooldownMs = s.inducedRunCooldownMs;
        pressUntil = s.pressUntil;
        presser = s.presser;
        supportTime = s.supportTime;
        supportPlayer = s.supportPlayer;
        smoothedBallRace = s.smoothedBallRace;
        SimTables.CopyList(crossRunners, s.crossRunners);
        SimTables.CopyList(threats, s.threats);
        threatFocus = s.threatFocus;
    }

    public virtual void DiscardSnap(bool oldest) => snapshots.Drop(oldest);

    public virtual void ResetSnap() => snapshots.Clear();

    public int GetSnapshotCount() => snapshots.Count();

    /// <summary>The oldest (true) or newest kept record, for inspection.</summary>
    internal PositioningSnapshot PeekSnap(bool oldest) => snapshots.Peek(oldest);

    /// <summary>Lets go of the players it refers to. The parameter names are shared and stay.</summary>
    public virtual void Destroy()
    {
        setPieceTaker = presser = supportPlayer = null;
        crossRunners.Clear();
        threats.Clear();
        scratchPlayers.Clear();
    }

    // ---- accessors ----

    public IMatchContext GetMatch() => match;
    public MatchTeam GetTeam() => team;
    public MatchPlayer? GetTaker() => setPieceTaker;
    public SetPieceType GetSetPieceKind() => setPieceKind;
    public long GetDefenseLine() => defenseLineX;
    /// <summary>Puts the defensive line at x until the next shape step (tests and tools).</summary>
    internal void SetDefenseLine(long x) => defenseLineX = x;
    public IReadOnlyList<PlayerScore> GetThreats() => threats;
    public MatchPlayer? GetPresser() => presser;
    public ulong GetPressTime() => pressUntil;
    public MatchPlayer? GetSupportPlayer() => supportPlayer;
    public ulong GetSupportTime() => supportTime;
    public IReadOnlyList<MatchPlayer> GetCrossRunners() => crossRunners;
    public SFix GetAttackBias() => attackBias;
    public SFix GetDepthScale() => depthScale;
    public int GetInducedRunsLeft() => inducedRunsLeft;

    // ---- debug aids: requests the presentation draws (the simulation draws nothing) ----

    /// <summary>What the debug aids last asked to show; the presentation pass reads it.</summary>
    public PositioningDebugMarks DebugMarks => debugMarks;

    /// <summary>The blue marker 3 m above the player, scaled 1.5.</summary>
    public void DebugMarkPlayer(MatchPlayer player)
    {
        debugMarks.markerShown = true;
        debugMarks.markerPosition = player.GetPosition() + new SRawVector3(0L, 0L, 30000L);
        debugMarks.markerScale = new SFix(15, 10);
    }

    /// <summary>Takes the marker and the lines away.</summary>
    public void DebugClear() => debugMarks = default;

    /// <summary>Two lines across the pitch at x1 and x2 (1/10000 m), blue when asked, else cyan.</summary>
    public void DebugDrawLines(long x1, long x2, bool blue)
    {
        debugMarks.linesShown = true;
        debugMarks.lineX1 = x1;
        debugMarks.lineX2 = x2;
        debugMarks.linesBlue = blue;
    }
}

/// <summary>What a positioning's debug aids ask the presentation to draw.</summary>
public struct PositioningDebugMarks
{
    public bool markerShown;
    public SRawVector3 markerPosition;
    public SFix markerScale;
    public bool linesShown;
    public long lineX1;
    public long lineX2;
    public bool linesBlue;
}
