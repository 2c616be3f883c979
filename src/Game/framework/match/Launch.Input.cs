using Engine.Controls;
using Engine.Core;
using Game.Framework.Core;
using Game.Framework.Hud;
using Game.Maths;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Framework.Match;

public sealed partial class Launch
{
    private const int ButtonBits = InputController.ButtonCount;

    private int pendingModeSwitch = -1;
    private List<SwipeDetector>? swipeScratch;

    /// <summary>The mode switch waiting to be sent to the server: -1 none, 0 to coach mode, 1 to manual.</summary>
    public int PendingModeSwitch => pendingModeSwitch;

    public InputController GetLocalController() =>
        Controllers.Count > 0 ? Controllers[0] : throw new InvalidOperationException("the match controllers are not set up yet");

    /// <summary>
    /// The gamepad controller as [0], the joystick controller beside it, the gamepad watcher when the
    /// settings ask for one (its state read once, right after adding it), then the two remote controllers.
    /// </summary>
    private void SetUpControllers()
    {
        gamepadController = new GamepadController();
        Controllers.Add(gamepadController);
        joystickController = new JoystickController();
        bool connected = false;
        if (MatchSetting.Instance.CheckGameController)
        {
            gameController = Node.AddComponent<GameController>();
            connected = gameController.connected;
        }
        SetJoystickState(connected);
        Controllers.Add(new RemoteController());
        Controllers.Add(new RemoteController());
        AllowChangeControl = false;
    }

    /// <summary>Applies one input record to a controller: buttons (bits 0 to 22; higher bits are ignored), stick, swipe, mode switch.</summary>
    public void SetInput(InputController controller, FrameInput input)
    {
        for (int i = 0; i < ButtonBits; i++)
        {
            controller.SetPrevButton(i, controller.GetButton(i));
            controller.SetButton(i, ((input.buttons >> i) & 1) != 0);
        }
        controller.SetDirection(input.dirX, input.dirY);
        controller.SetSwipe(input.swipe);
        if (input.modeSwitch < 0) return;
        controller.RequestManualControl(input.modeSwitch == 1);
        // Handing a set piece's taker to the computer is allowed at once.
        var match = Match;
        if (input.modeSwitch == 0 && match != null && match.IsSetPieceInProgress && ReferenceEquals(match.SetPieceTakerController, controller))
            AllowChangeControl = true;
    }

    /// <summary>
    /// Fills the record from the controller: held buttons, the stick (snapped to the quantised directions
    /// when asked and no set piece is being taken), the swipe.
    /// </summary>
    public void GetInput(InputController controller, FrameInput input, bool snap)
    {
        input.Reset();
        int buttons = 0;
        for (int i = 0; i < ButtonBits; i++)
            if (controller.GetButton(i)) buttons |= 1 << i;
        input.buttons = buttons;
        var direction = controller.Direction;
        if (snap && !(Match?.IsSetPieceInProgress ?? false)) direction = SnapToSentDirections(direction);
        input.dirX = unchecked((int)direction.x.rawValue);
        input.dirY = unchecked((int)direction.y.rawValue);
        input.swipe = controller.Swipe;
    }

    /// <summary>The stick as the nearest of the directions an input word can carry, so a prediction compares equal to what comes back.</summary>
    private static SVector3 SnapToSentDirections(SVector3 direction)
    {
        if (direction.x.rawValue == 0 && direction.y.rawValue == 0) return direction;
        int index = SimTables.GetQuantizedIndex(new SRawVector3(direction));
        return SimTables.GetQuantizedDirection(index).ToSVector3();
    }

    /// <summary>
    /// Switches the local controller between the on-screen controls (false) and a game controller (true);
    /// the running match hands the local team's bindings to the new one.
    /// </summary>
    public void SetJoystickState(bool useJoystick)
    {
        UseJoystick = useJoystick;
        if (Controllers.Count == 0 || gamepadController == null || joystickController == null) return;
        // Called from the frame's input or a watcher routine: the match is changed only with the team thread parked.
        if (worker != null && !worker.IsWorkerThread) worker.WaitDone();
        Controllers[0].Reset();
        Controllers[0] = useJoystick ? joystickController : gamepadController;
        Match?.ReplaceLocalController(Controllers[0]);
        // The HUD hides the touch controls while a hardware pad plays.
        Game.UI.MatchPanelView.Instance?.ChangeLocalController(Controllers[0]);
    }

    /// <summary>
    /// The HUD's mode button: toManual is true when the local team plays in coach mode. Offline the switch
    /// takes effect at once; online only when it comes back from the server.
    /// </summary>
    public void ModeSwitched(bool toManual)
    {
        pendingModeSwitch = toManual ? 1 : 0;
        if (onlineSync) return;
        if (!toManual) AllowChangeControl = true;
        GetLocalController().RequestManualControl(toManual);
    }

    /// <summary>Lets the computer play a side (true) or a human (false); sideID is 0 or 1.</summary>
    public void SetRemoteAutoMode(int sideID, bool autoMode) => RemoteOf(sideID).SetAutoMode(autoMode);

    /// <summary>Tells the HUD to show the wait for the other side: for sustain seconds when the delay is high.</summary>
    public void SetDelayMode(int sideID, DelayLevel delayMode, int actualTimeMS, int sustain)
    {
        _ = sideID;
        _ = actualTimeMS;
        AppFacade.Instance.SendMessageCommand(NotiConst.Show_Wait_Rival, delayMode == DelayLevel.High ? sustain : 0);
    }

    public void OnSwipe(SwipeGesture gesture)
    {
        if (Controllers.Count > 0) Controllers[0].SetSwipe(gesture.Direction);
    }

    /// <summary>Listens to every swipe detector below the canvas, inactive ones included; a missing canvas binds nothing.</summary>
    public void BindOnSwipeEvent(Node? canvas)
    {
        if (!canvas.Alive()) return;
        swipeScratch ??= [];
        canvas.GetComponentsInChildren(swipeScratch, includeInactive: true);
        foreach (var detector in swipeScratch) detector.Swiped += OnSwipe;
        swipeScratch.Clear();
    }

    /// <summary>The simulation took the swipe (a pass command): the local controller forgets it.</summary>
    public void ClearSwipeDirection()
    {
        if (Controllers.Count > 0) Controllers[0].SetSwipe(SwipeDirection.None);
    }

    /// <summary>
    /// Online: each remote controller runs its input frame, and a side whose manual flag changed is attached
    /// to or released from its controller. Returns whether a side changed; false offline.
    /// </summary>
    public bool ApplyRemoteControlChanges()
    {
        if (!onlineSync) return false;
        bool changed = false;
        for (int side = 0; side < 2; side++)
        {
            var remote = Controllers[side + 1];
            remote.Process();
            if (remote.ManualControl == remote.LastKnownManual || !AllowChangeControl) continue;
            var match = Match;
            if (match != null)
            {
                if (remote.ManualControl) match.AttachController(side, side + 1);
                else match.ReleaseControl(side);
            }
            remote.LastKnownManual = remote.ManualControl;
            changed = true;
        }
        return changed;
    }

    private RemoteController RemoteOf(int sideID)
    {
        if ((uint)sideID > 1u) throw new ArgumentOutOfRangeException(nameof(sideID), sideID, "the side is 0 or 1");
        if (Controllers.Count < sideID + 2 || Controllers[sideID + 1] is not RemoteController remote)
            throw new InvalidOperationException("the match controllers are not set up yet");
        return remote;
    }
}
