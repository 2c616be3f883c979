/*
 * Checks how the small match records behave when they are reset, copied, cloned or released, and
 * how the record pools drop their contents. The table tests build two differing records with
 * Filled, run Copy or Reset on one, and read a single named field back through Value, so a failure
 * names the field. Throughout, IsDirty set to true means the record is free for reuse and false
 * means it is in use. MatchPoolsTests follows one record through draw, free and redraw, then
 * clears the pools, which are shared static state.
 */
using System.Reflection;
using Game.Match.Sim;
using Game.Tests.Data;

namespace Game.Tests.Match.Sim;

/// <summary>Reset and copy rules of the small match records, read field by field from a table.</summary>
public class MatchRecordTests
{
    /// <summary>
    /// Two distinct players, shared by the tests here. Filled swaps them between seeds, so a copied
    /// player reference can be told from a kept one.
    /// </summary>
    private static readonly MatchPlayer From = TestPlayers.New();
    private static readonly MatchPlayer To = TestPlayers.New();

    /// <summary>Gives every field of an effect record a value away from its default, different per seed.</summary>
    private static T Filled<T>(int seed) where T : EffectRecord, new()
    {
        // The tests use seeds 1 and 2. Seed 1 gives startTime 101, effectId 21 and phase
        // Penalties; seed 2 gives 102, 22 and SecondHalf. The spawned flag, the three states and
        // IsDirty do not depend on the seed; the test that resets a record before copying shows
        // that the first two stay behind.
        var r = new T
        {
            startTime = (ulong)(100 + seed),
            altTime = (ulong)(200 + seed),
            endTime = (ulong)(300 + seed),
            sourcePlayerId = 10 + seed,
            sourcePlayerName = "name" + seed,
            effectId = 20 + seed,
            effectName = "effect" + seed,
            sourceTeam = 30 + seed,
            spawned = true,
            state1 = EffectEventState.Happened,
            state2 = EffectEventState.PredictHappen,
            state3 = EffectEventState.Happened,
            duration = 40 + seed,
            phase = seed % 2 == 0 ? MatchPhase.SecondHalf : MatchPhase.Penalties,
            counter1 = 50 + seed,
            counter2 = 60 + seed,
            IsDirty = false,
        };
        // The key buffer and the two arrays belong to the record from construction, so they are
        // filled in place. Seed 1 gives "key1", condition 71,72 and conditionParams 73,74.
        r.keyText.Append("key").Append(seed);
        r.condition[0] = 70 + seed;
        r.condition[1] = 71 + seed;
        r.conditionParams[0] = 72 + seed;
        r.conditionParams[1] = 73 + seed;
        // T may be the base effect record or the link record; the link's extra fields are filled
        // when the object really is one. Seed 1 links From to To with linked true, seed 2 links To
        // to From with linked false.
        if (r is LinkEffectRecord link)
        {
            link.fromPlayer = seed == 1 ? From : To;
            link.toPlayer = seed == 1 ? To : From;
            link.linked = seed == 1;
            // A new object per field and per record, so that a scene reference taken over by Copy
            // would differ from the target's own.
            foreach (var f in SceneFields) f.SetValue(link, new object());
        }
        return r;
    }

    /// <summary>
    /// The public fields the link record itself declares with the exact type object. Inherited
    /// fields are left out by DeclaredOnly. A scene field added later with that type is filled by
    /// Filled and checked by the Release test without a change here.
    /// </summary>
    private static readonly FieldInfo[] SceneFields = typeof(LinkEffectRecord)
        .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
        .Where(f => f.FieldType == typeof(object)).ToArray();

    /// <summary>
    /// Buffers and arrays are turned into text, for example "71,72". This compares them by content,
    /// and it also freezes the value: Copy writes into the same buffer, so a kept reference would
    /// change along with it. An unknown field name throws, so a renamed field fails its row.
    /// </summary>
    private static object? Value(object record, string field)
    {
        var f = record.GetType().GetField(field) ?? throw new ArgumentException($"no field {field}");
        return f.GetValue(record) switch
        {
            System.Text.StringBuilder sb => sb.ToString(),
            int[] a => string.Join(",", a),
            var v => v,
        };
    }

    /// <summary>
    /// True means the field must arrive from the source, false that the target must keep its own.
    /// Run-time state, counters, the free flag and scene objects stay with the target; times,
    /// identity, condition data and the link's two players travel.
    /// </summary>
    [Theory]
    [InlineData("startTime", true)]
    [InlineData("altTime", true)]
    [InlineData("endTime", true)]
    [InlineData("keyText", true)]
    [InlineData("sourcePlayerId", true)]
    [InlineData("sourcePlayerName", true)]
    [InlineData("effectId", true)]
    [InlineData("effectName", true)]
    [InlineData("sourceTeam", true)]
    [InlineData("duration", true)]
    [InlineData("phase", true)]
    [InlineData("condition", true)]
    [InlineData("conditionParams", true)]
    [InlineData("spawned", false)]
    [InlineData("state1", false)]
    [InlineData("state2", false)]
    [InlineData("state3", false)]
    [InlineData("counter1", false)]
    [InlineData("counter2", false)]
    [InlineData("IsDirty", false)]
    [InlineData("fromPlayer", true)]
    [InlineData("toPlayer", true)]
    [InlineData("linked", true)]
    [InlineData("scaleNode", false)]
    [InlineData("lineRenderer2", false)]
    [InlineData("node4", false)]
    public void Copy_takes_what_a_snapshot_needs_and_nothing_else(string field, bool copied)
    {
        var source = Filled<LinkEffectRecord>(1);
        var target = Filled<LinkEffectRecord>(2);
        // Filled leaves IsDirty false on both records, so the target's is flipped to make a
        // wrongly copied flag visible.
        target.IsDirty = true;
        // Must be read before Copy runs, as it is the expected value for the rows marked false.
        var own = Value(target, field);

        target.Copy(source);

        Assert.Equal(copied ? Value(source, field) : own, Value(target, field));
    }

    [Fact]
    public void Copy_writes_into_the_records_own_arrays_and_key_buffer()
    {
        var source = Filled<EffectRecord>(1);
        var target = new EffectRecord();
        // Holds the references from before the copy, to prove afterwards that Copy did not swap in
        // other objects.
        var (condition, key) = (target.condition, target.keyText);
        target.Copy(source);
        Assert.Same(condition, target.condition);
        Assert.Same(key, target.keyText);
        // Changing the source after the copy shows that nothing is shared: the target still has 71
        // and "key1".
        source.condition[0] = 0;
        source.keyText.Append('x');
        Assert.Equal((71, "key1"), (target.condition[0], target.keyText.ToString()));
    }

    /// <summary>
    /// Defaults are not all zero: duration returns to -1, the first condition slot to -1, and
    /// IsDirty to true. Values are compared boxed, so a ulong field needs a 0UL literal rather than
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("startTime", 0UL)]
    [InlineData("altTime", 0UL)]
    [InlineData("endTime", 0UL)]
    [InlineData("keyText", "")]
    [InlineData("sourcePlayerId", 0)]
    [InlineData("sourcePlayerName", "")]
    [InlineData("effectId", 0)]
    [InlineData("effectName", "")]
    [InlineData("sourceTeam", 0)]
    [InlineData("spawned", false)]
    [InlineData("state1", EffectEventState.Normal)]
    [InlineData("state3", EffectEventState.Normal)]
    [InlineData("duration", -1)]
    [InlineData("phase", MatchPhase.PreMatch)]
    [InlineData("condition", "-1,0")]
    [InlineData("conditionParams", "0,0")]
    [InlineData("counter1", 0)]
    [InlineData("counter2", 0)]
    [InlineData("IsDirty", true)]
    [InlineData("fromPlayer", null)]
    [InlineData("linked", false)]
    [InlineData("scaleNode", null)]
    [InlineData("particles", null)]
    [InlineData("node1", null)]
    public void Reset_brings_a_link_record_back_to_its_defaults_and_frees_it(string field, object? expected)
    {
        var r = Filled<LinkEffectRecord>(1);
        r.Reset();
        Assert.Equal(expected, Value(r, field));
        // Ties Reset to the field initialisers: a default changed in one place must be changed in
        // the other, and in the table.
        Assert.Equal(Value(new LinkEffectRecord(), field), Value(r, field));
    }

    [Fact]
    public void A_reset_record_copied_from_another_has_its_data_and_clean_states()
    {
        var source = Filled<EffectRecord>(1);
        var target = Filled<EffectRecord>(2);
        // Reset first puts states and counters at their defaults. The source holds Happened,
        // PredictHappen and counters 51 and 61, so finding Normal and 0 afterwards proves that
        // Copy left them alone.
        target.Reset();
        target.Copy(source);
        Assert.Equal((source.startTime, source.endTime, source.phase, "key1", source.sourcePlayerName), (target.startTime, target.endTime, target.phase, target.keyText.ToString(), target.sourcePlayerName));
        Assert.Equal((EffectEventState.Normal, EffectEventState.Normal, EffectEventState.Normal, 0, 0, false), (target.state1, target.state2, target.state3, target.counter1, target.counter2, target.spawned));
    }

    [Fact]
    public void Release_frees_a_link_record_and_drops_its_scene_objects_and_players()
    {
        var r = Filled<LinkEffectRecord>(1);
        r.Release();
        Assert.True(r.IsDirty);
        Assert.All(SceneFields, f => Assert.Null(f.GetValue(r)));
        Assert.Equal((null, null, false), (r.fromPlayer, r.toPlayer, r.linked));

        // Release must free a plain effect record too, which has no link fields to drop.
        var plain = Filled<EffectRecord>(1);
        plain.Release();
        Assert.True(plain.IsDirty);
    }

    [Fact]
    public void A_pending_shot_resets_its_window_and_clones_without_its_flag()
    {
        // Each field is away from its default, including a window of 5000 against the default
        // 3000, so both the clone and the reset below are visible.
        var shot = new PendingShot { shooter = From, shotTime = 1500, window = 5000, goalsAtShot = 2, side = 1, keeperTouchTime = 1700, keeper = To, IsDirty = false };
        Assert.Equal(3000UL, new PendingShot().window);
        Assert.True(new PendingShot().IsDirty);

        // A new shot starts out free and the source is in use, so a flag still true after Clone
        // shows that it was not taken over. The caller has to mark the clone as in use itself.
        var copy = new PendingShot();
        copy.Clone(shot);
        Assert.True(copy.IsDirty);
        Assert.Equal((From, 1500UL, 5000UL, 2, 1, 1700UL, To), (copy.shooter, copy.shotTime, copy.window, copy.goalsAtShot, copy.side, copy.keeperTouchTime, copy.keeper));

        // Reset puts the window back to 3000, not to zero.
        shot.Reset();
        Assert.Equal((null, 0UL, 3000UL, 0, 0, 0UL, null, true), (shot.shooter, shot.shotTime, shot.window, shot.goalsAtShot, shot.side, shot.keeperTouchTime, shot.keeper, shot.IsDirty));
    }

    [Fact]
    public void Clearing_a_pending_foul_drops_only_the_two_players()
    {
        // Clear nulls the two player references and leaves the kind, advantage flags, time,
        // position and handled flag as they were. Whoever reuses the object must overwrite those
        // itself.
        var foul = new PendingFoul { fouler = From, fouled = To, kind = 2, advantage = true, advantageShown = true, time = 900, position = new SRawVector3(1L, 2L, 0L), handled = true };
        foul.Clear();
        Assert.Equal((null, null), (foul.fouler, foul.fouled));
        Assert.Equal((2, true, true, 900UL, new SRawVector3(1L, 2L, 0L), true), (foul.kind, foul.advantage, foul.advantageShown, foul.time, foul.position, foul.handled));
    }

    [Fact]
    public void Skill_records_start_with_their_defaults()
    {
        // A new event may run once and is available. Name, actions and conditions start as null
        // while Comment is an empty string, so readers need null checks for the first three.
        var e = new SkillEvent();
        Assert.Equal((1, true, "", 0, 0, false, 0, 0), (e.maxCount, e.available, e.Comment, e.ID, e.order, e.hasActiveCondition, e.PreEvent, e.OutEvent));
        Assert.Null(e.Name);
        Assert.Null(e.actions);
        Assert.Null(e.conditions);

        var c = new SkillCondition();
        Assert.Equal(("", SkillConditionType.None, 0), (c.Comment, c.ID, c.Row));
        Assert.Null(c.@params);
        Assert.Null(c.zoneMasks);
        Assert.Null(c.StrValue);
    }

    /// <summary>
    /// Equal order gives 0, and List.Sort does not keep the sequence of equal elements, so events
    /// that need a fixed sequence need distinct order values.
    /// </summary>
    [Theory]
    [InlineData(1, 2, -1)]
    [InlineData(2, 2, 0)]
    [InlineData(3, 2, 1)]
    public void Skill_events_order_by_their_position(int a, int b, int expected)
        => Assert.Equal(expected, new SkillEvent { order = a }.CompareTo(new SkillEvent { order = b }));

    [Fact]
    public void ReInit_clears_the_run_time_fields_only()
    {
        // ID, order, maxCount, startDelay and PreEvent describe the event and must survive. Its
        // count, availability and two last times are progress, and ReInit sets them back so that
        // the event can run again.
        var e = new SkillEvent { ID = 8, order = 3, maxCount = 2, startDelay = 500, PreEvent = 4, count = 2, available = false, lastStartTime = 10, lastTime = 20 };
        e.ReInit();
        Assert.Equal((0, true, 0UL, 0UL), (e.count, e.available, e.lastStartTime, e.lastTime));
        Assert.Equal((8, 3, 2, 500, 4), (e.ID, e.order, e.maxCount, e.startDelay, e.PreEvent));
    }

    /// <summary>
    /// Pins the numbers behind the names. Inserting or moving an enum member so that these values
    /// shift makes this test fail.
    /// </summary>
    [Fact]
    public void The_condition_types_keep_their_values()
    {
        Assert.Equal((5, 15, 20, 28, 30, 53), ((int)SkillConditionType.IsActive, (int)SkillConditionType.EventDoCount, (int)SkillConditionType.ActiveStartTiming, (int)SkillConditionType.SpeciaScene, (int)SkillConditionType.Controler, (int)SkillConditionType.SkillID));
    }
}

/// <summary>The pools are class-wide: this test runs alone.</summary>
[Collection(GameStaticsCollection.Name)]
public class MatchPoolsTests
{
    /// <summary>
    /// Needs an empty pool to start with; the reset inside it leaves the other pools empty for the
    /// next call.
    /// </summary>
    private static void Check<T>(RecordPool<T> pool) where T : IsDirtyClass, new()
    {
        var first = pool.Get();
        // Reset marks the record free, and that is what lets the next Get hand out the same
        // instance.
        first.Reset();
        Assert.Same(first, pool.Get());
        // Freed again before the pools are cleared. A record still in use would be passed over by
        // Get anyway, and the NotSame check would then prove nothing.
        first.Reset();

        MatchPools.Reset();

        Assert.NotSame(first, pool.Get());
        // The one record counted is the one just drawn, so the old one is really gone from the
        // pool.
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void After_a_reset_every_pool_draws_a_new_record()
    {
        MatchPools.Reset();
        Check(MatchPools.VisualEffects);
        Check(MatchPools.LinkEffects);
        Check(MatchPools.SkillTips);
        Check(MatchPools.BuffStates);
        Check(MatchPools.Actions);
        Check(MatchPools.KeySteps);
        Check(MatchPools.EffectReplayEvents);
        Check(MatchPools.RoutineBuffs);
        // Leaves no drawn records in the static pools for tests that run later.
        MatchPools.Reset();
    }
}
