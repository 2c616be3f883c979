using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Flow;

/// <summary>The ball's effects in a running match: made with the ball, fed by the skill action, gone with the match.</summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class BallEffectMatchTests : FlowTestBase
{
    // The event center's touch list is class-wide: how many of its entries answer to this object.
    private static int TouchListenersOf(object target) => MatchEventCenter.ListenersOf(target);

    private static SkillActionDef BallEffectAction(string name) => new() { kind = SkillActionType.BallEffect, actionValueText = name };

    [Fact]
    public void The_match_makes_the_balls_effect_the_skill_action_feeds_it_and_it_goes_with_the_match()
    {
        var rig = new FlowRig();
        var m = rig.M;
        var effect = Assert.IsType<BallEffect>(m.Ball.BallEffect3D);
        Assert.Equal(1, TouchListenersOf(effect));

        // A player's skill puts its effect on the ball; headless it waits in the queue, shown it hangs on the ball.
        var caster = rig.P(0, 9);
        var skill = caster.GetSkillLogics()![0];
        skill.DoAction(new SkillEvent(), BallEffectAction("Fx_body_buff5_red"), null, []);
        skill.DoAction(new SkillEvent(), BallEffectAction("0"), null, []);
        var queued = Assert.Single(effect.Pending);
        Assert.Equal(("Fx_body_buff5_red", caster.GetPlayerData().DatabaseID), (queued.resourceName, queued.playerId));
        var scene = new FakeEffectScene(() => m.TotalPlayedTime);
        m.EffectScene = scene;
        m.Ball.Put2D();
        Assert.Single(effect.Shown);
        Assert.Same(scene.BallNode, Assert.Single(scene.Made).Parent);

        // A touch by a player of the other side takes it off on the next shown frame.
        effect.OnTouchBall(rig.P(1, 4), SpecialMoveFlags.None);
        m.Ball.Put2D();
        Assert.Empty(effect.Shown);

        m.Destroy();
        Assert.Null(m.Ball.BallEffect3D);
        Assert.Equal(0, TouchListenersOf(effect));

        // The next match has its own, and the first one's hears no touch of it.
        var next = new FlowRig();
        var second = Assert.IsType<BallEffect>(next.M.Ball.BallEffect3D);
        Assert.Equal((0, 1), (TouchListenersOf(effect), TouchListenersOf(second)));
        next.M.Destroy();
        Assert.Equal(0, TouchListenersOf(second));
    }
}
