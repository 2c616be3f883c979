/*
 * Checks player skills, techniques and team strategies against the shipped configuration plus rows
 * and XML definitions added by each test. A test builds a SkillKindWorld first, then takes a logic
 * from a player's squad data or constructs one directly, presses buttons through the TestInput
 * that UserOf returns, and reads cooldowns, counters, events or messages. The event center,
 * MatchSetting and the configuration manager are shared statics, so the class belongs to the
 * statics collection, and the tests that change MatchSetting set it again themselves. The world's
 * Dispose clears the event center and puts the earlier table back.
 */
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Utilities;
using Swipe = Engine.Controls.SwipeDirection;

namespace Game.Tests.Match.Sim;

/// <summary>The three skill kinds: their configuration, cooldown scaling, button gate and activation.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SkillKindTests
{
    /// <summary>
    /// Each fire takes 1 + 20 = 21 steps, so the warm-up covers 420 steps before allocations are
    /// measured. Lowering it may put the measured run where the effect requests still grow.
    /// </summary>
    private const int WarmUpFires = 20;
    /// <summary>
    /// An Active event with no condition, so nothing in the definition itself can refuse the start.
    /// Tests of inert logics supply it too: when EventCount is then 0, the bad or missing table row
    /// is the cause, not an absent definition.
    /// </summary>
    private const string ActiveOnly = "<Skill><Event ID=\"2\" Name=\"Active\" Comment=\"\"><PreEvent PreEvent=\"1\"/></Event></Skill>";

    /// <summary>
    /// The scaled rows fit 30000 × (2 − difficulty), with the factor held between 0.5 and 2:
    /// difficulty 0.5 gives 1.5 and 45000, 1.5 gives 0.5 and 15000, while −0.5 would give 2.5 but
    /// stops at 2 and 60000. Team 0 and matches built online keep 30000 even at difficulty 0.5.
    /// </summary>
    [Theory]
    // difficulty in hundredths, the owner's team, the game's online setting, the match built online, the cooldown of a skill with CD 30
    [InlineData(150, 1, false, false, 15000)]
    [InlineData(50, 1, false, false, 45000)]
    [InlineData(100, 1, false, false, 30000)]
    [InlineData(0, 1, false, false, 60000)]
    [InlineData(-50, 1, false, false, 60000)]
    [InlineData(200, 1, false, false, 15000)]
    [InlineData(50, 0, false, false, 30000)]
    [InlineData(50, 1, true, true, 30000)]
    // Only the match says whether it is online: a straight run of an online game's inputs builds its match online
    // without the game's setting, and its cooldowns must be the games' (they were scaled, and the run parted from them).
    [InlineData(50, 1, false, true, 30000)]
    [InlineData(50, 1, true, false, 45000)]
    public void The_computers_side_cools_down_by_the_difficulty_offline(int difficulty, int team, bool settingOnline, bool matchOnline, int cooldown)
    {
        // Set before the world is built, so that construction and the later reads see the same
        // setting.
        MatchSetting.Instance.SetOnlineSync(settingOnline);
        try
        {
            // The squad callback runs before the driver is created, so the skill comes to the
            // player from squad data, as in a match. Team 0 is the home side and team 1 the away
            // side, which the difficulty applies to.
            using var world = new SkillKindWorld(squads: (h, a) => (team == 0 ? h : a).PlayerData[9].SkillID = 1001, difficulty: new SFix(difficulty, 100), online: matchOnline);
            var skill = (team == 0 ? world.Home(9) : world.Away(9)).GetSkillLogics()![0];
            Assert.Equal(1001, skill.SkillId);
            Assert.Equal(cooldown, skill.CooldownMs);
            // The first cooldown (InitCD 10) is never scaled and runs from the build.
            Assert.Equal(10000UL, skill.InitialCooldownMs);
            // A new world has its clocks at 1000 ms, so the end is 1000 + 10000 = 11000 in every
            // row, whatever the difficulty.
            Assert.Equal(11000UL, skill.CooldownEnd);
        }
        finally
        {
            // The setting outlives the world; left on, it would reach the tests that run next.
            MatchSetting.Instance.SetOnlineSync(false);
        }
    }

    /// <summary>
    /// Trigger 1 needs only the held button, and trigger 2 also needs a swipe: up for a skill, down
    /// for a technique. Trigger 0 never passes for button type 3 but does for types 1 and 6 with
    /// the Skill button. Type 1 also accepts Sprint, whereas type 6 refuses trigger 1. The label
    /// depends on the button type alone, so types 1 and 6 share one.
    /// </summary>
    public static TheoryData<bool, int, int, ButtonFunction, Swipe, string, bool> Gates => new()
    {
        // technique?, button type, trigger type, button held, swipe, label, available
        { false, 3, 2, ButtonFunction.e_ButtonFunction_Shot, Swipe.Up, "射门", true },
        { false, 3, 2, ButtonFunction.e_ButtonFunction_Shot, Swipe.Down, "射门", false },
        { false, 3, 2, ButtonFunction.e_ButtonFunction_Shot, Swipe.Left, "射门", false },
        { false, 3, 2, ButtonFunction.e_ButtonFunction_Shot, Swipe.None, "射门", false },
        { false, 3, 1, ButtonFunction.e_ButtonFunction_Shot, Swipe.None, "射门", true },
        { false, 3, 0, ButtonFunction.e_ButtonFunction_Shot, Swipe.Up, "射门", false },
        { false, 3, 1, ButtonFunction.e_ButtonFunction_ShortPass, Swipe.None, "射门", false },
        { false, 1, 0, ButtonFunction.e_ButtonFunction_Skill, Swipe.None, "加速", true },
        { false, 1, 1, ButtonFunction.e_ButtonFunction_Sprint, Swipe.None, "加速", true },
        { false, 6, 0, ButtonFunction.e_ButtonFunction_Skill, Swipe.None, "加速", true },
        { false, 6, 1, ButtonFunction.e_ButtonFunction_Sprint, Swipe.None, "加速", false },
        { false, 5, 1, ButtonFunction.e_ButtonFunction_Skill, Swipe.None, "解围", false },
        { false, 2, 1, ButtonFunction.e_ButtonFunction_ShortPass, Swipe.None, "传球", true },
        { false, 4, 1, ButtonFunction.e_ButtonFunction_LongPass, Swipe.None, "直塞", true },
        { false, 7, 1, ButtonFunction.e_ButtonFunction_Pressure, Swipe.None, "抢断", true },
        { false, 8, 1, ButtonFunction.e_ButtonFunction_Switch, Swipe.None, "切换", true },
        { false, 9, 2, ButtonFunction.e_ButtonFunction_Sliding, Swipe.Up, "铲球", true },
        { true, 3, 2, ButtonFunction.e_ButtonFunction_Shot, Swipe.Down, "射门", true },
        { true, 3, 2, ButtonFunction.e_ButtonFunction_Shot, Swipe.Up, "射门", false },
        { true, 3, 1, ButtonFunction.e_ButtonFunction_Shot, Swipe.None, "射门", true },
        { true, 6, 1, ButtonFunction.e_ButtonFunction_Skill, Swipe.None, "加速", false },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_button_gate_follows_the_button_type_the_trigger_and_the_swipe(bool technique, int buttonType, int trigger, ButtonFunction held, Swipe swipe, string label, bool available)
    {
        // Both tables get a row in every case, though only one logic is built, so the same setup
        // serves skills and techniques.
        using var world = new SkillKindWorld(rows: t =>
        {
            t.PlayerSkillList.Add(SkillKindWorld.SkillRow(7001, buttonType, trigger));
            t.PlayerTechList.Add(SkillKindWorld.TechRow(7101, buttonType, trigger));
        });
        var p = world.Home(9);
        var input = world.UserOf(p);
        // The logic is built directly and not attached to the player, so no match step runs it;
        // the test alone asks its gate.
        SkillLogic logic = technique ? new PlayerTechLogic(7101, p) : new PlayerSkillLogic(7001, p);
        Assert.Equal(label, technique ? ((PlayerTechLogic)logic).GetButtonLabel() : ((PlayerSkillLogic)logic).GetButtonLabel());
        // With nothing pressed the gate must be shut in every row, which shows that a later true
        // comes from the input.
        Assert.False(logic.IsButtonAvailable());
        input.Press(held);
        input.SetSwipe(swipe);
        Assert.Equal(available, logic.IsButtonAvailable());
    }

    [Fact]
    public void No_button_passes_while_a_restart_is_taken_or_for_a_player_the_computer_plays()
    {
        // Button type 3 with trigger 1 needs a held Shot and no swipe, so the gate is open until
        // one of the two blocks below applies.
        using var world = new SkillKindWorld(rows: t => t.PlayerSkillList.Add(SkillKindWorld.SkillRow(7001, 3, 1)));
        var p = world.Home(9);
        var skill = new PlayerSkillLogic(7001, p);
        var input = world.UserOf(p);
        input.Press(ButtonFunction.e_ButtonFunction_Shot);
        Assert.True(skill.IsButtonAvailable());
        world.Driver.IsRestartPending = true;
        Assert.False(skill.IsButtonAvailable());
        // Lifted before the next check, so that the refusal there can only come from the missing
        // brain.
        world.Driver.IsRestartPending = false;
        // Only the brain is taken back; the test does not call SetUserControlled(false), and Shot
        // is still held on the input. The gate therefore depends on the player having the user's
        // brain.
        p.SetOverrideBrain(null);
        Assert.False(skill.IsButtonAvailable());
    }

    [Theory]
    [InlineData(new[] { 1, 10, 3 })]
    [InlineData(new[] { 1 })]
    public void A_skill_whose_Type_has_not_two_entries_stays_inert(int[] type)
    {
        // The cooldowns are non-zero and a valid definition is supplied, so the zeros expected
        // below show that the logic took nothing from the row or the file.
        using var world = new SkillKindWorld(rows: t => t.PlayerSkillList.Add(SkillKindWorld.SkillRow(7002, 3, 1, type, initCd: 5, cd: 20)),
            xml: new() { ["SkillEvent_7002.xml"] = ActiveOnly });
        // Opened after the world and before the logic: the error is written during construction,
        // and errors from the setup stay out of the count.
        using var log = new ErrorLog();
        var p = world.Home(9);
        var skill = new PlayerSkillLogic(7002, p);
        var input = world.UserOf(p);
        input.Press(ButtonFunction.e_ButtonFunction_Shot);

        // The message says that the Type field of skill 7002 is wrong.
        Assert.Equal(1, log.Count("技能 7002 Type 字段 错误"));
        Assert.Equal((0, 0UL, 0), (skill.CooldownMs, skill.CooldownEnd, skill.EventCount));
        // No real button is assigned, so the held Shot matches nothing and the gate stays shut.
        Assert.Equal(ButtonFunction.e_ButtonFunction_Size, skill.GetButton());
        Assert.False(skill.IsButtonAvailable());
        Assert.False(skill.OnActive());
    }

    [Fact]
    public void A_technique_missing_from_its_table_is_reported_and_stays_inert()
    {
        // The definition exists but no row with this id is added, so the technique must stop at
        // the table lookup without loading its events.
        using var world = new SkillKindWorld(xml: new() { ["TechEvent_4242.xml"] = ActiveOnly });
        using var log = new ErrorLog();
        var tech = new PlayerTechLogic(4242, world.Home(9));
        // The message says that PlayerTechList does not contain the id.
        Assert.Equal(1, log.Count("PlayerTechList 不包含id 4242"));
        Assert.Equal(0, tech.EventCount);
        Assert.False(tech.OnActive());
    }

    [Fact]
    public void Only_a_started_skill_raises_the_skill_events_gives_routine_energy_and_counts_a_use()
    {
        // The first cooldown is left at 0, so the skill is ready at clock 1000 without advancing
        // time.
        using var world = new SkillKindWorld(rows: t => t.PlayerSkillList.Add(SkillKindWorld.SkillRow(7003, 3, 1, [1, 10], cd: 30)),
            xml: new() { ["SkillEvent_7003.xml"] = ActiveOnly });
        var p = world.Home(9);
        var skill = new PlayerSkillLogic(7003, p);
        int own = 0, other = 0, behaviours = 0;
        MatchEventCenter.OwnSkill += _ => own++;
        MatchEventCenter.OtherSkill += _ => other++;
        // OwnBehavior can carry other actions, so only those whose second argument is SkillActive
        // are counted.
        MatchEventCenter.OwnBehavior += a => behaviours += a[1] is ActionType.SkillActive ? 1 : 0;
        var runner = p.GetTeam().GetRunner()!;
        var team = p.GetTeamData();

        Assert.True(skill.OnActive());
        Assert.Equal((1, 1, 1, 1, 1), (own, other, behaviours, skill.GetUseCount(), team.UseSkillTimes));
        Assert.Equal(7003, runner.PendingStep?.skillId);
        Assert.Equal(ActionType.Shot, runner.PendingStep?.action);

        // Cooling down now: refused, and nothing is raised, given or counted.
        Assert.False(skill.OnActive());
        // The clock has not moved and the 30 s cooldown has just begun, so each counter must still
        // be 1.
        Assert.Equal((1, 1, 1, 1, 1), (own, other, behaviours, skill.GetUseCount(), team.UseSkillTimes));
    }

    [Fact]
    public void A_restored_snapshot_takes_back_the_use_with_the_teams_count_and_the_modifiers_skills_set()
    {
        using var world = new SkillKindWorld(rows: t => t.PlayerSkillList.Add(SkillKindWorld.SkillRow(7003, 3, 1, cd: 30)),
            xml: new() { ["SkillEvent_7003.xml"] = ActiveOnly });
        var p = world.Home(9);
        var skill = new PlayerSkillLogic(7003, p);
        // Attaches the hand-built skill to the player before the snapshot is taken, so that the
        // snapshot can reach it.
        p.SetSkillLogics([skill]);
        world.Driver.TakeSnap();
        Assert.True(skill.OnActive());
        // Set after the snapshot, so that restoring must bring both back to zero.
        p.SetPressureTime(700);
        p.SetTripValue(SFix.kOne);

        world.Driver.RestoreSnap(true);
        Assert.Equal((0, 0, 0, SFix.kZero), (skill.GetUseCount(), p.GetTeamData().UseSkillTimes, p.GetPressureTime(), p.GetTripValue()));
        // With a first cooldown of 0 the end was 1000 + 0 when the skill was built; the 31000 set
        // by the use must be gone.
        Assert.Equal((0UL, 1000UL), (skill.ActiveEnd, skill.CooldownEnd));
        // The clock stands at 1000, equal to the cooldown's end, so a skill is ready at the very
        // millisecond its cooldown ends.
        Assert.True(skill.OnActive());
        Assert.Equal((1, 1), (skill.GetUseCount(), p.GetTeamData().UseSkillTimes));
    }

    [Fact]
    public void Power_shot_pressed_on_the_ball_with_an_upward_swipe_acts_and_pressed_again_refuses()
    {
        using var world = new SkillKindWorld(squads: (h, _) => h.PlayerData[9].SkillID = 1001);
        SkillUtil.InitConfigParam();
        var p = world.Home(9);
        var skill = p.GetSkillLogics()![0];
        var input = world.UserOf(p);
        SkillKindWorld.Place(p, 10, 0);
        // Positions are in ten-thousandths of a metre: 105000 is 10.5 m, half a metre from the
        // player at 10 m.
        world.Driver.Ball.ResetSituation(new SRawVector3(105000, 0, 0).ToSVector3());
        world.Driver.SetBallOwner(p, null);
        // Brings the clock from 1000 to 11000, exactly the end of the first cooldown; any less and
        // the press would be refused.
        world.Advance(10000);
        var stamina = p.GetStamina();

        input.Press(ButtonFunction.e_ButtonFunction_Shot);
        input.SetSwipe(Swipe.Up);
        world.Driver.Step();

        Assert.Equal(1, skill.GetUseCount());
        Assert.Equal(11000UL + 30000, skill.CooldownEnd);
        Assert.Contains(p.GetHeadBar()!.TextQueue, t => t.textType == HeadBarTextType.SkillText && t.name == "Skill_PowerShot");
        Assert.True(p.GetBuffHost()!.HasBuff(5001));
        Assert.True(p.GetStamina() < stamina);

        // Shot is still held and the swipe still up, so only the skill's own state can refuse. An
        // unchanged end of 41000 shows that the cooldown was not restarted.
        world.Driver.Step();
        Assert.Equal(1, skill.GetUseCount());
        Assert.Equal(11000UL + 30000, skill.CooldownEnd);
    }

    [Fact]
    public void Steps_with_every_player_holding_skills_and_the_power_shot_firing_allocate_nothing()
    {
        using var world = new SkillKindWorld(squads: (h, a) =>
        {
            foreach (var d in h.PlayerData.Concat(a.PlayerData)) d.SkillID = 1001;
        });
        SkillUtil.InitConfigParam();
        var p = world.Home(9);
        var skill = p.GetSkillLogics()![0];
        var input = world.UserOf(p);
        SkillKindWorld.Place(p, 10, 0);
        world.Advance(10000);
        // Fire runs while allocations are measured, so it only counts failures in an integer and
        // leaves the assertion to the end.
        int refused = 0;

        // Ready again with full stamina, on the ball, pressed with an upward swipe, then a few steps of its active time.
        void Fire()
        {
            skill.ResetState();
            p.GetHeadBar()!.Restart();
            p.GetPlayerData().FatigueFactorInv = p.GetStaminaMax();
            world.Driver.Ball.ResetSituation(new SRawVector3(105000, 0, 0).ToSVector3());
            world.Driver.SetBallOwner(p, null);
            // Read after ResetState, so the comparison below holds whether or not the reset
            // touches the count.
            int uses = skill.GetUseCount();
            input.Press(ButtonFunction.e_ButtonFunction_Shot);
            input.SetSwipe(Swipe.Up);
            world.Driver.Step();
            // Released after one step, so the remaining 20 steps run the active time without a new
            // press.
            input.Press(ButtonFunction.e_ButtonFunction_Shot, held: false);
            input.SetSwipe(Swipe.None);
            for (int i = 0; i < 20; i++) world.Driver.Step();
            if (skill.GetUseCount() != uses + 1) refused++;
        }

        // The shot's buff shows an effect lasting longer than a few fires: the presenter's requests grow until the
        // first ones lapse, then stay.
        for (int i = 0; i < WarmUpFires; i++) Fire();
        Allocations.None(Fire);
        // Without this check the allocation test could pass with a skill that never fired. It
        // covers the warm-up fires as well as the measured ones.
        Assert.Equal(0, refused);
    }

    [Fact]
    public void A_strategy_acts_for_the_player_the_routine_names_and_not_while_strategies_are_off()
    {
        const string doc = "<Skill><Event ID=\"2\" Name=\"Active\" Comment=\"\"><PreEvent PreEvent=\"1\"/>"
            + "<Action ID=\"43\" Name=\"ShowStrategyName\" Comment=\"\" Color=\"1,1,1\"/></Event></Skill>";
        using var world = new SkillKindWorld(rows: t => t.TeamStrategySkill.Add(new Config.TeamStrategySkillDefine
        {
            ID = 8001, Name = "Pressing", Icon = "s", Color = "red", Type = [1, 4], CD = 10, ActiveTime = 2000,
        }), xml: new() { ["TeamStrategy_8001.xml"] = doc });
        // Must come before the strategy is built: the setting decides whether it has any events,
        // as the second half of the test shows.
        MatchSetting.Instance.SetMatchDefine(0);
        var team = world.Driver.Team0;
        var p = world.Home(7);

        var strategy = new TeamStrategyLogic(8001, team);
        Assert.Equal(1, strategy.EventCount);
        ((ITeamStrategySkill)strategy).Trigger(p, new SFix(3, 2));
        Assert.Same(p, strategy.ActivatedFor);
        // SFix(3, 2) is the fraction 3/2, so the power 1.5 handed to Trigger must arrive
        // unchanged.
        Assert.Equal(new SFix(3, 2), strategy.RoutinePower);
        Assert.True(p.GetActionInterrupted());
        // The row's CD of 10 is in seconds, so the end lies 10000 ms after the played time.
        Assert.Equal(world.Driver.TotalPlayedTime + 10000, strategy.CooldownEnd);
        var message = Assert.IsType<StrategyMessage>(world.Driver.LastMessage.Body);
        Assert.Equal(("StrategyEvent", "Pressing", StrategyMessageKind.StrategyActive), (world.Driver.LastMessage.Name, message.strategyName, message.kind));

        // The championship's definition switches strategies off.
        MatchSetting.Instance.SetMatchDefine(1);
        try
        {
            Assert.False(MatchSetting.Instance.IsStrategyEnabled);
            // A new logic is needed, because the one above was built with strategies on and
            // already holds its event.
            var off = new TeamStrategyLogic(8001, team);
            Assert.Equal(0, off.EventCount);
            off.ActivateFor(p, SFix.kOne);
            // The call is ignored silently: an end of 0 means that no active time was ever
            // started.
            Assert.Equal(0UL, off.ActiveEnd);
        }
        finally
        {
            MatchSetting.Instance.SetMatchDefine(0);
        }
    }

    [Fact]
    public void A_strategy_fired_without_a_player_is_reported_and_still_acts()
    {
        using var world = new SkillKindWorld(rows: t => t.TeamStrategySkill.Add(new Config.TeamStrategySkillDefine { ID = 8002, Name = "s", Color = "red", Type = [1, 4], ActiveTime = 500 }),
            xml: new() { ["TeamStrategy_8002.xml"] = ActiveOnly });
        using var log = new ErrorLog();
        MatchSetting.Instance.SetMatchDefine(0);
        var strategy = new TeamStrategyLogic(8002, world.Driver.Team1);
        // OnActive is called directly, without Trigger or ActivateFor, so no player has been named
        // for the strategy.
        Assert.True(strategy.OnActive());
        Assert.Equal(1, log.Count(TeamStrategyLogic.NoOwnerMessage));
        // A non-zero end shows that the active time began despite the error, unlike a strategy
        // that is switched off, where it stays 0.
        Assert.NotEqual(0UL, strategy.ActiveEnd);
    }
}
