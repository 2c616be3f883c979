using System.Collections;
using Engine.Controls;
using Engine.Core;
using Engine.Logging;
using Game.Framework.Match;

namespace Game.Framework.Hud;

/// <summary>The family of a connected gamepad, from its name.</summary>
public enum GamepadFamily
{
    Xbox = 0,
    PS = 1,
    Others = 2,
    Null = 3,
}

/// <summary>
/// Watches, during a match, whether a gamepad is connected: once a second of game time it reads the
/// engine's joystick names and tells the match driver when the first one appears or the last one goes.
/// </summary>
public sealed class GameController : Component
{
    public const float PollSeconds = 1f;

    private readonly List<string> names = new(4);
    private bool isConnected;
    private GamepadFamily family = GamepadFamily.Null;

    public bool connected => isConnected;
    public GamepadFamily controllerType => family;

    protected override void Start() => StartRoutine(Poll());

    private IEnumerator Poll()
    {
        var wait = Wait.Seconds(PollSeconds);
        while (true)
        {
            Check();
            yield return wait;
        }
    }

    /// <summary>One poll: a first non-empty name connects, no name disconnects; anything else changes nothing.</summary>
    internal void Check()
    {
        Input.GetJoystickNames(names);
        string name = "";
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n)) continue;
            name = n;
            break;
        }
        if (!isConnected && name.Length > 0)
        {
            isConnected = true;
            Log.Error("GameController Connected  " + name);
            family = FamilyOf(name);
            Launch.Instance?.SetJoystickState(true);
            Log.Error("Connected");
        }
        else if (isConnected && name.Length == 0)
        {
            isConnected = false;
            family = GamepadFamily.Null;
            Launch.Instance?.SetJoystickState(false);
            Log.Error("Disconnected");
        }
    }

    /// <summary>Case-sensitive: "Xbox" first, then "Dual" (the PlayStation pads), else another family.</summary>
    public static GamepadFamily FamilyOf(string name) =>
        name.Contains("Xbox", StringComparison.Ordinal) ? GamepadFamily.Xbox
        : name.Contains("Dual", StringComparison.Ordinal) ? GamepadFamily.PS
        : GamepadFamily.Others;
}
