using Config;

namespace Game.Match.Flow;

/// <summary>
/// The role-play tasks of a story match with a done flag each, in the background's order; the match
/// report carries one flag per task. No task rule is evaluated yet, so every flag stays false.
/// </summary>
public sealed class RolePlayTaskTracker
{
    private readonly RPMatchTaskDefine[] tasks;
    private readonly bool[] done;

    public RolePlayTaskTracker(IReadOnlyList<RPMatchTaskDefine> tasks)
    {
        this.tasks = [.. tasks];
        done = new bool[this.tasks.Length];
    }

    /// <summary>The tracker of a background with tasks; none otherwise.</summary>
    public static RolePlayTaskTracker? For(MatchBackground? background) =>
        background == null || background.Tasks.Count == 0 ? null : new RolePlayTaskTracker(background.Tasks);

    public int Count => tasks.Length;

    public RPMatchTaskDefine GetTask(int index) => tasks[index];

    public bool IsDone(int index) => done[index];

    /// <summary>Brings the flags up to date before the match report reads them.</summary>
    public void Refresh()
    {
        // Task rules (kind, parameter, value, key, scorers) are not defined yet: nothing is ever done.
    }
}
