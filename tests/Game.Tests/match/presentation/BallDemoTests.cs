/*
 * Runs the ball demo at three levels: the bare programme stepped to its end, the component driven
 * by engine frames, and the view that places a node. The simulation has z up and the engine y up,
 * so the last two tests check the swap of axes between them.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Game.Maths;
using Game.Match.Players.Anim;
using Game.Match.Presentation;

namespace Game.Tests.Match.Presentation;

public class BallDemoTests
{
    [Fact]
    public void Programme_plays_every_kick_and_its_hash_is_frozen()
    {
        var lines = new List<string>();
        var programme = new BallDemoProgramme(lines.Add);
        int steps = 0;
        bool hitPost = false, inNet = false;
        // The step limit turns a programme that never finishes into a failed assertion instead of
        // a hang.
        while (!programme.Finished && steps < 100000)
        {
            // Read before the step, because the post is recognised by the x velocity changing from
            // clearly positive to negative within a single step.
            long vx = programme.Ball.GetMovementL().x;
            programme.Step();
            steps++;
            // KickIndex counts from zero, so 2 is the third kick.
            if (programme.KickIndex == 2 && vx > 50000 && programme.Ball.GetMovementL().x < 0) hitPost = true;
            if (programme.KickIndex == 3 && programme.Ball.BallTouchesNet && programme.Match.IsGoalScored) inNet = true;
        }
        Assert.True(programme.Finished);
        Assert.True(hitPost, "the third kick meets the post");
        Assert.True(inNet, "the fourth kick ends in the net");
        // The programme reports its hash as the last line, so output added after it would break
        // this check as surely as a changed result.
        Assert.Equal("hash 7a38d4474dca29f9", lines[^1]);
    }

    [Fact]
    public void Demo_component_places_the_ball_node_where_the_simulation_shows_it()
    {
        using var ctx = EngineContext.CreateHeadless();
        var demo = BallDemo.Build(headless: false);
        ctx.RunFrames(60);
        var shown = demo.Programme.Ball.ShownPosition;
        var node = demo.Node.Position;
        Assert.Equal(shown.x / 10000f, node.X, 3);
        Assert.Equal(shown.z / 10000f, node.Y, 3);
        Assert.Equal(shown.y / 10000f, node.Z, 3);
        Assert.True(node.X > 1f, "the first kick is under way");
    }

    [Fact]
    public void View_swaps_height_into_engine_y_and_turns_about_the_vertical()
    {
        using var ctx = EngineContext.CreateHeadless();
        var view = new BallNodeView(new Node("ball"));
        view.Place(new SVector3((SFix)1, (SFix)2, (SFix)3), FixQuaternion.one);
        Assert.Equal(new Vector3(1, 3, 2), view.Position);
        Assert.Equal(Quaternion.Identity, view.Node.Rotation);
        var q = FixQuaternion.one;
        q.SetEuler(SFix.kZero, SFix.kZero, SFix.kPiOver2); // a quarter turn about the simulation's z (up)
        view.Place(SVector3.zero, q);
        var forward = Vector3.Transform(Vector3.UnitX, view.Node.Rotation);
        // Either sign of z is accepted: the test fixes the axis of the turn, not its direction.
        Assert.True(MathF.Abs(forward.Y) < 0.01f && MathF.Abs(MathF.Abs(forward.Z) - 1) < 0.01f, forward.ToString());
    }
}
