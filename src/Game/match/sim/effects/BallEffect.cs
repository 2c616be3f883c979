namespace Game.Match.Sim;

/// <summary>
/// Effect objects on the ball, each belonging to the player whose skill put it there (by database id). An effect stays
/// while its player or nobody holds the ball; a touch by anybody else takes it off on the next displayed frame, or,
/// during prediction, only hides it until the confirmed state says who holds the ball. When the ball stops being
/// displayed the effects survive a short gap (25 frames' worth of step clock) and are then cleared.
/// </summary>
public sealed class BallEffect : EffectPresenter, IBallEffect
{
    /// <summary>The step clock frames the effects outlive a stop of the display.</summary>
    public const int HideFrames = 25;

    private const int DefaultFrameRate = 30;

    private Ball? ball;
    private readonly TouchBallEventHandler touchHandler;

    public BallEffect(Ball ball, IMatchContext match) : base(match, null)
    {
        this.ball = ball;
        touchHandler = OnTouchBall;
        MatchEventCenter.TouchBall -= touchHandler;
        MatchEventCenter.TouchBall += touchHandler;
    }

    /// <summary>A skill's effect on the ball for durationMs of played time (an active time past an int's range is held at its end).</summary>
    void IBallEffect.AddPending(string name, int playerId, ulong durationMs)
        => AddPending(name, playerId, durationMs > int.MaxValue ? int.MaxValue : (int)durationMs);

    /// <summary>1 after a displayed frame; after the first hidden frame that follows, the step clock time of the clearing.</summary>
    public ulong HideDeadline { get; private set; }

    public override void Put2D()
    {
        HideDeadline = 1;
        var scene = Scene;
        if (scene == null || match == null) return;
        if (effectRoot == null && ball != null) effectRoot = scene.BallRoot(ball);
        base.Put2D();
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var r = shown[i];
            if (!r.markedForRemoval && r.visible) continue;
            if (!r.markedForRemoval)
            {
                if (match.IsPredicting)
                {
                    if (r.transform != null && scene.IsActive(r.transform)) scene.SetActive(r.transform, false);
                    continue;
                }
                var holder = match.BallOwner as MatchPlayer;
                if (holder == null || holder.GetPlayerData().DatabaseID == r.playerId)
                {
                    r.visible = true;
                    if (r.transform != null) scene.SetActive(r.transform, true);
                    continue;
                }
            }
            shown.RemoveAt(i);
            ReleaseRecord(r);
        }
        ShowNextPending();
    }

    /// <summary>
    /// A frame on which the ball is not displayed: the first one arms the deadline, and the effects are cleared on the
    /// first such frame at or after it (an exact hit is rare: the step clock moves by several steps a frame).
    /// </summary>
    public override void Hide2D()
    {
        if (match == null) return;
        ulong now = match.StepClock;
        if (HideDeadline == 1)
        {
            int rate = match.TargetFrameRate;
            if (rate <= 0) rate = DefaultFrameRate;
            HideDeadline = AddSigned(now, (long)HideFrames * rate);
        }
        if (now < HideDeadline) return;
        base.Hide2D();
    }

    /// <summary>A touch by another player marks every other player's effect (or, predicted, only hides it).</summary>
    public void OnTouchBall(MatchPlayer? player, SpecialMoveFlags moves)
    {
        if (player == null || match == null) return;
        int id = player.GetPlayerData().DatabaseID;
        bool predicting = match.IsPredicting;
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var r = shown[i];
            if (r.playerId == id) continue;
            if (!predicting) r.markedForRemoval = true;
            else if (r.visible) r.visible = false;
        }
    }

    public void ResetSituation() { }

    public override void Release()
    {
        base.Release();
        MatchEventCenter.TouchBall -= touchHandler;
        ball = null;
    }
}
