/*
 * Checks the static effect helpers of MatchEffects: filling and clearing the effect pools,
 * spawning and releasing effects, and the rules that decide how long, where and how near an effect
 * applies. The pool tests each build an EffectsWorld, whose asset source records every path asked
 * for, so they can compare requests, pool sizes and logged texts. The rule tests use a BuffWorld
 * instead and only set rounds or body positions before calling a rule. Because MatchEffects keeps
 * its pools and preload flag in static state, a world must be disposed before the next test runs.
 */
using Config;
using Engine.Assets;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Maths;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Framework.Core;

namespace Game.Tests.Match.Sim;

/// <summary>A game with the pool manager, the buff rows and a source of effect assets that finds every name but the missing ones.</summary>
internal sealed class EffectsWorld : IDisposable
{
    public readonly FrameworkFixture Fx = new();
    public readonly ObjectPoolManager Pools;
    public readonly List<string> Requested = [];
    /// <summary>
    /// Names for which the asset source returns null; every other name gets the shared template.
    /// </summary>
    public readonly HashSet<string> Missing = ["Fx_body_strike3"];
    public readonly TeamStepDriver Driver;

    /// <summary>
    /// Has one child, Ring, so a test can see whether a layer is applied below the root as well.
    /// </summary>
    private static readonly Prefab Template = Prefab.Parse(
        """{"name":"fx","active":true,"layer":0,"tag":"Untagged","pos":[0,0,0],"rotEuler":[0,0,0],"scale":[1,1,1],"components":[],"children":[{"name":"Ring","active":true,"layer":0,"tag":"Untagged","pos":[0,0,0],"rotEuler":[0,0,0],"scale":[1,1,1],"components":[],"children":[]}]}""",
        out _)!;

    public EffectsWorld()
    {
        Pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        ConfigMgr.Instance.ReadBinDone(BuffRows.Table);
        // The path is recorded before the missing check, so a failed request also counts in
        // Requested.
        MatchEffects.GetEffectObj = (path, name) =>
        {
            Requested.Add(path);
            return Missing.Contains(name) ? null : Template;
        };
        Driver = TestTeams.Driver(bodies: _ => new TestBody());
        // One player carries the test skill and technique, which gives the preload table rows to
        // follow beyond its fixed pools.
        var p = Driver.Team1.GetPlayerAt(4);
        p.testSkillMode = true;
        p.testSkillId = BuffRows.EffectSkill;
        p.testTechIds = [BuffRows.EffectTech];
    }

    public void Dispose()
    {
        // Clears the static pools and preload flag while the framework that holds the pool manager
        // still exists; a flag left set would make the next test's preload ask for nothing.
        MatchEffects.ClearPool();
        Fx.Dispose();
    }
}

/// <summary>
/// Sharing the collection keeps xUnit from running these tests in parallel with others that use the
/// same game statics.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchEffectsTests
{
    /// <summary>
    /// In the order the preload asks for them. Fx_body_buff5_red is absent although the technique's
    /// second buff names it, because a fixed pool already serves it.
    /// </summary>
    private static readonly string[] TableNamed =
        ["Effect/Fx_test_tech", "Effect/Fx_test_tech_buff", "Effect/Fx_test_skill", "Effect/Fx_test_skill2", "Effect/SkillUI/Tip_test", "Effect/Fx_test_skill_buff"];

    [Fact]
    public void The_preload_makes_the_fixed_pools_then_the_techniques_and_skills_effects_once_per_match()
    {
        using var w = new EffectsWorld();
        using var log = new LogCapture();
        MatchEffects.PreloadMatchEffects(w.Driver);

        // Holds only while FixedPools has exactly 16 entries, so adding a fixed pool means
        // changing this number too.
        Assert.Equal([.. MatchEffects.FixedPools.Select(p => p.Folder + "/" + p.Name)], w.Requested.Take(16));
        Assert.Equal(TableNamed, w.Requested.TakeLast(TableNamed.Length));
        // A table name of "0" means no effect and must not reach the asset source.
        Assert.DoesNotContain("Effect/0", w.Requested);
        Assert.True(log.Has("找不到特效资源Fx_body_strike3"));
        Assert.Null(w.Pools.GetPool("Fx_body_strike3"));
        var ring = w.Pools.GetPool("Target_Ring")!;
        // Two objects are made up front and wait in the pool, which may grow to five.
        Assert.Equal((2, 5, 2), (ring.poolSize, ring.maxSize, ring.AvailableCount));
        var tip = w.Pools.GetPool("Tip_test")!;
        Assert.Equal((1, 5), (tip.poolSize, tip.maxSize));
        // Named again by the technique's second buff (5001): the fixed pool keeps its sizes.
        Assert.Equal((1, 2), (w.Pools.GetPool("Fx_body_buff5_red")!.poolSize, w.Pools.GetPool("Fx_body_buff5_red")!.maxSize));

        // The second preload for the same match must leave the request count where it was.
        int asked = w.Requested.Count;
        MatchEffects.PreloadMatchEffects(w.Driver);
        Assert.Equal(asked, w.Requested.Count);

        MatchEffects.ClearPool();
        Assert.False(MatchEffects.Preloaded);
        Assert.Null(w.Pools.GetPool("Target_Ring"));
        MatchEffects.PreloadMatchEffects(w.Driver);
        // Requested now holds both passes end to end; splitting it at the first pass's count shows
        // the same paths in the same order.
        Assert.Equal(w.Requested.Take(asked), w.Requested.Skip(asked));
        Assert.NotNull(w.Pools.GetPool("Fx_test_skill"));
    }

    [Fact]
    public void A_spawned_effect_sits_at_its_parents_origin_on_the_layer_asked_and_goes_back_to_its_pool()
    {
        using var w = new EffectsWorld();
        var parent = new Node("Effects") { LocalPosition = new System.Numerics.Vector3(3, 0, 4) };
        var fx = MatchEffects.SpawnEffect("Fx_new", parent, 9)!;

        Assert.Equal(["Effect/Fx_new"], w.Requested);
        // No preload ran, so the spawn itself made the pool, with a maximum of 10.
        Assert.Equal(("Fx_new", 10), (fx.Name, w.Pools.GetPool("Fx_new")!.maxSize));
        Assert.Same(parent, fx.Parent);
        Assert.Equal((System.Numerics.Vector3.Zero, System.Numerics.Vector3.One), (fx.LocalPosition, fx.LocalScale));
        Assert.Equal((9, 9), (fx.Layer, fx.GetChild(0).Layer));

        MatchEffects.ReleaseEffect("Fx_new", fx);
        Assert.True(w.Pools.GetPool("Fx_new")!.IsParked(fx));
    }

    [Fact]
    public void No_effect_no_parent_and_a_missing_asset_give_nothing_with_their_texts()
    {
        using var w = new EffectsWorld();
        using var log = new LogCapture();
        var parent = new Node("Effects");
        Assert.Null(MatchEffects.SpawnEffect("0", parent, 0));
        Assert.Null(MatchEffects.SpawnEffect("", parent, 0));
        // Both empty names are turned away before any asset is asked for.
        Assert.Empty(w.Requested);
        Assert.Null(MatchEffects.SpawnEffect("Fx_chain3", null, 0));
        Assert.True(log.Has("target 为空"));
        // A missing asset logs two texts, one for the asset not found and one for the failed
        // spawn.
        Assert.Null(MatchEffects.SpawnEffect("Fx_body_strike3", parent, 0));
        Assert.True(log.Has("找不到特效资源Fx_body_strike3"));
        Assert.True(log.Has("创建特效Fx_body_strike3失败"));
        // Nothing to give back to: the node stays where it is.
        var stray = new Node("Stray");
        stray.SetParent(parent);
        MatchEffects.ReleaseEffect("0", stray);
        MatchEffects.ReleaseEffect("Fx_unknown", stray);
        Assert.Same(parent, stray.Parent);
    }

    [Fact]
    public void A_replay_event_gives_its_rebuilt_object_back_to_the_effects_pool()
    {
        using var w = new EffectsWorld();
        var fx = MatchEffects.SpawnEffect("Fx_chain3", new Node("Root"), 0)!;
        var e = MatchPools.EffectReplayEvents.Get();
        e.name = "Fx_chain3";
        e.transform = fx;
        // Reset hands the transform back to the pool found by the event's name, so both must be
        // set first.
        e.Reset();
        Assert.True(w.Pools.GetPool("Fx_chain3")!.IsParked(fx));
    }

    [Fact]
    public void The_screen_effect_root_is_kept_and_made_again_once_destroyed()
    {
        using var w = new EffectsWorld();
        var root = MatchEffects.GetScreenEffectRoot();
        Assert.Equal(("ScreenEffectRoot", true), (root.Name, root.ActiveSelf));
        Assert.Same(root, MatchEffects.GetScreenEffectRoot());
        // Destroyed at once, so the very next call has to notice that the kept root is dead.
        EngineObject.DestroyNow(root);
        Assert.NotSame(root, MatchEffects.GetScreenEffectRoot());
    }
}

[Collection(GameStaticsCollection.Name)]
public sealed class EffectRuleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so rounds and positions never carry
    /// over from one row to the next.
    /// </summary>
    private readonly BuffWorld w = new();

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(0, 2, 2)]
    [InlineData(0, 3, 1)]
    [InlineData(0, 4, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(1, 1, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(1, 3, 2)]
    public void Remaining_attack_rounds_count_both_sides_own_or_other_rounds_since_the_start(int team, int mode, int expected)
    {
        // Side 0 has played 2 rounds and side 1 4; the effect began at 1 and 2 and lasts 3.
        w.GiveAttackRounds(0, 2);
        w.GiveAttackRounds(1, 4);
        // The start counts are given own side first, hence the swap for team 1. For team 0, mode 2
        // counts its own rounds, 2 - 1 = 1 played, leaving 3 - 1 = 2; mode 3 counts the other
        // side's, 4 - 2 = 2, leaving 1. The other modes tested give 0.
        int[] start = team == 0 ? [1, 2] : [2, 1];
        Assert.Equal(expected, MatchEffects.RemainingAttackRounds([mode, 3], start, team, w.Driver));
    }

    [Theory]
    // team 0 attacks toward +x in the first half: the area lies at x −30..−10 m, y 5..20 m and its mirror
    [InlineData(0, -200000, 100000, true)]
    [InlineData(0, -200000, -100000, true)]
    [InlineData(0, -100000, 100000, false)]
    [InlineData(0, -300000, 100000, false)]
    [InlineData(0, -200000, 50000, false)]
    [InlineData(0, -200000, -200000, false)]
    [InlineData(0, -200000, 0, false)]
    [InlineData(0, 200000, 100000, false)]
    [InlineData(1, 200000, 100000, true)]
    [InlineData(1, -200000, 100000, false)]
    public void A_mirrored_area_turns_with_the_attacking_direction_and_excludes_its_edges(int team, long x, long y, bool inside)
    {
        var p = w.Driver.Team(team).GetPlayerAt(5);
        ((TestBody)p.GetModel()!).Position = new SRawVector3(x, y, 0);
        // Bounds are near x, near y, far x, far y in ten-thousandths of a metre, measured toward
        // the side the team attacks from. Only y is mirrored: team 0 at x -200000 is inside with y
        // at either 100000 or -100000, but not at x 200000.
        Assert.Equal(inside, MatchEffects.InMirroredArea(p, 100000, 50000, 300000, 200000));
        // An area of all zeros sets no limit, so it accepts every position in the rows above.
        Assert.True(MatchEffects.InMirroredArea(p, 0, 0, 0, 0));
    }

    [Theory]
    [InlineData(0, 0, 0, 0.0, true)]
    // within the 1/65536 m² that counts as no distance
    [InlineData(50, 0, 0, 0.0, true)]
    [InlineData(100, 0, 0, 0.0, false)]
    [InlineData(6000, 8000, 0, 1.0, true)]
    [InlineData(6000, 8001, 0, 1.0, false)]
    [InlineData(6000, 0, 8001, 1.0, false)]
    public void Within_distance_compares_the_squared_3d_distance_with_the_squared_radius(long dx, long dy, long dz, double radius, bool within)
    {
        var a = w.Driver.Team0.GetPlayerAt(2);
        var b = w.Driver.Team1.GetPlayerAt(2);
        ((TestBody)a.GetModel()!).Position = new SRawVector3(100000, 100000, 0);
        ((TestBody)b.GetModel()!).Position = new SRawVector3(100000 + dx, 100000 + dy, dz);
        // With radius 1 the offsets 6000 and 8000 give 0.36 + 0.64 = 1, which still counts as
        // within; one unit more on y or on height does not.
        Assert.Equal(within, MatchEffects.WithinDistance(a, b, (SFix)(float)radius));
    }
}
