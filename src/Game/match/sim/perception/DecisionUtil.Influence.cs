using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

public enum InfluenceSign
{
    Attract = 0,
    Repel = 1,
}

public enum InfluenceFalloff
{
    /// <summary>Full strength at any distance.</summary>
    Constant = 0,

    /// <summary>Fades to nothing at the radius.</summary>
    Variable = 1,
}

/// <summary>One point of an influence field: it pulls toward or pushes away from its position.</summary>
public struct InfluencePoint
{
    public SRawVector3 position;
    public InfluenceSign sign;
    public InfluenceFalloff falloff;

    /// <summary>Shape of the fading; 1 is linear.</summary>
    public SFix exponent;

    public SFix weight;

    /// <summary>Reach of a variable influence, in metres.</summary>
    public SFix radius;

    public InfluencePoint(SFix exponent)
    {
        this = default;
        this.exponent = exponent;
    }

    public void Reset() => this = default;
}

/// <summary>The AI parameters of a controller: one bag of tuning values by key.</summary>
public sealed class AiParams
{
    public readonly PropertyBag properties = new();
}

// The influence field of a dribbling player: opponents and the lines behind play push, the attacked goal pulls.
public static partial class DecisionUtil
{
    private static readonly SFix kTen = (SFix)10;

    /// <summary>
    /// The weighted mean direction of the influences acting on P, scaled to 8 m/s; attractions lose strength
    /// linearly inside the near radius R. Zero when nothing acts.
    /// </summary>
    public static SRawVector3 SumInfluences(List<InfluencePoint> points, SRawVector3 p, long nearRadius)
    {
        var sum = SRawVector3.zero;
        var total = SFix.kZero;
        for (int i = 0; i < points.Count; i++)
        {
            var q = points[i];
            var d = q.position - p;
            long length = d.GetLength();
            var k = SFix.kOne;
            if (q.falloff == InfluenceFalloff.Variable)
            {
                k = SFix.Clamp(SFix.kOne - (SFix)length / 10000 / q.radius, SFix.kZero, SFix.kOne);
                if (q.exponent != SFix.kOne && k != SFix.kZero) k = SFix.Pow(k, q.exponent);
            }
            if (k <= SFix.kZero) continue;
            var u = d.GetNormalized(SRawVector3.zero);
            if (q.sign == InfluenceSign.Repel) u = -u;
            else if (length < nearRadius) u = u * length / nearRadius;
            var w = q.weight * k;
            sum += u * w;
            total += w;
        }
        if (total == SFix.kZero) return SRawVector3.zero;
        return sum / total * 80000L / 10000L;
    }

    /// <summary>
    /// Where a computer-played dribbler runs and how fast: the five nearest opponents (where they will be a
    /// quarter second later, as the snapshot shows them), the nearer touchline and goal line push him back,
    /// the attacked goal line pulls him forward. The speed is walk or sprint, dribble speed while he holds
    /// a ball that is up in the air.
    /// </summary>
    public static void ComputeDribbleMove(IMatchContext match, int id, SituationSnapshot snapshot, out SRawVector3 direction, out long speed, AiParams aiParams)
    {
        influenceTemplate.Reset();
        var player = match.PlayerById(id);
        if (player == null)
        {
            direction = SRawVector3.zero;
            speed = 0;
            return;
        }
        var pos = player.GetPosition();
        var vel = player.GetVelocity();
        var bag = aiParams.properties;
        var offensiveness = SFix.kDotSeven + bag.GetFix("DribbleOffensiveness", SFix.kHalf) / 20
            + GetRoleAttackWeight(player.GetBaseFormationEntry().role) / 20;
        var team = player.GetTeamOf();
        int g = team.GetSide();
        var dims = match.Ball.Dimensions;

        var opponents = TakePlayers();
        var field = Take(influenceListPool, influenceListLock);

        CollectNearestPlayers(team.GetOpponentTeam(), pos, false, opponents, 5, 0, PlayerRole.Count);

        long progress = SMathUtil.InverseLerp(SFix.DivRaw(Math.Abs(pos.x) * 10000, dims.pitchHalfWL), 0, 10000);
        long lateral = (10000 - progress * progress / 10000) / 2;

        var skill = SFix.kOne;
        var aiLevel = match.Difficulty;
        if (!team.IsUserSide() && aiLevel < SFix.kDotEight) skill = SMathUtil.InverseLerpFix(aiLevel, SFix.kDotOne, SFix.kDotEight);
        var strength = SFix.Clamp(skill, SFix.kDotThree, SFix.kOne);

        influenceTemplate.sign = InfluenceSign.Repel;
        influenceTemplate.falloff = InfluenceFalloff.Variable;
        influenceTemplate.weight = strength * 2;
        influenceTemplate.radius = strength * 10;
        influenceTemplate.exponent = SFix.kOne;
        for (int i = 0; i < opponents.Count; i++)
        {
            if (!snapshot.TryGetMotion(opponents[i].GetActorId(), out var at, out var velocity)) continue;
            influenceTemplate.position = at + velocity * SFix.kOneFourth;
            field.Add(influenceTemplate);
        }

        influenceTemplate.position = new SRawVector3(pos.x, SMathUtil.Sign(pos.y) * (dims.pitchHalfHL + 50000), 0L);
        influenceTemplate.sign = InfluenceSign.Repel;
        influenceTemplate.falloff = InfluenceFalloff.Variable;
        influenceTemplate.weight = (SFix)4;
        influenceTemplate.radius = kTen;
        influenceTemplate.exponent = SFix.kDotSeven;
        field.Add(influenceTemplate);

        influenceTemplate.position = new SRawVector3(SMathUtil.Sign(pos.x) * (dims.pitchHalfWL + 50000), pos.y, 0L);
        field.Add(influenceTemplate);

        long attractY = (long)((SFix)pos.y * (SFix.kOne - bag.GetFix("DribbleCenterMagnet", SFix.kHalf)) * lateral / 10000);
        influenceTemplate.position = new SRawVector3(-g * dims.pitchHalfWL, attractY, 0L);
        influenceTemplate.sign = InfluenceSign.Attract;
        influenceTemplate.falloff = InfluenceFalloff.Constant;
        influenceTemplate.weight = offensiveness * (SFix.kOne + player.GetStat(PlayerStat.SpecialDribbleBias) * 5);
        influenceTemplate.exponent = SFix.kOne;
        influenceTemplate.radius = SFix.kZero;
        field.Add(influenceTemplate);

        var f = SumInfluences(field, pos + vel * SFix.kOneFourth, 100000);
        direction = f.GetNormalized(player.GetFacing());

        var h = (SFix)f.GetLength() * GameDefines.kDistanceToVelocityMultiplier / 2;
        var q = SFix.Clamp(skill + SFix.kDotTwo, SFix.kHalf, SFix.kOne);
        speed = SMathUtil.Clamp((long)(h * q), 50000, 80000);
        speed = AnimationLibrary.QuantizeSpeed(speed);
        if (player.HasBall() && snapshot.GetBallPosition(0, null).z > 5000 && speed > 35000) speed = 35000;

        GiveBackPlayers(opponents);
        GiveBack(influenceListPool, influenceListLock, field);
    }
}
