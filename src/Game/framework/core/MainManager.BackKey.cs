using Engine.Controls;
using Game.Framework.Scenes;

namespace Game.Framework.Core;

// The back key outside a match: the phone's back key (Escape on the desktop) or a gamepad's back button goes to the
// SDK manager's back-key chain, from the first screen on (before any script runs, so compiled code reads the key).
public sealed partial class MainManager
{
    /// <summary>How many times the back key reached the chain (for tests and the log).</summary>
    public int BackKeyPresses { get; private set; }

    /// <summary>The back key was pressed this frame, on the keyboard (Escape raises it) or on a connected gamepad.</summary>
    public static bool BackKeyPressed()
    {
        if (Input.WasKeyPressed(Key.Back)) return true;
        for (int slot = 0; slot < 4; slot++)
            if (Input.GetGamepad(slot).GetButtonDown(PadButton.Select)) return true;
        return false;
    }

    /// <summary>
    /// A match reads the key itself (its pause page resumes on it), and a scene load has no screen to leave: the
    /// chain runs only on the screens around them.
    /// </summary>
    public static bool BackKeyTakenElsewhere =>
        Match.Launch.Instance != null || LevelManager.inst is { inLoading: true }
        || Game.Match.Sim.MatchSetting.Instance.MatchTag != Game.Match.Sim.MatchTag.Normal;

    protected override void Update()
    {
        if (!StartsTheGame || !BackKeyPressed() || BackKeyTakenElsewhere) return;
        BackKeyPresses++;
        Sdk?.OnExit();
    }
}
