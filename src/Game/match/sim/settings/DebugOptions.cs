namespace Game.Match.Sim;

/// <summary>
/// The match's developer switches. Nothing in a match changes them: labels stay off, manual control is
/// always on (so an actor's manual-control flag never takes effect), induced runs are not logged.
/// </summary>
public sealed class DebugOptions
{
    public static DebugOptions Instance { get; } = new();

    /// <summary>Shows name and role labels over the players.</summary>
    public bool showLabels;

    /// <summary>Logs "!!! tactics induced run !!!" when the positioning starts one.</summary>
    public bool logInducedRuns;

    /// <summary>The global manual-control switch; it always reports true.</summary>
    public bool ManualControl => true;

    private DebugOptions() { }
}
