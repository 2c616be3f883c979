/*
 * Turns a ClipSpec into a finished ClipBuild: Build picks a builder by Kind, then adds the
 * recipe's own properties and calls Finish. A builder usually starts from Moving, which gives a
 * gait or idle pose per frame and a steady root path, then keys joints over it, reshapes the path
 * and records the contact and properties. Forward is -Y and left is +X; phase, sine and easing are
 * integers scaled by 10000. No state passes between calls, but clips are made to join: catches end
 * in the arm angles of HoldArms, and falls end lying as GetUp begins.
 */
using System.Globalization;

namespace Tools.Anim;

/// <summary>One clip to make: its name, the builder kind and the recipe's parameters.</summary>
public sealed record ClipSpec(string Name, string Kind, string Class, int Dir, string Variant, string Modifier, int Phase,
    IReadOnlyList<(string Key, string Value)> Props);

/// <summary>The pose scripts: one builder per kind of clip.</summary>
public static class Actions
{
    /// <summary>
    /// Joint angles go to Key and into poses in IntTrig's unit, so the degree figures in the
    /// builders pass through here first; a bare degree count would bypass that scale.
    /// </summary>
    private static int D(int deg) => IntTrig.Deg(deg);

    /// <summary>
    /// The order matters: the builder sets poses, root path and its own properties, the recipe's
    /// Props follow in list order, and Finish runs last, when nothing more is to be added. An
    /// unknown Kind throws with the clip's name in the message.
    /// </summary>
    public static ClipBuild Build(ClipSpec s)
    {
        // Kinds that share a builder are told apart again inside it, with one of them as the
        // fallback: StyleOf treats a kind it does not list as a shot, HighTrap takes anything but
        // trap_thigh as a chest trap, and the last branch of Catch serves catch_low. A kind added
        // to one of these arms without its own case there would silently get the fallback's pose.
        var c = s.Kind switch
        {
            "template" => Locomotion(s, 30),
            "cycle" => Locomotion(s, Gait.Of(s.Class).CycleFrames + 1),
            "idle" => Idle(s),
            "ballcontrol" => BallControl(s),
            "shortpass" or "longpass" or "highpass" or "shot" => Kick(s),
            "header" => Header(s),
            "trap" => Trap(s),
            "trap_chest" or "trap_thigh" => HighTrap(s),
            "trap_stretch" => Stretch(s),
            "catch_front" or "catch_high" or "catch_low" or "catch_ground" or "pickup" => Catch(s),
            "dive" => Dive(s),
            "gk_hold" => Hold(s),
            "gk_throw" => Throw(s),
            "gk_punt" => Punt(s),
            "poke" => Poke(s),
            "block" => Block(s),
            "sliding" => Sliding(s),
            "stumble" => Stumble(s),
            "fall" => Fall(s),
            "getup" => GetUp(s),
            "signal" => Signal(s),
            "celebrate" => Celebrate(s),
            _ => throw new ContentBuildException($"clip '{s.Name}': unknown kind '{s.Kind}'"),
        };
        foreach (var (k, v) in s.Props) c.Prop(k, v);
        c.Finish();
        return c;
    }

    // ---- bases -------------------------------------------------------------------------------

    /// <summary>The locomotion of the recipe's class from its phase, or standing, with the root travelling at class speed.</summary>
    private static ClipBuild Moving(ClipSpec s, int frames, int idleVariant = 0)
    {
        var g = Gait.Of(s.Class);
        // The phase starts at the recipe's Phase and advances 10000 per CycleFrames frames; with a
        // 24-frame cycle, frame 6 is at Phase + 2500. A standing class ignores Phase and plays the
        // idle pose of idleVariant, which a moving class ignores in turn.
        var c = g.Moving
            ? new ClipBuild(s.Name, frames, f => g.CyclePose(s.Phase + f * 10000L / g.CycleFrames))
            : new ClipBuild(s.Name, frames, f => Gait.IdlePose(f, idleVariant));
        // Equal start and end velocities make the speed constant, so the short frame range has
        // nothing to ease. A standing class gets no path here.
        if (g.Moving) c.Travel(0, -g.PerFrame, 0, -g.PerFrame, 0, 1);
        return c;
    }

    /// <summary>A moving start eased from its class speed down to share % of it between frames a and b; a standing one keeps still.</summary>
    private static void SlowTo(ClipBuild c, Gait g, int share, int a, int b)
    {
        // Leaving early keeps a standing clip's root as Moving left it, which HighTrap relies on
        // when it then adds a small step of its own.
        if (!g.Moving) return;
        // Moving has already laid a constant-speed path, so it is zeroed before the slowing one is
        // written. Whatever else was put into RootX or RootY before this call is lost too, which
        // is why Dive shifts sideways only afterwards.
        for (int f = 0; f < c.Frames; f++) { c.RootX[f] = 0; c.RootY[f] = 0; }
        // share is a percentage in integer arithmetic: at 200 per frame, a share of 70 ends at
        // 140, and a share of 0 brings the player to a stop by frame b.
        c.Travel(0, -g.PerFrame, 0, -g.PerFrame * share / 100, a, b);
    }

    /// <summary>
    /// Locomotion, Idle and Hold pass 2 steps; the other builders take the default of 1, GetUp
    /// included, although its type is also movement.
    /// </summary>
    private static void Type(ClipBuild c, string type, int steps = 1)
    {
        c.Prop("type", type);
        c.Prop("steps", steps);
    }

    /// <summary>
    /// Writes thousandths with three decimals, 707 as 0.707 and 1000 as 1.000, in the invariant
    /// culture so that the separator does not follow the machine's settings. A value from -999 to
    /// -1 has a whole part of 0 and would lose its sign, so Signed passes a magnitude and writes
    /// the minus itself.
    /// </summary>
    private static string Dec(int milli) => (milli / 1000).ToString(CultureInfo.InvariantCulture) + "." + (Math.Abs(milli) % 1000).ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>Unit direction "x,y,0" of forward turned by deg to the left, three decimals.</summary>
    private static string Dir(int deg)
    {
        // For 0 degrees the sine is 0 and the cosine 10000, giving 0.000,-1.000,0, straight ahead;
        // 90 degrees gives 1.000,0.000,0, square to the left.
        int a = D(deg);
        int x = IntTrig.Sin(a), y = -IntTrig.Cos(a);
        return $"{Signed(x)},{Signed(y)},0";
    }

    /// <summary>
    /// Takes a value scaled by 10000 and cuts it to thousandths, towards zero: -7071 becomes -707
    /// and prints as -0.707. The sign is tested after the division, so -5 becomes 0 and prints
    /// without a minus.
    /// </summary>
    private static string Signed(int v10000)
    {
        int milli = v10000 / 10;
        return (milli < 0 ? "-" : "") + Dec(Math.Abs(milli));
    }

    /// <summary>A point ahead of a foot (along its sole, level with the pitch) and above it.</summary>
    private static Func<Q, V3> AheadOfFoot(long ahead, long up) => rot =>
    {
        // Forward is turned with the foot, flattened, and scaled back to the wanted length, so a
        // pitched foot does not shorten the reach: a flat part of (0, -8000) with ahead 1000 gives
        // y = -8000 * 1000 / 8000 = -1000. up is taken as it is and does not tilt with the foot.
        var f = rot * new V3(0, -10000, 0);
        var flat = new V3(f.X, f.Y, 0);
        // A foot pointing straight up or down has no flat part. The minimum of 1 avoids a division
        // by zero, and the point then lies directly above the node.
        long len = Math.Max(1, flat.Length);
        return new V3(flat.X * ahead / len, flat.Y * ahead / len, up);
    };

    /// <summary>A point along a forearm (the elbow node's down axis), shifted sideways by dx.</summary>
    private static Func<Q, V3> AlongForearm(long reach, long dx = 0) => rot =>
    {
        // Unlike AheadOfFoot, this keeps the height of the turned direction, so a lowered arm
        // reaches down and a raised one up. dx is added after the rotation and so does not turn
        // with the arm.
        var d = rot * new V3(0, 0, -10000);
        return new V3(d.X * reach / 10000 + dx, d.Y * reach / 10000, d.Z * reach / 10000);
    };

    /// <summary>
    /// Ignores the rotation it is given, so the offset stays the same however the joint is turned.
    /// </summary>
    private static Func<Q, V3> Fixed(long x, long y, long z) => _ => new V3(x, y, z);

    // ---- locomotion ------------------------------------------------------------------------------

    private static ClipBuild Locomotion(ClipSpec s, int frames)
    {
        // For a cycle, Build asks for CycleFrames + 1 frames: the last frame lies one full cycle
        // after the first, so the clip can repeat without a jump in the legs.
        var c = Moving(s, frames);
        Type(c, "movement", 2);
        return c;
    }

    private static ClipBuild Idle(ClipSpec s)
    {
        // An unlisted variant falls back to 0, the same as a. The keeper builders and Block pass 3
        // to Moving, so when standing they are built on the same pose as the ready idle. Class and
        // Phase play no part here.
        int variant = s.Variant switch { "a" => 0, "b" => 1, "c" => 2, "ready" => 3, _ => 0 };
        var c = new ClipBuild(s.Name, 200, f => Gait.IdlePose(f, variant));
        Type(c, "movement", 2);
        return c;
    }

    // ---- touches ---------------------------------------------------------------------------------

    /// <summary>Turns body and travel towards the recipe's direction from frame a to the end.</summary>
    private static void TurnTo(ClipBuild c, ClipSpec s, int a, int share)
    {
        // share is the percentage of Dir that the body has turned by the end; the rest of the
        // angle is left to the limbs and the ball's direction.
        if (s.Dir == 0) return;
        int yaw = D(s.Dir) * share / 100;
        for (int f = 0; f < c.Frames; f++)
        {
            // The ramp starts after frame a and is complete five frames short of the frame count:
            // with 40 frames and a = 14, frame 35 gives 21 * 10000 / 21 = 10000. The Max keeps the
            // divisor positive when a lies close to the end.
            int t = f <= a ? 0 : IntTrig.Smooth((f - a) * 10000 / Math.Max(1, c.Frames - 5 - a));
            // Added and not assigned, so the yaw that the base pose already has in this frame is
            // kept.
            c.Poses[f][Joint.BodyYaw] += yaw * t / 10000;
        }
    }

    /// <summary>
    /// A wide kick (90° and more off the heading) needs the hips turned into it before the foot meets the ball: the body
    /// yaw eases in from frame a to a share of the direction at the contact, then on to the end share.
    /// </summary>
    private static void TurnInto(ClipBuild c, ClipSpec s, int a, int contact, int contactShare, int endShare)
    {
        // For a standing long pass at 90 degrees Kick passes a = 10, contact = 22 and shares of 20
        // and 70: the hips are at 18 degrees when the foot meets the ball and at 63 by frame 45 of
        // 50.
        int atContact = D(s.Dir) * contactShare / 100, atEnd = D(s.Dir) * endShare / 100;
        int last = c.Frames - 5;
        // Frames up to and including a keep their yaw; Poke passes 0 and so still starts facing
        // its heading.
        for (int f = a + 1; f < c.Frames; f++)
        {
            // Both pieces equal atContact at the contact frame, so the turn has no jump there. The
            // inner Min holds the end share over the frames after last, and the Max calls guard
            // against an empty span.
            int yaw = f <= contact
                ? atContact * IntTrig.Smooth((f - a) * 10000 / Math.Max(1, contact - a)) / 10000
                : atContact + (atEnd - atContact) * IntTrig.Smooth(Math.Min(10000, (f - contact) * 10000 / Math.Max(1, last - contact))) / 10000;
            c.Poses[f][Joint.BodyYaw] += yaw;
        }
    }

    /// <summary>Whether a touch goes so far off the heading that the hips must turn before the contact.</summary>
    private static bool Wide(ClipSpec s) => s.Dir >= 90;

    /// <summary>
    /// A standing player's first touch that takes him away with the ball: still until the touch, then the body
    /// eases into the dribbling cycle and the root speeds up to dribbling speed in the touch's direction.
    /// </summary>
    private static ClipBuild SetOff(ClipSpec s, int frames, int touch)
    {
        var run = Gait.Dribble;
        // The change begins two frames before the touch and is complete five frames before the
        // last one, which leaves a steady run at the end: 46 frames with the touch at 18 give 16
        // and 40.
        int from = touch - 2, to = frames - 6;
        var c = new ClipBuild(s.Name, frames, f =>
        {
            var still = Gait.IdlePose(f, 0);
            if (f <= from) return still;
            // At frame 28 of that example the input is 12 * 10000 / 24 = 5000, the middle of the
            // easing. The Min keeps the later frames on the pure dribbling cycle.
            int t = IntTrig.Smooth(Math.Min(10000, (f - from) * 10000 / (to - from)));
            // The cycle's phase counts from 0 at frame from, so the recipe's Phase has no effect
            // on this clip.
            return BodyPose.Lerp(still, run.CyclePose((long)(f - from) * 10000 / run.CycleFrames), t);
        });
        int a = D(s.Dir);
        // The velocity grows from zero along the same (sine, -cosine) direction that Dir writes,
        // and over the same frames as the pose blend, so that legs and root pick up speed
        // together.
        c.Travel(0, 0, run.PerFrame * IntTrig.Sin(a) / 10000, -run.PerFrame * IntTrig.Cos(a) / 10000, from, to);
        return c;
    }

    private static ClipBuild BallControl(ClipSpec s)
    {
        const int ct = 18;
        bool setOff = s.Modifier == "setoff";
        // A set-off gets six more frames, since the player must reach dribbling speed from a stand
        // after the touch.
        int frames = setOff ? 46 : 40;
        var g = Gait.Of(s.Class);
        // Both bases leave poses and root ready for the keys below. Modifier holds one word, so
        // setting off and slowing down cannot combine.
        var c = setOff ? SetOff(s, frames, ct) : Moving(s, frames);
        if (s.Modifier == "decel")
        {
            // The path from Moving is cleared and replaced by one that eases from class speed at
            // frame 12 to dribbling speed at frame 34, then stays steady.
            for (int f = 0; f < frames; f++) { c.RootX[f] = 0; c.RootY[f] = 0; }
            c.Travel(0, -g.PerFrame, 0, -Gait.Dribble.PerFrame, ct - 6, frames - 6);
        }
        int reach = g.Moving ? 22 : 18;
        // The swing peaks at the contact: on the move the hip goes 22, 26, 22 degrees at frames
        // 15, 18 and 21.
        c.Key(Joint.RHipFlex, 8, 12, (ct - 3, D(reach)), (ct, D(reach + 4)), (ct + 3, D(reach)));
        c.Key(Joint.RKnee, 8, 12, (ct - 3, D(30)), (ct, D(24)));
        // The foot sweeps across at most as far as for a square touch; a touch further back comes from the turned hips.
        c.Key(Joint.RHipAbd, 8, 12, (ct, D(6) - D(Math.Min(s.Dir, 90)) / 12));
        // The hip's sideways angle just above is 6 degrees for a straight touch and 6 - 90 / 12 =
        // -1.5 for a square one; Dir is capped at 90 there, so 135 gives -1.5 as well.
        c.Key(Joint.RAnkle, 8, 12, (ct, D(4)));
        c.Key(Joint.LShAbd, 8, 12, (ct, D(22)));
        // A standing player ends fully turned to the ball, a runner only 60 or 70 percent, because
        // his root keeps travelling along the old heading. For a wide touch a quarter of the turn
        // is done by the contact.
        if (Wide(s)) TurnInto(c, s, ct - 10, ct, 25, g.Moving ? 70 : 100);
        else TurnTo(c, s, ct - 4, g.Moving ? 60 : 100);
        c.Contact = (ct, Skeleton.RAnkle, AheadOfFoot(1000, 1000));
        Type(c, "ballcontrol");
        c.Prop("balldirection", Dir(s.Dir));
        c.Prop("outgoingballdirection_maxdeviation", "0.25");
        c.Prop("touch_maxpowerfactor", "0.5");
        c.Prop("touch_difficultyfactor", "0.5");
        // Only the plain straight touch is marked as the base; turned and set-off clips are not.
        if (s.Dir == 0 && !setOff) c.Prop("baseanim", "true");
        return c;
    }

    /// <summary>
    /// Wind, Follow, KneeWind and Lean are degrees, with Wind negated where it is keyed because the
    /// leg goes back. The contact frames differ because a runner strikes sooner than a standing
    /// player. Ahead and Up go to AheadOfFoot, and Power is written into the properties as it
    /// stands.
    /// </summary>
    private sealed record KickStyle(int Frames, int ContactStanding, int ContactMoving, int Wind, int Follow, int KneeWind, int Lean, long Ahead, long Up, string Power);

    /// <summary>
    /// A shot takes the last arm. The high pass leans back and has its contact point nearer and
    /// lower on the foot than the others, to get under the ball.
    /// </summary>
    private static KickStyle StyleOf(string kind) => kind switch
    {
        "shortpass" => new(45, 20, 14, 25, 30, 70, 4, 800, 1000, "0.8"),
        "longpass" => new(50, 22, 16, 35, 45, 80, 2, 800, 1000, "0.9"),
        "highpass" => new(55, 24, 18, 45, 60, 90, -10, 600, 600, "0.9"),
        _ => new(55, 24, 18, 50, 75, 100, 8, 800, 1000, "1.0"),
    };

    private static ClipBuild Kick(ClipSpec s)
    {
        var k = StyleOf(s.Kind);
        var g = Gait.Of(s.Class);
        int ct = g.Moving ? k.ContactMoving : k.ContactStanding;
        var c = Moving(s, k.Frames);
        if (s.Modifier == "decel" && g.Moving)
        {
            // Slows after the contact and ends a class lower, still at a steady speed over the last frames.
            for (int f = 0; f < k.Frames; f++) { c.RootX[f] = 0; c.RootY[f] = 0; }
            c.Travel(0, -g.PerFrame, 0, -g.Lower.PerFrame, ct, k.Frames - 6);
        }
        // The backswing peaks eight frames before the contact. For a moving short pass that is
        // frame 6, which is why the first number given to Key is capped at w: the lead-in must not
        // be longer than the frames before the first key.
        int w = ct - 8;
        // A volley meets a dropping ball with the leg raised (the foot at knee to waist height); a half-volley lower,
        // just off the bounce. The body leans back to get over a ball that high.
        var (hip, knee, lean) = s.Variant switch { "volley" => (75, 12, -10), "halfvolley" => (55, 12, -4), _ => (10, 22, k.Lean) };
        // The follow-through is at least 10 degrees past the hip angle at contact, so the leg does
        // not drop back at once: a short-pass volley meets the ball at 75 and goes on to 85, not
        // to the style's 30, while a plain one goes from 10 to 30.
        c.Key(Joint.RHipFlex, Math.Min(w, 8), 14, (w, -D(k.Wind)), (ct, D(hip)), (ct + 6, D(Math.Max(k.Follow, hip + 10))));
        c.Key(Joint.RKnee, Math.Min(w, 8), 14, (w, D(k.KneeWind)), (ct, D(knee)), (ct + 6, D(12)));
        c.Key(Joint.RAnkle, Math.Min(w, 8), 14, (w, D(30)), (ct, D(s.Kind == "highpass" ? -4 : 8)), (ct + 6, D(20)));
        // A kick to the left swings the leg across: 5 - 90 / 12 = -2.5 degrees at 90. Dir is not
        // capped here, unlike in BallControl.
        c.Key(Joint.RHipAbd, Math.Min(w, 8), 14, (ct, D(5) - D(s.Dir) / 12));
        c.Key(Joint.LHipAbd, Math.Min(ct - 6, 8), 12, (ct - 6, D(9)), (ct + 6, D(7)));
        int support = s.Kind == "shot" ? 20 : 14;
        c.Key(Joint.LHipFlex, Math.Min(ct - 6, 8), 12, (ct - 6, D(14)), (ct + 6, D(10)));
        c.Key(Joint.LKnee, Math.Min(ct - 6, 8), 12, (ct - 6, D(support)), (ct + 6, D(support - 4)));
        // The ankle equals hip flex minus knee bend at both keys, which keeps the standing sole at
        // a constant pitch: for a shot 14 - 20 and then 10 - 16, both -6. Change the hip or knee
        // keys and this line has to follow.
        c.Key(Joint.LAnkle, Math.Min(ct - 6, 8), 12, (ct - 6, D(14 - support)), (ct + 6, D(14 - support)));
        c.Key(Joint.LShAbd, 8, 14, (ct - 4, D(50)), (ct + 8, D(40)));
        c.Key(Joint.RShAbd, 8, 14, (ct, D(30)));
        c.Key(Joint.LShSwing, 8, 14, (ct, D(25)));
        c.Key(Joint.RShSwing, 8, 14, (ct, -D(30)));
        // The lean chosen for a volley or half-volley replaces the style's own. A shot folds 6
        // degrees further after the contact, so a plain one goes from 8 to 14.
        c.Key(Joint.SpineLean, 8, 14, (ct, D(lean)), (ct + 6, D(lean + (s.Kind == "shot" ? 6 : 0))));
        c.Key(Joint.NeckPitch, 8, 14, (ct, D(20)));
        // A wide kick also unwinds the spine further after the ball is gone: at 90 degrees, 11.25
        // on top of the usual 14.
        int twist = Wide(s) ? D(s.Dir) / 8 : 0;
        c.Key(Joint.SpineTwist, 8, 14, (w, -D(12)), (ct + 6, D(14) + twist));
        // The wide turn starts twelve frames before the contact and is a fifth done when the ball
        // is met; a narrow one starts six frames before. As in BallControl, a runner turns less
        // than a standing player.
        if (Wide(s)) TurnInto(c, s, w - 4, ct, 20, g.Moving ? 50 : 70);
        else TurnTo(c, s, ct - 6, g.Moving ? 30 : 50);
        c.Contact = (ct, Skeleton.RAnkle, AheadOfFoot(k.Ahead, k.Up));
        Type(c, s.Kind);
        c.Prop("balldirection", Dir(s.Dir));
        c.Prop("outgoingballdirection_maxdeviation", "0.25");
        c.Prop("touch_maxpowerfactor", k.Power);
        c.Prop("touch_difficultyfactor", "0.6");
        // A plain kick carries an empty Variant, not null: the length is read here whenever Dir is
        // 0.
        if (s.Dir == 0 && s.Variant.Length == 0) c.Prop("baseanim", "true");
        return c;
    }

    private static ClipBuild Header(ClipSpec s)
    {
        const int frames = 50, ct = 24;
        var c = Moving(s, frames);
        // The legs crouch at frame 10 and straighten at 14, where the jump starts; the jump spans
        // 14 to 34, so the contact at 24 falls in its middle. Moving ct means moving these keys
        // and the jump together, which the offsets from ct do.
        c.Key(Joint.LHipFlex, 6, 12, (ct - 14, D(35)), (ct - 10, D(12)), (ct, D(22)), (ct + 12, D(30)));
        c.Key(Joint.RHipFlex, 6, 12, (ct - 14, D(35)), (ct - 10, D(12)), (ct, D(30)), (ct + 12, D(30)));
        c.Key(Joint.LKnee, 6, 12, (ct - 14, D(50)), (ct - 10, D(10)), (ct, D(35)), (ct + 12, D(40)));
        c.Key(Joint.RKnee, 6, 12, (ct - 14, D(50)), (ct - 10, D(10)), (ct, D(55)), (ct + 12, D(40)));
        // Run after the hips and knees are keyed, so that it works on the final leg angles. Leg
        // keys added below this line would leave the feet set for the earlier ones.
        for (int f = 0; f < frames; f++) c.Poses[f].FlatFeet(D(10), D(10));
        c.Key(Joint.LShAbd, 6, 12, (ct - 6, D(70)), (ct, D(55)));
        c.Key(Joint.RShAbd, 6, 12, (ct - 6, D(70)), (ct, D(55)));
        c.Key(Joint.LShSwing, 6, 12, (ct - 6, D(40)), (ct, D(10)));
        c.Key(Joint.RShSwing, 6, 12, (ct - 6, D(40)), (ct, D(10)));
        c.Key(Joint.SpineLean, 6, 12, (ct - 6, -D(12)), (ct, D(14)), (ct + 6, D(8)));
        c.Key(Joint.NeckPitch, 6, 12, (ct - 6, -D(20)), (ct, D(20)), (ct + 6, D(10)));
        c.Jump(3500, ct - 10, ct + 10);
        // Straight ahead, the ball point is a fixed offset from the neck and does not follow the
        // nod. The turned case below uses the same distance and height but lets the point swing
        // round with the head.
        if (s.Dir == 0) c.Contact = (ct, Skeleton.Neck, Fixed(0, -1400, 1600));
        else
        {
            // A header sent off the line the body faces: the hips turn some of the way, the neck the rest, and the
            // ball meets the forehead wherever the head then faces.
            var g = Gait.Of(s.Class);
            // A wide one turns the hips more and the neck less: a head turned far puts the ball by the shoulder.
            if (Wide(s)) TurnInto(c, s, ct - 12, ct, 60, g.Moving ? 60 : 80);
            else TurnTo(c, s, ct - 12, g.Moving ? 50 : 70);
            // At 45 degrees the neck adds 40 percent, 18 degrees. At 90 it adds only 15 percent,
            // 13.5, on top of the 54 that the hips have turned by the contact.
            c.Key(Joint.NeckYaw, 6, 12, (ct, D(s.Dir) * (Wide(s) ? 15 : 40) / 100));
            c.Contact = (ct, Skeleton.Neck, AheadOfFoot(1400, 1600));
        }
        // The touch type is the part of the clip's name before the first underscore, since Kind is
        // header for them all. A name without an underscore makes the range end at -1 and throws.
        string type = s.Name[..s.Name.IndexOf('_')];
        Type(c, type);
        // A header used as a trap is described by where the ball comes from, the others by where
        // it goes.
        if (type == "trap")
        {
            c.Prop("incomingballdirection", "0,1,0");
            c.Prop("incomingballdirection_maxdeviation", "0.5");
        }
        else
        {
            c.Prop("balldirection", Dir(s.Dir));
            c.Prop("outgoingballdirection_maxdeviation", "0.25");
            c.Prop("touch_maxpowerfactor", type == "shot" ? "1.0" : "0.8");
        }
        return c;
    }

    private static ClipBuild Trap(ClipSpec s)
    {
        const int frames = 40, ct = 14;
        var c = Moving(s, frames);
        // A runner keeps 70 percent of his speed, easing down from the contact at frame 14 to
        // frame 34; a standing player is left alone.
        SlowTo(c, Gait.Of(s.Class), 70, ct, frames - 6);
        // The body opens 25 degrees to the right for a ball from the side and 10 to the left for
        // one from behind. An unlisted variant is built like front but does not get the base mark
        // at the end.
        int yaw = s.Variant switch { "side" => -D(25), "behind" => D(10), _ => 0 };
        c.Key(Joint.RHipFlex, 6, 14, (ct - 2, D(28)), (ct + 2, D(20)));
        c.Key(Joint.RKnee, 6, 14, (ct - 2, D(34)), (ct + 2, D(28)));
        c.Key(Joint.RAnkle, 6, 14, (ct, -D(4)));
        c.Key(Joint.RHipAbd, 6, 14, (ct, s.Variant == "side" ? D(14) : D(3)));
        c.Key(Joint.LKnee, 6, 14, (ct, D(16)));
        c.Key(Joint.LAnkle, 6, 14, (ct, -D(12)));
        c.Key(Joint.BodyYaw, 6, 14, (ct, yaw));
        c.Key(Joint.LShAbd, 6, 14, (ct, D(25)));
        c.Key(Joint.RShAbd, 6, 14, (ct, D(20)));
        c.Key(Joint.NeckPitch, 6, 14, (ct, D(25)));
        c.Contact = (ct, Skeleton.RAnkle, AheadOfFoot(1000, 1000));
        // The vector says where the ball comes from relative to the player: +Y is ahead of him and
        // is paired with front, since forward movement is -Y.
        TrapFrom(c, s.Variant switch { "side" => "1,0,0", "behind" => "0,-1,0", _ => "0,1,0" });
        if (s.Variant == "front") c.Prop("baseanim", "true");
        return c;
    }

    /// <summary>
    /// A dropping ball taken on the chest or on the raised thigh (knee to waist height), standing or on the run. The
    /// chest kills the ball and the runner slows hard; the thigh cushions it ahead and he runs on (from a stand he
    /// steps onto it), so the selection's exit fit tells the two apart.
    /// </summary>
    private static ClipBuild HighTrap(ClipSpec s)
    {
        const int frames = 40, ct = 14;
        var c = Moving(s, frames);
        var g = Gait.Of(s.Class);
        bool thigh = s.Kind == "trap_thigh";
        // The thigh keeps 85 percent of the speed and the chest 40.
        SlowTo(c, g, thigh ? 85 : 40, ct, frames - 6);
        // SlowTo does nothing for a standing player, so this adds the step onto the ball: from
        // rest at frame 14 to 60 per frame forwards at frame 34.
        if (!g.Moving && thigh) c.Travel(0, 0, 0, -60, ct, frames - 6);
        if (thigh)
        {
            c.Key(Joint.RHipFlex, 6, 14, (ct - 2, D(64)), (ct + 2, D(56)));
            c.Key(Joint.RKnee, 6, 14, (ct, D(80)));
            c.Key(Joint.RAnkle, 6, 14, (ct, D(10)));
            c.Key(Joint.LKnee, 6, 14, (ct, D(14)));
            c.Key(Joint.LAnkle, 6, 14, (ct, -D(10)));
            c.Key(Joint.SpineLean, 6, 14, (ct, -D(4)));
            c.Key(Joint.NeckPitch, 6, 14, (ct, D(30)));
            c.Key(Joint.LShAbd, 6, 14, (ct, D(35)));
            c.Key(Joint.RShAbd, 6, 14, (ct, D(35)));
            // The ball lands on top of the thigh, just short of the knee.
            c.Contact = (ct, Skeleton.RKnee, Fixed(0, 300, 1300));
        }
        else
        {
            c.Key(Joint.SpineLean, 6, 14, (ct, -D(14)));
            c.Key(Joint.MidLean, 6, 14, (ct, -D(6)));
            c.Key(Joint.NeckPitch, 6, 14, (ct, D(30)));
            c.Key(Joint.LShAbd, 6, 14, (ct, D(45)));
            c.Key(Joint.RShAbd, 6, 14, (ct, D(45)));
            c.Key(Joint.LKnee, 6, 14, (ct, D(18)));
            c.Key(Joint.RKnee, 6, 14, (ct, D(18)));
            // Needed only here: both feet stay under him in a chest trap, while the thigh branch
            // keys each ankle by hand because the right foot is off the ground.
            for (int f = 0; f < frames; f++) c.Poses[f].FlatFeet();
            c.Contact = (ct, Skeleton.Spine, Fixed(0, -2000, 500));
        }
        TrapFrom(c, "0,1,0");
        return c;
    }

    /// <summary>
    /// A last-ditch stretch for a ball going past almost out of reach: the right leg thrown out wide and low, the body
    /// dropping onto the bent left leg, a runner pulled up to half his speed.
    /// </summary>
    private static ClipBuild Stretch(ClipSpec s)
    {
        const int frames = 45, ct = 16;
        var c = Moving(s, frames);
        // The slowing begins six frames before the contact, not at it as in the other traps, so
        // the runner is already braking as the leg goes out.
        SlowTo(c, Gait.Of(s.Class), 50, ct - 6, frames - 6);
        c.Key(Joint.RHipAbd, 8, 14, (ct, D(32)));
        c.Key(Joint.RHipFlex, 8, 14, (ct, D(20)));
        c.Key(Joint.RKnee, 8, 14, (ct, D(8)));
        c.Key(Joint.RAnkle, 8, 14, (ct, D(5)));
        c.Key(Joint.LKnee, 8, 14, (ct, D(60)));
        c.Key(Joint.LHipFlex, 8, 14, (ct, D(45)));
        c.Key(Joint.LAnkle, 8, 14, (ct, -D(15)));
        c.Key(Joint.BodyRoll, 8, 14, (ct, D(6)));
        c.Key(Joint.SpineLean, 8, 14, (ct, D(10)));
        c.Key(Joint.LShAbd, 8, 14, (ct, D(50)));
        c.Key(Joint.RShAbd, 8, 14, (ct, D(25)));
        c.Contact = (ct, Skeleton.RAnkle, AheadOfFoot(800, 1000));
        TrapFrom(c, "0,1,0");
        c.Prop("lastditch", "true");
        return c;
    }

    /// <summary>A trap of a ball coming from the given side (within half a radian), cushioned to half its power.</summary>
    private static void TrapFrom(ClipBuild c, string incoming)
    {
        // Shared by Trap, HighTrap and Stretch; Header writes its own trap properties and sets no
        // power factor with them.
        Type(c, "trap");
        c.Prop("incomingballdirection", incoming);
        c.Prop("incomingballdirection_maxdeviation", "0.5");
        c.Prop("touch_maxpowerfactor", "0.5");
    }

    // ---- goalkeeper ------------------------------------------------------------------------------

    private static void HoldArms(BodyPose p)
    {
        // These angles (35, -8 and 105 degrees) are also the last arm keys of every branch of
        // Catch, so a caught ball passes into Hold without the arms jumping. Change them in both
        // places. The values are assigned, so Throw and Punt must call this before they key the
        // arms.
        p[Joint.LShSwing] = p[Joint.RShSwing] = D(35);
        p[Joint.LShAbd] = p[Joint.RShAbd] = -D(8);
        p[Joint.LElbow] = p[Joint.RElbow] = D(105);
    }

    private static ClipBuild Catch(ClipSpec s)
    {
        const int frames = 45;
        int ct = s.Kind == "pickup" ? 24 : 18;
        var c = Moving(s, s.Kind == "pickup" ? 50 : frames, 3);
        // A keeper still walking or jogging across when the shot comes: he checks his stride and stands for the ball.
        SlowTo(c, Gait.Of(s.Class), 0, 0, ct);
        if (s.Kind == "catch_front")
        {
            // The arms reach out to meet the ball at ct and fold to the holding angles ten frames
            // later, the elbows closing from 30 to 105 degrees.
            c.Key(Joint.LShSwing, 8, -1, (ct, D(75)), (ct + 10, D(35)));
            c.Key(Joint.RShSwing, 8, -1, (ct, D(80)), (ct + 10, D(35)));
            c.Key(Joint.LShAbd, 8, -1, (ct, -D(2)), (ct + 10, -D(8)));
            c.Key(Joint.RShAbd, 8, -1, (ct, -D(6)), (ct + 10, -D(8)));
            c.Key(Joint.LElbow, 8, -1, (ct, D(30)), (ct + 10, D(105)));
            c.Key(Joint.RElbow, 8, -1, (ct, D(30)), (ct + 10, D(105)));
            c.Key(Joint.SpineLean, 8, 20, (ct, D(8)));
        }
        else if (s.Kind == "catch_ground")
        {
            // A ball along the grass: down on the right knee behind the ball (the long barrier), the left leg planted out
            // wide so the hands come down in front of the body, both hands scooping it up; back on his feet, the ball
            // held, by the clip's end.
            c.Key(Joint.RHipFlex, 8, 11, (ct, -D(10)), (ct + 14, -D(10)));
            c.Key(Joint.RKnee, 8, 11, (ct, D(100)), (ct + 14, D(100)));
            c.Key(Joint.LHipFlex, 8, 11, (ct, D(60)), (ct + 14, D(60)));
            c.Key(Joint.LKnee, 8, 11, (ct, D(80)), (ct + 14, D(80)));
            c.Key(Joint.LHipAbd, 8, 11, (ct, D(40)), (ct + 14, D(40)));
            c.Key(Joint.SpineLean, 8, 11, (ct, D(60)), (ct + 14, D(10)));
            c.Key(Joint.MidLean, 8, 11, (ct, D(30)), (ct + 14, D(5)));
            c.Key(Joint.LShSwing, 8, -1, (ct, D(80)), (ct + 14, D(35)));
            c.Key(Joint.RShSwing, 8, -1, (ct, D(85)), (ct + 14, D(35)));
            c.Key(Joint.LShAbd, 8, -1, (ct, -D(4)), (ct + 14, -D(8)));
            c.Key(Joint.RShAbd, 8, -1, (ct, -D(8)), (ct + 14, -D(8)));
            c.Key(Joint.LElbow, 8, -1, (ct, D(10)), (ct + 14, D(105)));
            c.Key(Joint.RElbow, 8, -1, (ct, D(10)), (ct + 14, D(105)));
        }
        else if (s.Kind == "catch_high")
        {
            // A ball at head height: a little spring, both hands up in front of the face, then drawn down to the chest.
            c.Jump(1200, ct - 8, ct + 8);
            c.Key(Joint.LShSwing, 8, -1, (ct, D(135)), (ct + 12, D(35)));
            c.Key(Joint.RShSwing, 8, -1, (ct, D(140)), (ct + 12, D(35)));
            c.Key(Joint.LShAbd, 8, -1, (ct, D(4)), (ct + 12, -D(8)));
            c.Key(Joint.RShAbd, 8, -1, (ct, D(2)), (ct + 12, -D(8)));
            c.Key(Joint.LElbow, 8, -1, (ct, D(25)), (ct + 12, D(105)));
            c.Key(Joint.RElbow, 8, -1, (ct, D(25)), (ct + 12, D(105)));
            c.Key(Joint.NeckPitch, 8, 20, (ct, -D(15)));
            foreach (var j in new[] { Joint.LKnee, Joint.RKnee }) c.Key(j, 6, 12, (ct - 10, D(35)), (ct - 6, D(8)), (ct + 8, D(25)));
            for (int f = 0; f < c.Frames; f++) c.Poses[f].FlatFeet();
        }
        else
        {
            bool pick = s.Kind == "pickup";
            int hip = pick ? 60 : 45, knee = pick ? 80 : 55, lean = pick ? 30 : 30;
            // A pickup has its contact six frames later and bends deeper, so it gets a longer
            // lead-in of 14 frames instead of 8.
            int hold = pick ? 14 : 8;
            foreach (var j in new[] { Joint.LHipFlex, Joint.RHipFlex }) c.Key(j, hold, 18, (ct, D(hip)));
            foreach (var j in new[] { Joint.LKnee, Joint.RKnee }) c.Key(j, hold, 18, (ct, D(knee)));
            for (int f = 0; f < c.Frames; f++) c.Poses[f].FlatFeet();
            c.Key(Joint.SpineLean, hold, 18, (ct, D(lean)));
            c.Key(Joint.MidLean, hold, 18, (ct, D(lean / 2)));
            c.Key(Joint.LShSwing, hold, -1, (ct, D(pick ? 95 : 70)), (ct + 14, D(35)));
            c.Key(Joint.RShSwing, hold, -1, (ct, D(pick ? 100 : 75)), (ct + 14, D(35)));
            c.Key(Joint.LShAbd, hold, -1, (ct, -D(4)), (ct + 14, -D(8)));
            c.Key(Joint.RShAbd, hold, -1, (ct, -D(8)), (ct + 14, -D(8)));
            c.Key(Joint.LElbow, hold, -1, (ct, D(10)), (ct + 14, D(105)));
            c.Key(Joint.RElbow, hold, -1, (ct, D(10)), (ct + 14, D(105)));
        }
        // The ball is tied to the right forearm, the same side that the retain property names. Low
        // balls lie further along the arm, and the sideways shift reverses for the kneeling catch.
        c.Contact = (ct, Skeleton.RElbow, AlongForearm(s.Kind is "catch_front" or "catch_high" ? 2300 : 2800, s.Kind == "catch_ground" ? -300 : 600));
        // Only the pickup is typed as a catch and goes without an incoming direction; the other
        // kinds answer a ball from the front.
        Type(c, s.Kind == "pickup" ? "catch" : "deflect");
        c.Prop("failedsave", 0);
        c.Prop("outgoing_retain_state", "right_elbow");
        if (s.Kind != "pickup")
        {
            c.Prop("incomingballdirection", "0,1,0");
            c.Prop("incomingballdirection_maxdeviation", "0.3");
        }
        return c;
    }

    private static ClipBuild Dive(ClipSpec s)
    {
        const int frames = 60, ct = 22;
        var c = Moving(s, frames, 3);
        // From a walk across the goal the keeper plants and pushes off: his stride dies out before he leaves the ground.
        SlowTo(c, Gait.Of(s.Class), 0, 0, 10);
        // Sideways distance, jump lift, body roll and arm angle for each variant. far travels
        // furthest and is the only one marked as a failed save below; an unlisted variant becomes
        // the low dive.
        var (dx, lift, roll, reach) = s.Variant switch
        {
            "high" => (18000L, 5500L, 70, 165),
            "far" => (25000L, 3500L, 78, 150),
            _ => (15000L, 1200L, 82, 115),
        };
        // Must follow SlowTo, which clears the root path of a moving keeper. The positive X sends
        // him to his left, so the left arm leads and carries the contact.
        c.Shift(dx, 0, 6, 34);
        c.Jump(lift, 8, 38);
        c.Key(Joint.BodyRoll, 10, -1, (ct, D(roll)), (ct + 16, D(86)));
        c.Key(Joint.LKnee, 6, -1, (6, D(45)), (12, D(10)), (ct, D(20)));
        c.Key(Joint.RKnee, 6, -1, (6, D(45)), (12, D(12)), (ct, D(35)));
        c.Key(Joint.LHipFlex, 6, -1, (6, D(30)), (12, D(5)), (ct, D(15)));
        c.Key(Joint.RHipFlex, 6, -1, (6, D(30)), (12, D(5)), (ct, D(25)));
        c.Key(Joint.RHipAbd, 6, -1, (ct, D(18)));
        for (int f = 0; f < frames; f++) c.Poses[f].FlatFeet();
        // The leading arm reaches the variant's full angle at the contact and the right one 25
        // degrees less: 165 and 140 for high, easing to 145 and 125 after it.
        c.Key(Joint.LShAbd, 8, -1, (ct - 8, D(90)), (ct, D(reach)), (ct + 20, D(reach - 20)));
        c.Key(Joint.RShAbd, 8, -1, (ct - 8, D(60)), (ct, D(reach - 25)), (ct + 20, D(reach - 40)));
        c.Key(Joint.LShSwing, 8, -1, (ct, D(15)));
        c.Key(Joint.RShSwing, 8, -1, (ct, D(25)));
        c.Key(Joint.LElbow, 8, -1, (ct, D(8)), (ct + 20, D(30)));
        c.Key(Joint.RElbow, 8, -1, (ct, D(15)), (ct + 20, D(40)));
        c.Key(Joint.NeckPitch, 8, -1, (ct, -D(10)));
        c.Key(Joint.NeckYaw, 8, -1, (ct, D(20)));
        c.Contact = (ct, Skeleton.LElbow, AlongForearm(2500));
        Type(c, "deflect");
        c.Prop("failedsave", s.Variant == "far" ? 1 : 0);
        c.Prop("incomingballdirection", "0,1,0");
        c.Prop("incomingballdirection_maxdeviation", "0.5");
        return c;
    }

    private static ClipBuild Hold(ClipSpec s)
    {
        var g = Gait.Of(s.Class);
        // A moving hold is one whole cycle plus the repeated frame, as in Locomotion, so it can
        // loop.
        var c = Moving(s, g.Moving ? g.CycleFrames + 1 : 60, 3);
        for (int f = 0; f < c.Frames; f++) HoldArms(c.Poses[f]);
        Type(c, "movement", 2);
        // The same state goes in and out, so the clip can follow a catch or another hold and lead
        // into Throw or Punt, which ask for it on entry.
        c.Prop("incoming_retain_state", "right_elbow");
        c.Prop("outgoing_retain_state", "right_elbow");
        return c;
    }

    private static ClipBuild Throw(ClipSpec s)
    {
        const int frames = 50, ct = 22;
        var c = Moving(s, frames, 3);
        // The holding pose is the base from which both arms leave; the keys below must come after
        // it or they would be overwritten.
        for (int f = 0; f < frames; f++) HoldArms(c.Poses[f]);
        c.Key(Joint.RShSwing, 4, 16, (ct - 10, -D(50)), (ct, D(140)), (ct + 8, D(60)));
        c.Key(Joint.RShAbd, 4, 16, (ct - 10, D(20)), (ct, D(8)));
        c.Key(Joint.RElbow, 4, 16, (ct - 10, D(95)), (ct, D(15)), (ct + 8, D(25)));
        c.Key(Joint.LShSwing, 4, 16, (ct - 6, D(70)), (ct + 6, D(20)));
        c.Key(Joint.LElbow, 4, 16, (ct - 6, D(20)));
        c.Key(Joint.LHipFlex, 4, 14, (ct, D(22)));
        c.Key(Joint.RHipFlex, 4, 14, (ct, -D(12)));
        c.Key(Joint.SpineLean, 4, 14, (ct - 8, -D(10)), (ct + 4, D(15)));
        c.Key(Joint.SpineTwist, 4, 14, (ct - 8, -D(20)), (ct + 4, D(12)));
        // The feet are levelled after the hip keys above have spread the legs for the stride.
        for (int f = 0; f < frames; f++) c.Poses[f].FlatFeet();
        c.Contact = (ct, Skeleton.RElbow, AlongForearm(2500));
        // A throw is typed as a short pass; only the retained-ball state and the arm contact set
        // it apart from a kick.
        Type(c, "shortpass");
        c.Prop("incoming_retain_state", "right_elbow");
        c.Prop("balldirection", "0,-1,0");
        c.Prop("touch_maxpowerfactor", "0.8");
        return c;
    }

    private static ClipBuild Punt(ClipSpec s)
    {
        const int frames = 50, ct = 22;
        var c = Moving(s, frames, 3);
        for (int f = 0; f < frames; f++) HoldArms(c.Poses[f]);
        // The arms open and let the ball go before the foot meets it at frame 22. The ankles are
        // keyed by hand because the right leg swings through.
        foreach (var j in new[] { Joint.LShSwing, Joint.RShSwing }) c.Key(j, 6, 14, (ct - 8, D(45)), (ct, D(15)));
        foreach (var j in new[] { Joint.LElbow, Joint.RElbow }) c.Key(j, 6, 14, (ct - 8, D(20)));
        foreach (var j in new[] { Joint.LShAbd, Joint.RShAbd }) c.Key(j, 6, 14, (ct, D(40)));
        c.Key(Joint.RHipFlex, 8, 14, (ct - 8, -D(30)), (ct, D(45)), (ct + 6, D(80)));
        c.Key(Joint.RKnee, 8, 14, (ct - 8, D(80)), (ct, D(20)), (ct + 6, D(8)));
        c.Key(Joint.RAnkle, 8, 14, (ct, D(35)));
        c.Key(Joint.LKnee, 8, 14, (ct, D(15)));
        c.Key(Joint.LAnkle, 8, 14, (ct, D(-10)));
        c.Key(Joint.SpineLean, 8, 14, (ct, -D(12)));
        c.Contact = (ct, Skeleton.RAnkle, AheadOfFoot(700, 1200));
        Type(c, "highpass");
        c.Prop("incoming_retain_state", "right_elbow");
        c.Prop("balldirection", "0,-1,0");
        c.Prop("touch_maxpowerfactor", "1.0");
        return c;
    }

    // ---- defending and falls ---------------------------------------------------------------------

    private static ClipBuild Poke(ClipSpec s)
    {
        const int frames = 40, ct = 16;
        var c = Moving(s, frames);
        // The foot goes in low, at the height of a ball on the ground (a raised foot meets only a bouncing one).
        c.Key(Joint.RHipFlex, 8, 14, (ct, D(35)));
        c.Key(Joint.RKnee, 8, 14, (ct - 4, D(50)), (ct, D(22)));
        c.Key(Joint.RAnkle, 8, 14, (ct, D(20)));
        c.Key(Joint.RHipAbd, 8, 14, (ct, D(8) - D(Math.Min(s.Dir, 90)) / 12));
        // A poke at a ball going past to the side: the hips turn into it before the foot goes in, and stay turned
        // so that the clip ends facing where the ball was.
        if (s.Dir != 0) TurnInto(c, s, 0, ct, 70, 80);
        c.Key(Joint.LKnee, 8, 14, (ct, D(30)));
        c.Key(Joint.LHipFlex, 8, 14, (ct, D(10)));
        c.Key(Joint.LAnkle, 8, 14, (ct, -D(20)));
        c.Key(Joint.SpineLean, 8, 14, (ct, -D(6)));
        c.Key(Joint.LShAbd, 8, 14, (ct, D(40)));
        c.Contact = (ct, Skeleton.RAnkle, AheadOfFoot(1200, 1000));
        Type(c, "interfere");
        c.Prop("bumpdirection", "0,-1,0");
        return c;
    }

    private static ClipBuild Block(ClipSpec s)
    {
        const int frames = 40, ct = 16;
        var c = Moving(s, frames, 3);
        c.Key(Joint.RHipAbd, 8, 14, (ct, D(38)));
        c.Key(Joint.RHipFlex, 8, 14, (ct, D(20)));
        c.Key(Joint.RKnee, 8, 14, (ct, D(10)));
        c.Key(Joint.LKnee, 8, 14, (ct, D(35)));
        c.Key(Joint.LHipFlex, 8, 14, (ct, D(25)));
        c.Key(Joint.LAnkle, 8, 14, (ct, -D(10)));
        c.Key(Joint.BodyRoll, 8, 14, (ct, D(12)));
        c.Key(Joint.LShAbd, 8, 14, (ct, D(45)));
        // The right leg goes out to the side, so the usual point ahead of the foot is moved 800
        // towards -X, the player's right. That shift does not turn with the foot.
        c.Contact = (ct, Skeleton.RAnkle, rot => AheadOfFoot(600, 1000)(rot) + new V3(-800, 0, 0));
        Type(c, "interfere");
        c.Prop("bumpdirection", "-1,0,0");
        return c;
    }

    private static ClipBuild Sliding(ClipSpec s)
    {
        const int frames = 90, ct = 30;
        var c = Moving(s, frames);
        var g = Gait.Of(s.Class);
        for (int f = 0; f < frames; f++) { c.RootX[f] = 0; c.RootY[f] = 0; }
        // Class speed lasts until frame 12 and dies out to a full stop at 66, carrying him along
        // the ground well past the contact at 30.
        c.Travel(0, -g.PerFrame, 0, 0, 12, 66);
        // A negative body pitch tips him backwards. The pose is in place four frames before the
        // contact and held to frame 56, leaving 26 frames to recover before the clip's 90 run out.
        c.Key(Joint.BodyPitch, 12, 26, (ct - 4, -D(55)), (ct + 26, -D(50)));
        c.Key(Joint.BodyRoll, 12, 26, (ct - 4, D(25)), (ct + 26, D(20)));
        c.Key(Joint.MidLean, 12, 26, (ct - 4, D(15)));
        c.Key(Joint.SpineLean, 12, 26, (ct - 4, D(15)));
        c.Key(Joint.RHipFlex, 12, 26, (ct - 4, -D(5)), (ct + 26, -D(5)));
        c.Key(Joint.RKnee, 12, 26, (ct - 4, D(5)));
        c.Key(Joint.RAnkle, 12, 26, (ct - 4, D(10)));
        c.Key(Joint.LHipFlex, 12, 26, (ct - 4, D(5)));
        c.Key(Joint.LKnee, 12, 26, (ct - 4, D(105)));
        c.Key(Joint.LShSwing, 12, 26, (ct - 4, -D(35)));
        c.Key(Joint.LShAbd, 12, 26, (ct - 4, D(30)));
        c.Key(Joint.RShAbd, 12, 26, (ct - 4, D(50)));
        c.Key(Joint.NeckPitch, 12, 26, (ct - 4, D(35)));
        c.Contact = (ct, Skeleton.RAnkle, Fixed(0, -1500, 300));
        Type(c, "sliding");
        c.Prop("balldirection", "0,-1,0");
        c.Prop("touch_maxpowerfactor", "0.7");
        return c;
    }

    private static ClipBuild Stumble(ClipSpec s)
    {
        const int frames = 60;
        var c = Moving(s, frames);
        var g = Gait.Of(s.Class);
        for (int f = 0; f < frames; f++) { c.RootX[f] = 0; c.RootY[f] = 0; }
        // He staggers on and does not stop: speed eases from the class's own to dribbling speed
        // between frames 8 and 50.
        c.Travel(0, -g.PerFrame, 0, -Gait.Dribble.PerFrame, 8, 50);
        c.Key(Joint.SpineLean, 8, 18, (20, D(35)), (32, D(25)));
        c.Key(Joint.MidLean, 8, 18, (20, D(15)));
        c.Key(Joint.LShSwing, 8, 18, (20, D(60)));
        c.Key(Joint.RShSwing, 8, 18, (20, D(50)));
        c.Key(Joint.LShAbd, 8, 18, (20, D(35)));
        c.Key(Joint.RShAbd, 8, 18, (20, D(35)));
        c.Key(Joint.NeckPitch, 8, 18, (20, -D(20)));
        Type(c, "trip");
        c.Prop("triptype", 1);
        c.Prop("bumpdirection", "0,-1,0");
        return c;
    }

    /// <summary>
    /// Body pitch in degrees when lying, positive on the front and negative on the back. Fall ends
    /// on these and GetUp starts from them, so the join holds only while both use the same figures.
    /// </summary>
    private static readonly int ProneHold = 88, SupineHold = -85;

    private static ClipBuild Fall(ClipSpec s)
    {
        const int frames = 90;
        var c = Moving(s, frames);
        var g = Gait.Of(s.Class);
        for (int f = 0; f < frames; f++) { c.RootX[f] = 0; c.RootY[f] = 0; }
        // The root comes to rest at frame 50, shortly after the body is down at 44, so he slides a
        // little on landing.
        c.Travel(0, -g.PerFrame, 0, 0, 4, 50);
        bool front = s.Variant == "front";
        if (front)
        {
            // Body pitch, hips, knees and neck at frame 44 reappear at frame 0 of GetUp, in this
            // branch and in the other. Change an end angle here and the first key there must
            // follow.
            c.Key(Joint.BodyPitch, 10, -1, (24, D(40)), (44, D(ProneHold)));
            c.Key(Joint.LShSwing, 10, -1, (30, D(120)), (44, D(150)));
            c.Key(Joint.RShSwing, 10, -1, (30, D(110)), (44, D(150)));
            c.Key(Joint.LShAbd, 10, -1, (44, D(30)));
            c.Key(Joint.RShAbd, 10, -1, (44, D(30)));
            c.Key(Joint.LElbow, 10, -1, (44, D(70)));
            c.Key(Joint.RElbow, 10, -1, (44, D(70)));
            c.Key(Joint.NeckPitch, 10, -1, (44, -D(40)));
            foreach (var j in new[] { Joint.LHipFlex, Joint.RHipFlex }) c.Key(j, 10, -1, (30, D(30)), (44, D(0)));
            foreach (var j in new[] { Joint.LKnee, Joint.RKnee }) c.Key(j, 10, -1, (30, D(40)), (44, D(15)));
        }
        else
        {
            c.Key(Joint.BodyPitch, 10, -1, (24, -D(30)), (44, D(SupineHold)));
            foreach (var j in new[] { Joint.LShAbd, Joint.RShAbd }) c.Key(j, 10, -1, (30, D(60)), (44, D(45)));
            foreach (var j in new[] { Joint.LElbow, Joint.RElbow }) c.Key(j, 10, -1, (44, D(30)));
            foreach (var j in new[] { Joint.LHipFlex, Joint.RHipFlex }) c.Key(j, 10, -1, (30, D(50)), (44, D(20)));
            foreach (var j in new[] { Joint.LKnee, Joint.RKnee }) c.Key(j, 10, -1, (30, D(50)), (44, D(35)));
            c.Key(Joint.NeckPitch, 10, -1, (44, D(30)));
        }
        for (int f = 0; f < frames; f++) c.Poses[f].FlatFeet();
        Type(c, "trip");
        c.Prop("triptype", front ? 2 : 3);
        c.Prop("bumpdirection", front ? "0,-1,0" : "0,1,0");
        // This string must match the one GetUp writes as its incoming state. Any variant but front
        // counts as a fall on the back.
        c.Prop("outgoing_special_state", front ? "lay_front" : "lay_back");
        return c;
    }

    private static ClipBuild GetUp(ClipSpec s)
    {
        const int frames = 90;
        // Built on the idle pose whatever the class, since the player starts from rest. The last
        // keys come at 60 or 62, and 20 more frames bring him to idle before frame 90.
        var c = new ClipBuild(s.Name, frames, f => Gait.IdlePose(f, 0));
        bool front = s.Variant == "front";
        if (front)
        {
            // The lead-in is 0 and the first key sits on frame 0, so the lying pose applies from
            // the very first frame. He stays flat until 18 here, or 14 from the back, while arms
            // and legs gather under him.
            c.Key(Joint.BodyPitch, 0, 20, (0, D(ProneHold)), (18, D(ProneHold)), (40, D(45)), (60, D(10)));
            foreach (var j in new[] { Joint.LShSwing, Joint.RShSwing }) c.Key(j, 0, 20, (0, D(150)), (18, D(90)), (40, D(40)));
            foreach (var j in new[] { Joint.LElbow, Joint.RElbow }) c.Key(j, 0, 20, (0, D(70)), (18, D(20)));
            c.Key(Joint.NeckPitch, 0, 20, (0, -D(40)), (30, -D(20)));
            foreach (var j in new[] { Joint.LHipFlex, Joint.RHipFlex }) c.Key(j, 0, 20, (0, D(0)), (18, D(40)), (40, D(90)), (60, D(30)));
            foreach (var j in new[] { Joint.LKnee, Joint.RKnee }) c.Key(j, 0, 20, (0, D(15)), (18, D(60)), (40, D(110)), (60, D(40)));
        }
        else
        {
            c.Key(Joint.BodyPitch, 0, 20, (0, D(SupineHold)), (14, D(SupineHold)), (34, -D(20)), (48, D(20)), (62, D(8)));
            foreach (var j in new[] { Joint.LShAbd, Joint.RShAbd }) c.Key(j, 0, 20, (0, D(45)), (30, D(20)));
            foreach (var j in new[] { Joint.LShSwing, Joint.RShSwing }) c.Key(j, 0, 20, (14, D(0)), (34, D(60)), (48, D(40)));
            c.Key(Joint.NeckPitch, 0, 20, (0, D(30)), (30, D(20)));
            foreach (var j in new[] { Joint.LHipFlex, Joint.RHipFlex }) c.Key(j, 0, 20, (0, D(20)), (14, D(60)), (34, D(110)), (48, D(80)), (62, D(30)));
            foreach (var j in new[] { Joint.LKnee, Joint.RKnee }) c.Key(j, 0, 20, (0, D(35)), (14, D(90)), (34, D(120)), (48, D(90)), (62, D(35)));
        }
        for (int f = 0; f < frames; f++) c.Poses[f].FlatFeet();
        Type(c, "movement");
        c.Prop("incoming_special_state", front ? "lay_front" : "lay_back");
        return c;
    }

    private static ClipBuild Signal(ClipSpec s)
    {
        const int frames = 80;
        var c = Moving(s, frames);
        // The right arm is up from frame 22 to 58 and has 18 frames to come down, finishing at 76
        // of 80, so the clip ends in its base pose.
        c.Key(Joint.RShSwing, 12, 18, (22, D(170)), (58, D(170)));
        c.Key(Joint.RShAbd, 12, 18, (22, D(5)));
        c.Key(Joint.RElbow, 12, 18, (22, D(5)));
        c.Key(Joint.NeckPitch, 12, 18, (22, -D(5)));
        Type(c, "special");
        c.Prop("specialvar1", 3);
        return c;
    }

    private static ClipBuild Celebrate(ClipSpec s)
    {
        const int frames = 120;
        var c = Moving(s, frames);
        switch (s.Variant)
        {
            case "jump":
                // The knees bend at 28, straighten at 34 just after take-off, tuck at 42 near the
                // top and give at 56, after the landing at 52. Moving the jump means moving these
                // keys as well.
                c.Jump(3000, 30, 52);
                foreach (var j in new[] { Joint.LShAbd, Joint.RShAbd }) c.Key(j, 14, 20, (30, D(150)), (80, D(150)));
                foreach (var j in new[] { Joint.LElbow, Joint.RElbow }) c.Key(j, 14, 20, (30, D(20)));
                foreach (var j in new[] { Joint.LKnee, Joint.RKnee }) c.Key(j, 8, 12, (28, D(45)), (34, D(10)), (42, D(50)), (56, D(30)));
                foreach (var j in new[] { Joint.LHipFlex, Joint.RHipFlex }) c.Key(j, 8, 12, (28, D(35)), (34, D(5)), (42, D(40)), (56, D(20)));
                break;
            case "knee":
                c.Key(Joint.LHipFlex, 16, 24, (40, D(90)), (90, D(90)));
                c.Key(Joint.LKnee, 16, 24, (40, D(90)), (90, D(90)));
                c.Key(Joint.RHipFlex, 16, 24, (40, -D(10)), (90, -D(10)));
                c.Key(Joint.RKnee, 16, 24, (40, D(110)), (90, D(110)));
                c.Key(Joint.SpineLean, 16, 24, (40, -D(15)), (90, -D(15)));
                foreach (var j in new[] { Joint.LShAbd, Joint.RShAbd }) c.Key(j, 16, 24, (40, D(80)), (90, D(80)));
                c.Key(Joint.NeckPitch, 16, 24, (40, -D(25)), (90, -D(25)));
                break;
            default: // fists pumped
                // The two swings from 60 to 20 degrees make the pump while the elbows stay bent.
                // An unknown variant lands here too.
                foreach (var j in new[] { Joint.LShSwing, Joint.RShSwing }) c.Key(j, 14, 20, (30, D(60)), (50, D(20)), (70, D(60)), (90, D(20)));
                foreach (var j in new[] { Joint.LElbow, Joint.RElbow }) c.Key(j, 14, 20, (30, D(120)), (90, D(120)));
                c.Key(Joint.SpineLean, 14, 20, (30, -D(12)), (90, -D(12)));
                c.Key(Joint.NeckPitch, 14, 20, (30, -D(20)), (90, -D(20)));
                break;
        }
        // Placed after the switch so that it sees the leg keys of whichever variant ran.
        for (int f = 0; f < frames; f++) c.Poses[f].FlatFeet();
        Type(c, "special");
        c.Prop("specialvar1", 10);
        return c;
    }
}
