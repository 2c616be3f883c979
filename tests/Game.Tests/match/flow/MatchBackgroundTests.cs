/*
 * Checks how a match background reads its fields from a script table: start values, list fields,
 * role-play tasks and the skip settings. The constructor installs tables that hold three extra
 * tasks and a scripted club title check, and only then do the tests call Build, which turns a line
 * of Lua fields into a background. The task tests go one step further and hand that background to
 * the task tracker.
 */
using Config;
using Game.Framework.Core;
using Game.Match.Flow;
using Game.Tests.Data;
using Tools.ConfigTables;

namespace Game.Tests.Match.Flow;

/// <summary>The authored tables with three role-play tasks added (the content has none yet).</summary>
internal static class TaskTables
{
    /// <summary>
    /// Built on the first Install and then shared. Writing the authored table out and reading it
    /// back gives a separate copy, so the three added rows do not end up in DataWorld.Table.
    /// </summary>
    private static readonly Lazy<Table> WithTasks = new(() =>
    {
        var copy = ConfigLoader.Read(TableWriter.Write(DataWorld.Table)).Table!;
        foreach (var id in new[] { 501, 502, 503 })
            copy.RPMatchTask.Add(new RPMatchTaskDefine { ID = id, Name = "task" + id, Type = 1, Value = id - 500 });
        return ConfigLoader.Read(TableWriter.Write(copy)).Table!;
    });

    public static void Install() => ConfigMgr.Instance.ReadBinDone(WithTasks.Value);
}

[Collection(GameStaticsCollection.Name)]
public sealed class MatchBackgroundTests : IDisposable
{
    private readonly DataWorld _w = new();

    public MatchBackgroundTests()
    {
        TaskTables.Install();
        _w.Lua.DoString("Game = { asked = {} } function Game.CheckClubTitleActive(id) Game.asked[#Game.asked + 1] = id return id == 101 end", "=game");
        AppFacade.Instance.AddManager(ManagerName.Lua, _w.Host);
    }

    public void Dispose() => _w.Dispose();

    private MatchBackground Build(string fields)
    {
        // The script table is disposed on return, so the tests read the background after its table
        // has gone: the values must have been taken in the constructor.
        using var t = _w.Eval("return { " + fields + " }");
        return new MatchBackground(t);
    }

    /// <summary>
    /// With three numbers the start values stay at their defaults 0, -1, 1, 0. From four on, the
    /// first four are used. A seventh number costs the grid point but not the start values.
    /// </summary>
    public static TheoryData<string, int[], (int, int)?> StartTimes() => new()
    {
        { "", [0, -1, 1, 0], null },
        { "StartTime = { 30, 1, 5 }", [0, -1, 1, 0], null },
        { "StartTime = { 30, 1, 5, 2 }", [30, 1, 5, 2], null },
        { "StartTime = { 30, 1, 5, 2, 55 }", [30, 1, 5, 2], null },
        { "StartTime = { 30, 1, 5, 2, 55, 35 }", [30, 1, 5, 2], (55, 35) },
        { "StartTime = { 30, 1, 5, 2, 55, 35, 7 }", [30, 1, 5, 2], null },
    };

    [Theory]
    [MemberData(nameof(StartTimes))]
    public void The_start_values_need_four_numbers_and_the_grid_point_exactly_six(string field, int[] start, (int, int)? point)
    {
        var bg = Build(field);
        Assert.Equal(start, new[] { bg.StartMinute, bg.StartSide, bg.StartSituation, bg.StartTaker });
        Assert.Equal(point, bg.StartPosition);
    }

    [Fact]
    public void Absent_or_empty_lists_read_as_two_zeros_and_absent_values_as_zero_or_false()
    {
        var bg = Build("ID = 7, CoachOff = { 4, 5 }, PCGoalTime = {}, BecomeHard = true");
        Assert.Equal([4, 5], bg.CoachOff);
        Assert.Equal([0, 0], bg.PCGoalTime);
        Assert.Equal([0, 0], bg.InitScore);
        Assert.Equal((7, 0, 0), (bg.ID, bg.EndTime, bg.SkipType));
        Assert.Equal((true, false), (bg.BecomeHard, bg.BecomeEasy));
    }

    /// <summary>
    /// Id 999 has no row and is skipped without stopping the slots after it. Order follows the slot
    /// number, not the order written: Task_3 = 501 before Task_1 = 503 still lists 503 first.
    /// </summary>
    [Theory]
    [InlineData("Task_1 = 501, Task_2 = 999, Task_3 = 502", new[] { 501, 502 })]
    [InlineData("Task_1 = 0, Task_2 = 503", new[] { 503 })]
    [InlineData("Task_3 = 501, Task_1 = 503", new[] { 503, 501 })]
    [InlineData("", new int[0])]
    public void Tasks_with_a_row_are_listed_in_slot_order_and_the_tracker_exists_only_with_tasks(string fields, int[] ids)
    {
        var bg = Build(fields);
        Assert.Equal(ids, bg.Tasks.Select(t => t.ID));
        var tracker = RolePlayTaskTracker.For(bg);
        if (ids.Length == 0)
        {
            Assert.Null(tracker);
            return;
        }
        tracker!.Refresh();
        Assert.Equal(ids, Enumerable.Range(0, tracker.Count).Select(i => tracker.GetTask(i).ID));
        Assert.All(Enumerable.Range(0, tracker.Count), i => Assert.False(tracker.IsDone(i)));
    }

    [Fact]
    public void The_skip_constants_are_read_and_the_club_title_is_asked_of_the_scripts()
    {
        var bg = Build("ID = 1");
        Assert.Equal((true, 3), (bg.FunctionSkipMatch, bg.SkipMatch));
        using var asked = _w.Eval("return Game.asked");
        Assert.Equal([101.0], asked.ToNumberArray());

        // The number 1 counts as true in a Lua condition, but the flag accepts only a real
        // boolean, so this reply reads as false.
        _w.Lua.DoString("function Game.CheckClubTitleActive(id) return 1 end", "=game");
        Assert.False(Build("ID = 1").FunctionSkipMatch);
    }

    [Fact]
    public void A_wrongly_typed_task_id_names_the_entry()
    {
        var e = Assert.Throws<Game.Data.ScriptTableException>(() => Build("Task_2 = 'x'"));
        Assert.Contains("\"Task_2\"", e.Message, StringComparison.Ordinal);
    }
}
