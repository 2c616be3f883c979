namespace Game.Match.Sim;

// What the pitch lines keep in a link record, named after their use: the line's two players and whether the
// collision names the target, the two strips with their materials, the particles and the arc of the ball-holder
// line, and the scaled node and renderers of the tactic links.
public partial class LinkEffectRecord
{
    /// <summary>The player the line starts from.</summary>
    public MatchPlayer? lineOwner { get => fromPlayer; set => fromPlayer = value; }

    /// <summary>The player at the far end of the line.</summary>
    public MatchPlayer? lineTarget { get => toPlayer; set => toPlayer = value; }

    /// <summary>The line's collision names <see cref="lineTarget"/>; otherwise the player the trigger found.</summary>
    public bool hasTarget { get => linked; set => linked = value; }

    public object? outerStrip { get => scaleNode; set => scaleNode = value; }

    public object? innerStrip { get => nodeB; set => nodeB = value; }

    public object? outerMaterial { get => materialA; set => materialA = value; }

    public object? innerMaterial { get => materialB; set => materialB = value; }

    public object? arcRoot { get => node1; set => node1 = value; }

    public object? arcPivot { get => node2; set => node2 = value; }

    public object? arc { get => node3; set => node3 = value; }

    public object? arrow { get => node4; set => node4 = value; }

    /// <summary>Starts the record now for durationMs (0: no end) toward target, named after the effect object.</summary>
    public void StartLine(int lineId, string name, ulong now, int durationMs, MatchPlayer owner, MatchPlayer target, bool namesTarget)
    {
        id = lineId;
        resourceName = name;
        startTime = now;
        duration = durationMs;
        long end = unchecked((long)now) + durationMs;
        endTime = end < 0 ? 0 : (ulong)end;
        lineOwner = owner;
        lineTarget = target;
        hasTarget = namesTarget;
    }
}
