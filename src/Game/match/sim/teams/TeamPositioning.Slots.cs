using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// Exchanging formation slots: each outfield slot goes to a player who can reach its target soon, avoiding
// the longest runs first and then the longest total.
public partial class TeamPositioning
{
    private const int ForbiddenCost = 50000;

    /// <summary>
    /// Reassigns the outfield slots (every 400 ms): the distances in tenths of a metre from each player's
    /// position 0.5 s ahead to each slot's target, then, from the (n + 1)-th shortest distance up in steps
    /// of five, the first threshold under which every slot can be filled gives the assignment.
    /// </summary>
    public virtual void ReassignSlots()
    {
        scratchPlayers.Clear();
        team.CollectActivePlayers(scratchPlayers);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            if (scratchPlayers[i].GetTeamFormationEntry()?.role != PlayerRole.GK) continue;
            scratchPlayers.RemoveAt(i);
            break;
        }
        int n = scratchPlayers.Count;

        List<SRawVector3> targets;
        List<int> distances, matrix;
        lock (listPoolLock)
        {
            targets = vectorListPool.Get();
            distances = intListPool.Get();
            matrix = intListPool.Get();
        }

        for (int j = 0; j < n; j++) targets.Add(GetTargetPosition(scratchPlayers[j], false));
        for (int i = 0; i < n; i++)
        {
            var p = scratchPlayers[i];
            var ahead = p.GetPosition() + p.GetVelocity() / 2;
            for (int j = 0; j < n; j++) distances.Add(((int)(targets[j] - ahead).GetLength() + 500) / 1000);
        }
        // The matrix holds d(i, j) at i + j × n before the list of distances is sorted.
        for (int k = 0; k < n * n; k++) matrix.Add(0);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
                matrix[i + j * n] = distances[i * n + j];
        SortAscending(distances);

        var problem = AssignmentMatrix.GetInstance();
        bool solved = false;
        for (int t = n; t < distances.Count;)
        {
            int limit = distances[t];
            // A threshold under which no one-to-one filling exists leaves a forbidden cell in every answer, so
            // the solver would only say so: such thresholds are passed over without solving.
            if (t < distances.Count - 5 && !CanFillEverySlot(matrix, n, limit))
            {
                t += 5;
                continue;
            }
            // Row j is slot j, column i is player i: the solver reads row-major, so its cell (j, i) is matrix[i + j × n].
            var grid = AssignmentSolver.ToMatrix(matrix, n, n);
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                    if (grid[j][i] >= limit) grid[j][i] = ForbiddenCost;
            AssignmentSolver.InitProblem(problem, grid, n, n, 0);
            int cost = AssignmentSolver.Solve(problem);
            solved = true;
            if (cost < ForbiddenCost || t >= distances.Count - 5) break;
            t += 5;
        }

        if (solved)
        {
            for (int j = 0; j < n; j++)
            {
                var slot = scratchPlayers[j].GetTeamFormationEntry();
                if (slot == null) continue;
                for (int i = 0; i < n; i++)
                    if (problem.marks[j][i] == 1) scratchPlayers[i].SetFormationEntry(slot);
            }
        }

        lock (listPoolLock)
        {
            vectorListPool.Release(targets);
            intListPool.Release(distances);
            intListPool.Release(matrix);
        }
    }

    /// <summary>
    /// Whether every slot j can have its own player i with the distance matrix[i + j × n] under the limit
    /// (augmenting paths, slot by slot).
    /// </summary>
    internal static bool CanFillEverySlot(List<int> matrix, int n, int limit)
    {
        Span<int> slotOfPlayer = stackalloc int[AssignmentMatrix.Capacity];
        Span<bool> tried = stackalloc bool[AssignmentMatrix.Capacity];
        slotOfPlayer[..n].Fill(-1);
        for (int j = 0; j < n; j++)
        {
            tried[..n].Clear();
            if (!TryFill(matrix, n, limit, j, slotOfPlayer, tried)) return false;
        }
        return true;
    }

    private static bool TryFill(List<int> matrix, int n, int limit, int slot, Span<int> slotOfPlayer, Span<bool> tried)
    {
        for (int i = 0; i < n; i++)
        {
            if (tried[i] || matrix[i + slot * n] >= limit) continue;
            tried[i] = true;
            if (slotOfPlayer[i] < 0 || TryFill(matrix, n, limit, slotOfPlayer[i], slotOfPlayer, tried))
            {
                slotOfPlayer[i] = slot;
                return true;
            }
        }
        return false;
    }

    // Equal distances are equal integers, so any order of them is the same list: the list is sorted in place.
    private static void SortAscending(List<int> values) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values).Sort();
}
