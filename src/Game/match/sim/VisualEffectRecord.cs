namespace Game.Match.Sim;

/// <summary>A shown effect: the effect record with what the presentation needs to make and place its object.</summary>
public partial class VisualEffectRecord : EffectRecord
{
}
