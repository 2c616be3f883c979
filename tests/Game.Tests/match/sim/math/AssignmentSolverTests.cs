/*
 * Exercises the assignment solver with hand-solved matrices, a brute-force cross-check, refused
 * input and an allocation count. Run carries the usual path: it flattens the costs, loads them
 * with ToMatrix, copies them into the shared AssignmentMatrix with InitProblem, then calls Solve.
 * Assigned reads the resulting marks back as one column per row and fails if they are not
 * one-to-one. The problem instance and the scratch matrix are static, so the class clears them
 * before and after each test, and results must be read before the next problem is loaded.
 */
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>The solver's work lists and the shared matrix are class-wide: these tests run one at a time.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AssignmentSolverTests : IDisposable
{
    // Each test starts from a fresh shared problem and no scratch matrix, whatever a positioning step left in them.
    public AssignmentSolverTests() => AssignmentSolver.Clear();

    public void Dispose() => AssignmentSolver.Clear();

    /// <summary>
    /// Row by row, so [[4, 2], [3, 7]] gives 4, 2, 3, 7, the order in which ToMatrix takes its
    /// values. Being a copy, it also serves as a snapshot of a matrix.
    /// </summary>
    private static int[] Flat(int[][] rows) => rows.SelectMany(r => r).ToArray();

    /// <summary>Loads the costs through the scratch matrix as the positioning code does, then solves.</summary>
    private static (int total, AssignmentMatrix problem) Run(int[][] costs, int mode = 0)
    {
        // With no rows there is no costs[0] to measure, so the empty case goes in as 0 x 0.
        int rows = costs.Length, cols = rows == 0 ? 0 : costs[0].Length;
        var problem = AssignmentMatrix.GetInstance();
        var matrix = AssignmentSolver.ToMatrix(Flat(costs), rows, cols);
        AssignmentSolver.InitProblem(problem, matrix, rows, cols, mode);
        // The problem handed back is the shared instance, so its marks describe this solve only
        // until another one runs.
        return (AssignmentSolver.Solve(problem), problem);
    }

    /// <summary>The assigned column of each row in use, checking the marks form a one-to-one assignment.</summary>
    private static int[] Assigned(AssignmentMatrix p)
    {
        var cols = new int[p.rows];
        // The scan covers the full capacity, not just the rows and columns in use, so marks left
        // behind by an earlier, larger problem are caught too.
        for (int r = 0; r < AssignmentMatrix.Capacity; r++)
            for (int c = 0; c < AssignmentMatrix.Capacity; c++)
            {
                if (p.marks[r][c] == 0) continue;
                Assert.True(r < p.rows && c < p.columns, $"mark outside the problem at ({r}, {c})");
                Assert.Equal(1, p.marks[r][c]);
                cols[r] = c;
            }
        // A row without a mark would still read as column 0 in cols, so the row sums are checked
        // as well. Marks are known to be 1 here, so a sum of 1 means exactly one mark, and as many
        // distinct columns as rows means no column is used twice.
        Assert.Equal(p.rows, Enumerable.Range(0, p.rows).Count(r => p.marks[r].Sum() == 1));
        Assert.Equal(p.rows, cols.Distinct().Count());
        return cols;
    }

    /// <summary>
    /// Each entry holds a name, the costs, the mode, the expected total and the expected column of
    /// each row. In "3 x 2 padded" the total is 2 + 3 + 0 = 5, the last row taking the added
    /// column. In mode 1 the total is counted on the converted costs, so "utilities" expects 0 and
    /// not 10.
    /// </summary>
    public static TheoryData<string, int[][], int, int, string> Cases => new()
    {
        { "identity", [[0, 1, 1], [1, 0, 1], [1, 1, 0]], 0, 0, "0 1 2" },
        // The extra zero column absorbs one row: the cheapest two rows take the real columns.
        { "3 x 2 padded", [[4, 2], [3, 7], [9, 9]], 0, 5, "1 0 2" },
        { "utilities", [[5, 1], [1, 5]], 1, 0, "0 1" },
        // Equal costs keep every row on its own column.
        { "ties", [[2, 2, 2], [2, 2, 2], [2, 2, 2]], 0, 6, "0 1 2" },
        { "one cell", [[7]], 0, 7, "0" },
        { "nothing", [], 0, 0, "" },
        { "three", [[4, 1, 3], [2, 0, 5], [3, 2, 2]], 0, 5, "1 0 2" },
        { "four", [[9, 2, 7, 8], [6, 4, 3, 7], [5, 8, 1, 8], [7, 6, 9, 4]], 0, 13, "1 0 2 3" },
        { "anti-diagonal", [[9, 9, 1], [9, 1, 9], [1, 9, 9]], 0, 3, "2 1 0" },
        { "negative costs", [[-5, 0], [0, -5]], 0, -10, "0 1" },
        { "largest costs", [[AssignmentSolver.MaxCost, -AssignmentSolver.MaxCost], [-AssignmentSolver.MaxCost, AssignmentSolver.MaxCost]], 0, -2 * AssignmentSolver.MaxCost, "1 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Solves_the_edge_cases_and_hand_solved_matrices(string name, int[][] costs, int mode, int total, string columns)
    {
        var (got, problem) = Run(costs, mode);
        Assert.True(total == got, $"{name}: total {got}, expected {total}");
        Assert.Equal(columns, string.Join(' ', Assigned(problem)));
    }

    [Fact]
    public void Utilities_become_largest_minus_each_and_padding_is_zero()
    {
        var problem = AssignmentMatrix.GetInstance();
        var m = AssignmentSolver.ToMatrix(new[] { 5, 1, 1, 5 }, 2, 2);
        // The returned number is the side of the squared problem: 2 here, 3 for the 3 x 2 matrix
        // below. The largest utility is 5, so row 0 becomes 5 - 5 = 0 and 5 - 1 = 4.
        Assert.Equal(2, AssignmentSolver.InitProblem(problem, m, 2, 2, 1));
        Assert.Equal([0, 4], problem.costs[0][..2]);
        Assert.Equal([4, 0], problem.costs[1][..2]);

        m = AssignmentSolver.ToMatrix(new[] { 4, 2, 3, 7, 9, 9 }, 3, 2);
        Assert.Equal(3, AssignmentSolver.InitProblem(problem, m, 3, 2, 0));
        Assert.Equal((3, 3), (problem.rows, problem.columns));
        Assert.Equal([0, 0, 0], problem.costs.Take(3).Select(r => r[2]));
    }

    [Fact]
    public void The_problem_grid_itself_may_be_passed_as_the_costs()
    {
        var problem = AssignmentMatrix.GetInstance();
        problem.costs[0][0] = 3; problem.costs[0][1] = 1;
        problem.costs[1][0] = 1; problem.costs[1][1] = 3;
        // Source and target are the same arrays here, so clearing the target before reading the
        // costs would lose them. Kept intact, the two cells costing 1 give the total of 2.
        AssignmentSolver.InitProblem(problem, problem.costs, 2, 2, 0);
        Assert.Equal(2, AssignmentSolver.Solve(problem));
        Assert.Equal("1 0", string.Join(' ', Assigned(problem)));
    }

    /// <summary>The cheapest assignment by dynamic programming over the sets of used columns.</summary>
    private static int BruteForce(int[][] c, int n)
    {
        // Indexed by a bit set of used columns. For n = 11 that is 2048 entries, small enough to
        // fill for each random matrix.
        var best = new int[1 << n];
        Array.Fill(best, int.MaxValue);
        best[0] = 0;
        // Adding a column always gives a larger number, so by ascending order each entry is final
        // before it is read.
        for (int mask = 0; mask < 1 << n; mask++)
        {
            // int.MaxValue means not reached; adding a cost to it would wrap to a negative total
            // and win the minimum.
            if (best[mask] == int.MaxValue) continue;
            // Rows are filled in order, so the count of used columns is the next row: mask 101 in
            // binary has two columns taken and places row 2.
            int row = System.Numerics.BitOperations.PopCount((uint)mask);
            // The full mask has no row left, and c[row] would be out of range.
            if (row == n) continue;
            for (int col = 0; col < n; col++)
                if ((mask & (1 << col)) == 0)
                    best[mask | (1 << col)] = Math.Min(best[mask | (1 << col)], best[mask] + c[row][col]);
        }
        return best[(1 << n) - 1];
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 5)]
    [InlineData(3, 100000)]
    public void Random_matrices_up_to_eleven_match_brute_force(int seed, int range)
    {
        // The fixed seed repeats the same matrices on each run, so the seed and round in a failure
        // message are enough to find the case again.
        var random = new Random(seed);
        for (int round = 0; round < 200; round++)
        {
            // The upper bound of Next is exclusive: sizes run from 1 to 11, the largest the solver
            // takes.
            int rows = random.Next(1, 12), cols = random.Next(1, 12);
            var costs = new int[rows][];
            for (int r = 0; r < rows; r++)
            {
                costs[r] = new int[cols];
                for (int c = 0; c < cols; c++) costs[r][c] = random.Next(range);
            }
            // The brute force needs a square matrix, so the test pads its own copy with zeros. The
            // solver gets the unpadded costs, which puts its own padding under test.
            int n = Math.Max(rows, cols);
            var padded = new int[n][];
            for (int r = 0; r < n; r++)
            {
                padded[r] = new int[n];
                for (int c = 0; c < n; c++) padded[r][c] = r < rows && c < cols ? costs[r][c] : 0;
            }

            var (total, problem) = Run(costs);

            Assert.True(BruteForce(padded, n) == total, $"seed {seed} round {round}: {rows} x {cols}");
            var assigned = Assigned(problem);
            // Several assignments can share the lowest total, especially with costs below 5, so
            // the columns are not compared; the chosen cells are priced again and must add up to
            // the total.
            Assert.Equal(total, Enumerable.Range(0, n).Sum(r => padded[r][assigned[r]]));
        }
    }

    /// <summary>
    /// The first two have the right number of values but a side above 11, the third a negative
    /// side, and the last only 8 values for 9 cells.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 36)]
    [InlineData(3, 12, 36)]
    [InlineData(-1, 3, 3)]
    [InlineData(3, 3, 8)]
    public void Bad_sizes_are_refused_naming_them_and_nothing_is_written(int rows, int cols, int count)
    {
        var problem = AssignmentMatrix.GetInstance();
        var before = AssignmentSolver.ToMatrix(Enumerable.Repeat(5, 121).ToArray(), 11, 11);
        var snapshot = Flat(before);
        var values = Enumerable.Repeat(9, count).ToArray();

        var e = Assert.Throws<ArgumentException>(() => AssignmentSolver.ToMatrix(values, rows, cols));
        Assert.Contains($"{rows} × {cols}", e.Message, StringComparison.Ordinal);
        // Matrix is read afresh, so replacing the scratch matrix by one with other contents would
        // fail as well as overwriting it.
        Assert.Equal(snapshot, Flat(AssignmentSolver.Matrix!));

        // 3 x 3 with 8 values is left out: only the value count is wrong there, and InitProblem
        // gets the full 11 x 11 grid, for which 3 x 3 is a valid size.
        if (count >= rows * cols)
        {
            // The grid passed in holds only fives, so 42 survives only if no cost was copied
            // before the refusal. The sides of 11 are those of a new instance.
            problem.costs[0][0] = 42;
            e = Assert.Throws<ArgumentException>(() => AssignmentSolver.InitProblem(problem, before, rows, cols, 0));
            Assert.Contains($"{rows} × {cols}", e.Message, StringComparison.Ordinal);
            Assert.Equal((11, 11, 42), (problem.rows, problem.columns, problem.costs[0][0]));
        }
    }

    [Fact]
    public void A_cost_grid_smaller_than_asked_and_a_problem_with_more_rows_than_columns_are_refused()
    {
        var problem = AssignmentMatrix.GetInstance();
        var e = Assert.Throws<ArgumentException>(() => AssignmentSolver.InitProblem(problem, [[1, 2], [3]], 2, 2, 0));
        Assert.Contains("row 1 has 1", e.Message, StringComparison.Ordinal);
        // The sides are set by hand because InitProblem squares the problem and would not leave 3
        // x 2.
        problem.rows = 3;
        problem.columns = 2;
        e = Assert.Throws<ArgumentException>(() => AssignmentSolver.Solve(problem));
        Assert.Contains("3 × 2", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These lie just outside the accepted range; MaxCost itself is solved in the cases above.
    /// Negating int.MinValue wraps back to itself, so a bound check relying on negation would miss
    /// it.
    /// </summary>
    [Theory]
    [InlineData(AssignmentSolver.MaxCost + 1)]
    [InlineData(-AssignmentSolver.MaxCost - 1)]
    [InlineData(int.MinValue)]
    public void Costs_that_could_wrap_are_refused_before_anything_is_written(int huge)
    {
        Run([[1, 2], [2, 1]]);
        var problem = AssignmentMatrix.GetInstance();
        // Loading accepts the cost; the refusal comes from Solve, which must leave the loaded
        // costs as they were.
        AssignmentSolver.InitProblem(problem, [[1, 2], [2, huge]], 2, 2, 0);
        var e = Assert.Throws<ArgumentException>(() => AssignmentSolver.Solve(problem));
        Assert.Contains($"cost {huge} at row 1, column 1", e.Message, StringComparison.Ordinal);
        Assert.Equal((1, 2, huge), (problem.costs[0][0], problem.costs[0][1], problem.costs[1][1]));
    }

    [Fact]
    public void Marks_and_costs_never_share_a_row_and_the_instance_is_shared_until_released()
    {
        var first = AssignmentMatrix.GetInstance();
        Assert.Same(first, AssignmentMatrix.GetInstance());
        // A row array used by both grids would let a mark overwrite a cost.
        for (int r = 0; r < AssignmentMatrix.Capacity; r++)
            Assert.DoesNotContain(first.marks, row => ReferenceEquals(row, first.costs[r]));

        Run([[3, 1, 2], [2, 3, 1], [1, 2, 3]]);
        Assert.Equal(3, first.marks.Sum(r => r.Sum()));

        AssignmentMatrix.ReleaseInstance();
        var second = AssignmentMatrix.GetInstance();
        Assert.NotSame(first, second);
        Assert.Equal((11, 11), (second.rows, second.columns));
        Assert.All(second.costs.Concat(second.marks), row => Assert.Equal(new int[11], row));

        AssignmentSolver.Clear();
        Assert.Null(AssignmentSolver.Matrix);
        Assert.NotSame(second, AssignmentMatrix.GetInstance());
    }

    [Fact]
    public void Solving_allocates_nothing_after_the_first_solve()
    {
        var values = new List<int>();
        var random = new Random(7);
        for (int i = 0; i < 100; i++) values.Add(random.Next(1000));
        var problem = AssignmentMatrix.GetInstance();
        AssignmentSolver.InitProblem(problem, AssignmentSolver.ToMatrix(values, 10, 10), 10, 10, 0);
        // The first solve may create what later ones reuse, so it runs before the counter is read.
        AssignmentSolver.Solve(problem);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            AssignmentSolver.InitProblem(problem, AssignmentSolver.ToMatrix(values, 10, 10), 10, 10, 0);
            AssignmentSolver.Solve(problem);
        }
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
