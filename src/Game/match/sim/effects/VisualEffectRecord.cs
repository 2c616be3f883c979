using Engine.Maths;

namespace Game.Match.Sim;

/// <summary>
/// A shown or pending effect object of an effect presenter: the effect record with what the presentation needs to
/// make, place and turn the object. The object itself (<see cref="transform"/>) and the colour are never copied, so
/// restoring a snapshot never moves a scene object between records.
/// </summary>
public partial class VisualEffectRecord : EffectRecord
{
    /// <summary>Given by the creator (a line effect's display and logic records share it); kept by Reset.</summary>
    public int id;
    /// <summary>Carried along; the effect code does not read it.</summary>
    public string caption = "";
    /// <summary>Root of the instantiated effect object (the presentation's node); none while pending.</summary>
    public object? transform;
    public ulong shownTime;
    /// <summary>The ball effect removes the display on its next update.</summary>
    public bool markedForRemoval;
    /// <summary>Name of the effect object to take from the scene-object pools.</summary>
    public string resourceName = "";
    /// <summary>Carried along; the effect code does not read it.</summary>
    public string tag = "";
    /// <summary>Not used by the effect code; kept by Reset, never copied.</summary>
    public Color color;
    /// <summary>Database id of the player the effect belongs to.</summary>
    public int playerId;
    /// <summary>The presenter turns the object with its owner's heading.</summary>
    public bool followHeading;
    /// <summary>The buff presenter reports changes of this record as replay events.</summary>
    public bool sendEvents = true;
    public EffectAnchor anchor = EffectAnchor.root;
    /// <summary>The object is shown; the ball effect hides it while a predicted touch took the ball away.</summary>
    public bool visible;

    // The display's names for the timed record's fields.

    /// <summary>When the request ends and its finish plays (the record's second time).</summary>
    public ulong finishTime
    {
        get => altTime;
        set => altTime = value;
    }

    /// <summary>0 leaves the object's scale, 1 multiplies it by <see cref="scaleValue"/>, 2 sets x and z to a tenth of it.</summary>
    public int scaleMode
    {
        get => counter1;
        set => counter1 = value;
    }

    public int scaleValue
    {
        get => counter2;
        set => counter2 = value;
    }

    /// <summary>[round kind, round count]: the request ends once the attack rounds counted by the kind are used up.</summary>
    public int[] turns => condition;

    /// <summary>The attack rounds of the owner's side and of the other side when the request began.</summary>
    public int[] roundBase => conditionParams;

    public override void Reset()
    {
        visible = false;
        caption = "";
        transform = null;
        shownTime = 0;
        markedForRemoval = false;
        resourceName = "";
        tag = "";
        playerId = 0;
        followHeading = false;
        sendEvents = true;
        anchor = EffectAnchor.root;
        base.Reset();
    }

    /// <summary>The effect part first, then the display fields; never the object or the colour.</summary>
    public void Copy(VisualEffectRecord other)
    {
        base.Copy(other);
        id = other.id;
        caption = other.caption;
        shownTime = other.shownTime;
        resourceName = other.resourceName;
        tag = other.tag;
        playerId = other.playerId;
        markedForRemoval = other.markedForRemoval;
        followHeading = other.followHeading;
        sendEvents = other.sendEvents;
        anchor = other.anchor;
    }

    /// <summary>
    /// <see cref="Copy(VisualEffectRecord)"/>, then the scale and the shown flag as well: a presenter's snapshot of
    /// its requests must bring back how the object is to be scaled.
    /// </summary>
    public void CopyDisplay(VisualEffectRecord other)
    {
        Copy(other);
        counter1 = other.counter1;
        counter2 = other.counter2;
        visible = other.visible;
    }
}
