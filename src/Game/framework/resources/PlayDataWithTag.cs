using Game.Data;
using Game.Match.Sim;

namespace Game.Framework.Resources;

/// <summary>A pooled player record with a set of string tags (ordinal).</summary>
public sealed class PlayDataWithTag : IsDirtyClass
{
    public readonly PlayerData playerData = new();
    /// <summary>The tags: a tag is there when its key is; the value is always true.</summary>
    public Dictionary<string, bool>? tag = new(StringComparer.Ordinal);

    public void AddTag(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        tag ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        tag.TryAdd(name, true);
    }

    public void RemoveTag(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        tag?.Remove(name);
    }

    public bool HasTag(string name) => tag != null && tag.ContainsKey(name);

    public override void Reset()
    {
        playerData.Reset();
        tag?.Clear();
        base.Reset();
    }
}
