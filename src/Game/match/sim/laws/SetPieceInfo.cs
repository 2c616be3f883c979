namespace Game.Match.Sim;

/// <summary>
/// The restart that is pending or being taken. The phase controller owns one for the whole match and
/// rewrites it for every stoppage; others read it and never replace it. Times are logic-clock ms.
/// </summary>
public sealed class SetPieceInfo
{
    /// <summary>A restart is set up and not yet taken.</summary>
    public bool active;
    public SetPieceType kind;
    /// <summary>Index of the team that takes it.</summary>
    public int side;
    /// <summary>When play stopped for it.</summary>
    public ulong stopTime;
    /// <summary>When the HUD's transition mask is shown; 0 for none.</summary>
    public ulong maskTime;
    /// <summary>When the players are placed.</summary>
    public ulong kickTime;
    /// <summary>The restart whistle: play resumes and the taker may kick.</summary>
    public ulong restartTime;
    /// <summary>From here the local taker's button is pressed for him; 0 until the whistle.</summary>
    public ulong autoKickTime;
    /// <summary>The ball's spot.</summary>
    public SRawVector3 position;
    /// <summary>Who takes it; none until the placement.</summary>
    public MatchPlayer? setPieceTaker;
    /// <summary>The kick-off of a period (or of the match).</summary>
    public bool periodStart;
    /// <summary>The kick-off after a goal.</summary>
    public bool afterGoal;

    public void Clear() => setPieceTaker = null;

    /// <summary>Copies all twelve fields.</summary>
    public void CopyFrom(SetPieceInfo o)
    {
        active = o.active;
        kind = o.kind;
        side = o.side;
        stopTime = o.stopTime;
        maskTime = o.maskTime;
        kickTime = o.kickTime;
        restartTime = o.restartTime;
        autoKickTime = o.autoKickTime;
        position = o.position;
        setPieceTaker = o.setPieceTaker;
        periodStart = o.periodStart;
        afterGoal = o.afterGoal;
    }

    /// <summary>The standard timeline from now: placed in 1 s, the mask 400 ms before, the whistle 1 s after.</summary>
    public void SetStandardTimeline(ulong now)
    {
        stopTime = now;
        kickTime = now + 1000;
        maskTime = kickTime - 400;
        restartTime = kickTime + 1000;
    }
}

/// <summary>
/// One saved state of the phase controller. Its restart record, candidate map and foul records are its own,
/// so a snapshot never shares an object with the controller; the card list grows once and is then reused.
/// </summary>
public sealed class PhaseSnapshot
{
    public int throwInCooldown;
    public ulong holdHintTime;
    public bool over;
    public readonly SetPieceInfo setPiece = new();
    public readonly Dictionary<MatchPlayer, SRawVector3> offsideCandidates = [];
    // The current foul and the cards owed are saved too: a predicted step that judges a contact or plays an
    // advantage must leave nothing behind when the match rewinds it.
    public readonly PendingFoul foul = new();
    public readonly List<PendingFoul> pendingCards = [];
    public int pendingCardCount;
}
