using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The body of a person on the pitch as the simulation sees it: the motion state everyone reads (the actor
/// keeps no motion of its own), the action being played, and the placement, step, presentation and
/// snapshot calls. The humanoid body implements it; headless tests and demos give a plain one.
/// </summary>
public interface IActorBody
{
    /// <summary>Position in 1/10000 m.</summary>
    SRawVector3 Position { get; }

    /// <summary>Facing from the heading angle, length 10000.</summary>
    SRawVector3 Facing { get; }

    /// <summary>Velocity in 1/10000 m/s.</summary>
    SRawVector3 Velocity { get; }

    /// <summary>The upper-body direction as the body last snapped it, length 10000.</summary>
    SRawVector3 BodyDirection { get; }

    /// <summary>Running direction, length 10000.</summary>
    SRawVector3 MoveDirection { get; }

    Gait MovementState { get; }

    /// <summary>The angle (radians) the motion state keeps for the match's contact tests.</summary>
    SFix MotionAngle { get; }

    /// <summary>Length of the display correction offset that <see cref="Shift"/> changes.</summary>
    long CorrectionLength { get; }

    /// <summary>The action of the clip being played.</summary>
    ActionType CurrentAction { get; }

    /// <summary>The action played before the current one started.</summary>
    ActionType PreviousAction { get; }

    /// <summary>Frame index of the current playback and the clip's frame count.</summary>
    int ActionFrame { get; }

    int ActionFrameCount { get; }

    /// <summary>The frame counter of the current command.</summary>
    int CommandFrame { get; }

    /// <summary>The contact frame of the current command, −1 when it touches nothing.</summary>
    int CommandContactFrame { get; }

    /// <summary>The other marked frame of the current command: the one at which its next decision is due.</summary>
    int CommandMarkedFrame { get; }

    /// <summary>The time of the current command's contact (logic clock, ms).</summary>
    ulong CommandEndTime { get; }

    SRawVector3 CommandContactPoint { get; }

    /// <summary>The motion vector of the current command, 1/10000 m/s.</summary>
    SRawVector3 CommandMotion { get; }

    /// <summary>The velocity the current clip ends with, 1/10000 m/s.</summary>
    SRawVector3 EndVelocity { get; }

    /// <summary>The name of the clip of the current action; empty without one. Skill conditions look for "head" and "sprint", header duels for "header".</summary>
    string CurrentClipName => "";

    /// <summary>The receiver that the kick data of the current action recorded, or none.</summary>
    MatchPlayer? CommandReceiver => null;

    /// <summary>The shown model's 2D parts (head-bar anchor, aim line, effect roots); none without a shown model.</summary>
    IHumanoidView? View => null;

    /// <summary>The logic time until which the current clip may not be left; 0 when it has no lock.</summary>
    ulong ActionLockUntil => 0;

    /// <summary>Advances animation and motion by one step (a team index and a number for players, 0 and 0 for officials).</summary>
    void Step(int a, int b);

    void PreparePutBuffers(ulong time);

    void FetchPutBuffers(ulong time);

    void Put();

    /// <summary>Destroys the shown model and drops its links.</summary>
    void Release();

    /// <summary>Shows or hides the shown model (main thread only).</summary>
    void SetVisible(bool visible);

    /// <summary>Names the shown model.</summary>
    void SetName(string name);

    /// <summary>Combines the shown model's meshes; the leader gets the leader's look.</summary>
    void CombineMeshes(bool leader);

    /// <summary>Rebuilds the model when its goalkeeper look differs from keeper; true when it did.</summary>
    bool RebuildForKeeper(bool keeper);

    /// <summary>Resets inverse kinematics and the per-touch flag.</summary>
    void ResetIK();

    /// <summary>Starts the standing idle clip.</summary>
    void PlayIdle();

    /// <summary>Sets the position only.</summary>
    void Teleport(SRawVector3 p);

    /// <summary>Resets the whole motion state at p, facing lookAt, standing.</summary>
    void PlaceAt(SRawVector3 p, SRawVector3 lookAt);

    /// <summary><see cref="PlaceAt"/> at the current position.</summary>
    void ResetAt(SRawVector3 lookAt);

    /// <summary>Moves every positional member by d and the correction offset with it.</summary>
    void Shift(SRawVector3 d);

    /// <summary>Asks for a trip reaction; the body may refuse it.</summary>
    void RequestTrip(SRawVector3 direction, int strength);

    void TakeSnap();

    void RestoreSnap(bool oldest);

    void DiscardSnap(bool oldest);

    void ResetSnap();
}
