namespace Game.Match.Sim;

/// <summary>
/// The class-wide state a running match steps with: the shared generator, the event center with its handler lists,
/// the registered step counter and the players' match clock. One match per process needs none of this; two matches
/// taking turns in one process (two clients of an online match on loopback) each keep a copy and put it in place
/// around their own frames.
/// </summary>
public sealed class MatchStatics
{
    private uint random = SMathUtil.DefaultSeed;
    private MatchEventCenter? center;
    private readonly MatchEventLists events = new();
    private SharedCounter? counter;
    private Func<ulong>? clock;

    /// <summary>Copies the class-wide state into this record.</summary>
    public void Save()
    {
        random = SMathUtil.Random().GetState();
        center = MatchEventCenter.SwapOut(events);
        counter = SharedCounter.Registered;
        clock = Data.PlayerData.RunningMatchClock;
    }

    /// <summary>Puts this record's state in place of the class-wide state.</summary>
    public void Load()
    {
        SMathUtil.SetRandomSeed(random);
        MatchEventCenter.SwapIn(center, events);
        SharedCounter.Registered = counter;
        Data.PlayerData.RunningMatchClock = clock;
    }
}
