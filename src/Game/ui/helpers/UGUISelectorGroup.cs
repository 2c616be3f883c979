using Engine.Core;

namespace Game.UI;

/// <summary>
/// Shows one of its node's direct children: <see cref="index"/> i shows child i and hides the others; an index
/// outside the children hides them all.
/// </summary>
public sealed class UGUISelectorGroup : Component
{
    private int _index;

    public int index
    {
        get => _index;
        set
        {
            _index = value;
            Apply();
        }
    }

    protected override void OnCreate() => Apply();

    private void Apply()
    {
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).SetActive(i == _index);
    }
}
