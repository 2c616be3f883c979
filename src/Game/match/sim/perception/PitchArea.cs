using Config;
using Game.Data;

namespace Game.Match.Sim;

/// <summary>
/// One numbered rectangle of the pitch. The configuration measures it in whole metres from the corner
/// (L, H): <see cref="StartX"/> and <see cref="Width"/> across the pitch, <see cref="StartY"/> and
/// <see cref="Height"/> along it. <see cref="rect"/> holds (minX, minY, maxX, maxY) in 1/10000 m; it is set by
/// the methods here and the manager's loading and rescaling, which the manager's area search follows.
/// </summary>
public sealed class PitchArea
{
    public int id;
    public int StartX;
    public int StartY;
    public int Width;
    public int Height;
    public long[]? rect;

    public PitchArea() { }

    /// <summary>The area of a configuration row on a pitch of half length l and half width h.</summary>
    public PitchArea(int id, PlayfieldAreaDefine row, long l, long h)
    {
        this.id = id;
        StartX = row.StartX;
        StartY = row.StartY;
        Width = row.Width;
        Height = row.Height;
        rect = new long[4];
        ComputeRect(l, h);
    }

    /// <summary>The bounds on a pitch of half length l and half width h, each pair put in order.</summary>
    public void ComputeRect(long l, long h)
    {
        PitchAreaMgr.LayoutChanged();
        var r = rect ??= new long[4];
        r[0] = unchecked(l - (StartY + (long)Height) * 10000);
        r[2] = unchecked(l - StartY * 10000L);
        r[1] = unchecked(h - (StartX + (long)Width) * 10000);
        r[3] = unchecked(h - StartX * 10000L);
        PitchAreaMgr.OrderBounds(r);
    }

    /// <summary>Copies the sizes and the bounds (into this area's own array when it has one of that length), not the id.</summary>
    public void CopyFrom(PitchArea other)
    {
        PitchAreaMgr.LayoutChanged();
        CopyRect(other);
        if (other.rect == null)
        {
            rect = null;
            return;
        }
        if (rect == null || rect.Length != other.rect.Length) rect = new long[other.rect.Length];
        Array.Copy(other.rect, rect, other.rect.Length);
    }

    /// <summary>Copies the four sizes only.</summary>
    public void CopyRect(PitchArea other)
    {
        StartX = other.StartX;
        StartY = other.StartY;
        Width = other.Width;
        Height = other.Height;
    }

    public void Clear()
    {
        PitchAreaMgr.LayoutChanged();
        id = StartX = StartY = Width = Height = 0;
        rect = null;
    }
}

/// <summary>
/// The numbered pitch areas: which area a position lies in, and whether an area belongs to a group (own
/// half, other half, or a configured set). Numbers mirror for side 1 (n becomes count − n + 1), so groups
/// are configured once from one side's view. The areas are built on the pitch of match definition 1;
/// when the match preparation sets another pitch size they are scaled to it.
/// </summary>
public static class PitchAreaMgr
{
    public const int OwnHalf = 1;
    public const int OtherHalf = 2;

    private static int areaCount = 52;
    private static int fieldWidth = 110;
    private static int fieldHeight = 70;
    private static readonly Dictionary<int, PitchArea> areas = [];
    private static readonly Dictionary<int, PitchArea> scaledAreas = [];
    // The same areas by id, for the search that runs for every player every step.
    private static PitchArea?[] areaById = [], scaledAreaById = [];
    private static bool useScaled;
    private static long scaledL, scaledH;
    private static readonly Dictionary<int, long> groupMasks = [];
    private static readonly Dictionary<int, HashSet<int>> groupRoles = [];
    // The tables the areas were read from, none after a clear.
    private static Table? loadedFrom;

    public static int AreaCount => areaCount;
    public static int FieldWidth => fieldWidth;
    public static int FieldHeight => fieldHeight;

    /// <summary>The area with that id in the layout in use, or none.</summary>
    public static PitchArea? GetArea(int id) => Active.TryGetValue(id, out var a) ? a : null;

    /// <summary>The role ids of a configured group above 99, or none.</summary>
    public static IReadOnlySet<int>? GetGroupRoles(int group) => groupRoles.TryGetValue(group, out var r) ? r : null;

    private static Dictionary<int, PitchArea> Active => useScaled ? scaledAreas : areas;

    /// <summary>
    /// Reads the pitch of match definition 1 (it sets the pitch half sizes), one area per
    /// <c>PlayfieldArea</c> row (ids from 1 in row order) and the group masks of <c>PlayfieldAreaDefine</c>.
    /// A row without a positive width and height is left out with an error naming it.
    /// </summary>
    public static void Load() => Load(ConfigMgr.Instance.Table ?? throw new InvalidOperationException("PitchAreaMgr.Load: the configuration tables are not loaded"));

    /// <inheritdoc cref="Load()"/>
    public static void Load(Table table)
    {
        Clear();
        loadedFrom = table;
        var match = table.GetMatchDefineByID(1) ?? throw new InvalidDataException("PitchAreaMgr.Load: the configuration has no MatchDefine row 1 (the reference pitch)");
        fieldWidth = match.FieldWidth;
        fieldHeight = match.FieldHeight;
        GameDefines.pitchHalfWL = fieldWidth * 5000L;
        GameDefines.pitchHalfHL = fieldHeight * 5000L;
        areaCount = table.PlayfieldArea.Count;
        for (int i = 0; i < areaCount; i++)
        {
            var row = table.PlayfieldArea[i];
            if (row.Width <= 0 || row.Height <= 0)
            {
                GameLog.LogError("PlayfieldArea row {0} (ID {1}): width {2} and height {3} must be above 0; area {4} is left out",
                    i + 1, row.ID, row.Width, row.Height, i + 1);
                continue;
            }
            areas[i + 1] = new PitchArea(i + 1, row, GameDefines.pitchHalfWL, GameDefines.pitchHalfHL);
            Index(ref areaById, i + 1, areas[i + 1]);
        }
        foreach (var g in table.PlayfieldAreaDefine)
        {
            long mask = 0;
            foreach (int a in g.Area) mask |= 1L << (a - 1);
            groupMasks[g.ID] = mask;
            if (g.ID > 99) groupRoles[g.ID] = [.. g.RoleID];
        }
        GameDefines.PlayfieldResized -= Rescale;
        GameDefines.PlayfieldResized += Rescale;
        PrepareSearch();
    }

    public static void Clear()
    {
        areas.Clear();
        scaledAreas.Clear();
        areaById = [];
        scaledAreaById = [];
        groupMasks.Clear();
        groupRoles.Clear();
        useScaled = false;
        scaledL = scaledH = 0;
        loadedFrom = null;
        GameDefines.PlayfieldResized -= Rescale;
        LayoutChanged();
    }

    /// <summary>
    /// Reads the areas of these tables unless they are the ones in use (the game's start-up reads them once; a
    /// match run without it needs them all the same). Like <see cref="Load(Table)"/> it sets the reference pitch:
    /// the match's own pitch size is set after it.
    /// </summary>
    public static void EnsureLoaded(Table table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!ReferenceEquals(loadedFrom, table)) Load(table);
    }

    /// <summary>
    /// Follows the pitch half sizes of the game constants: on the reference pitch the areas as loaded; on
    /// another pitch every corner scaled by the ratio of the half sizes along its axis.
    /// </summary>
    public static void Rescale()
    {
        long l = GameDefines.pitchHalfWL, h = GameDefines.pitchHalfHL;
        long baseL = fieldWidth * 5000L, baseH = fieldHeight * 5000L;
        if (l == baseL && h == baseH)
        {
            useScaled = false;
            PrepareSearch();
            return;
        }
        useScaled = true;
        if (l == scaledL && h == scaledH)
        {
            PrepareSearch();
            return;
        }
        LayoutChanged();
        scaledL = l;
        scaledH = h;
        foreach (var (id, a) in areas)
        {
            if (!scaledAreas.TryGetValue(id, out var s))
            {
                scaledAreas[id] = s = new PitchArea { id = id };
                Index(ref scaledAreaById, id, s);
            }
            s.CopyFrom(a);
            var r = s.rect!;
            r[0] = Scale(r[0], l, baseL);
            r[2] = Scale(r[2], l, baseL);
            r[1] = Scale(r[1], h, baseH);
            r[3] = Scale(r[3], h, baseH);
        }
        PrepareSearch();
    }

    private static void Index(ref PitchArea?[] byId, int id, PitchArea area)
    {
        if (id < 0) return;
        LayoutChanged();
        if (id >= byId.Length) Array.Resize(ref byId, Math.Max(id + 1, areaCount + 1));
        byId[id] = area;
    }

    private static long Scale(long v, long to, long from) => from == 0 ? v : (long)((Int128)v * to / from);

    /// <summary>
    /// The id of the area containing p, 0 when none: positions at negative x try the second half of the
    /// ids, the others the first half.
    /// </summary>
    public static int FindArea(SRawVector3 p)
    {
        int half = areaCount / 2;
        int from = p.x < 0 ? half + 1 : 1;
        int to = p.x < 0 ? areaCount : half;
        var active = useScaled ? scaledAreaById : areaById;
        // The point is pulled onto the pitch once for all the areas tried (as IsPointInRect does for each).
        var q = OnPitch(p);
        var grids = search;
        if (grids != null && grids.IsFor(active))
        {
            int found = (p.x < 0 ? grids.high : grids.low).Find(q);
            if (found != 0) return found;
        }
        else
        {
            for (int id = from; id <= to; id++)
            {
                var a = (uint)id < (uint)active.Length ? active[id] : null;
                if (a != null && a.rect != null && IsOnPitchPointInRect(a.rect, q)) return id;
            }
        }
        GameLog.LogVector(p.ToVec3());
        GameLog.LogWarning("找不到区域ID");
        return 0;
    }

    /// <summary>
    /// False for no player; otherwise whether the player's current area is in the group, seen from the end his team
    /// defends now: the groups are drawn for the team defending −x, so the team defending +x sees them mirrored.
    /// The team's index would keep the first half's ends after the break and put the opposing box in his own.
    /// </summary>
    public static bool IsInGroup(ISimPlayer? player, int group)
        => player != null && IsAreaInGroup(player.GetAreaId(), player.GetTeamOf().GetSide() == 1 ? 1 : 0, group);

    /// <summary>
    /// Whether an area (seen from side 0; side 1 mirrors it) is in a group: 1 the first half of the ids, 2 the
    /// second, any other the configured mask. An area outside 1..count or a group not configured is in none.
    /// </summary>
    public static bool IsAreaInGroup(int area, int side, int group)
    {
        if (area < 1 || area > areaCount)
        {
            GameLog.LogWarning("PitchAreaMgr: area {0} is outside 1..{1}", area, areaCount);
            return false;
        }
        if (side == 1) area = areaCount - area + 1;
        if (group == OwnHalf) return area <= areaCount / 2;
        if (group == OtherHalf) return area > areaCount / 2;
        if (!groupMasks.TryGetValue(group, out long mask))
        {
            GameLog.LogWarning("AreaDefine 不包含区域ID {0}", group);
            return false;
        }
        return (mask & (1L << (area - 1))) > 0;
    }

    /// <summary>
    /// Orders each pair of bounds, then tests p clamped 10 units inside the pitch: lower bounds inclusive,
    /// upper bounds exclusive, so a point on a shared edge belongs to one area.
    /// </summary>
    public static bool IsPointInRect(long[] rect, SRawVector3 p) => IsOnPitchPointInRect(rect, OnPitch(p));

    // The point 1 mm inside the touch and goal lines where it lies on or beyond them.
    private static (long x, long y) OnPitch(SRawVector3 p)
    {
        long l = GameDefines.pitchHalfWL, h = GameDefines.pitchHalfHL;
        long x = p.x <= -l ? -l + 10 : p.x >= l ? l - 10 : p.x;
        long y = p.y <= -h ? -h + 10 : p.y >= h ? h - 10 : p.y;
        return (x, y);
    }

    private static bool IsOnPitchPointInRect(long[] rect, (long x, long y) q)
    {
        OrderBounds(rect);
        return rect[0] <= q.x && q.x < rect[2] && rect[1] <= q.y && q.y < rect[3];
    }

    // ---- the area search by grid ----

    // Bumped by everything that writes an area's bounds or the tables by id: a search grid is only used for the
    // version it was built at.
    private static int layoutVersion;
    private static volatile SearchGrids? search;

    internal static void LayoutChanged() => Interlocked.Increment(ref layoutVersion);

    /// <summary>Builds the grids for the layout in use now (at loading and rescaling, so that no step builds one).</summary>
    private static void PrepareSearch()
    {
        var active = useScaled ? scaledAreaById : areaById;
        var grids = search;
        if (grids != null && grids.IsFor(active)) return;
        search = SearchGrids.Build(active, Volatile.Read(ref layoutVersion));
    }

    /// <summary>The two halves' grids of one layout: the ids 1..count/2 and count/2+1..count, as the scan tries them.</summary>
    private sealed class SearchGrids
    {
        public readonly HalfGrid low, high;
        private readonly PitchArea?[] byId;
        private readonly int version, count;

        private SearchGrids(PitchArea?[] byId, int version, HalfGrid low, HalfGrid high)
        {
            this.byId = byId;
            this.version = version;
            count = areaCount;
            this.low = low;
            this.high = high;
        }

        public bool IsFor(PitchArea?[] active)
            => ReferenceEquals(active, byId) && version == Volatile.Read(ref layoutVersion) && count == areaCount;

        public static SearchGrids? Build(PitchArea?[] active, int version)
        {
            int half = areaCount / 2;
            var low = HalfGrid.Build(active, 1, half);
            var high = HalfGrid.Build(active, half + 1, areaCount);
            return low == null || high == null ? null : new SearchGrids(active, version, low, high);
        }
    }

    /// <summary>
    /// The cells that all the bounds of a range of areas cut the pitch into, each with the first area of the range
    /// that holds it (0 for none). Lower bounds are inclusive and upper ones exclusive, so an area holds either all
    /// of a cell or none of it: the cell's first holder is the scan's answer for every point in it.
    /// </summary>
    private sealed class HalfGrid
    {
        private readonly long[] xs, ys;
        private readonly int[] cells;

        private HalfGrid(long[] xs, long[] ys, int[] cells)
        {
            this.xs = xs;
            this.ys = ys;
            this.cells = cells;
        }

        /// <summary>None when an area of the range has bounds of another shape than four numbers.</summary>
        public static HalfGrid? Build(PitchArea?[] active, int from, int to)
        {
            var xCuts = new SortedSet<long>();
            var yCuts = new SortedSet<long>();
            for (int id = from; id <= to; id++)
            {
                if (RectOf(active, id) is not { } r) continue;
                if (r.Length != 4) return null;
                OrderBounds(r);
                xCuts.Add(r[0]);
                xCuts.Add(r[2]);
                yCuts.Add(r[1]);
                yCuts.Add(r[3]);
            }
            long[] xs = [.. xCuts], ys = [.. yCuts];
            int nx = Math.Max(0, xs.Length - 1), ny = Math.Max(0, ys.Length - 1);
            var cells = new int[nx * ny];
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < ny; j++)
                    for (int id = from; id <= to; id++)
                        if (RectOf(active, id) is { } r && r[0] <= xs[i] && xs[i] < r[2] && r[1] <= ys[j] && ys[j] < r[3])
                        {
                            cells[i * ny + j] = id;
                            break;
                        }
            return new HalfGrid(xs, ys, cells);
        }

        private static long[]? RectOf(PitchArea?[] active, int id) => (uint)id < (uint)active.Length ? active[id]?.rect : null;

        public int Find((long x, long y) q)
        {
            int i = CellOf(xs, q.x), j = CellOf(ys, q.y);
            return i < 0 || j < 0 ? 0 : cells[i * (ys.Length - 1) + j];
        }

        // The cut at or below v that starts a cell, −1 below the first cut or from the last one on.
        private static int CellOf(long[] cuts, long v)
        {
            int lo = 0, hi = cuts.Length;
            while (lo < hi)
            {
                int mid = (lo + hi) >>> 1;
                if (cuts[mid] <= v) lo = mid + 1;
                else hi = mid;
            }
            int cell = lo - 1;
            return cell >= cuts.Length - 1 ? -1 : cell;
        }
    }

    internal static void OrderBounds(long[] r)
    {
        if (r[0] > r[2]) (r[0], r[2]) = (r[2], r[0]);
        if (r[1] > r[3]) (r[1], r[3]) = (r[3], r[1]);
    }
}
