using System.Diagnostics;

namespace Game.Match.Sim;

/// <summary>
/// The shared work area of <see cref="AssignmentSolver"/>: an 11 × 11 cost grid and the grid of its answer. The two
/// grids never share a row, so writing marks never changes a cost.
/// </summary>
public sealed class AssignmentMatrix
{
    public const int Capacity = 11;

    private static AssignmentMatrix? s_instance;

    /// <summary>Rows in use.</summary>
    public int rows = Capacity;
    /// <summary>Columns in use.</summary>
    public int columns = Capacity;
    /// <summary>Cost of assigning row r to column c.</summary>
    public readonly int[][] costs = NewGrid();
    /// <summary>The solver's answer: 1 where row r is given column c, else 0.</summary>
    public readonly int[][] marks = NewGrid();

    /// <summary>The shared instance, created on the first call.</summary>
    public static AssignmentMatrix GetInstance() => s_instance ??= new AssignmentMatrix();

    /// <summary>Forgets the shared instance; the next <see cref="GetInstance"/> makes a new one.</summary>
    public static void ReleaseInstance() => s_instance = null;

    internal static bool HasInstance => s_instance != null;

    internal static int[][] NewGrid()
    {
        var grid = new int[Capacity][];
        for (int i = 0; i < Capacity; i++) grid[i] = new int[Capacity];
        return grid;
    }
}

/// <summary>
/// A cheapest one-to-one assignment of the rows of a square integer cost matrix (at most 11 × 11) to its columns:
/// the Hungarian method with row decrements, column increments, a slack per column and augmenting paths. The work
/// lists are static and only refilled, so solving allocates nothing. One solve at a time.
/// </summary>
public static class AssignmentSolver
{
    private const int Size = AssignmentMatrix.Capacity;
    private const int NoSlack = int.MaxValue;

    /// <summary>The largest cost magnitude <see cref="Solve"/> takes.</summary>
    public const int MaxCost = 1 << 27;

    private static readonly int[] colMate = new int[Size];
    private static readonly int[] rowMate = new int[Size];
    private static readonly int[] parentRow = new int[Size];
    private static readonly int[] unchosenRow = new int[Size];
    private static readonly int[] rowDec = new int[Size];
    private static readonly int[] colInc = new int[Size];
    private static readonly int[] slack = new int[Size];
    private static readonly int[] slackRow = new int[Size];
    private static int[][]? matrix;

    /// <summary>The scratch matrix <see cref="ToMatrix"/> fills; none until then and after <see cref="Clear"/>.</summary>
    public static int[][]? Matrix => matrix;

    /// <summary>Makes the scratch matrix when it is missing (the work lists always exist).</summary>
    public static void EnsureBuffers() => matrix ??= AssignmentMatrix.NewGrid();

    /// <summary>
    /// Writes a row-major list of rows × cols values into the 11 × 11 scratch matrix; cells outside keep their values.
    /// Sizes outside 0..11, or a list shorter than rows × cols, are refused before anything is written.
    /// </summary>
    public static int[][] ToMatrix(IReadOnlyList<int> values, int rows, int cols)
    {
        CheckSizes(nameof(ToMatrix), rows, cols);
        if (values.Count < rows * cols)
            throw new ArgumentException($"AssignmentSolver.ToMatrix: {rows} × {cols} needs {rows * cols} values, the list holds {values.Count}", nameof(values));
        EnsureBuffers();
        var m = matrix!;
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
                m[i][j] = values[i * cols + j];
        return m;
    }

    /// <summary>
    /// Loads rows × cols costs into the problem, padded with zero costs to a square of the larger size, and clears
    /// its marks. Mode 1 turns utilities into costs (largest value minus each). Returns the size.
    /// </summary>
    public static int InitProblem(AssignmentMatrix problem, int[][] costs, int rows, int cols, int mode)
    {
        CheckSizes(nameof(InitProblem), rows, cols);
        if (costs.Length < rows)
            throw new ArgumentException($"AssignmentSolver.InitProblem: {rows} × {cols} costs asked for, the matrix has {costs.Length} rows", nameof(costs));
        for (int i = 0; i < rows; i++)
            if (costs[i].Length < cols)
                throw new ArgumentException($"AssignmentSolver.InitProblem: {rows} × {cols} costs asked for, row {i} has {costs[i].Length} values", nameof(costs));

        int size = Math.Max(rows, cols);
        problem.rows = size;
        problem.columns = size;
        var cost = problem.costs;
        var marks = problem.marks;
        int max = int.MinValue;
        // One pass reads each given cell before writing it, so the problem's own grid may be passed as the costs.
        for (int i = 0; i < size; i++)
            for (int j = 0; j < size; j++)
            {
                int c = i < rows && j < cols ? costs[i][j] : 0;
                cost[i][j] = c;
                marks[i][j] = 0;
                if (c > max) max = c;
            }
        if (mode == 1)
            for (int i = 0; i < size; i++)
                for (int j = 0; j < size; j++)
                    cost[i][j] = unchecked(max - cost[i][j]);
        return size;
    }

    /// <summary>
    /// The total cost of a cheapest assignment; the problem's marks hold 1 in each assigned cell. The costs are left
    /// reduced. Costs beyond ±<see cref="MaxCost"/> are refused before anything is written. A failed consistency check, which a correct run never gives, returns 0 (the caller then keeps its
    /// previous assignment) and is logged.
    /// </summary>
    public static int Solve(AssignmentMatrix problem)
    {
        int m = problem.rows, n = problem.columns;
        // More rows than columns can never all be matched: the search would run for ever.
        if (m < 0 || n < 0 || m > Size || n > Size || m > n)
            throw new ArgumentException($"AssignmentSolver.Solve: a {m} × {n} problem is outside 0..{Size} or has more rows than columns", nameof(problem));
        var cost = problem.costs;
        var marks = problem.marks;
        // Within this bound no reduced cost, slack or total can wrap; beyond it the search can fail or never end.
        for (int k = 0; k < m; k++)
            for (int l = 0; l < n; l++)
                if (cost[k][l] is > MaxCost or < -MaxCost)
                    throw new ArgumentException($"AssignmentSolver.Solve: cost {cost[k][l]} at row {k}, column {l} is outside ±{MaxCost}", nameof(problem));
        unchecked
        {
            for (int i = 0; i < Size; i++) Array.Clear(marks[i]);
            Array.Clear(colMate, 0, m);
            Array.Clear(unchosenRow, 0, m);
            Array.Clear(rowDec, 0, m);
            Array.Clear(slackRow, 0, m);
            Array.Clear(rowMate, 0, n);
            Array.Clear(parentRow, 0, n);
            Array.Clear(colInc, 0, n);
            Array.Clear(slack, 0, n);
            int total = 0;

            if (n > 0)
            {
                for (int l = 0; l < n; l++)
                {
                    int s = m > 0 ? cost[0][l] : 0;
                    for (int k = 1; k < m; k++)
                        if (cost[k][l] < s) s = cost[k][l];
                    if (s != 0)
                        for (int k = 0; k < m; k++) cost[k][l] -= s;
                    total += s;
                }
                for (int l = 0; l < n; l++)
                {
                    rowMate[l] = -1;
                    parentRow[l] = -1;
                    colInc[l] = 0;
                    slack[l] = NoSlack;
                }
            }

            int t = 0;
            if (m > 0)
            {
                for (int k = 0; k < m; k++)
                {
                    int s = cost[k][0];
                    for (int l = 1; l < n; l++)
                        if (cost[k][l] < s) s = cost[k][l];
                    rowDec[k] = s;
                    colMate[k] = -1;
                    for (int l = 0; l < n; l++)
                        if (cost[k][l] == s && rowMate[l] < 0)
                        {
                            colMate[k] = l;
                            rowMate[l] = k;
                            break;
                        }
                    if (colMate[k] < 0) unchosenRow[t++] = k;
                }
            }

            if (t > 0) Augment(cost, m, n, t);

            if (m > 0)
            {
                for (int k = 0; k < m; k++)
                    for (int l = 0; l < n; l++)
                        if (cost[k][l] < rowDec[k] - colInc[l]) return Inconsistent("a reduced cost is negative");
                for (int k = 0; k < m; k++)
                {
                    int l = colMate[k];
                    if (l < 0 || cost[k][l] != rowDec[k] - colInc[l]) return Inconsistent("a row is unmatched or off its tight cell");
                }
            }
            int raised = 0;
            for (int l = 0; l < n; l++)
                if (colInc[l] != 0) raised++;
            if (raised > m) return Inconsistent("more columns were raised than there are rows");

            if (m > 0)
            {
                for (int k = 0; k < m; k++)
                {
                    marks[k][colMate[k]] = 1;
                    for (int l = 0; l < n; l++) cost[k][l] = cost[k][l] + colInc[l] - rowDec[k];
                }
                for (int k = 0; k < m; k++) total += rowDec[k];
            }
            for (int l = 0; l < n; l++) total -= colInc[l];
            return total;
        }
    }

    // Matches the t rows left unmatched by the greedy start, one augmenting path at a time.
    private static void Augment(int[][] cost, int m, int n, int t)
    {
        unchecked
        {
            for (int unmatched = t; ;)
            {
                int q = 0;
                int bk, bl;
                while (true)
                {
                    if (Scan(cost, n, ref q, ref t, out bk, out bl)) break;
                    // No tight edge reaches a free column: lower the slack by its smallest nonzero value.
                    int s = NoSlack;
                    for (int l = 0; l < n; l++)
                        if (slack[l] != 0 && slack[l] < s) s = slack[l];
                    for (int i = 0; i < t; i++) rowDec[unchosenRow[i]] += s;
                    q = t;
                    bool through = false;
                    bk = bl = -1;
                    for (int l = 0; l < n; l++)
                    {
                        if (slack[l] == 0)
                        {
                            colInc[l] += s;
                            continue;
                        }
                        slack[l] -= s;
                        if (slack[l] != 0) continue;
                        int k = slackRow[l];
                        if (rowMate[l] < 0)
                        {
                            for (int j = l + 1; j < n; j++)
                                if (slack[j] == 0) colInc[j] += s;
                            bk = k;
                            bl = l;
                            through = true;
                            break;
                        }
                        parentRow[l] = k;
                        unchosenRow[t++] = rowMate[l];
                    }
                    if (through) break;
                }

                // Breakthrough: flip the path from the free column back to an unmatched row.
                while (true)
                {
                    int j = colMate[bk];
                    colMate[bk] = bl;
                    rowMate[bl] = bk;
                    if (j < 0) break;
                    bk = parentRow[j];
                    bl = j;
                }
                if (--unmatched == 0) return;
                for (int l = 0; l < n; l++)
                {
                    parentRow[l] = -1;
                    slack[l] = NoSlack;
                }
                t = 0;
                for (int k = 0; k < m; k++)
                    if (colMate[k] < 0) unchosenRow[t++] = k;
            }
        }
    }

    // Scans the queued rows from q on; true with (k, l) when a tight edge reaches a free column.
    private static bool Scan(int[][] cost, int n, ref int q, ref int t, out int bk, out int bl)
    {
        unchecked
        {
            while (q < t)
            {
                int k = unchosenRow[q];
                int s = rowDec[k];
                for (int l = 0; l < n; l++)
                {
                    if (slack[l] == 0) continue;
                    int del = cost[k][l] - s + colInc[l];
                    if (del >= slack[l]) continue;
                    if (del == 0)
                    {
                        if (rowMate[l] < 0)
                        {
                            bk = k;
                            bl = l;
                            return true;
                        }
                        slack[l] = 0;
                        parentRow[l] = k;
                        unchosenRow[t++] = rowMate[l];
                    }
                    else
                    {
                        slack[l] = del;
                        slackRow[l] = k;
                    }
                }
                q++;
            }
            bk = bl = -1;
            return false;
        }
    }

    private static int Inconsistent(string what)
    {
        Debug.Fail("AssignmentSolver: " + what);
        GameLog.LogError("AssignmentSolver.Solve: check failed, {0}; the result is 0", what);
        return 0;
    }

    /// <summary>Drops the shared problem and the scratch matrix.</summary>
    public static void Clear()
    {
        AssignmentMatrix.ReleaseInstance();
        matrix = null;
    }

    private static void CheckSizes(string operation, int rows, int cols)
    {
        if (rows < 0 || cols < 0 || rows > Size || cols > Size)
            throw new ArgumentException($"AssignmentSolver.{operation}: a {rows} × {cols} matrix is outside 0..{Size}");
    }
}
