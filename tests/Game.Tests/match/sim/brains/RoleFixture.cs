using Game.Data;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Tests.Match.Sim;

/// <summary>A team positioning whose formation targets a test sets per player and entry; it counts the questions.</summary>
internal sealed class ScriptedPositioning(MatchTeam team) : TeamPositioning(team)
{
    public readonly Dictionary<(MatchPlayer Player, bool Held), SRawVector3> Targets = [];
    public int Asked;

    /// <summary>The slot's target of player (and the held place's, when given; else the same).</summary>
    public void Set(MatchPlayer player, SRawVector3 slot, SRawVector3? held = null)
    {
        Targets[(player, false)] = slot;
        Targets[(player, true)] = held ?? slot;
    }

    public override SRawVector3 GetTargetPosition(MatchPlayer player, bool useAssignedEntry)
    {
        Asked++;
        return Targets.TryGetValue((player, useAssignedEntry), out var t) ? t : player.GetPosition();
    }
}

/// <summary>The off-ball roles on the controllers' world: brains with roles, scripted positionings, exact balls.</summary>
internal static class RoleWorld
{
    public static ScriptedPositioning Scripted(this ControllerWorld w, int team)
    {
        var s = new ScriptedPositioning(w.D.Team(team));
        w.D.Team(team).UsePositioning(s);
        return s;
    }

    /// <summary>Gives the player's slot (the team's entry at his place) and his own held entry their roles.</summary>
    public static MatchPlayer Roles(this MatchPlayer p, PlayerRole slot, PlayerRole held)
    {
        p.GetTeamFormationEntry()!.role = slot;
        p.GetFormationEntry().role = held;
        return p;
    }

    /// <summary>The ball exactly on (x, y), on the ground or with its centre at height z, rolling at v (1/10000 m/s) when given.</summary>
    public static void PinBall(this ControllerWorld w, long x, long y, SRawVector3 v = default, long? z = null)
    {
        var ball = w.D.Ball;
        ball.ResetSituation(SVector3.zero);
        ball.SetPosition(new SRawVector3(x, y, z ?? ball.CurrentPos.z));
        ball.CalculatePrediction(true);
        if (v != default) ball.SetMomentum(v);
    }

    /// <summary>One decision of role for the brain's player on its perceived match: direction, speed, target.</summary>
    public static (SRawVector3 Direction, long Speed, SRawVector3 Target) Decide(this RoleBehaviour role, TestBrain b, SituationSnapshot? context = null)
    {
        var d = b.GetAgent()!.GetFacing();
        long s = 0;
        role.DecideMove(context ?? b.GetContext()!, ref d, ref s, out var t);
        return (d, s, t);
    }
}
