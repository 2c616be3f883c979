/*
 * Drives GoalReplayScene through its cycle: RecordFrame stores the ball, the models' bones and who
 * is on the pitch, BeginReplay takes over, PlaceFrame shows a stored frame and acts on the effect
 * events given for it, and EndReplay hands the models back to live play. The nested Rig builds a
 * match with two modelled players and one without a model, and makes the pooled events. The tests
 * compare node state after each step, the pool's live count before and after, and the allocations
 * of the two per-frame calls.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.Match.Flow;

namespace Game.Tests.Match.Presentation;

/// <summary>
/// The shared collection keeps xUnit from running these tests in parallel with others in it. They
/// use process-wide state (the config tables, the log sinks, the event pool), and a second test
/// drawing events meanwhile would upset the live counts compared below.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GoalReplaySceneTests : FlowTestBase
{
    // A model with the bones as children of its root, bound as the player models bind theirs.
    private static SHumanoidInfo Model(string name)
    {
        var root = new Node(name);
        foreach (var bone in AnimationLibrary.NodeMapOrder) new Node(bone).SetParent(root, false);
        var info = root.AddComponent<SHumanoidInfo>();
        info.Create();
        return info;
    }

    private sealed class Rig : IDisposable
    {
        public readonly EffectSceneWorld World = new();
        public readonly FlowRig Flow;
        public readonly Node Ball = new("ball");
        public readonly Dictionary<MatchPlayer, SHumanoidInfo> Models = [];
        public readonly GoalReplayScene Scene;
        public readonly MatchPlayer Home, Away, NoModel;

        /// <summary>
        /// Builds the scene for the given number of recorded frames; tests use frame indices from 0
        /// up to below that number.
        /// </summary>
        public Rig(int frames)
        {
            // The game's start-up forgets the tables; the match needs them.
            Config.ConfigMgr.Instance.ReadBinDone(DataWorld.Table);
            Flow = new FlowRig();
            (Home, Away, NoModel) = (Flow.P(0, 9), Flow.P(1, 9), Flow.P(1, 3));
            Models[Home] = Model("home");
            Models[Away] = Model("away");
            // The lookup reads the dictionary when it is called. NoModel is never entered there,
            // so the scene gets null for him, which is the case behind the missing-model warning.
            Scene = new GoalReplayScene(Ball, [Home, Away, NoModel], p => Models.GetValueOrDefault(p));
            Scene.Resize(frames);
        }

        public List<Node> Bones(MatchPlayer p)
        {
            var list = new List<Node>();
            Models[p].GetTransforms(list);
            return list;
        }

        /// <summary>
        /// Takes an event from the pool and fills in the player's id and team. The caller owns it
        /// and must Reset it, or the live count stays raised.
        /// </summary>
        public EffectReplayEvent Event(MatchPlayer p, string name, EffectEventType type, EffectAnchor anchor = EffectAnchor.root)
        {
            var e = MatchPools.EffectReplayEvents.Get();
            (e.playerId, e.teamIndex, e.name, e.eventType, e.anchor) = (p.GetPlayerData().DatabaseID, p.GetTeamIndex(), name, type, anchor);
            return e;
        }

        public void Dispose() => World.Dispose();
    }

    private static Quaternion Turn(float degrees) => EMath.Euler(0f, degrees, 0f);

    [Fact]
    public void A_placed_frame_puts_the_ball_and_each_bone_where_that_frame_recorded_them()
    {
        using var r = new Rig(4);
        var bones = r.Bones(r.Home);
        Assert.Equal(GoalReplayScene.Bones, bones.Count);
        for (int f = 0; f < 4; f++)
        {
            r.Ball.SetPositionAndRotation(new Vector3(f, 0.11f, 0), Turn(10 * f));
            r.Models[r.Home].Node.SetPositionAndRotation(new Vector3(0, 0, f), Turn(f));
            // Position (k, f, 0) holds both the bone's index and the frame's, so bone 3 in frame 2
            // is at (3, 2, 0), and a mix-up of bones or of frames shows in the comparison.
            for (int k = 0; k < bones.Count; k++) bones[k].SetLocalPositionAndRotation(new Vector3(k, f, 0), Turn(k + f));
            r.Scene.RecordFrame(f);
        }
        r.Scene.BeginReplay([]);
        // Jumps ahead, back and ahead again, so a placed frame can't lean on the one placed before
        // it.
        foreach (int f in new[] { 2, 0, 3 })
        {
            r.Scene.PlaceFrame(f, []);
            Assert.Equal(new Vector3(f, 0.11f, 0), r.Ball.Position);
            // Neighbouring frames turn the ball 10 degrees apart, which gives a dot product of
            // about cos 5° = 0.9962, so a pose from the wrong frame fails this bound.
            Assert.True(Quaternion.Dot(Turn(10 * f), r.Ball.Rotation) > 0.9999f);
            Assert.Equal(new Vector3(0, 0, f), r.Models[r.Home].Node.Position);
            for (int k = 0; k < bones.Count; k++)
            {
                Assert.Equal(new Vector3(k, f, 0), bones[k].LocalPosition);
                Assert.True(Quaternion.Dot(Turn(k + f), bones[k].LocalRotation) > 0.9999f, bones[k].Name);
            }
        }
        // The recorded bones already hold the leg corrections: those wait until live play again.
        Assert.False(r.Models[r.Home].Enabled);
        r.Scene.EndReplay();
        Assert.True(r.Models[r.Home].Enabled);
    }

    [Fact]
    public void A_player_who_left_the_pitch_in_the_recorded_seconds_is_hidden_from_his_exit_on_and_shown_live_again_after()
    {
        using var r = new Rig(4);
        var away = r.Models[r.Away].Node;
        for (int f = 0; f < 4; f++)
        {
            // He leaves before frame 2 is recorded, so frames 0 and 1 hold him on the pitch and 2
            // and 3 without him.
            if (f == 2)
            {
                r.Away.LeavePitch();
                // What his humanoid body does on the main thread.
                away.SetActive(false);
            }
            r.Scene.RecordFrame(f);
        }
        r.Scene.BeginReplay([]);
        var shown = new List<bool>();
        for (int f = 0; f < 4; f++)
        {
            r.Scene.PlaceFrame(f, []);
            shown.Add(away.ActiveSelf);
        }
        Assert.Equal([true, true, false, false], shown);
        // Placing frame 0 shows him again, so the check after EndReplay proves that his live
        // hidden state is restored and not merely left over from frame 3.
        r.Scene.PlaceFrame(0, []);
        r.Scene.EndReplay();
        Assert.False(away.ActiveSelf);
    }

    [Fact]
    public void Effect_events_are_rebuilt_in_their_order_wing_copies_and_late_copies_go_back_and_the_pool_is_balanced()
    {
        using var r = new Rig(5);
        var log = new CapturingLogSink();
        Log.AddSink(log);
        // Counted before any event is drawn, so the final comparison covers the test's own events
        // as well as the copies the scene takes.
        int liveBefore = MatchPools.EffectReplayEvents.LiveCount;
        var frames = new List<EffectReplayEvent>[]
        {
            [r.Event(r.Home, "Fx_a", EffectEventType.Add)],
            // A finish, a removal and the same effect again, in one frame: only this order leaves a fresh one up.
            [r.Event(r.Home, "Fx_a", EffectEventType.Stop), r.Event(r.Home, "Fx_a", EffectEventType.Delete), r.Event(r.Home, "Fx_a", EffectEventType.Add),
                r.Event(r.Away, "Fx_b", EffectEventType.Add)],
            [r.Event(r.Away, "Fx_b", EffectEventType.Stop), r.Event(r.Home, "Fx_w", EffectEventType.Add, EffectAnchor.wings_root)],
            [r.Event(r.Home, "Fx_w", EffectEventType.Delete, EffectAnchor.wings_root), r.Event(r.NoModel, "Fx_c", EffectEventType.Add)],
            [r.Event(r.NoModel, "Fx_c", EffectEventType.Delete)],
        };
        for (int f = 0; f < frames.Length; f++) r.Scene.RecordFrame(f);
        var homeRoot = r.Models[r.Home].replayEffectRoot!;
        var awayRoot = r.Models[r.Away].replayEffectRoot!;
        // Lists the active children under a root and marks with * those whose Finish child is
        // active, that is, effects that were stopped but not deleted. Each active child must have
        // a Finish node.
        string Holds(Node n) => string.Join(",", Enumerable.Range(0, n.ChildCount).Select(n.GetChild).Where(c => c.ActiveSelf)
            .Select(c => c.Name + (c.Find("Finish")!.ActiveSelf ? "*" : "")));

        r.Scene.BeginReplay([]);
        var seen = new List<string>();
        for (int f = 0; f < frames.Length; f++)
        {
            r.Scene.PlaceFrame(f, frames[f]);
            seen.Add(Holds(homeRoot) + "|" + Holds(awayRoot) + "|" + r.Scene.KeptEvents);
        }
        // The last figure is KeptEvents. It rises to 3 in the third frame, when Fx_w goes up on
        // the wings, outside the roots listed here, and falls to 2 when Fx_w is deleted. Fx_c has
        // no model to hang on and adds nothing.
        Assert.Equal(["Fx_a||1", "Fx_a|Fx_b|2", "Fx_a|Fx_b*|3", "Fx_a|Fx_b*|2", "Fx_a|Fx_b*|2"], seen);
        // Fx_c is both added and deleted for the player without a model, yet just one warning is
        // expected.
        Assert.Single(log.Entries, e => e.Message.Contains("replay: the effect 'Fx_c'", StringComparison.Ordinal) && e.Type == LogType.Warning);

        // Fx_a and Fx_b were never deleted by an event, so it is EndReplay that has to clear them
        // and return their copies.
        r.Scene.EndReplay();
        Assert.Equal((0, "", ""), (r.Scene.KeptEvents, Holds(homeRoot), Holds(awayRoot)));
        // The recording's own events go back with its ring.
        foreach (var e in frames.SelectMany(x => x)) e.Reset();
        Assert.Equal(liveBefore, MatchPools.EffectReplayEvents.LiveCount);
        Log.RemoveSink(log);
    }

    [Fact]
    public void The_effects_running_at_the_first_frame_are_up_before_it_and_its_own_events_act_on_them()
    {
        using var r = new Rig(5);
        int liveBefore = MatchPools.EffectReplayEvents.LiveCount;
        r.Scene.RecordFrame(0);
        var root = r.Models[r.Home].replayEffectRoot!;
        string Holds() => string.Join(",", Enumerable.Range(0, root.ChildCount).Select(root.GetChild).Where(c => c.ActiveSelf)
            .Select(c => c.Name + (c.Find("Finish")!.ActiveSelf ? "*" : "")));
        var running = new List<EffectReplayEvent> { r.Event(r.Home, "Fx_glow", EffectEventType.Add) };
        r.Scene.BeginReplay(running);
        Assert.Equal("Fx_glow", Holds());
        var stop = r.Event(r.Home, "Fx_glow", EffectEventType.Stop);
        // The Stop belongs to frame 0 itself and must find the effect that BeginReplay started
        // from the running list.
        r.Scene.PlaceFrame(0, [stop]);
        Assert.Equal("Fx_glow*", Holds());
        r.Scene.EndReplay();
        Assert.Equal("", Holds());
        running[0].Reset();
        stop.Reset();
        Assert.Equal(liveBefore, MatchPools.EffectReplayEvents.LiveCount);
    }

    [Fact]
    public void Recording_and_placing_frames_allocate_nothing()
    {
        using var r = new Rig(GoalReplayScene.Bones * 4);
        // One round of record, begin and place comes first, so that first-use allocations fall
        // outside the measured block.
        r.Scene.RecordFrame(0);
        r.Scene.BeginReplay([]);
        r.Scene.PlaceFrame(0, []);
        Allocations.None(() =>
        {
            for (int f = 0; f < 40; f++) r.Scene.RecordFrame(f);
            for (int f = 0; f < 40; f++) r.Scene.PlaceFrame(f, []);
        });
        r.Scene.EndReplay();
    }
}
