using Engine.Core;

namespace Game.UI.Widgets;

/// <summary>
/// The base of the value selectors: a list of values walked by <see cref="NextValue"/>, the last wrapping to the first.
/// The base has no values; concrete selectors give <see cref="Count"/> and <see cref="index"/>.
/// </summary>
public class UGUISelector : Component
{
    public virtual int Count => 0;

    /// <summary>The current value's position; the base ignores writes.</summary>
    public virtual int index
    {
        get => 0;
        set { }
    }

    /// <summary>The second value when on, the first when off.</summary>
    public void Toggle(bool on) => index = on ? 1 : 0;

    public void NextValue()
    {
        int count = Count;
        if (count > 0) index = (index + 1) % count;
    }
}
