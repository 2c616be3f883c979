using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>One player as a snapshot captured him. The image owns its two formation entries.</summary>
public sealed class PlayerImage
{
    public int side;
    public int ownGoalSide;
    public int playerId;
    public ISimPlayer? player;
    public SRawVector3 position;
    public SRawVector3 facing;
    public SRawVector3 bodyDirection;
    public SFix nominalSpeed;
    public SRawVector3 velocity;
    public readonly FormationEntry formationEntry = new();
    public readonly FormationEntry baseFormationEntry = new();

    public PlayerImage() { }

    /// <summary>A copy of other with two formation entries of its own.</summary>
    public PlayerImage(PlayerImage other) => Clone(other);

    /// <summary>Copies every field of other; the formation entries into this image's own objects.</summary>
    public void Clone(PlayerImage other)
    {
        side = other.side;
        ownGoalSide = other.ownGoalSide;
        playerId = other.playerId;
        player = other.player;
        position = other.position;
        facing = other.facing;
        bodyDirection = other.bodyDirection;
        nominalSpeed = other.nominalSpeed;
        velocity = other.velocity;
        formationEntry.Clone(other.formationEntry);
        baseFormationEntry.Clone(other.baseFormationEntry);
    }

    /// <summary>Fills the image from the live player, as a capture sees him now.</summary>
    public void Capture(ISimPlayer p)
    {
        side = p.GetTeamIndex();
        ownGoalSide = p.GetTeamOf().GetSide();
        playerId = p.GetActorId();
        player = p;
        position = p.GetPosition();
        facing = p.GetFacing();
        bodyDirection = p.GetBodyDirection();
        nominalSpeed = p.GetStateSpeed();
        velocity = p.GetVelocity();
        formationEntry.Clone(p.GetFormationEntry());
        baseFormationEntry.Clone(p.GetBaseFormationEntry());
    }

    public void Clear() => player = null;
}

/// <summary>A light image: where a player will be shortly, how fast he moves and the role of his own slot.</summary>
public sealed class PlayerSketch
{
    public int playerId;
    public SRawVector3 position;
    public SRawVector3 velocity;
    public PlayerRole role;

    public void Clone(PlayerImage image)
    {
        playerId = image.playerId;
        position = image.position;
        velocity = image.velocity;
        role = image.baseFormationEntry.role;
    }
}

/// <summary>
/// One simulation step as the AI perceives it: every active player's image and the ball's predicted path,
/// captured at one step. Queries extrapolate the captured state over the time handed out with the
/// snapshot, but never more than 2.5 m (position) or 5 m/s (velocity) away from the live state.
/// Result objects belong to the snapshot and hold only until the next query of the same kind.
/// </summary>
public sealed class SituationSnapshot
{
    private const int WorkSize = 50;
    private const long PositionLimit = 25000;
    private const long VelocityLimit = 50000;

    public IMatchContext? match;
    public readonly List<PlayerImage> images = new(WorkSize);
    public readonly List<PlayerImage> workImages = new(WorkSize);
    public readonly List<PlayerSketch> workSketches = new(WorkSize);
    public readonly SRawVector3[] ballPrediction = new SRawVector3[Ball.PredictionLength];
    public uint elapsedMs;
    public long maxPositionDeviation = PositionLimit;
    public long maxVelocityDeviation = VelocityLimit;
    public ulong captureTime;
    public readonly List<ISimPlayer> players = new(22);
    public PlayerImage? scratchImage;
    public PlayerImage lookupImage = new();
    public SRawVector3 scratchOffset;
    public readonly object syncRoot = new();

    // Images cut off by a capture with fewer players, kept so a later capture with more allocates nothing.
    private readonly Stack<PlayerImage> spareImages = new();

    public SituationSnapshot(IMatchContext match)
    {
        this.match = match;
        for (int i = 0; i < WorkSize; i++)
        {
            workImages.Add(new PlayerImage());
            workSketches.Add(new PlayerSketch());
        }
    }

    private IMatchContext Match => match ?? throw new InvalidOperationException("the situation snapshot was cleared at the end of its match");

    /// <summary>Captures every active player, side 0 first, and the ball's prediction.</summary>
    public void Build()
    {
        images.Clear();
        CollectPlayers();
        for (int i = 0; i < players.Count; i++) images.Add(CreateImage(players[i]));
        Finish();
    }

    /// <summary>Captures the match again into this used snapshot, reusing its image records.</summary>
    public void Refresh(IMatchContext match)
    {
        this.match = match;
        elapsedMs = 0;
        maxPositionDeviation = PositionLimit;
        maxVelocityDeviation = VelocityLimit;
        CollectPlayers();
        for (int i = 0; i < players.Count; i++)
        {
            if (i < images.Count) images[i].Capture(players[i]);
            else if (spareImages.Count > 0)
            {
                var image = spareImages.Pop();
                image.Capture(players[i]);
                images.Add(image);
            }
            else images.Add(CreateImage(players[i]));
        }
        while (images.Count > players.Count)
        {
            var surplus = images[^1];
            images.RemoveAt(images.Count - 1);
            surplus.Clear();
            spareImages.Push(surplus);
        }
        Finish();
    }

    private void CollectPlayers()
    {
        players.Clear();
        Match.GetTeam(0)?.AppendActivePlayers(players);
        Match.GetTeam(1)?.AppendActivePlayers(players);
    }

    private void Finish()
    {
        // The work lists are indexed like the images.
        while (workImages.Count < images.Count) workImages.Add(new PlayerImage());
        while (workSketches.Count < images.Count) workSketches.Add(new PlayerSketch());
        captureTime = Match.Time;
        CapturePrediction();
    }

    /// <summary>Releases every reference at the end of a match.</summary>
    public void Clear()
    {
        match = null;
        foreach (var image in images) image.Clear();
        foreach (var image in workImages) image.Clear();
        foreach (var image in spareImages) image.Clear();
        images.Clear();
        players.Clear();
        scratchImage?.Clear();
        scratchImage = null;
        lookupImage.Clear();
    }

    public void SetElapsed(uint ms) => elapsedMs = ms;

    public void CapturePrediction() => Match.Ball.GetPredictionArray(ballPrediction);

    /// <summary>A new image filled from the player.</summary>
    public static PlayerImage CreateImage(ISimPlayer p)
    {
        var image = new PlayerImage();
        image.Capture(p);
        return image;
    }

    // Moves a captured state by its velocity over the elapsed time and pulls it within the limits of the live state.
    private void Extrapolate(ref SRawVector3 position, ref SRawVector3 velocity, ISimPlayer live)
    {
        scratchOffset = velocity * elapsedMs / 1000L;
        position = (position + scratchOffset).EnforceMaximumDeviation(live.GetPosition(), maxPositionDeviation);
        velocity = velocity.EnforceMaximumDeviation(live.GetVelocity(), maxVelocityDeviation);
    }

    /// <summary>An image's position and velocity extrapolated as the collections give them, the image left as it is.</summary>
    public void Extrapolate(PlayerImage image, ISimPlayer live, out SRawVector3 position, out SRawVector3 velocity)
    {
        position = (image.position + image.velocity * elapsedMs / 1000L).EnforceMaximumDeviation(live.GetPosition(), maxPositionDeviation);
        velocity = image.velocity.EnforceMaximumDeviation(live.GetVelocity(), maxVelocityDeviation);
    }

    /// <summary>Appends the extrapolated images of one side's active players other than the excluded id.</summary>
    public void CollectImages(int side, int excludedId, List<PlayerImage> list)
    {
        scratchOffset = SRawVector3.zero;
        var m = Match;
        for (int i = 0; i < images.Count; i++)
        {
            var p = m.PlayerById(images[i].playerId);
            if (p == null || !p.IsActive() || p.GetTeamIndex() != side || p.GetActorId() == excludedId) continue;
            var work = workImages[i];
            work.Clone(images[i]);
            Extrapolate(ref work.position, ref work.velocity, p);
            list.Add(work);
        }
    }

    /// <summary>
    /// The players <see cref="CollectImages"/> would append, in its order, written into the given images as far as
    /// they reach: side, goal side, id, player, and the extrapolated position and velocity; their formation entries
    /// are left as they are. The count written.
    /// </summary>
    public int CollectMotions(int side, int excludedId, PlayerImage[] into)
    {
        var m = Match;
        int n = 0;
        for (int i = 0; i < images.Count && n < into.Length; i++)
        {
            var image = images[i];
            var p = m.PlayerById(image.playerId);
            if (p == null || !p.IsActive() || p.GetTeamIndex() != side || p.GetActorId() == excludedId) continue;
            var work = into[n++];
            work.side = image.side;
            work.ownGoalSide = image.ownGoalSide;
            work.playerId = image.playerId;
            work.player = image.player;
            work.facing = image.facing;
            work.bodyDirection = image.bodyDirection;
            work.nominalSpeed = image.nominalSpeed;
            Extrapolate(image, p, out work.position, out work.velocity);
        }
        return n;
    }

    /// <summary>A buffer this long holds the x of every image of a match (a caller's stack buffer).</summary>
    public const int LookAheadCapacity = WorkSize;

    /// <summary>
    /// The x of each of one side's active players, extrapolated as <see cref="CollectImages"/> gives them (no id
    /// excluded) and moved on by his velocity over lookAheadMs, in image order into xs (at least as long as the
    /// images); the count written. The images are read in place, not copied.
    /// </summary>
    public int CollectLookAheadX(int side, int lookAheadMs, Span<long> xs)
    {
        if (xs.Length < images.Count) throw new ArgumentException($"room for {xs.Length} of the snapshot's {images.Count} images", nameof(xs));
        var m = Match;
        int n = 0;
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            var p = m.PlayerById(image.playerId);
            if (p == null || !p.IsActive() || p.GetTeamIndex() != side || p.GetActorId() == -1) continue;
            var position = (image.position + image.velocity * elapsedMs / 1000L).EnforceMaximumDeviation(p.GetPosition(), maxPositionDeviation);
            // No look-ahead adds velocity.x * 0 / 1000 == 0: the velocity is not worked out for nothing.
            if (lookAheadMs == 0) { xs[n++] = position.x; continue; }
            var velocity = image.velocity.EnforceMaximumDeviation(p.GetVelocity(), maxVelocityDeviation);
            xs[n++] = position.x + velocity.x * lookAheadMs / 1000;
        }
        return n;
    }

    /// <summary>Appends the extrapolated sketches of one side's active players other than the excluded id.</summary>
    public void CollectSketches(int side, int excludedId, List<PlayerSketch> list)
    {
        // One hold of the lock for the whole pass rather than one per image.
        lock (syncRoot)
        {
            for (int i = 0; i < images.Count; i++)
            {
                var image = images[i];
                scratchImage = image;
                var p = image.player;
                if (p == null || !p.IsActive() || p.GetActorId() == excludedId || image.side != side) continue;
                var sketch = workSketches[i];
                sketch.Clone(image);
                Extrapolate(ref sketch.position, ref sketch.velocity, p);
                list.Add(sketch);
            }
        }
    }

    /// <summary>
    /// The extrapolated image of one player. An id not in the snapshot is logged and answered with the first
    /// captured image as it stands; a snapshot without images answers none.
    /// </summary>
    public PlayerImage? GetImage(int id)
    {
        for (int i = 0; i < images.Count; i++)
        {
            if (images[i].playerId != id) continue;
            lookupImage.Clone(images[i]);
            var live = lookupImage.player;
            if (live != null) Extrapolate(ref lookupImage.position, ref lookupImage.velocity, live);
            return lookupImage;
        }
        Engine.Logging.Log.Info("<color=red>get player image failed: return players[0]</color>");
        return images.Count > 0 ? images[0] : null;
    }

    /// <summary>
    /// The position and velocity <see cref="GetImage"/> gives for one player, without copying the image (nor its
    /// formation entries): false for a snapshot without images.
    /// </summary>
    public bool TryGetMotion(int id, out SRawVector3 position, out SRawVector3 velocity)
    {
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            if (image.playerId != id) continue;
            var live = image.player;
            if (live != null) Extrapolate(image, live, out position, out velocity);
            else
            {
                position = image.position;
                velocity = image.velocity;
            }
            return true;
        }
        Engine.Logging.Log.Info("<color=red>get player image failed: return players[0]</color>");
        if (images.Count == 0)
        {
            position = velocity = SRawVector3.zero;
            return false;
        }
        position = images[0].position;
        velocity = images[0].velocity;
        return true;
    }

    /// <summary>
    /// Where the ball will be t ms from now as the player perceives it: goalkeepers see the remembered path;
    /// everyone else sees it pulled within 2.5 m of the live prediction and shifted by his misjudgement.
    /// </summary>
    public SRawVector3 GetBallPosition(uint t, ISimPlayer? player) => SightOf(player).At(t);

    /// <summary>
    /// The ball as <see cref="GetBallPosition"/> shows it to the player, with his keeper test and misjudgement read
    /// now: a search over many instants reads them once, as nothing it does changes them.
    /// </summary>
    public BallSight SightOf(ISimPlayer? player)
    {
        bool keeper = player != null && player.GetFormationRole() == PlayerRole.GK;
        return new BallSight(this, keeper, player != null && !keeper ? player.GetBallMisjudgement() : SRawVector3.zero);
    }

    /// <summary>GetBallPosition with the player's parts read beforehand (no player: no keeper, no misjudgement, as adding zero).</summary>
    internal SRawVector3 GetBallPosition(uint t, bool keeper, SRawVector3 misjudgement)
    {
        uint at = unchecked(t + elapsedMs);
        int index = at > 2999 ? Ball.PredictionLength - 1 : (int)(at / 10);
        if (keeper) return ballPrediction[index];
        var live = Match.Ball.PredictL(t);
        return ballPrediction[index].EnforceMaximumDeviation(live, maxPositionDeviation) + misjudgement;
    }
}

/// <summary>One player's view of a snapshot's ball (<see cref="SituationSnapshot.SightOf"/>).</summary>
public readonly struct BallSight(SituationSnapshot snapshot, bool keeper, SRawVector3 misjudgement)
{
    /// <summary>Where the ball will be t ms from now as the player perceives it.</summary>
    public SRawVector3 At(uint t) => snapshot.GetBallPosition(t, keeper, misjudgement);
}
