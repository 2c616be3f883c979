using System.Numerics;
using Engine.Logging;

namespace Engine.Controls;

/// <summary>The input of one context: raw state, the two side pads and the swipe detectors, all updated in phase 2.</summary>
internal sealed class InputSystem
{
    private readonly List<SwipeDetector> _detectors = [];
    private readonly List<SwipeDetector> _detectorsThisFrame = [];
    private readonly List<VirtualPad> _pads = [];
    private readonly VirtualPad?[] _sides = new VirtualPad?[2];

    public InputState State { get; } = new();

    public VirtualPad PadForSide(int side)
    {
        if ((uint)side >= 2u) throw new ArgumentOutOfRangeException(nameof(side), "side is 0 or 1");
        if (_sides[side] is { } pad) return pad;
        pad = new VirtualPad();
        if (side == 0) pad.BindStickKeys(Key.Up, Key.Right, Key.Down, Key.Left);
        _sides[side] = pad;
        Register(pad);
        return pad;
    }

    /// <summary>Pads built by the game join the per-frame update here.</summary>
    public void Register(VirtualPad pad)
    {
        if (!_pads.Contains(pad)) _pads.Add(pad);
    }

    public void Unregister(VirtualPad pad) => _pads.Remove(pad);

    public void AddDetector(SwipeDetector d)
    {
        if (!_detectors.Contains(d)) _detectors.Add(d);
    }

    public void RemoveDetector(SwipeDetector d) => _detectors.Remove(d);

    private readonly List<IInputOverlay> _overlays = [];

    /// <summary>Written over each sample, in the order added, before the frame's edges are derived.</summary>
    public void AddOverlay(IInputOverlay overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public void RemoveOverlay(IInputOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>Phase 2: one sample of the devices, then the pads and detectors that read it.</summary>
    public void Sample(IInputSource source, int frame, float unscaledDelta)
    {
        State.BeginFrame(frame, unscaledDelta);
        try { source.Poll(State); }
        catch (Exception e) { Log.Exception(e); }
        for (int i = 0; i < _overlays.Count; i++)
        {
            try { _overlays[i].Apply(State); }
            catch (Exception e) { Log.Exception(e); }
        }
        State.EndFrame();
        foreach (var pad in _pads) pad.Update(State);
        if (_detectors.Count == 0) return;
        // A handler may enable or disable detectors: walk a copy.
        _detectorsThisFrame.Clear();
        _detectorsThisFrame.AddRange(_detectors);
        foreach (var d in _detectorsThisFrame)
        {
            try { d.Process(State); }
            catch (Exception e) { Log.Exception(e, d); }
        }
    }
}

/// <summary>Input of the current frame, as sampled at its start.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.InputSystem.State;

    public static bool IsKeyHeld(Key key) => S.IsKeyHeld(key);
    /// <summary>True in the one frame the key went down.</summary>
    public static bool WasKeyPressed(Key key) => S.WasKeyPressed(key);
    public static bool WasKeyReleased(Key key) => S.WasKeyReleased(key);
    public static string TypedText => S.TypedText;
    public static Vector2 MousePosition => S.MousePosition;
    public static bool IsMouseHeld(int button) => S.IsMouseHeld(button);
    public static bool WasMousePressed(int button) => S.WasMousePressed(button);
    public static bool WasMouseReleased(int button) => S.WasMouseReleased(button);
    public static float MouseWheel => S.MouseWheel;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Gamepad GetGamepad(int slot) => S.GetGamepad(slot);
    public static bool IsPointerOverUi => S.PointerOverUi;
    public static bool TouchScreen => S.TouchScreen;

    /// <summary>Slot order; "" for a free slot.</summary>
    public static void GetJoystickNames(List<string> names)
    {
        names.Clear();
        for (int i = 0; i < InputLimits.PadSlots; i++)
        {
            var p = S.GetGamepad(i);
            names.Add(p.Connected ? p.Name : "");
        }
    }

    /// <summary>Adds a pad the game built to the per-frame update.</summary>
    public static void Register(VirtualPad pad) => EngineContext.Current.InputSystem.Register(pad);
    public static void Unregister(VirtualPad pad) => EngineContext.Current.InputSystem.Unregister(pad);
}
