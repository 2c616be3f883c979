namespace Game.Match.Sim;

/// <summary>
/// The ordered commands a controller hands a body for one decision. Records are reused from decision to
/// decision and never removed, so the list stops allocating once it has reached the most commands any
/// decision needed. List order is preference order: the body plays the first in-use record it can animate.
/// </summary>
public sealed class CommandList
{
    private readonly List<PlayerCommand> commands;

    // Records from here on have never been handed out: they are as Init leaves them, so Init passes them by.
    private int handedOut;

    /// <summary>The records a body's list starts with: more than any decision of a whole match has asked for (nine).</summary>
    public const int BodyReserve = 12;

    public CommandList() => commands = [];

    /// <summary>
    /// A list holding <paramref name="reserved"/> free records from the start, so decisions up to that many commands
    /// allocate nothing even the first time. A free record is what a new one would be, but free: every producer marks
    /// its record in use.
    /// </summary>
    public CommandList(int reserved)
    {
        commands = new List<PlayerCommand>(reserved);
        for (int i = 0; i < reserved; i++)
        {
            var c = new PlayerCommand();
            c.Init();
            commands.Add(c);
        }
    }

    /// <summary>Every record, free or in use, in preference order.</summary>
    public IReadOnlyList<PlayerCommand> Commands => commands;

    public int Count => commands.Count;

    public PlayerCommand this[int i] => commands[i];

    /// <summary>Frees every record in list order; the body calls it before it asks for a new decision.</summary>
    public void Init()
    {
        for (int i = 0; i < handedOut; i++) commands[i].Init();
    }

    /// <summary>
    /// A record for a producer to fill: the first free one, else a new one appended at the end. A reused
    /// record stays marked free until the producer sets <see cref="PlayerCommand.isFree"/> to false; a new
    /// one starts in use. A producer that gives up on a record calls its <see cref="PlayerCommand.Init"/>.
    /// </summary>
    public PlayerCommand Acquire()
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (!c.isFree) continue;
            // The action record belongs to its player, who gives it back to its pool; a command only
            // lets go of it, or a live record would be freed under its owner.
            c.actionEvent = null;
            if (i >= handedOut) handedOut = i + 1;
            return c;
        }
        var fresh = new PlayerCommand();
        commands.Add(fresh);
        handedOut = commands.Count;
        return fresh;
    }
}
