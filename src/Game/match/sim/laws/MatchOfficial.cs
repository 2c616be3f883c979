using Game.Data;
using Game.Match.Players.Anim;
using Game.Maths;

namespace Game.Match.Sim;

public enum OfficialType
{
    e_OfficialType_Referee = 0,
    e_OfficialType_Linesman = 1,
}

/// <summary>
/// The referee or a linesman: an actor with a body and the officials' brain, no team, skills or statistics.
/// It only moves and animates. The three of a match share one player record; their ids are 1, 2 and 3.
/// </summary>
public sealed class MatchOfficial : PitchActor
{
    private readonly OfficialType officialType;

    public MatchOfficial(int actorId, OfficialType type, IMatchContext match, PlayerData playerData)
        : base(actorId, match, playerData) => officialType = type;

    /// <summary>Puts the official on the pitch: a body at the origin and the officials' brain.</summary>
    public override void CreateModelIndexed(AnimationLibrary? library, int modelIndex)
    {
        onPitch = true;
        model = match!.CreateBody(this, library, 0, modelIndex);
        model.PlaceAt(SRawVector3.zero, SRawVector3.zero);
        defaultBrain = match.CreateBrain(this);
    }

    /// <summary>The brain, then the body with 0 and 0; only officials with a body are stepped.</summary>
    public override void Step(int a, int b)
    {
        defaultBrain?.Process();
        model?.Step(0, 0);
    }

    public AgentController? GetOfficialBrain() => defaultBrain;

    public OfficialType GetOfficialType() => officialType;
}
