/*
 * Turns the single touch in `InputState` into swipe events, and holds the on-screen button and
 * stick state that `VirtualPad` merges with keys and gamepads. An enabled `SwipeDetector`
 * registers with the input system; `Process` follows the touch from Began to Ended, then tests
 * length, duration and direction before raising `Swiped`. `SwipeMath` names the direction, for the
 * detector and for the right-stick flicks in `VirtualPad`.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Controls;

internal static class SwipeMath
{
    /// <summary>The 45° sector of a displacement (y up) around the eight directions.</summary>
    public static SwipeDirection DirectionOf(Vector2 d)
    {
        if (d == Vector2.Zero) return SwipeDirection.None;
        float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        // Atan2 gives -180 to 180; the sector arithmetic needs a non-negative angle.
        if (angle < 0f) angle += 360f;
        // Adding half a sector centres each direction on its axis. For (1, 1), 45° becomes 67.5 /
        // 45 = 1.5, sector 1, UpRight; 350° gives 8.27, and the modulo wraps 8 back to 0, Right.
        int sector = (int)MathF.Floor((angle + 22.5f) / 45f) % 8;
        return sector switch
        {
            0 => SwipeDirection.Right,
            1 => SwipeDirection.UpRight,
            2 => SwipeDirection.Up,
            3 => SwipeDirection.UpLeft,
            4 => SwipeDirection.Left,
            5 => SwipeDirection.DownLeft,
            6 => SwipeDirection.Down,
            _ => SwipeDirection.DownRight,
        };
    }

    public static bool Accepts(SwipeDirection filter, SwipeDirection d) => filter == SwipeDirection.All || filter == d;
}

public static class TouchSettings
{
    public static bool DetectUiElements { get; set; }
    public static bool DetectUiElementsStrict { get; set; }
    public static float StationaryTolerance { get; set; } = 50f;
    public static bool TwoFingerGestures { get; set; }
}

/// <summary>
/// The quick-swipe component: one touch from begin to end that moved at least <see cref="MinLength"/>
/// within <see cref="MaxDuration"/> seconds of real time. Runs in the input phase.
/// </summary>
public sealed class SwipeDetector : Component
{
    private bool _tracking;
    private Vector2 _start;
    private float _elapsed;
    private bool _startedOverUi;

    public SwipeDirection Filter { get; set; } = SwipeDirection.All;
    public float MinLength { get; set; } = 50f;
    public float MaxDuration { get; set; } = 0.5f;
    public event Action<SwipeGesture>? Swiped;

    protected override void OnEnable() => EngineContext.Current.InputSystem.AddDetector(this);

    protected override void OnDisable()
    {
        EngineContext.Current.InputSystem.RemoveDetector(this);
        // Forgets a touch in progress, so after re-enabling nothing fires until a new Began.
        _tracking = false;
    }

    internal void Process(InputState input)
    {
        // Must come before `GetTouch`, which throws when there is no touch.
        if (input.TouchCount == 0)
        {
            _tracking = false;
            return;
        }
        var t = input.GetTouch(0);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                _tracking = true;
                _start = t.Position;
                _elapsed = 0f;
                _startedOverUi = input.PointerOverUi;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (_tracking) _elapsed += input.DeltaTime;
                break;
            case TouchPhase.Ended:
                if (!_tracking) break;
                _tracking = false;
                // The release frame counts too: a touch of Began, Moved and Ended lasts two frame
                // deltas.
                _elapsed += input.DeltaTime;
                if (_startedOverUi && TouchSettings.DetectUiElements) break;
                var d = t.Position - _start;
                // Both limits are inclusive: exactly `MinLength` within exactly `MaxDuration`
                // still passes.
                if (d.Length() < MinLength || _elapsed > MaxDuration) break;
                var dir = SwipeMath.DirectionOf(d);
                if (SwipeMath.Accepts(Filter, dir)) Swiped?.Invoke(new SwipeGesture(dir, _start, t.Position, _elapsed));
                break;
            default:
                _tracking = false;
                break;
        }
    }
}

/// <summary>An on-screen button; the widget layer sets <see cref="Held"/> from its pointer events.</summary>
public sealed class OnScreenButton : Component
{
    public bool Held { get; set; }

    /// <summary>
    /// Otherwise a button disabled while pressed would still read as held.
    /// </summary>
    protected override void OnDisable() => Held = false;
}

/// <summary>An on-screen stick; the widget layer sets <see cref="Value"/> (length at most 1).</summary>
public sealed class OnScreenStick : Component
{
    private Vector2 _value;

    public Vector2 Value
    {
        // The stored value survives disabling but reads as zero meanwhile.
        get => IsActiveAndEnabled ? _value : Vector2.Zero;
        set
        {
            float len = value.Length();
            // Longer vectors keep their direction, so (3, 4) becomes (0.6, 0.8); a NaN or infinite
            // length becomes zero.
            _value = float.IsFinite(len) ? (len > 1f ? value / len : value) : Vector2.Zero;
        }
    }

    public bool Floating { get; set; }
    public float Radius { get; set; } = 100f;
}
