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

    public override void Reset()
    {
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
}
