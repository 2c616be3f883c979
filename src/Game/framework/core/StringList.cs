using Game.Match.Sim;

namespace Game.Framework.Core;

/// <summary>A poolable list of strings (atlas names of a panel).</summary>
public class StringList : IsDirtyClass
{
    public List<string> list = [];

    public override void Reset()
    {
        base.Reset();
        list.Clear();
    }
}
