using System.Globalization;
using Engine.Controls;
using Game.Data;
using Game.Framework.Match;
using Game.Maths;

namespace Game.Match.Presentation;

/// <summary>
/// A side's input played from a script of key holds, read once a simulation step as a pad reads its device:
/// a key holds every button it is bound to (<see cref="GameDefines.kDefaultKeyIDs"/>), the stick is the four
/// arrow buttons summed and normalised. The script is "KEY@FROM-UNTIL,…" in steps of 10 ms, each key held
/// from step FROM up to (not including) UNTIL, the form of the --replay option.
/// </summary>
public sealed class ScriptedController : InputController
{
    private readonly List<(int Button, int From, int Until)> holds = [];

    public ScriptedController() : base(ControllerKind.Keyboard, "script") { }

    /// <summary>Holds key from step from up to until; a key bound to no button is refused.</summary>
    public void HoldKey(Key key, int from, int until)
    {
        if (until <= from) throw new ArgumentException($"script: {key}@{from}-{until} ends before it starts");
        bool bound = false;
        for (int i = 0; i < ButtonCount; i++)
        {
            if (GameDefines.kDefaultKeyIDs[i] != key) continue;
            holds.Add((i, from, until));
            bound = true;
        }
        if (!bound) throw new ArgumentException($"script: key {key} is bound to no button");
    }

    /// <summary>A script in the --replay form; a malformed entry is refused naming it.</summary>
    public static ScriptedController Parse(string spec, string option = "--replay")
    {
        var c = new ScriptedController();
        foreach (var h in KeyHolds.Parse(spec, option)) c.HoldKey(h.Key, h.From, h.Until);
        return c;
    }

    /// <summary>The buttons and stick of step number step.</summary>
    public void Advance(int step)
    {
        ShiftButtons();
        for (int i = 0; i < ButtonCount; i++) SetButton(i, false);
        for (int k = 0; k < holds.Count; k++)
        {
            var h = holds[k];
            if (step >= h.From && step < h.Until) SetButton(h.Button, true);
        }
        int x = (GetButton(ButtonFunction.e_ButtonFunction_Right) ? 1 : 0) - (GetButton(ButtonFunction.e_ButtonFunction_Left) ? 1 : 0);
        int y = (GetButton(ButtonFunction.e_ButtonFunction_Up) ? 1 : 0) - (GetButton(ButtonFunction.e_ButtonFunction_Down) ? 1 : 0);
        var d = new SVector3((SFix)x, (SFix)y, SFix.kZero);
        d.Normalize();
        SetStick(d);
        ApplyControlLogic();
    }

    // The script is the device: a frame's process reads nothing new.
    public override void Process() => ApplyControlLogic();
}
