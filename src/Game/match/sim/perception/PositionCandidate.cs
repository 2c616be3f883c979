using Game.Maths;

namespace Game.Match.Sim;

/// <summary>The support run asked of an off-ball target.</summary>
public enum RunType
{
    None = 0,
    ForwardRun = 1,
    CrossRun = 2,
}

/// <summary>How a candidate acts: at its centre, or on a circle of its radius around it.</summary>
public enum CandidateShape
{
    Point = 0,
    Ring = 1,
}

/// <summary>
/// One weighted attractor or repeller of an off-ball target. A value: the brain fills one field by field and
/// appends copies, so a field a step leaves alone keeps what the previous append had.
/// </summary>
public struct PositionCandidate
{
    public SRawVector3 position;
    public InfluenceSign repel;
    public CandidateShape ringShape;

    /// <summary>How hard the shape acts (1 by default).</summary>
    public SFix strength;

    public SFix weight;

    /// <summary>In metres.</summary>
    public SFix radius;

    public static PositionCandidate WithStrength(SFix strength) => new() { strength = strength };
}
