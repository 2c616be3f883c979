using System.Text;

namespace Game.Match.Sim;

/// <summary>Where one of an effect's events stands.</summary>
public enum EffectEventState
{
    Normal = 0,
    PredictHappen = 1,
    Happened = 2,
}

/// <summary>
/// Base of the pooled records of skills, buffs and their visible effects: the time window, the match phase it
/// belongs to, the condition under which it holds, who caused it and a short key text. Snapshots hold copies
/// made with <see cref="Copy"/>; a record goes back to its pool through <see cref="Reset"/> or <see cref="Release"/>.
/// </summary>
public class EffectRecord : IsDirtyClass
{
    public const int KeyTextCapacity = 15;

    public ulong startTime;
    /// <summary>A second time stamp, kept for the derived records.</summary>
    public ulong altTime;
    public ulong endTime;
    /// <summary>Built by the creator from decimal numbers; reused, so keys cost no allocation once grown.</summary>
    public readonly StringBuilder keyText = new(KeyTextCapacity);
    public int sourcePlayerId;
    public string sourcePlayerName = "";
    public int effectId;
    public string effectName = "";
    public int sourceTeam;
    /// <summary>Set once the visible object of the effect exists.</summary>
    public bool spawned;
    public EffectEventState state1;
    public EffectEventState state2;
    public EffectEventState state3;
    /// <summary>-1 when the effect has none; when nonzero the effect expires once the time reaches <see cref="endTime"/>.</summary>
    public int duration = -1;
    /// <summary>PreMatch binds the effect to no phase.</summary>
    public MatchPhase phase;
    /// <summary>When element 0 is above 0 the owner checks the condition and drops the effect when it fails.</summary>
    public readonly int[] condition = [-1, 0];
    public readonly int[] conditionParams = [0, 0];
    public int counter1;
    public int counter2;

    public override void Reset()
    {
        startTime = 0;
        altTime = 0;
        endTime = 0;
        duration = -1;
        phase = MatchPhase.PreMatch;
        condition[0] = -1;
        condition[1] = 0;
        conditionParams[0] = 0;
        conditionParams[1] = 0;
        spawned = false;
        state1 = EffectEventState.Normal;
        state2 = EffectEventState.Normal;
        state3 = EffectEventState.Normal;
        counter1 = 0;
        counter2 = 0;
        keyText.Clear();
        sourcePlayerId = 0;
        effectId = 0;
        sourcePlayerName = "";
        effectName = "";
        sourceTeam = 0;
        base.Reset();
    }

    /// <summary>Takes other's times, phase, conditions, key and source; the spawn flag, states and counters stay this record's.</summary>
    public void Copy(EffectRecord other)
    {
        startTime = other.startTime;
        altTime = other.altTime;
        endTime = other.endTime;
        duration = other.duration;
        phase = other.phase;
        condition[0] = other.condition[0];
        condition[1] = other.condition[1];
        conditionParams[0] = other.conditionParams[0];
        conditionParams[1] = other.conditionParams[1];
        keyText.Clear();
        keyText.Append(other.keyText);
        sourcePlayerId = other.sourcePlayerId;
        sourcePlayerName = other.sourcePlayerName;
        effectId = other.effectId;
        effectName = other.effectName;
        sourceTeam = other.sourceTeam;
    }

    /// <summary>Gives the record back to its pool: it is free; the pool resets it before handing it out again.</summary>
    public virtual void Release() => IsDirty = true;
}

/// <summary>
/// The effect drawn as a line between two players of a team. The scene references belong to the presentation
/// (held untyped here, the simulation never touches them) and are never copied: a record restored from a
/// snapshot has no effect object until the presentation makes one again.
/// </summary>
public partial class LinkEffectRecord : VisualEffectRecord
{
    /// <summary>The node "Root/Scale" below the effect object, which stretches the line.</summary>
    public object? scaleNode;
    public object? nodeB;
    public object? materialA;
    public object? materialB;
    /// <summary>The renderer of "line" below <see cref="scaleNode"/>.</summary>
    public object? lineRenderer;
    /// <summary>The renderer of "line/line2" below <see cref="scaleNode"/>.</summary>
    public object? lineRenderer2;
    public object? particles;
    public MatchPlayer? fromPlayer;
    public MatchPlayer? toPlayer;
    public bool linked;
    public object? node1;
    public object? node2;
    public object? node3;
    public object? node4;

    public override void Reset()
    {
        ClearReferences();
        base.Reset();
    }

    /// <summary>Takes the two players and the link flag, then the effect part; never the scene references.</summary>
    public void Copy(LinkEffectRecord other)
    {
        fromPlayer = other.fromPlayer;
        toPlayer = other.toPlayer;
        linked = other.linked;
        base.Copy(other);
    }

    public override void Release()
    {
        // A free record must not keep the players or scene objects of the link it drew.
        ClearReferences();
        base.Release();
    }

    private void ClearReferences()
    {
        scaleNode = null;
        nodeB = null;
        materialA = null;
        materialB = null;
        lineRenderer = null;
        lineRenderer2 = null;
        particles = null;
        fromPlayer = null;
        toPlayer = null;
        linked = false;
        node1 = null;
        node2 = null;
        node3 = null;
        node4 = null;
    }
}
