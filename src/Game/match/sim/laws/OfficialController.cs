using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

/// <summary>
/// Moves a referee or a linesman. A linesman runs 0.8 m outside his touchline level with one team's offside
/// line and faces the pitch; the referee follows play, drawn between the centre spot and where the ball has
/// been and kept clear of the ball and the players, and after a caution or a sending-off walks to the
/// offender and makes his gesture facing him. Every decision follows from the present state alone.
/// </summary>
public sealed class OfficialController : AgentController
{
    /// <summary>The gesture the body plays: special clips whose "specialvar1" is 3.</summary>
    public const int GestureVariant = 3;

    private static readonly SFix s_half = SFix.kHalf;
    private static readonly SFix s_repelRadius = (SFix)10;

    private readonly List<MatchPlayer> scratchPlayers = [];
    private readonly List<InfluencePoint> influences = [];

    public OfficialController(IMatchContext match) : base(match) { }

    /// <summary>The controlled official; none when the agent is of another kind.</summary>
    public MatchOfficial? GetOfficial() => agent as MatchOfficial;

    public override void FillCommands(CommandList list)
    {
        var official = GetOfficial();
        if (official == null) return;
        switch (official.GetOfficialType())
        {
            case OfficialType.e_OfficialType_Linesman:
                FollowOffsideLine(list, official);
                break;
            case OfficialType.e_OfficialType_Referee:
                Referee(list, official);
                break;
        }
    }

    /// <summary>The nominal speed of the official's current gait.</summary>
    public override SFix GetDesiredSpeed() => agent!.GetStateSpeed();

    public override void Process() { }

    public override SRawVector3 GetMoveIntent() => agent!.GetFacing();

    public override int GetReactionDelayMs() => 60;

    public override void Reset() { }

    /// <summary>The influence points the referee follows play by, as the last decision built them.</summary>
    public IReadOnlyList<InfluencePoint> GetInfluences() => influences;

    private void FollowOffsideLine(CommandList list, MatchOfficial official)
    {
        var m = match!;
        var p = official.GetPosition();
        var h = official.GetFacing();
        // The negative-y linesman watches team 1's line, the other team 0's, each 0.8 m outside his touchline.
        int watched = p.y < 0 ? 1 : 0;
        long y = p.y < 0 ? -(GameDefines.pitchHalfHL + 8000) : GameDefines.pitchHalfHL + 8000;
        var view = m.GetSnapshot(0);
        // Before the match's first capture he keeps his place along the line.
        long x = view != null ? DecisionUtil.GetOffsideLine(m, view, watched, 0) : p.x;
        var target = new SRawVector3(x, y, 0L);
        long distance = (target - p).GetLength();

        var speed = (SFix)AnimationLibrary.QuantizeSpeed((long)((SFix)distance * GameDefines.kDistanceToVelocityMultiplier)) / 10000L;
        FillMove(list.Acquire(), (target - p).GetNormalized(h), speed, new SRawVector3(x, 0L, 0L));
    }

    private void Referee(CommandList list, MatchOfficial official)
    {
        var m = match!;
        var offender = m.Offender;
        int level = m.FoulLevel;
        // A caution or a sending-off with the restart more than 5 s away; no offender to go to, follow play.
        if (m.IsRestartPending && level is 2 or 3 && m.Time + 5000 < m.ScheduledRestartTime && offender != null)
            GoToOffender(list, official, offender);
        else
            FollowPlay(list, official);
    }

    private void FollowPlay(CommandList list, MatchOfficial official)
    {
        var m = match!;
        var p = official.GetPosition();
        BuildInfluencePoints();
        var target = p + DecisionUtil.SumInfluences(influences, p, 100000);
        long distance = (target - p).GetLength();

        // 1.3 m/s per metre still to go, at most 8 m/s.
        var speed = (SFix)SMathUtil.Clamp((long)((SFix)distance * GameDefines.kDistanceToVelocityMultiplier / 2), 0, 80000) / 10000L;
        FillMove(list.Acquire(), (target - p).GetNormalized(official.GetFacing()), speed, m.Ball.PredictL(60).Get2D());
    }

    /// <summary>
    /// A pull toward a point between the centre spot and the ball's average place over 2 s, and pushes away from
    /// the ball 0.2 s ahead and from every active player 0.4 s ahead (team 0, then team 1), each within 10 m.
    /// </summary>
    private void BuildInfluencePoints()
    {
        var m = match!;
        var ball = m.Ball;
        influences.Clear();
        var average = ball.GetAveragePosition(2000);
        average.z = 0;
        influences.Add(new InfluencePoint
        {
            position = average * 6 / 10,
            sign = InfluenceSign.Attract,
            falloff = InfluenceFalloff.Constant,
            weight = s_half,
        });
        influences.Add(Repeller(ball.PredictL(200).Get2D()));

        scratchPlayers.Clear();
        for (int t = 0; t < 2; t++)
            if (m.GetTeam(t) is MatchTeam team) team.CollectActivePlayers(scratchPlayers);
        for (int i = 0; i < scratchPlayers.Count; i++)
        {
            var player = scratchPlayers[i];
            influences.Add(Repeller(player.GetPosition() + player.GetVelocity() * 4 / 10));
        }
    }

    private static InfluencePoint Repeller(SRawVector3 at) => new()
    {
        position = at,
        sign = InfluenceSign.Repel,
        falloff = InfluenceFalloff.Variable,
        weight = s_half,
        radius = s_repelRadius,
    };

    /// <summary>To the point 2 m from the offender on the referee's side, then the gesture facing him.</summary>
    private static void GoToOffender(CommandList list, MatchOfficial official, MatchPlayer offender)
    {
        var p = official.GetPosition();
        var h = official.GetFacing();
        var o = offender.GetPosition();
        var target = o + (p - o).GetNormalized(SRawVector3.zero) * 2;
        long distance = (p - target).GetLength();
        if (distance > 20000)
        {
            FillMove(list.Acquire(), (target - p).GetNormalized(h), (SFix)AnimationLibrary.QuantizeSpeed(distance) / 10000L, o);
            return;
        }

        var gesture = list.Acquire();
        gesture.actionType = ActionType.Special;
        gesture.hasDesiredDir = false;
        gesture.hasDesiredLookat = false;
        gesture.hasSpecialVar1 = true;
        gesture.specialVar1 = GestureVariant;
        gesture.isFree = false;
        // Keeps him facing the offender when no gesture clip can play.
        FillMove(list.Acquire(), (target - p).GetNormalized(h), GameDefines.kIdleVelocity, o);
    }

    private static void FillMove(PlayerCommand c, SRawVector3 direction, SFix speed, SRawVector3 lookAt)
    {
        c.actionType = ActionType.Movement;
        c.hasDesiredDir = true;
        c.hasDesiredLookat = true;
        c.desiredDir = direction;
        c.desiredVel = speed;
        c.desiredLookat = lookAt;
        c.isFree = false;
    }
}
