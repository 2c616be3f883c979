using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// Set-up for a match, reset before each restart, snapshots for rollback and replay, and the hand-over of
// an interpolated state to the visible ball.
public sealed partial class Ball
{
    /// <summary>Called once by the match before play.</summary>
    public void BallInit(IBallMatch owner)
    {
        match = owner;
        Dimensions = owner.Dimensions;
        BallEffect3D = owner.CreateBallEffect(this);
        Array.Clear(prediction);
        PredictionChanged();
        Array.Clear(predictionNetFlags);
        bounceRestitution = new SFix(40632);
        bounceLoss = new SFix(3932);
        airDrag = new SFix(983);
        groundDrag = new SFix(9830);
        rollingResistance = new SFix(39321);
        groundBand = new SFix(1638);
        netTouched = false;
        CalculatePrediction(true);
        SetBallTouchState(0, null, 0);
    }

    /// <summary>Puts the ball at rest on p (its centre raised by the radius) with every touch rule cleared.</summary>
    public void ResetSituation(SVector3 p)
    {
        forceFullPrediction = true;
        movement = SRawVector3.zero;
        horizonMovement = SRawVector3.zero;
        horizonSpin = FixQuaternion.one;
        spin = FixQuaternion.one;

        var raised = p + new SVector3(SFix.kZero, SFix.kZero, radius);
        var c = new SRawVector3(L(raised.x * 10000), L(raised.y * 10000), L(raised.z * 10000));
        Array.Fill(prediction, c);
        PredictionChanged();
        position = c;
        ResetHistory(c);

        netTouched = false;
        orientation = FixQuaternion.one;
        SetBallTouchState(0, null, 0);
        touchType = ActionType.None;
        highBall = false;
        groundPoints.Clear();
        CollisionNeg = 0;
        BallEffect3D?.ResetSituation();
        TouchLevel = 0;
        SetTouchLevelPlayer = null;
        ThroughKeepPlayer = null;
        ThroughKeepTime = 0;
        ResetModelPower();
        ClearAddSkill();

        Hide2D();
        positionPutBuffer.Release();
        orientationPutBuffer.Release();
    }

    // ---- snapshots ----

    public void TakeSnap()
    {
        BallEffect3D?.TakeSnap();
        var s = snapshots.Push();
        s.forceFullPrediction = forceFullPrediction;
        s.movement = movement;
        s.spin = spin;
        s.prediction.Clear();
        s.prediction.AddRange(prediction);
        s.predictionNetFlags.Clear();
        s.predictionNetFlags.AddRange(predictionNetFlags);
        history.CopyTo(s.history);
        s.horizonMovement = horizonMovement;
        s.horizonSpin = horizonSpin;
        s.position = position;
        s.orientation = orientation;
        s.touchType = touchType;
        s.average500 = average500;
        s.average1000 = average1000;
        s.average2000 = average2000;
        s.average3000 = average3000;
        s.average4000 = average4000;
        s.sum50 = sum50;
        s.sum100 = sum100;
        s.sum200 = sum200;
        s.sum300 = sum300;
        s.sum400 = sum400;
        s.highBall = highBall;
        s.groundPoints.Clear();
        foreach (var g in groundPoints) s.groundPoints.Enqueue(g);
        s.TouchLevel = TouchLevel;
        s.TouchLevelEndtime = TouchLevelEndtime;
        s.SetTouchLevelPlayer = SetTouchLevelPlayer;
        s.SetTouchLevelTeamId = SetTouchLevelTeamId;
        s.CollisionNeg = CollisionNeg;
        s.ThroughKeepTime = ThroughKeepTime;
        s.ThroughKeepPlayer = ThroughKeepPlayer;
        s.ModelPower = ModelPower;
        s.ModelEffectType = ModelEffectType;
        s.ModelSourcePlayer = ModelSourcePlayer;
        s.ModelPowerEndTime = ModelPowerEndTime;
        s.isFK = isFK;
        CopyList(AddSkillPlayers, s.AddSkillPlayers);
        CopyList(AddSkillIDs, s.AddSkillIDs);
        CopyList(AddSkillEventActions, s.AddSkillEventActions);
    }

    private static void CopyList<T>(List<T>? from, List<T> to)
    {
        to.Clear();
        if (from != null) to.AddRange(from);
    }

    /// <summary>Copies back the oldest (or newest) record without removing it.</summary>
    public void RestoreSnap(bool oldest)
    {
        BallEffect3D?.RestoreSnap(oldest);
        var s = snapshots.Peek(oldest);
        forceFullPrediction = s.forceFullPrediction;
        movement = s.movement;
        spin = s.spin;
        s.prediction.CopyTo(0, prediction, 0, Math.Min(s.prediction.Count, PredictionLength));
        PredictionChanged();
        s.predictionNetFlags.CopyTo(0, predictionNetFlags, 0, Math.Min(s.predictionNetFlags.Count, PredictionLength));
        history.CopyFrom(s.history);
        horizonMovement = s.horizonMovement;
        horizonSpin = s.horizonSpin;
        position = s.position;
        orientation = s.orientation;
        touchType = s.touchType;
        average500 = s.average500;
        average1000 = s.average1000;
        average2000 = s.average2000;
        average3000 = s.average3000;
        average4000 = s.average4000;
        sum50 = s.sum50;
        sum100 = s.sum100;
        sum200 = s.sum200;
        sum300 = s.sum300;
        sum400 = s.sum400;
        highBall = s.highBall;
        groundPoints.Clear();
        foreach (var g in s.groundPoints) groundPoints.Enqueue(g);
        TouchLevel = s.TouchLevel;
        TouchLevelEndtime = s.TouchLevelEndtime;
        SetTouchLevelPlayer = s.SetTouchLevelPlayer;
        SetTouchLevelTeamId = s.SetTouchLevelTeamId;
        CollisionNeg = s.CollisionNeg;
        ThroughKeepTime = s.ThroughKeepTime;
        ThroughKeepPlayer = s.ThroughKeepPlayer;
        ModelPower = s.ModelPower;
        ModelEffectType = s.ModelEffectType;
        ModelSourcePlayer = s.ModelSourcePlayer;
        ModelPowerEndTime = s.ModelPowerEndTime;
        isFK = s.isFK;
        // The lists exist after a restore, possibly empty.
        OpenSkillLists();
        skillPlayersStore.AddRange(s.AddSkillPlayers);
        skillIdsStore.AddRange(s.AddSkillIDs);
        skillActionsStore.AddRange(s.AddSkillEventActions);
    }

    public void DiscardSnap(bool oldest)
    {
        BallEffect3D?.DiscardSnap(oldest);
        snapshots.Drop(oldest);
    }

    public void ResetSnap()
    {
        BallEffect3D?.ResetSnap();
        snapshots.Clear();
    }

    public int SnapshotCount => snapshots.Count();

    // ---- the visible ball ----

    /// <summary>Stamps the position the world sees and the orientation with the time of the last step.</summary>
    public void PreparePutBuffers(ulong time)
    {
        positionPutBuffer.Push(prediction[0], time);
        orientationPutBuffer.Push(orientation, time);
    }

    public void FetchPutBuffers(ulong time)
    {
        shownPosition = positionPutBuffer.GetValue(time, 0);
        shownOrientation = orientationPutBuffer.GetValue(time, 0);
    }

    /// <summary>Places the visible ball at the fetched state.</summary>
    public void Put() => view?.Place(shownPosition.ToSVector3(), shownOrientation);

    public void Put2D()
    {
        EffectShow = true;
        BallEffect3D?.Put2D();
    }

    public void Hide2D()
    {
        BallEffect3D?.Hide2D();
        EffectShow = false;
    }

    /// <summary>A match without a HUD: the effects queued for the ball go once a display would have taken them.</summary>
    public void DropUnshown() => BallEffect3D?.DropUnshown();

    /// <summary>The visible ball's position in engine axes (zero without a view).</summary>
    public System.Numerics.Vector3 GetPositionVector3() => view?.Position ?? System.Numerics.Vector3.Zero;

    /// <summary>The kick sound, when the match allows it; never touches the simulation.</summary>
    public void PlayAudio(float volume)
    {
        if (match != null && match.MusicMode) view?.PlayKickSound(volume);
    }

    /// <summary>The match is over: the ball's effects are released (their objects, their touch listener).</summary>
    public void ReleaseEffect()
    {
        BallEffect3D?.Release();
        BallEffect3D = null;
    }

    /// <summary>The engine destroyed the ball's object.</summary>
    public void Destroy()
    {
        snapshots.Clear();
        ReleaseEffect();
        SetTouchLevelPlayer = null;
        match = null;
        view = null;
    }
}
