/*
 * Checks which skill and technique logics a player gets from his squad record or from the test
 * fields, and how the player answers for button locks, action effects, a chosen move, the skill
 * button and the colour. A SkillKindWorld takes callbacks that fill the tables and edit the squad
 * records before the players exist; the test then picks a player with Home and reads his lists.
 * Changing fields on an existing player has no effect on those lists until CreateModel builds them
 * again. Time-dependent checks compare against the driver's TotalPlayedTime and move it with
 * Advance.
 */
using Config;
using Game.Data;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>The players' skill and technique lists from their records, and the player's skill modifiers.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkillListTests
{
    // 7003: a sprint skill pressed with a swipe; 7004 a shot skill pressed at once; techniques 7101 to 7106.
    private static void Rows(Table t)
    {
        t.PlayerSkillList.Add(SkillKindWorld.SkillRow(7003, 1, 2));
        t.PlayerSkillList.Add(SkillKindWorld.SkillRow(7004, 3, 1));
        for (int id = 7101; id <= 7106; id++) t.PlayerTechList.Add(SkillKindWorld.TechRow(id));
    }

    /// <summary>
    /// Keeps the order of the list, so comparing ids also checks the build order.
    /// </summary>
    private static int[] Ids(IEnumerable<SkillLogic> logics) => [.. logics.Select(l => l.SkillId)];

    /// <summary>
    /// Default 995 serves the sprint button and 996 the shot button, and an own skill pushes out
    /// the default whose button it takes. 7003 takes sprint, so 996 stays; 1001 takes shot, so 995
    /// stays; 1002 and 7004 take neither. With 1001 and subs 0 and 7003, the 0 is skipped and both
    /// buttons are taken, so no default is added. Without a main skill the sub skills are ignored.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0], new[] { 995, 996 })]
    [InlineData(1001, new int[0], new[] { 1001, 995 })]
    [InlineData(7003, new int[0], new[] { 7003, 996 })]
    [InlineData(1002, new int[0], new[] { 1002, 995, 996 })]
    [InlineData(7004, new int[0], new[] { 7004, 995, 996 })]
    [InlineData(1001, new[] { 0, 7003 }, new[] { 1001, 7003 })]
    [InlineData(0, new[] { 7003 }, new[] { 995, 996 })]
    public void The_default_skills_fill_the_sprint_and_shot_buttons_the_own_skills_leave(int skill, int[] subs, int[] expected)
    {
        using var world = new SkillKindWorld(Rows, (h, _) =>
        {
            h.PlayerData[4].SkillID = skill;
            h.PlayerData[4].SubSkillID = subs;
        });
        var skills = world.Home(4).GetSkillLogics()!;
        Assert.Equal(expected, Ids(skills));
        // Own and default skills share slot 1; the techniques are numbered from 2.
        Assert.All(skills, s => Assert.Equal(1, s.GetSlotIndex()));
    }

    private static TechSlotInfo Slot(int id, bool locked = false) => new() { Lock = locked, TechInfo = new TechInfo { ID = id } };

    [Fact]
    public void Techniques_follow_the_defaults_open_slots_then_the_initial_restrain_and_formation_ones()
    {
        using var world = new SkillKindWorld(Rows, (h, _) =>
        {
            var d = h.PlayerData[4];
            // Just 7101 and 7103 are usable here: the null entries, the locked 7102 and the slot
            // without a technique must be passed over without ending the walk.
            d.TechSlotInfos = [Slot(7101), null, Slot(7102, locked: true), new TechSlotInfo(), Slot(7103), null];
            d.InitTechID = 7104;
            d.RestrainTechID = 7105;
            h.GetFormationEntry(4)!.addTechIDs = [7106];
        });
        var p = world.Home(4);
        var techniques = p.GetTechLogics()!;
        Assert.Equal([999, 998, 997, 7101, 7103, 7104, 7105, 7106], Ids(techniques));
        // Three defaults, two open slots and the initial, restrain and formation techniques make
        // 8, in slots 2 to 9.
        Assert.Equal(8, p.GetTechCount());
        Assert.Equal(Enumerable.Range(2, 8), techniques.Select(t => t.GetSlotIndex()));
        // The record's ids, locked slots included, without the defaults.
        Assert.Equal([7101, 7102, 7103], p.GetTechIds());
    }

    /// <summary>
    /// A lone -1 gives the whole technique list to the player. Otherwise the two lists pair by
    /// position: with numbers 3 and 5, player 3 gets 7101 and player 5 gets 7102, while player 4
    /// gets nothing. With the single number 3, technique 7102 has no partner and reaches nobody.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1 }, 3, new[] { 7101, 7102 })]
    [InlineData(new[] { -1 }, 5, new[] { 7101, 7102 })]
    [InlineData(new[] { 3, 5 }, 3, new[] { 7101 })]
    [InlineData(new[] { 3, 5 }, 5, new[] { 7102 })]
    [InlineData(new[] { 3, 5 }, 4, new int[0])]
    [InlineData(new[] { 3 }, 5, new int[0])]
    public void Test_techniques_go_to_every_player_or_to_the_numbers_listed(int[] numbers, int number, int[] expected)
    {
        using var world = new SkillKindWorld(Rows);
        var p = world.Home(number);
        p.testSkillMode = true;
        p.testSkillId = 7004;
        p.testTechIds = [7101, 7102];
        p.testTechNumbers = [.. numbers];
        // Set on an outfield player to show that the keeper's list stays out of his techniques.
        p.testKeeperTechIds = [7106];
        p.CreateModel(null);
        Assert.Equal(7004, p.GetSkillLogics()![0].SkillId);
        Assert.Equal([999, 998, 997, .. expected], Ids(p.GetTechLogics()!));
    }

    [Fact]
    public void The_keeper_also_gets_the_keeper_test_techniques()
    {
        using var world = new SkillKindWorld(Rows);
        var keeper = world.Home(0);
        keeper.testSkillMode = true;
        // The general test technique reaches the keeper as well, and his own list is appended
        // after it.
        keeper.testTechIds = [7101];
        keeper.testKeeperTechIds = [7106];
        keeper.CreateModel(null);
        Assert.Equal([999, 998, 997, 7101, 7106], Ids(keeper.GetTechLogics()!));
    }

    [Fact]
    public void A_second_build_replaces_the_first_and_leaves_none_of_its_skills_listening()
    {
        using var world = new SkillKindWorld(squads: (h, _) => h.PlayerData[9].SkillID = 1001);
        var p = world.Home(9);
        // Held from before the rebuild, because the player's list will no longer contain it. If it
        // stayed subscribed, the replaced skill would keep reacting to events beside its
        // successor.
        var first = p.GetSkillLogics()![0];
        Assert.True(first.IsSubscribed);
        p.CreateModel(null);
        Assert.False(first.IsSubscribed);
        Assert.Equal([1001, 995], Ids(p.GetSkillLogics()!));
        // Three default techniques plus two skills; a rebuild that appended instead of replacing
        // would give more.
        Assert.Equal(5, p.GetTechLogics()!.Count + p.GetSkillLogics()!.Count);
    }

    private sealed class Locking(MatchPlayer owner) : PlayerSkillLogic(0, owner)
    {
        public Locking Lock(ActionButton b, ulong until)
        {
            SetButtonLock(b, until);
            return this;
        }
    }

    [Fact]
    public void The_main_skill_and_the_techniques_lock_buttons_through_their_end_the_sub_skills_do_not()
    {
        using var world = new SkillKindWorld();
        var p = world.Home(4);
        ulong now = world.Driver.TotalPlayedTime;
        // A lock whose end equals the current time still holds, so the end is inclusive; 10 ms
        // later it has run out. The second logic's lock runs 500 ms longer yet is not consulted,
        // because only the first skill in the list counts.
        var main = new Locking(p).Lock(ActionButton.Shot, now);
        var sub = new Locking(p).Lock(ActionButton.Pass, now + 500);
        p.SetSkillLogics([main, sub]);
        Assert.False(p.IsButtonAllowed(ActionButton.Shot));
        Assert.True(p.IsButtonAllowed(ActionButton.Pass));
        world.Advance(10);
        Assert.True(p.IsButtonAllowed(ActionButton.Shot));

        p.GetTechLogics()![2].SetButtonLock(ActionButton.Pass, world.Driver.TotalPlayedTime + 10);
        Assert.False(p.IsButtonAllowed(ActionButton.Pass));
    }

    [Fact]
    public void The_action_effect_is_the_lowest_priority_below_100_among_the_enabled_ones_in_their_window()
    {
        using var world = new SkillKindWorld();
        var p = world.Home(4);
        ulong now = world.Driver.TotalPlayedTime;
        ActionRecord Effect(ActionKind kind, int priority, int enabled = 1, ulong start = 0, ulong end = ulong.MaxValue, bool flag = false)
        {
            var r = new ActionRecord { touchKind = kind, priority = priority, enabled = enabled, startTime = start, endTime = end, flag = flag };
            p.AddActionEffect(r);
            return r;
        }
        // The effects that must lose come with tempting priorities: 1 is disabled, 100 is not
        // below the limit, 2 starts 10 ms from now and the shot's 3 has ended. That leaves pass 7
        // and shot 5, so the top effect over the kinds is the shot. Of the two passes with
        // priority 7 the one added first wins.
        Effect(ActionKind.Pass, 1, enabled: 0);
        Effect(ActionKind.Pass, 100);
        Effect(ActionKind.Pass, 2, start: now + 10);
        var pass = Effect(ActionKind.Pass, 7);
        Effect(ActionKind.Pass, 7);
        var shot = Effect(ActionKind.Shot, 5, flag: true);
        // The times are unsigned, so this needs a clock of at least 10; below that the end would
        // wrap to a huge value and the effect would count as open.
        Effect(ActionKind.Shot, 3, end: now - 10);

        Assert.Same(pass, p.FindActionEffect(ActionKind.Pass));
        Assert.Same(shot, p.FindTopActionEffect());
        Assert.Same(shot, p.FindFlaggedActionEffect());
        Assert.Null(p.FindActionEffect(ActionKind.Header));
    }

    [Theory]
    // the deflect effect's technique, its window from now (ms): the super save is on?
    [InlineData(Technique.supersave, 0, 100, true)]
    [InlineData(Technique.supersave, 10, 100, false)]
    [InlineData(Technique.dash, 0, 100, false)]
    public void The_strike_sees_a_super_save_only_while_a_deflect_effect_of_that_technique_is_in_force(Technique technique, int from, int to,
        bool on)
    {
        using var world = new SkillKindWorld();
        var p = world.Home(1);
        ulong now = world.Driver.TotalPlayedTime;
        // Enabled and with priority 1, so that only the technique and the window decide the
        // result.
        p.AddActionEffect(new ActionRecord
        {
            touchKind = ActionKind.Deflect, priority = 1, enabled = 1, technique = technique, startTime = now + (ulong)from, endTime = now + (ulong)to,
        });
        Assert.Equal(on, ((ISimPlayer)p).IsSuperSaveActive());
    }

    [Fact]
    public void The_strike_sees_the_move_a_skill_chose_until_its_window_ends()
    {
        using var world = new SkillKindWorld();
        var p = world.Home(4);
        var sim = (ISimPlayer)p;
        Assert.Equal(SpecialMoveFlags.None, sim.GetActiveSpecialMove());
        // The window lasts 20 ms, and the 30 ms step below goes past it.
        p.ChooseSkillAnimation(new SkillActionDef { actionValues = [(int)AnimModifyKind.KnockOn] }, 20);
        Assert.Equal(SpecialMoveFlags.KnockOn, sim.GetActiveSpecialMove());
        world.Advance(30);
        Assert.Equal(SpecialMoveFlags.None, sim.GetActiveSpecialMove());
    }

    [Fact]
    public void The_skill_button_and_colour_are_the_main_skills_while_it_is_active()
    {
        using var world = new SkillKindWorld(squads: (h, _) => h.PlayerData[9].SkillID = 1001);
        var p = world.Home(9);
        var skill = p.GetSkillLogics()![0];
        // The Size member is what the player returns while his main skill is not active.
        Assert.Equal(ButtonFunction.e_ButtonFunction_Size, p.GetSkillButton());
        Assert.Equal(ColorConst.Blue, SkillColorOf(world, 1002));
        // A player without a skill of his own shows the sprint slot's default skill's colour.
        Assert.Equal(ColorConst.GetColor(Game.Tests.Data.DataWorld.Table.GetPlayerSkillListByID(MatchPlayer.DefaultSprintSkill)!.Color), world.Home(4).GetSkillColor());
        // Without a skill list there is no skill to take a colour from, and the player falls back
        // to orange.
        world.Home(4).SetSkillLogics(null);
        Assert.Equal(ColorConst.Orange, world.Home(4).GetSkillColor());
        world.Advance(10000);
        skill.StartActive();
        Assert.Equal(ButtonFunction.e_ButtonFunction_Shot, p.GetSkillButton());
        world.Advance((ulong)skill.ActiveTimeMs + 10);
        Assert.Equal(ButtonFunction.e_ButtonFunction_Size, p.GetSkillButton());
    }

    /// <summary>
    /// Replaces the skills of home player 6 with one logic of the given id, which leaves players 4
    /// and 9 of the calling test untouched.
    /// </summary>
    private static Engine.Maths.Color SkillColorOf(SkillKindWorld world, int id)
    {
        var p = world.Home(6);
        p.SetSkillLogics([new PlayerSkillLogic(id, p)]);
        return p.GetSkillColor();
    }

    [Fact]
    public void Activating_a_technique_by_id_fires_only_the_ready_ones_with_that_id()
    {
        // Gives the technique an active event, without which a logic refuses to activate.
        const string doc = "<Skill><Event ID=\"2\" Name=\"Active\" Comment=\"\"><PreEvent PreEvent=\"1\"/></Event></Skill>";
        using var world = new SkillKindWorld(t =>
        {
            var row = SkillKindWorld.TechRow(7101);
            row.CD = 5;
            row.ActiveTime = 100;
            t.PlayerTechList.Add(row);
        }, (h, _) => h.PlayerData[4].InitTechID = 7101, xml: new() { ["TechEvent_7101.xml"] = doc });
        var p = world.Home(4);
        // Index 3 is the initial technique, directly after the three defaults.
        var tech = p.GetTechLogics()![3];
        p.ActivateTech(7101);
        Assert.NotEqual(0UL, tech.ActiveEnd);
        ulong end = tech.CooldownEnd;
        p.ActivateTech(7101);
        Assert.Equal(end, tech.CooldownEnd);
        // An id the player does not have must pass without an exception.
        p.ActivateTech(4242);
    }
}
