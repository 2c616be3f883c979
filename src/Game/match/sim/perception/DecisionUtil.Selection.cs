using Config;
using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// Plain selection queries on the live match: nearest players, players in a radius, the role's attack
// weight, the presser, the cross zone. Distances are compared squared.
public static partial class DecisionUtil
{
    private static readonly SFix kOnePointFive = new(15, 10);

    /// <summary>The active player of the team nearest to point (the first met on equal distances), or none.</summary>
    public static ISimPlayer? FindNearestPlayer(ISimTeam team, SRawVector3 point, bool skipUserControlled, ISimPlayer? excluded)
    {
        ISimPlayer? best = null;
        long bestDistance = long.MaxValue;
        var players = team.GetPlayers();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsActive() || ReferenceEquals(p, excluded)) continue;
            long d = (p.GetPosition() - point).GetLengthSquare();
            if (d >= bestDistance) continue;
            if (skipUserControlled && team.IsUserControlled(p.GetActorId())) continue;
            best = p;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>
    /// Appends up to n of the team's active players nearest to point, nearest first (equal distances in team
    /// order): within radius r when r is not 0, without user-controlled ones when asked, and without those
    /// whose current slot has the excluded role (<see cref="PlayerRole.Count"/> excludes none).
    /// </summary>
    public static void CollectNearestPlayers(ISimTeam team, SRawVector3 point, bool skipUserControlled, List<ISimPlayer> list, int n, long r, PlayerRole excludedRole)
    {
        var records = TakeRecords();
        var players = team.GetPlayers();
        long r2 = unchecked(r * r);
        int room = Math.Max(records.Count, players.Count);
        if (room > KeyedIndex.StackRoom)
        {
            CollectNearestPlayersOnRecords(records, players, team, point, skipUserControlled, list, n, r, excludedRole);
            return;
        }
        // The records sorted as (key, index) pairs on the stack: the same order without moving references. The
        // pooled list keeps only its length (the unset records take part as before); a take resets its records.
        Span<KeyedIndex> keyed = stackalloc KeyedIndex[room];
        keyed.Fill(KeyedIndex.Unset);
        for (int i = 0; i < players.Count; i++)
        {
            if (!Counts(players[i], team, point, skipUserControlled, r, r2, excludedRole, out long d)) continue;
            if (i >= records.Count) Record(records, i, d);
            keyed[i] = new KeyedIndex(d, i);
        }
        keyed = keyed[..records.Count];
        KeyedIndex.StableSort(keyed);
        for (int j = 0; j < keyed.Length && j < n; j++)
        {
            int index = keyed[j].index;
            if (index != -1) list.Add(players[index]);
        }
        GiveBackRecords(records);
    }

    // The same query on the borrowed records themselves, for a team too long for the stack.
    private static void CollectNearestPlayersOnRecords(List<DistanceRecord> records, IReadOnlyList<ISimPlayer> players, ISimTeam team, SRawVector3 point,
        bool skipUserControlled, List<ISimPlayer> list, int n, long r, PlayerRole excludedRole)
    {
        long r2 = unchecked(r * r);
        for (int i = 0; i < players.Count; i++)
            if (Counts(players[i], team, point, skipUserControlled, r, r2, excludedRole, out long d)) Record(records, i, d);
        DistanceRecord.StableSort(records);
        for (int j = 0; j < records.Count && j < n; j++)
        {
            int index = records[j].index;
            if (index != -1) list.Add(players[index]);
        }
        GiveBackRecords(records);
    }

    // Whether the nearest-players query takes p, and his squared distance to point when it does.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Counts(ISimPlayer p, ISimTeam team, SRawVector3 point, bool skipUserControlled, long r, long r2, PlayerRole excludedRole,
        out long d)
    {
        d = 0;
        if (!p.IsActive()) return false;
        d = (p.GetPosition() - point).GetLengthSquare();
        if (r != 0 && d >= r2) return false;
        if (skipUserControlled && team.IsUserControlled(p.GetActorId())) return false;
        return excludedRole == PlayerRole.Count || p.GetFormationRole() != excludedRole;
    }

    // Record i stands for player i; a team longer than the borrowed list grows it.
    private static void Record(List<DistanceRecord> records, int i, long key)
    {
        while (records.Count <= i) records.Add(new DistanceRecord());
        records[i].key = key;
        records[i].index = i;
    }

    /// <summary>
    /// Appends, in team order, every active player within the radius of point (a radius below 1000 is in
    /// metres, 0 takes every active player); a list of a narrower player type gets the players of that type.
    /// </summary>
    public static void CollectPlayersInRadius<T>(List<T> list, ISimTeam team, SRawVector3 point, long radius) where T : class, ISimPlayer
    {
        if (radius < 1000) radius = unchecked(radius * 10000);
        long r2 = unchecked(radius * radius);
        var players = team.GetPlayers();
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (!p.IsActive() || p is not T player) continue;
            if (radius == 0 || (p.GetPosition() - point).GetLengthSquare() <= r2) list.Add(player);
        }
    }

    /// <summary>How offensive a role is, 0 (keeper, centre back) to 1 (forwards).</summary>
    public static SFix GetRoleAttackWeight(PlayerRole role) => role switch
    {
        PlayerRole.GK or PlayerRole.CB => SFix.kZero,
        PlayerRole.LB or PlayerRole.RB or PlayerRole.DM => SFix.kOneFourth,
        PlayerRole.LM or PlayerRole.RM or PlayerRole.CM => SFix.kHalf,
        PlayerRole.AM => new SFix(75, 100),
        PlayerRole.LWF or PlayerRole.RWF or PlayerRole.CF or PlayerRole.ST => SFix.kOne,
        _ => SFix.kHalf,
    };

    /// <summary>
    /// The player the team sends toward the ball: one of the two nearest (never the goalkeeper) to a point
    /// between a defensive and an offensive spot around the ball, as aggressive as the team's momentum and
    /// tactics make it. Against an opponent on the ball the first candidate who is not clearly farther
    /// from the own goal than that opponent is preferred.
    /// </summary>
    public static ISimPlayer? ChoosePresser(IMatchContext match, ISimTeam team, bool skipUserControlled)
    {
        var ballAhead = match.Ball.PredictL(100);
        ballAhead.z = 0;
        var owner = match.BallOwner;
        // Without a player on the ball the ball itself marks the ball area.
        var ownerPosition = owner?.GetPosition() ?? ballAhead;
        var m = ownerPosition / 2L + ballAhead / 2L;
        int g = team.GetSide();
        var s = new SRawVector3(m.x, m.y * 8000 / 10000, 0L);
        var toOwnGoal = s + new SRawVector3(g * 80000L, 0L, 0L);
        var focus = team.GetFocusPlayer()?.GetPosition() ?? toOwnGoal;
        var defensive = toOwnGoal * SFix.kDotSix + focus * SFix.kDotFour;
        var offensive = s + new SRawVector3(-g * 80000L, 0L, 0L);

        var a = (team.GetAttackMomentum() - SFix.kHalf) / 5 + SFix.kDotEight * SFix.Clamp(team.GetTacticFactor() - SFix.kHalf, SFix.kZero, SFix.kOne);
        var aggression = SFix.Clamp((a - SFix.kHalf) * 2 + SFix.kHalf, SFix.kZero, SFix.kOne);
        aggression = SFix.Clamp(SFix.Pow(aggression, kOnePointFive), SFix.kZero, SFix.kOne);
        var target = defensive * (SFix.kOne - aggression) + offensive * aggression;

        candidatePlayers.Clear();
        CollectNearestPlayers(team, target, skipUserControlled, candidatePlayers, 2, 0, PlayerRole.Count);
        for (int i = 0; i < candidatePlayers.Count; i++)
        {
            if (candidatePlayers[i].GetFormationRole() != PlayerRole.GK) continue;
            candidatePlayers.RemoveAt(i);
            break;
        }
        if (candidatePlayers.Count == 0) return null;

        if (owner != null && owner.GetTeamIndex() != team.GetTeamIndex())
        {
            var goal = new SRawVector3(g * match.Ball.Dimensions.pitchHalfWL, 0L, 0L);
            long j = (owner.GetPosition() + owner.GetVelocity() / 2L - goal).GetLength();
            long limit = j + SMathUtil.Clamp(j / 10, 0, 30000) + 10000;
            for (int i = 0; i < candidatePlayers.Count; i++)
            {
                var c = candidatePlayers[i];
                if ((c.GetPosition() + c.GetVelocity() / 2L - goal).GetLength() < limit) return c;
            }
        }
        return candidatePlayers[0];
    }

    /// <summary>
    /// The cross zone of the team's focus player (1 or 2 inside the configured wing zones, measured toward
    /// the attacked goal; 0 elsewhere, also on a bound); stored in the team and returned.
    /// </summary>
    public static int UpdateCrossZone(ISimTeam team) => UpdateCrossZone(team, ConfigMgr.Instance.Table);

    /// <summary>The same, with the zones read from the given tables when they are not loaded yet.</summary>
    public static int UpdateCrossZone(ISimTeam team, Table? table)
    {
        if (crossZoneLists[0].Count == 0) LoadCrossZones(table);
        int zone = 0;
        var focus = team.GetFocusPlayer();
        if (focus != null && crossZoneLists[0].Count == 2)
        {
            var p = focus.GetPosition();
            long xr = -(p.x * team.GetSide());
            long y = p.y;
            if (Inside(0, xr, y)) zone = 1;
            else if (Inside(2, xr, y)) zone = 2;
        }
        team.SetCrossZone(zone);
        return zone;
    }

    private static bool Inside(int first, long x, long y)
    {
        var xs = crossZoneLists[first];
        var ys = crossZoneLists[first + 1];
        return xs[0] < x && x < xs[1] && ys[0] < y && y < ys[1];
    }

    /// <summary>Caches the two wing zones of AIConfig row 1 as sorted bound pairs in 1/10000 m.</summary>
    internal static void LoadCrossZones(Table? table)
    {
        var row = table?.GetAIConfigByID(1);
        if (row == null || row.CrossZoneA1.Count < 4 || row.CrossZoneA2.Count < 4)
        {
            GameLog.LogError("UpdateCrossZone: AIConfig row 1 needs CrossZoneA1 and CrossZoneA2 of four values each; no cross zone is used");
            return;
        }
        SetZone(0, row.CrossZoneA1);
        SetZone(2, row.CrossZoneA2);
    }

    private static void SetZone(int first, List<int> zone)
    {
        Pair(crossZoneLists[first], zone[0], zone[2]);
        Pair(crossZoneLists[first + 1], zone[1], zone[3]);
    }

    private static void Pair(List<long> list, int a, int b)
    {
        list.Clear();
        list.Add(Math.Min(a, b) * 10000L);
        list.Add(Math.Max(a, b) * 10000L);
    }

    /// <summary>Forgets the loaded cross zones, so the next query reads them again (tests).</summary>
    internal static void ResetCrossZones()
    {
        foreach (var l in crossZoneLists) l.Clear();
    }
}
