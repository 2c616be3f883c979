using Engine.Controls;
using Engine.Core;

namespace Game.Maths;

/// <summary>One place to ask whether a key went down this frame. Holds no match state.</summary>
public sealed class UserEventManager : Component
{
    /// <summary>The component that started last; kept after it is destroyed, as callers expect.</summary>
    public static UserEventManager? Instance { get; private set; }

    protected override void Start() => Instance = this;

    /// <summary>True only in the frame the key was pressed, not while it stays held.</summary>
    public bool GetKeyboardState(Key key) => Input.WasKeyPressed(key);
}
