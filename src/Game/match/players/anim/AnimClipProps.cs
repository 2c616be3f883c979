/*
 * Plain mutable data with one operation, an overwrite from another instance; nothing here checks a
 * range or keeps two fields consistent. AnimationLibrary derives some of the values from the
 * clip's motion, and its contact analysis relies on touchNodeName being set by then.
 */
using Game.Maths;
using Game.Match.Sim;

namespace Game.Match.Players.Anim;

/// <summary>What a clip is for: the property block of its text, plus four values the library fills in.</summary>
public sealed class AnimClipProps
{
    public bool baseAnim;
    public int steps = 1;
    public bool lastDitch;
    public string forcedFoot = "";
    public string touchFoot = "";
    public int specialVar1 = -1;
    public int specialVar2 = -1;
    public string outgoingRetainState = "";
    public string outgoingSpecialState = "";
    public string incomingRetainState = "";
    public string incomingSpecialState = "";
    public int tripType = -1;
    public int priority;
    public int idleLevel;
    /// <summary>
    /// FindTouchFrame stores the bone nearest the ball at the first ball key. While this is empty
    /// or names no bone of the skeleton, AnalyseContacts keeps the clip out of the contact search.
    /// </summary>
    public string touchNodeName = "";
    public int touchFrame;
    public int endMotionId;
    public int skill;
    public int failedSave = 1;
    public SRawVector3 bumpDirection;
    public SRawVector3 ballDirection;
    public SRawVector3 incomingBallDirection;
    public SFix touchMaxPowerFactor;
    public SFix touchDifficultyFactor;
    public SFix outgoingBallDirectionMaxDeviation;
    public SFix incomingBallDirectionMaxDeviation;
    /// <summary>
    /// ComputeComplexity gives 0..1 by dividing by its weights' sum, 0.5 + 1 + 1 + 4 = 6.5.
    /// Speeding up from rest to sprint adds 1 before that division, the reverse only 0.5.
    /// </summary>
    public SFix complexity;
    /// <summary>How demanding the clip is for the body, 0..1 ("exertion"); starting it raises the body's exertion to at least this.</summary>
    public SFix exertion;

    /// <summary>
    /// Overwrites every field, defaults included, so nothing of the target's earlier state
    /// survives. A new field must be added here too, or the target silently keeps its old value.
    /// </summary>
    public void CopyFields(AnimClipProps source)
    {
        baseAnim = source.baseAnim;
        steps = source.steps;
        lastDitch = source.lastDitch;
        forcedFoot = source.forcedFoot;
        touchFoot = source.touchFoot;
        specialVar1 = source.specialVar1;
        specialVar2 = source.specialVar2;
        outgoingRetainState = source.outgoingRetainState;
        outgoingSpecialState = source.outgoingSpecialState;
        incomingRetainState = source.incomingRetainState;
        incomingSpecialState = source.incomingSpecialState;
        tripType = source.tripType;
        priority = source.priority;
        idleLevel = source.idleLevel;
        touchNodeName = source.touchNodeName;
        touchFrame = source.touchFrame;
        endMotionId = source.endMotionId;
        skill = source.skill;
        failedSave = source.failedSave;
        bumpDirection = source.bumpDirection;
        ballDirection = source.ballDirection;
        incomingBallDirection = source.incomingBallDirection;
        touchMaxPowerFactor = source.touchMaxPowerFactor;
        touchDifficultyFactor = source.touchDifficultyFactor;
        outgoingBallDirectionMaxDeviation = source.outgoingBallDirectionMaxDeviation;
        incomingBallDirectionMaxDeviation = source.incomingBallDirectionMaxDeviation;
        complexity = source.complexity;
        exertion = source.exertion;
    }
}
