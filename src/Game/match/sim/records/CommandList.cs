namespace Game.Match.Sim;

/// <summary>
/// The ordered commands a controller hands a body for one decision. Records are reused from decision to
/// decision and never removed, so the list stops allocating once it has reached the most commands any
/// decision needed. List order is preference order: the body plays the first in-use record it can animate.
/// </summary>
public sealed class CommandList
{
    private readonly List<PlayerCommand> commands;

    // New records made ahead, handed out by Acquire in place of a new one: a body's first decisions allocate nothing.
    private readonly Stack<PlayerCommand> spare;

    /// <summary>The records a body's list keeps ready: more than any decision of a whole match has asked for (nine).</summary>
    public const int BodyReserve = 12;

    public CommandList() : this(0) { }

    /// <summary>A list with <paramref name="reserved"/> new records made ahead; it holds none until they are acquired.</summary>
    public CommandList(int reserved)
    {
        commands = new List<PlayerCommand>(reserved);
        spare = new Stack<PlayerCommand>(reserved);
        for (int i = 0; i < reserved; i++) spare.Push(new PlayerCommand());
    }

    /// <summary>Every record, free or in use, in preference order.</summary>
    public IReadOnlyList<PlayerCommand> Commands => commands;

    public int Count => commands.Count;

    public PlayerCommand this[int i] => commands[i];

    /// <summary>Frees every record in list order; the body calls it before it asks for a new decision.</summary>
    public void Init()
    {
        for (int i = 0; i < commands.Count; i++) commands[i].Init();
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
            return c;
        }
        var fresh = spare.Count > 0 ? spare.Pop() : new PlayerCommand();
        commands.Add(fresh);
        return fresh;
    }
}
