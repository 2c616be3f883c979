/*
 * Checks reset and copy rules for the pooled records: visual and link effects, buff states, replay
 * events, key steps, actions and skill tips. Small builders (Visual, Buff, Action) make records
 * with known values, and Value reads one field by name for the table tests. Copy moves the data
 * but leaves the target's scene object and free flag alone, while Reset clears a record and marks
 * it free, with a few fields kept on purpose. Two further tests cover lookup and derived values:
 * the choice of an action for a touch, and the path and end time of a skill tip.
 */
using System.Reflection;
using Engine.Maths;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>Reset and copy rules of the pooled state records, field by field from tables.</summary>
public class PooledRecordTests
{
    /// <summary>
    /// Returns text for buffers and lists, so a value read before a copy stays as it was even
    /// though the record's buffer is rewritten in place. A field name that does not exist throws,
    /// so a table row cannot pass by comparing null with null.
    /// </summary>
    private static object? Value(object record, string field)
    {
        var f = record.GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance) ?? throw new ArgumentException($"no field {field}");
        return f.GetValue(record) switch
        {
            System.Text.StringBuilder sb => sb.ToString(),
            List<int> l => string.Join(",", l),
            var v => v,
        };
    }

    /// <summary>
    /// Seed 1 gives id 31, sendEvents false and anchor neck; seed 2 gives 32, true and wings_root.
    /// Without a transform argument each record gets its own object, which makes a shared reference
    /// detectable.
    /// </summary>
    private static VisualEffectRecord Visual(int seed, object? transform = null)
    {
        var r = new VisualEffectRecord
        {
            startTime = (ulong)(10 + seed),
            effectId = 20 + seed,
            id = 30 + seed,
            caption = "caption" + seed,
            transform = transform ?? new object(),
            shownTime = (ulong)(40 + seed),
            markedForRemoval = true,
            resourceName = "Fx_" + seed,
            tag = "tag" + seed,
            color = new Color(seed, 0, 0, 1),
            playerId = 50 + seed,
            followHeading = true,
            sendEvents = seed % 2 == 0,
            anchor = seed == 1 ? EffectAnchor.neck : EffectAnchor.wings_root,
            counter1 = 60 + seed,
            counter2 = 70 + seed,
            IsDirty = false,
        };
        r.keyText.Append("k").Append(seed);
        return r;
    }

    /// <summary>
    /// Rows marked false must keep the target's value. Note that id is copied here although Reset
    /// keeps it, and that colour is left alone by both.
    /// </summary>
    [Theory]
    [InlineData("startTime", true)]
    [InlineData("effectId", true)]
    [InlineData("keyText", true)]
    [InlineData("id", true)]
    [InlineData("caption", true)]
    [InlineData("shownTime", true)]
    [InlineData("markedForRemoval", true)]
    [InlineData("resourceName", true)]
    [InlineData("tag", true)]
    [InlineData("playerId", true)]
    [InlineData("followHeading", true)]
    [InlineData("sendEvents", true)]
    [InlineData("anchor", true)]
    [InlineData("transform", false)]
    [InlineData("color", false)]
    [InlineData("counter1", false)]
    [InlineData("IsDirty", false)]
    public void A_visual_effect_copy_never_takes_the_object_or_the_colour(string field, bool copied)
    {
        var source = Visual(1);
        var target = Visual(2);
        // Both records are built as in use; making the target free lets the IsDirty row notice a
        // copied flag.
        target.IsDirty = true;
        var own = Value(target, field);
        target.Copy(source);
        Assert.Equal(copied ? Value(source, field) : own, Value(target, field));
    }

    /// <summary>
    /// The id row expects 31, the value from Visual(1), because Reset does not touch it. sendEvents
    /// goes back to true, not false, and the seed's false makes that change visible.
    /// </summary>
    [Theory]
    [InlineData("id", 31)]
    [InlineData("caption", "")]
    [InlineData("transform", null)]
    [InlineData("shownTime", 0UL)]
    [InlineData("markedForRemoval", false)]
    [InlineData("resourceName", "")]
    [InlineData("tag", "")]
    [InlineData("playerId", 0)]
    [InlineData("followHeading", false)]
    [InlineData("sendEvents", true)]
    [InlineData("anchor", EffectAnchor.root)]
    [InlineData("startTime", 0UL)]
    [InlineData("keyText", "")]
    [InlineData("IsDirty", true)]
    public void A_visual_effect_reset_keeps_the_id_and_colour(string field, object? expected)
    {
        var r = Visual(1);
        r.Reset();
        Assert.Equal(expected, Value(r, field));
        // Runs with each row. A reused record shows its former colour until someone writes a new
        // one.
        Assert.Equal(new Color(1, 0, 0, 1), r.color);
    }

    [Fact]
    public void A_link_copy_takes_the_visual_fields_but_no_scene_object()
    {
        // The link's Copy has to cover inherited data such as resourceName and id as well as its
        // own linked flag, yet leave both the inherited transform and its own scaleNode null in
        // the target.
        var source = new LinkEffectRecord { resourceName = "Fx_chain1", id = 4, transform = new object(), scaleNode = new object(), linked = true };
        var target = new LinkEffectRecord();
        target.Copy(source);
        Assert.Equal(("Fx_chain1", 4, true), (target.resourceName, target.id, target.linked));
        Assert.Null(target.transform);
        Assert.Null(target.scaleNode);
        // Reset drops the scene object that Copy refused to pass on.
        source.Reset();
        Assert.Null(source.transform);
    }

    /// <summary>
    /// Fills four parallel lists, where one index describes one property. Id 6 gives number 106,
    /// value 60 and type 1, so the lists stay the same length and a mix-up between them is visible.
    /// </summary>
    private static BuffStateRecord Buff(params int[] ids)
    {
        var r = new BuffStateRecord { buffId = 5001, buffStack = 2, buffType = 1, buffGroupId = 3, buffGroupStack = 4, groupStackLeft = 3, groupPriority = 7, stackCount = 1, startTime = 100, duration = 3000, spawned = true, IsDirty = false };
        r.keyText.Append("500110011");
        foreach (int id in ids)
        {
            r.propertyIds.Add(id);
            r.propertyNums.Add(id + 100);
            r.propertyValues.Add(id * 10);
            r.propertyTypes.Add(1);
        }
        return r;
    }

    /// <summary>
    /// The cases make the target list shrink from four to two, grow from one to three, become
    /// empty, and fill up from empty. Left-over or missing entries would show in one of them.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 8 }, new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 6, 8, 22 }, new[] { 1 })]
    [InlineData(new int[0], new[] { 1, 2 })]
    [InlineData(new[] { 6 }, new int[0])]
    public void A_buff_copy_makes_every_list_equal_to_the_source_in_place(int[] sourceIds, int[] targetIds)
    {
        var source = Buff(sourceIds);
        var target = Buff(targetIds);
        // Buff gives both records the same scalar values, so some of the target's are changed
        // first. Copy must bring back 5001 and 7, but leave spawned false.
        target.buffId = 1;
        target.groupPriority = 0;
        target.spawned = false;
        // Keeps the list references so that the test can tell a list refilled in place from a
        // replaced one.
        var lists = (target.propertyIds, target.propertyNums, target.propertyValues, target.propertyTypes);

        target.Copy(source);

        Assert.Equal(source.propertyIds, target.propertyIds);
        Assert.Equal(source.propertyNums, target.propertyNums);
        Assert.Equal(source.propertyValues, target.propertyValues);
        Assert.Equal(source.propertyTypes, target.propertyTypes);
        Assert.Same(lists.propertyIds, target.propertyIds);
        Assert.Equal((5001, 2, 1, 3, 4, 3, 7, 1), (target.buffId, target.buffStack, target.buffType, target.buffGroupId, target.buffGroupStack, target.groupStackLeft, target.groupPriority, target.stackCount));
        Assert.Equal((100UL, 3000, "500110011"), (target.startTime, target.duration, target.keyText.ToString()));
        // The effect part's spawn flag is the target's own.
        Assert.False(target.spawned);
    }

    [Fact]
    public void A_buff_reset_clears_its_fields_and_lists_and_the_effect_part()
    {
        var r = Buff(6, 8);
        r.Reset();
        Assert.Equal((0, 0, 0, 0, 0, 0, 0, 0), (r.buffId, r.buffStack, r.buffType, r.buffGroupId, r.buffGroupStack, r.groupStackLeft, r.groupPriority, r.stackCount));
        Assert.Empty(r.propertyIds);
        Assert.Empty(r.propertyTypes);
        // The fields inherited from the effect record must be cleared too; duration returns to -1,
        // not 0.
        Assert.Equal((0UL, -1, "", true), (r.startTime, r.duration, r.keyText.ToString(), r.IsDirty));
    }

    [Fact]
    public void A_replay_event_is_filled_from_its_effect_with_a_key_of_id_then_team()
    {
        var effect = Visual(1);
        var e = new EffectReplayEvent();
        // The key is the id's digits followed by the team's: 10234 and 1 give "102341". The
        // effect's resourceName becomes name, counter1 (61) becomes scaleMode and counter2 (71)
        // becomes scaleValue.
        e.Fill(10234, 1, effect, EffectEventType.ReActive);
        Assert.Equal((10234, 1, "102341", EffectEventType.ReActive), (e.playerId, e.teamIndex, e.playerKey, e.eventType));
        Assert.Equal(("Fx_1", true, 61, 71, EffectAnchor.neck), (e.name, e.followHeading, e.scaleMode, e.scaleValue, e.anchor));
    }

    [Fact]
    public void A_replay_event_copy_takes_everything_but_the_rebuilt_object()
    {
        // Fill does not set flag, so the true given here survives it and can be seen arriving in
        // the copy.
        var source = new EffectReplayEvent { flag = true, transform = new object() };
        source.Fill(7, 0, Visual(2), EffectEventType.Add);
        var own = new object();
        // The target starts with an object of its own, so that keeping it differs from both taking
        // the source's and clearing it.
        var target = new EffectReplayEvent { transform = own };
        target.Copy(source);
        Assert.Same(own, target.transform);
        Assert.Equal((7, 0, "70", true, "Fx_2", EffectEventType.Add, true, 62, 72, EffectAnchor.wings_root), (target.playerId, target.teamIndex, target.playerKey, target.flag, target.name, target.eventType, target.followHeading, target.scaleMode, target.scaleValue, target.anchor));
    }

    [Fact]
    public void Resetting_a_replay_event_gives_its_object_back_under_its_name_and_keeps_type_scale_and_anchor()
    {
        var returned = new List<(string, object)>();
        var pooled = new object();
        var e = new EffectReplayEvent { transform = pooled, IsDirty = false };
        e.Fill(7, 1, Visual(1), EffectEventType.Stop);
        // ReturnToPool is a static hook shared by the whole process. It is replaced by a recorder
        // here and put back in the finally block, so that a failed Reset cannot leave the recorder
        // installed for other tests.
        var installed = EffectReplayEvent.ReturnToPool;
        EffectReplayEvent.ReturnToPool = (name, obj) => returned.Add((name, obj));
        try
        {
            // The second call must hand back nothing: the first one nulled transform, so the
            // object is returned once. It arrives with "Fx_1", so Reset has to use the name before
            // clearing it.
            e.Reset();
            e.Reset();
        }
        finally { EffectReplayEvent.ReturnToPool = installed; }
        Assert.Equal([("Fx_1", pooled)], returned);
        Assert.Null(e.transform);
        Assert.Equal((0, 0, "", false, "", false, 0, true), (e.playerId, e.teamIndex, e.playerKey, e.flag, e.name, e.followHeading, e.scaleMode, e.IsDirty));
        // These three outlive Reset, although scaleMode goes back to 0. Fill writes them again on
        // the next use.
        Assert.Equal((EffectEventType.Stop, 71, EffectAnchor.neck), (e.eventType, e.scaleValue, e.anchor));
    }

    [Fact]
    public void Key_steps_copy_and_reset_every_field()
    {
        // Reflection checks a newly added field without further work, but the check says little
        // until the field also gets a value here that differs from its default.
        var src = new KeyStepInfo
        {
            playerName = "Li", headIcon = "h1", playerId = 9, area = 12, targetId = 8, targetArea = 30, targetRoleId = 5, skillId = 1001,
            position = new SRawVector3(1L, 2L, 0L), time = 4500, action = ActionType.ThroughPass, kind = KeyStepKind.Pass, energy = SFix.kHalf,
            playerIndex = 3, partnerIndex = 7, refreshKind = 1, value = SFix.kOne, IsDirty = false,
        };
        var copy = new KeyStepInfo();
        copy.Copy(src);
        // DeclaredOnly keeps the inherited IsDirty out of the loop. Copy leaves that flag alone,
        // so the new record is still free afterwards while the source is in use.
        foreach (var f in typeof(KeyStepInfo).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            Assert.True(Equals(f.GetValue(src), f.GetValue(copy)), f.Name);
        Assert.True(copy.IsDirty);

        src.Reset();
        // A new record supplies the expected values, so Reset has to agree with the field
        // initialisers.
        var fresh = new KeyStepInfo();
        foreach (var f in typeof(KeyStepInfo).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            Assert.True(Equals(f.GetValue(fresh), f.GetValue(src)), f.Name);
        Assert.True(src.IsDirty);
    }

    /// <summary>
    /// By default the action is enabled and its window runs from 0 to 1000, which contains the time
    /// 500 used in the lookup test.
    /// </summary>
    private static ActionRecord Action(ActionKind kind, int priority, ulong start = 0, ulong end = 1000, int enabled = 1)
        => new() { touchKind = kind, priority = priority, startTime = start, endTime = end, enabled = enabled, IsDirty = false };

    [Fact]
    public void An_action_reset_keeps_its_touch_kind()
    {
        var a = Action(ActionKind.Deflect, 5);
        a.source = SkillKind.Technich;
        a.technique = Technique.supersave;
        a.param = 2;
        a.paramValue = SFix.kOne;
        // Everything set above goes back to its default except touchKind. Since enabled drops to
        // 0, Find no longer picks a reset action.
        a.Reset();
        Assert.Equal((ActionKind.Deflect, 0, SkillKind.None, Technique.None, 0, SFix.kZero, 0, 0UL, 0UL, true), (a.touchKind, a.priority, a.source, a.technique, a.param, a.paramValue, a.enabled, a.startTime, a.endTime, a.IsDirty));
    }

    /// <summary>
    /// The names are keys into the switch of the test below. A new case needs its own arm there,
    /// because an unmatched name falls into the last one, which serves "window edges count".
    /// </summary>
    public static TheoryData<string, int> Lookups => new()
    {
        // name of the case, index of the expected record in the list (-1: none)
        { "lowest priority wins", 1 },
        { "equal priority: the earlier", 0 },
        { "outside the window", -1 },
        { "disabled", -1 },
        { "priority 100 or more", -1 },
        { "other touch kind", -1 },
        { "window edges count", 0 },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void The_action_for_a_touch_is_the_enabled_one_in_its_window_with_the_lowest_priority(string name, int expected)
    {
        // The touch is a Pass at time 500. With priorities 50, 10 and 99 the second record wins;
        // on a tie the first in the list does. A window of 600 to 900 has not begun and one of 0
        // to 400 is over, while 500 to 500 still matches because both ends count.
        List<ActionRecord> list = name switch
        {
            "lowest priority wins" => [Action(ActionKind.Pass, 50), Action(ActionKind.Pass, 10), Action(ActionKind.Pass, 99)],
            "equal priority: the earlier" => [Action(ActionKind.Pass, 10), Action(ActionKind.Pass, 10)],
            "outside the window" => [Action(ActionKind.Pass, 1, 600, 900), Action(ActionKind.Pass, 1, 0, 400)],
            "disabled" => [Action(ActionKind.Pass, 1, enabled: 0)],
            "priority 100 or more" => [Action(ActionKind.Pass, 100)],
            "other touch kind" => [Action(ActionKind.Shot, 1)],
            _ => [Action(ActionKind.Pass, 1, 500, 500)],
        };
        var found = ActionRecord.Find(list, ActionKind.Pass, 500);
        if (expected < 0) Assert.Null(found);
        else Assert.Same(list[expected], found);
    }

    /// <summary>
    /// The prefix is left off when "SkillUI" occurs anywhere in the name, not just at the front, as
    /// "My_SkillUI_tip" shows. The match is case-sensitive, so "skillui/low" still gets it.
    /// </summary>
    [Theory]
    [InlineData("Tip_Power", "SkillUI/Tip_Power")]
    [InlineData("SkillUI/Tip_Power", "SkillUI/Tip_Power")]
    [InlineData("My_SkillUI_tip", "My_SkillUI_tip")]
    [InlineData("skillui/low", "SkillUI/skillui/low")]
    public void A_skill_tip_outside_the_tip_folder_gets_its_prefix(string name, string path)
    {
        var tip = new SkillTipRecord();
        // The third argument is a duration and the fourth the start: 30000 plus 2000 gives an end
        // time of 32000.
        tip.Fill(name, 12, 2000, 30000);
        Assert.Equal((path, 12, 30000UL, 32000UL), (tip.resourcePath, tip.scaleTenths, tip.startTime, tip.endTime));
        // These four are set by hand so that the Reset below has something to clear in them
        // besides what Fill wrote.
        tip.tipObject = new object();
        tip.kind = 1;
        tip.count = 2;
        tip.text = "t";
        tip.Reset();
        Assert.Equal((0, 0, "", 0, "", 0UL, 0UL, true), (tip.kind, tip.scaleTenths, tip.resourcePath, tip.count, tip.text, tip.endTime, tip.startTime, tip.IsDirty));
        Assert.Null(tip.tipObject);
    }
}
