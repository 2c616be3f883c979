using Game.UI.Widgets;

namespace Game.UI;

/// <summary>
/// A selector over its node's direct children: <see cref="index"/> i shows child i and hides the others; an index
/// outside the children hides them all. Its values are the children, so <see cref="Count"/> is their number.
/// </summary>
public sealed class UGUISelectorGroup : UGUISelector
{
    private int _index;

    public override int Count => Node.ChildCount;

    public override int index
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
