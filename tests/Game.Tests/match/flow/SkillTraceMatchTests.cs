using System.Globalization;
using Config;
using Engine;
using Engine.Assets;
using Game.Framework.Match;
using Game.Framework.Resources;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Content;
using Tools;

namespace Game.Tests.Match.Flow;

/// <summary>
/// The friendly on the generated bodies with the shipped definitions, side 0 played from keys: the default skills
/// start from the user's sprint and shot presses, the techniques by themselves, and the skill trace shows it.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class SkillTraceMatchTests(AnimationContentFixture fx) : FlowTestBase, IClassFixture<AnimationContentFixture>
{
    // All match long, every 3 s: a direction held, sprint (E) held within it, then shot (D) tapped; in 10 ms steps.
    private static string Keys()
    {
        string[] directions = ["Right", "Up", "Right", "Down"];
        var parts = new List<string>();
        for (int k = 0, from = 30; from < 90000; k++, from += 300)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{directions[k % 4]}@{from}-{from + 240}"));
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"E@{from + 30}-{from + 150}"));
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"D@{from + 210}-{from + 222}"));
        }
        return string.Join(",", parts);
    }

    private (ulong Hash, List<string> Trace, string[] Uses) Play(ShippedSkillDefinitions skills, Action<MatchFlow>? eachFrame = null)
    {
        skills.Use();
        MatchRun.PrepareFriendly();
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        var user = ScriptedController.Parse(Keys());
        var run = new HeadlessMatch(1, [user], userSide: true, library: library, shape: shape);
        var m = run.Match;
        // The kick of a restart the user leaves 10 s is pressed for him, as the match driver's controller does.
        user.Match = m;
        var trace = new List<string>();
        MatchSkillTrace.Attach(m, trace.Add);
        try
        {
            while (!m.Finished)
            {
                run.CheckLimit(run.Steps);
                user.Advance((int)(m.Time / 10));
                run.Frame();
                eachFrame?.Invoke(m);
            }
            return (m.StateHash(), trace, [run.SkillUses(0), run.SkillUses(1)]);
        }
        finally { m.Destroy(); }
    }

    // The longest queue of texts or effects waiting for a display, over the ball's and every player's.
    private static (int Ball, int Texts, int Buffs) LongestDisplayQueues(MatchFlow m)
    {
        int ball = (m.Ball.BallEffect3D as BallEffect)?.Pending.Count ?? 0, texts = 0, buffs = 0;
        for (int t = 0; t < 2; t++)
            foreach (var p in m.GetTeam(t)!.GetPlayers())
            {
                if (p.GetHeadBar() is { } bar) texts = Math.Max(texts, Math.Max(bar.TextQueue.Count, Math.Max(bar.NumberQueue.Count, bar.PerfectQueue.Count)));
                if (p.GetBuffHost()?.Presenter is { } fx)
                    for (int i = 0; i < fx.Requests.Count; i++) buffs = Math.Max(buffs, fx.Requests.ListAt(i).Count);
            }
        return (ball, texts, buffs);
    }

    [Fact]
    public void A_match_that_shows_nothing_keeps_nothing_queued_for_a_display_all_match_long()
    {
        using var skills = new ShippedSkillDefinitions(fx, "xml-headless");
        MatchRun.PrepareFriendly();
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        var run = new HeadlessMatch(2, library: library, shape: shape);
        var m = run.Match;
        try
        {
            // Techniques name themselves over their player's head and the precise pass puts its glow on the ball all
            // match long: with no HUD nothing takes them off their queues but the match itself.
            (int Ball, int Texts, int Buffs) longest = default;
            int frames = 0;
            while (!m.Finished)
            {
                run.CheckLimit(run.Steps);
                run.Frame();
                var now = LongestDisplayQueues(m);
                longest = (Math.Max(longest.Ball, now.Ball), Math.Max(longest.Texts, now.Texts), Math.Max(longest.Buffs, now.Buffs));
                // The headless pass that takes them off allocates nothing itself.
                if (++frames == 10000) Allocations.None(() => { for (int f = 0; f < 300; f++) m.MainThreadUpdate(); });
            }
            Assert.Contains("999 x", run.SkillUses(0), StringComparison.Ordinal);
            Assert.True(longest.Ball <= 1 && longest.Texts <= 1 && longest.Buffs <= 2, $"waiting at once for a display that never comes: {longest}");
        }
        finally
        {
            m.Destroy();
        }
    }

    // Counts the starts and ends of the active times, and nothing else: it allocates nothing itself.
    private sealed class LifeCounter : ISkillTraceSink
    {
        public int Changes;

        public void ConditionChecked(SkillLogic logic, SkillEvent e, SkillCondition condition, bool passed) { }

        public void EventFired(SkillLogic logic, SkillEvent e) { }

        public void Activated(SkillLogic logic) => Changes++;

        public void ActiveEnded(SkillLogic logic) => Changes++;
    }

    // A friendly nobody plays, rolled back every few frames of open play and its steps run again, as an online match
    // reconciles. The steps run again go the ways the match has just gone (its lists and pools have their size, the
    // parts made on first use exist): what one of them allocates, a step allocates every time it runs. Those in which
    // skills start and end, their active groups and callbacks joining and leaving the lists, must allocate nothing.
    [Fact]
    public void Steps_run_again_after_a_rollback_allocate_nothing_where_skills_start_and_end()
    {
        using var skills = new ShippedSkillDefinitions(fx, "xml-rerun");
        MatchRun.PrepareFriendly();
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        var run = new HeadlessMatch(1, library: library, shape: shape);
        var m = run.Match;
        var counter = new LifeCounter();
        for (int t = 0; t < 2; t++)
            foreach (var p in m.GetTeam(t)!.GetPlayers())
            {
                foreach (var s in p.GetSkillLogics() ?? []) s.TraceSink = counter;
                foreach (var s in p.GetTechLogics() ?? []) s.TraceSink = counter;
            }
        try
        {
            long allocated = 0;
            int frames = 0, windows = 0;
            var where = new List<ulong>();
            while (!m.Finished)
            {
                run.CheckLimit(run.Steps);
                if (++frames % 10 != 0 || !m.InPlay)
                {
                    run.Frame();
                    continue;
                }
                // Three frames predicted, then back to their start and the same steps again.
                m.TakeSnap();
                m.Predicting = true;
                for (int f = 0; f < 3 && m.InPlay; f++) run.StepPasses(HeadlessMatch.PassesPerFrame);
                m.Predicting = false;
                ulong from = m.Time;
                m.RestoreSnap(oldest: true, keepBallHistory: true);
                m.ResetSnap();
                int changes = counter.Changes;
                long before = GC.GetAllocatedBytesForCurrentThread();
                while (m.Time < from && !m.HasEnded)
                {
                    m.PreStep();
                    m.Process();
                }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (frames > 1000 && counter.Changes != changes)
                {
                    windows++;
                    allocated += bytes;
                    if (bytes != 0) where.Add(m.Time);
                }
                run.Present();
            }
            Assert.True(windows > 50, $"skills started or ended in only {windows} steps run again");
            Assert.True(allocated == 0, $"{allocated} bytes in the steps run again that end at {string.Join(", ", where)}");
        }
        finally
        {
            m.Destroy();
        }
    }

    [Fact]
    public void A_pass_lock_a_technique_holds_when_play_stops_is_let_go_at_the_restart_so_the_users_taker_kicks()
    {
        using var skills = new ShippedSkillDefinitions(fx, "xml-lock");
        MatchRun.PrepareFriendly();
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        // The user touches nothing: each of his restarts is kicked by the press the controller makes for him.
        var user = ScriptedController.Parse("Right@1-2");
        var run = new HeadlessMatch(1, [user], userSide: true, library: library, shape: shape);
        var m = run.Match;
        user.Match = m;
        var lockPass = new SkillActionDef { kind = SkillActionType.LockInput, actionValueText = "2", actionValues = [(int)ActionButton.Pass] };
        try
        {
            int locked = 0;
            ulong stoppedAt = 0;
            while (!m.Finished && locked < 3)
            {
                run.CheckLimit(run.Steps);
                user.Advance((int)(m.Time / 10));
                run.Frame();
                var sp = m.Phases.GetSetPieceInfo();
                if (stoppedAt == 0 && m.IsStopped && sp.side == 0 && m.TotalPlayedTime > 0)
                {
                    // The ball went out while the user's players had just shielded it: their pass stays locked, as
                    // the technique's clock, the played time, stands still until the restart is kicked.
                    foreach (var p in m.GetTeam(0)!.GetPlayers())
                        p.GetTechLogics()![0].DoAction(new SkillEvent(), lockPass, null, []);
                    Assert.False(m.GetTeam(0)!.GetPlayerAt(5).IsButtonAllowed(ActionButton.Pass));
                    stoppedAt = m.Time;
                    locked++;
                }
                else if (stoppedAt != 0 && m.IsOpenPlay)
                {
                    stoppedAt = 0;
                }
                Assert.False(stoppedAt != 0 && m.Time > stoppedAt + 30000,
                    $"the restart at {stoppedAt} ms, kind {sp.kind}, is not kicked {m.Time - stoppedAt} ms on: the user's taker keeps his lock");
            }
            Assert.Equal(3, locked);
        }
        finally
        {
            m.Destroy();
        }
    }

    [Fact]
    public void The_users_presses_start_the_default_skills_the_techniques_start_by_themselves_and_the_trace_shows_each_the_same_twice()
    {
        using var skills = new ShippedSkillDefinitions(fx, "xml-trace");
        // What the sprint button shows the user of his dash, frame by frame: ready, then cooling with its bar
        // filling, ready again; and locked while his shielding holds the sprint.
        var seen = new HashSet<SkillLight>();
        float lastBar = -1f;
        int fillingFrames = 0, emptiedFrames = 0;
        var first = Play(skills, m =>
        {
            var light = SkillButtonLights.Of(m.LocalTeam.GetSlotPlayer(), ButtonFunction.e_ButtonFunction_Sprint, m.LocalTeam.IsAttacking(), m.TotalPlayedTime, out float bar);
            seen.Add(light);
            if (light == SkillLight.Cooling && lastBar >= 0f) (bar >= lastBar ? ref fillingFrames : ref emptiedFrames)++;
            lastBar = light == SkillLight.Cooling ? bar : -1f;
        });
        Assert.Superset(new HashSet<SkillLight> { SkillLight.None, SkillLight.Ready, SkillLight.Cooling, SkillLight.Locked }, seen);
        Assert.True(fillingFrames > 100 * emptiedFrames, $"the cooldown bar fell in {emptiedFrames} of {fillingFrames + emptiedFrames} frames");
        var second = Play(skills);
        Assert.Equal(first.Hash, second.Hash);
        Assert.Equal(first.Trace, second.Trace);
        Assert.Equal(first.Uses, second.Uses);

        string Of(string kind, int id) => string.Create(CultureInfo.InvariantCulture, $" {kind} {id}: ");
        bool Has(string kind, int id, string what) => first.Trace.Exists(l => l.Contains(Of(kind, id) + what, StringComparison.Ordinal));
        // Each starts (its event, then its active time and cooldown), and the buff or line it gives is in the trace.
        foreach (var (kind, id, mark) in new[]
                 {
                     ("skill", MatchPlayer.DefaultSprintSkill, "action Buff 5003"), ("skill", MatchPlayer.DefaultShotSkill, "action Buff 5006"),
                     ("technique", 997, "action LinkTarget"), ("technique", 998, "action Buff 5004"), ("technique", 999, "action Buff 5005"),
                 })
        {
            Assert.True(Has(kind, id, "fired "), $"{kind} {id} never fired");
            Assert.True(Has(kind, id, "active until "), $"{kind} {id} never started");
            Assert.True(Has(kind, id, mark), $"{kind} {id}: no '{mark}'");
        }
        // The shooter's and the passer's glow go on the ball.
        Assert.True(Has("skill", MatchPlayer.DefaultShotSkill, "action BallEffect Fx_body_buff5_red"));
        Assert.True(Has("technique", 999, "action BallEffect Fx_body_buff5_blue"));
        // The default skills cost the user's player stamina; the buttons are the user's only.
        Assert.True(Has("skill", MatchPlayer.DefaultSprintSkill, "stamina of #"));
        Assert.True(Has("skill", MatchPlayer.DefaultShotSkill, "stamina of #"));
        Assert.DoesNotContain(first.Trace, l => l.Contains(" away #", StringComparison.Ordinal) && l.Contains(Of("skill", MatchPlayer.DefaultSprintSkill), StringComparison.Ordinal));
        // The starts the report counts are the starts the trace shows.
        int started = first.Trace.Count(l => l.Contains(" home #", StringComparison.Ordinal) && l.Contains(Of("skill", MatchPlayer.DefaultSprintSkill) + "active until ", StringComparison.Ordinal));
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"{MatchPlayer.DefaultSprintSkill} x{started}"), first.Uses[0], StringComparison.Ordinal);
    }
}
