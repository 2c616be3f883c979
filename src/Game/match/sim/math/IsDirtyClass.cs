namespace Game.Match.Sim;

/// <summary>
/// Base of the small records the match reuses instead of allocating. <see cref="IsDirty"/> true means the
/// record is free: right after construction and after <see cref="Reset"/>.
/// </summary>
public class IsDirtyClass
{
    public bool IsDirty = true;

    /// <summary>Puts the record back to its defaults and frees it; derived records clean their own fields first.</summary>
    public virtual void Reset() => IsDirty = true;
}
