using Engine.Controls;
using Game.Framework.Match;
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// One side's input as the match reads it: 23 buttons held now and in the previous input, a stick, a swipe,
/// and whether the human plays (manual) or has handed the side to the computer (coach mode). The local
/// controllers read a device once a frame; the remote ones are fed input records once an input frame.
/// </summary>
public abstract class InputController
{
    public const int ButtonCount = (int)ButtonFunction.e_ButtonFunction_Size;
    /// <summary>One input frame: three 10 ms steps.</summary>
    public const int InputFrameMs = 30;
    /// <summary>Two presses of a button this close together are a double tap.</summary>
    public const int DoubleTapMs = 300;
    /// <summary>Input frames counted after a mode switch; the count stops here.</summary>
    public const int SwitchCountdownMax = 90;

    private const int NoRequest = -1;

    private readonly State state = new();
    private readonly ReuseRing<State> snapshots = new();
    private bool switchedThisProcess;

    protected InputController(ControllerKind kind, string name)
    {
        Kind = kind;
        Name = name;
    }

    public ControllerKind Kind { get; }

    /// <summary>The match whose forced and restart buttons this controller presses; the driver's match when unset (runs without a driver set it).</summary>
    public IMatchFlow? Match { get; set; }
    public string Name { get; }

    /// <summary>True while the human plays the side, false in coach mode.</summary>
    public bool ManualControl => state.manual;

    /// <summary>The manual flag the match driver last acted on.</summary>
    public bool LastKnownManual
    {
        get => state.lastKnownManual;
        set => state.lastKnownManual = value;
    }

    /// <summary>Input frames since the last mode switch, up to <see cref="SwitchCountdownMax"/>.</summary>
    public int SwitchCountdown => state.switchCountdown;

    /// <summary>The stick, z 0; raw 16.16 components as the input records carry them.</summary>
    public SVector3 Direction => state.direction;

    /// <summary>The stick in the brains' integer units (1.0 = 10000).</summary>
    public SRawVector3 DirectionL => SRawVector3.FromSVector3(state.direction);

    /// <summary>The stick is not zero (the fixed-point view).</summary>
    public bool DirectionHeld => state.directionHeld;

    /// <summary>The stick is not zero (the integer view).</summary>
    public bool DirectionHeldL => state.directionHeldL;

    public SwipeDirection Swipe => state.swipe;

    /// <summary>Milliseconds of input frames counted by <see cref="AdvanceInputFrame"/>.</summary>
    public long Clock => state.clockMs;

    /// <summary>The side is played by the computer.</summary>
    public virtual bool IsAuto => MatchSetting.Instance.AutoMode;

    /// <summary>A human device drives this controller.</summary>
    public virtual bool InputDeviceAttached => true;

    /// <summary>The controller of the player in front of this device (not a remote side).</summary>
    public bool IsLocal => Kind != ControllerKind.Remote;

    public int SnapCount => snapshots.Count();

    public bool GetButton(int i) => state.buttons[Check(i)];
    public void SetButton(int i, bool held) => state.buttons[Check(i)] = held;
    public bool GetPrevButton(int i) => state.prevButtons[Check(i)];
    public void SetPrevButton(int i, bool held) => state.prevButtons[Check(i)] = held;

    /// <summary>Held now and not in the previous input.</summary>
    public bool IsPressed(int i) => state.buttons[Check(i)] && !state.prevButtons[i];

    /// <summary>Milliseconds the button has been held, counted in input frames of 30 ms.</summary>
    public int GetHoldTime(int i) => state.holdMs[Check(i)];

    /// <summary>The button's current press followed another within <see cref="DoubleTapMs"/>.</summary>
    public bool IsDoubleTap(int i) => state.doubleTap[Check(i)];

    public bool GetButton(ButtonFunction b) => GetButton((int)b);
    public bool IsPressed(ButtonFunction b) => IsPressed((int)b);

    /// <summary>Raw 16.16 components from an input record; the local controllers read their own device instead.</summary>
    public virtual void SetDirection(int x, int y) { }

    public void SetSwipe(SwipeDirection swipe) => state.swipe = swipe;

    /// <summary>Asks for manual control (true) or coach mode (false); the next <see cref="Process"/> applies it.</summary>
    public void RequestManualControl(bool manual) => state.manualRequest = manual ? 1 : 0;

    /// <summary>The control logic; the derived controllers read their input around it.</summary>
    public virtual void Process() => ApplyControlLogic();

    /// <summary>Clears the input and the timers; the control mode stays.</summary>
    public virtual void Reset()
    {
        var s = state;
        Array.Clear(s.buttons);
        Array.Clear(s.prevButtons);
        Array.Clear(s.holdMs);
        Array.Clear(s.doubleTap);
        Array.Fill(s.lastPressMs, -1L);
        s.clockMs = 0;
        s.direction = SVector3.zero;
        s.directionHeld = s.directionHeldL = false;
        s.swipe = SwipeDirection.None;
        s.autoPressing = false;
    }

    // ---- snapshots (rollback of predicted input) ----

    public void TakeSnap() => snapshots.Push().CopyFrom(state);

    /// <summary>Goes back to the oldest or newest snapshot and keeps it.</summary>
    public void RestoreSnap(bool oldest)
    {
        if (snapshots.Count() == 0) throw new InvalidOperationException($"controller '{Name}': no snapshot to restore");
        state.CopyFrom(snapshots.Peek(oldest));
    }

    public void DiscardSnap(bool oldest) => snapshots.Drop(oldest);

    public void ResetSnap() => snapshots.Clear();

    /// <summary>Rewrites snapshot n (0 = oldest) from the present state, then runs <see cref="Process"/>.</summary>
    public void UpdateSnap(int n)
    {
        int count = snapshots.Count();
        if ((uint)n >= (uint)count) throw new ArgumentOutOfRangeException(nameof(n), n, $"controller '{Name}' holds {count} snapshots");
        snapshots.Get(n).CopyFrom(state);
        Process();
    }

    // ---- for the derived controllers ----

    protected void SetStick(SVector3 direction)
    {
        state.direction = direction;
        state.directionHeld = direction != SVector3.zero;
        state.directionHeldL = state.directionHeld;
    }

    /// <summary>Previous states take the current ones (the start of a local device read).</summary>
    protected void ShiftButtons() => Array.Copy(state.buttons, state.prevButtons, ButtonCount);

    /// <summary>
    /// A pending mode request, then the buttons the match forces: sprint and team pressure for every side,
    /// and for the local device the button the restart presses by itself; while the match disables input
    /// the local device gives nothing.
    /// </summary>
    protected void ApplyControlLogic()
    {
        var s = state;
        switchedThisProcess = false;
        if (s.manualRequest != NoRequest)
        {
            bool manual = s.manualRequest == 1;
            s.manualRequest = NoRequest;
            if (manual != s.manual)
            {
                s.manual = manual;
                s.switchCountdown = 0;
                switchedThisProcess = true;
            }
        }
        var match = Match ?? Launch.Instance?.Match;
        if (match == null) return;
        if (match.IsForcedButton(this, ButtonFunction.e_ButtonFunction_Sprint)) s.buttons[(int)ButtonFunction.e_ButtonFunction_Sprint] = true;
        if (match.IsForcedButton(this, ButtonFunction.e_ButtonFunction_TeamPressure)) s.buttons[(int)ButtonFunction.e_ButtonFunction_TeamPressure] = true;
        if (!IsLocal) return;
        var auto = match.GetAutoPressButton();
        if ((uint)auto < ButtonCount)
        {
            // A press needs the button up before it: one the user already holds is let go for this input first,
            // or the kick pressed for him would never come.
            if (!s.autoPressing && s.prevButtons[(int)auto]) s.buttons[(int)auto] = false;
            else
            {
                s.buttons[(int)auto] = true;
                s.autoPressing = true;
            }
        }
        else s.autoPressing = false;
        if (!match.InputEnabled)
        {
            Array.Clear(s.buttons);
            SetStick(SVector3.zero);
        }
    }

    /// <summary>
    /// One input frame of button timing: hold times grow by 30 ms (a new press starts at 30), a press within
    /// 300 ms of the last one is a double tap, the mode-switch count and the clock move on.
    /// </summary>
    protected void AdvanceInputFrame()
    {
        var s = state;
        for (int i = 0; i < ButtonCount; i++)
        {
            if (!s.buttons[i])
            {
                s.holdMs[i] = 0;
                s.doubleTap[i] = false;
                continue;
            }
            if (!s.prevButtons[i])
            {
                s.doubleTap[i] = s.lastPressMs[i] >= 0 && s.clockMs - s.lastPressMs[i] <= DoubleTapMs;
                s.lastPressMs[i] = s.clockMs;
                s.holdMs[i] = 0;
            }
            s.holdMs[i] += InputFrameMs;
        }
        // The frame in which the mode changed counts as 0.
        if (!switchedThisProcess && s.switchCountdown < SwitchCountdownMax) s.switchCountdown++;
        s.clockMs += InputFrameMs;
    }

    private int Check(int i)
    {
        if ((uint)i >= ButtonCount) throw new ArgumentOutOfRangeException(nameof(i), i, $"button index of controller '{Name}' is 0 to {ButtonCount - 1}");
        return i;
    }

    /// <summary>Everything a snapshot keeps: the whole controller but its kind and name.</summary>
    private sealed class State
    {
        public readonly bool[] buttons = new bool[ButtonCount];
        public readonly bool[] prevButtons = new bool[ButtonCount];
        public readonly bool[] doubleTap = new bool[ButtonCount];
        public readonly int[] holdMs = new int[ButtonCount];
        public readonly long[] lastPressMs = NewPressTimes();
        public long clockMs;
        public bool manual = true;
        public bool lastKnownManual = true;
        public int manualRequest = NoRequest;
        public int switchCountdown = SwitchCountdownMax;
        public SVector3 direction;
        public bool directionHeld, directionHeldL;
        public SwipeDirection swipe;
        public bool autoPressing;

        private static long[] NewPressTimes()
        {
            var a = new long[ButtonCount];
            Array.Fill(a, -1L);
            return a;
        }

        public void CopyFrom(State o)
        {
            Array.Copy(o.buttons, buttons, ButtonCount);
            Array.Copy(o.prevButtons, prevButtons, ButtonCount);
            Array.Copy(o.doubleTap, doubleTap, ButtonCount);
            Array.Copy(o.holdMs, holdMs, ButtonCount);
            Array.Copy(o.lastPressMs, lastPressMs, ButtonCount);
            clockMs = o.clockMs;
            manual = o.manual;
            lastKnownManual = o.lastKnownManual;
            manualRequest = o.manualRequest;
            switchCountdown = o.switchCountdown;
            direction = o.direction;
            directionHeld = o.directionHeld;
            directionHeldL = o.directionHeldL;
            swipe = o.swipe;
            autoPressing = o.autoPressing;
        }
    }
}
