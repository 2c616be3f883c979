using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Game.Match.Flow;
using Game.Match.Players;
using Game.Match.Players.Body;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The shown side of the goal replay: one ring of plain poses (the ball node's world pose; per player the model
/// root's world pose and the 15 replay bones' local poses, and whether the model was up), filled from the frames as
/// they were shown and placed back on the live models frame by frame. The recorded effect events are rebuilt on each
/// model's replay effect root, each player's in the order they came. Main thread only.
/// </summary>
public sealed class GoalReplayScene : IReplayScene
{
    public const int Bones = 15;
    // Per player and frame: the model root, then the bones.
    private const int Poses = Bones + 1;

    private readonly Node? ball;
    private readonly MatchPlayer[] players;
    private readonly Func<MatchPlayer, SHumanoidInfo?> modelOf;
    private readonly SHumanoidInfo?[] models;
    private readonly Node[][] bones;
    private readonly EffectEventPlayback[] playbacks;
    private readonly bool[] liveActive;
    private readonly List<Node> scratch = new(Bones);
    private Vector3[] ballPositions = [], positions = [];
    private Quaternion[] ballRotations = [], rotations = [];
    private bool[] present = [];
    private bool shown, missingNoted;

    /// <summary>The ball's node and the players to replay (both teams' line-ups), each with his model when he has one.</summary>
    public GoalReplayScene(Node? ball, IReadOnlyList<MatchPlayer> players, Func<MatchPlayer, SHumanoidInfo?> modelOf)
    {
        this.ball = ball;
        this.players = [.. players];
        this.modelOf = modelOf;
        int n = this.players.Length;
        models = new SHumanoidInfo?[n];
        bones = new Node[n][];
        playbacks = new EffectEventPlayback[n];
        liveActive = new bool[n];
        for (int i = 0; i < n; i++)
        {
            bones[i] = new Node[Bones];
            playbacks[i] = new EffectEventPlayback();
        }
    }

    /// <summary>The scene of a match as it was built: both teams' players, their humanoid models, the ball's node.</summary>
    public static GoalReplayScene For(MatchFlow match, Node? ball)
    {
        var list = new List<MatchPlayer>();
        for (int t = 0; t < 2; t++) list.AddRange(match.GetTeam(t)!.GetPlayers());
        return new GoalReplayScene(ball, list, static p => (p.GetModel() as HumanoidBase)?.HumanoidInfo);
    }

    public int Frames => present.Length / Math.Max(1, players.Length);

    /// <summary>Bytes the ring holds for its frames.</summary>
    public long RingBytes =>
        (long)positions.Length * 12 + (long)rotations.Length * 16 + ballPositions.Length * 12L + ballRotations.Length * 16L + present.Length;

    /// <summary>The effect copies kept for a player's rebuilt objects (tests, the pool's balance).</summary>
    public int KeptEvents
    {
        get
        {
            int k = 0;
            foreach (var p in playbacks) k += p.Kept.Count;
            return k;
        }
    }

    public void Resize(int frames)
    {
        if (frames == Frames && positions.Length > 0) return;
        int n = players.Length;
        ballPositions = new Vector3[frames];
        ballRotations = new Quaternion[frames];
        positions = new Vector3[frames * n * Poses];
        rotations = new Quaternion[frames * n * Poses];
        present = new bool[frames * n];
    }

    // The player's model with its bones in replay order; the bones are looked up again only when the model changes.
    private SHumanoidInfo? Model(int i)
    {
        var info = modelOf(players[i]);
        if (info == null || !info.Node.Alive())
        {
            models[i] = null;
            return null;
        }
        if (ReferenceEquals(info, models[i])) return info;
        info.Create();
        scratch.Clear();
        info.GetTransforms(scratch);
        for (int k = 0; k < Bones; k++) bones[i][k] = scratch[k];
        scratch.Clear();
        models[i] = info;
        return info;
    }

    public void RecordFrame(int slot)
    {
        if ((uint)slot >= (uint)ballPositions.Length) return;
        if (ball != null)
        {
            ballPositions[slot] = ball.Position;
            ballRotations[slot] = ball.Rotation;
        }
        int n = players.Length;
        for (int i = 0; i < n; i++)
        {
            var info = Model(i);
            int at = slot * n + i;
            present[at] = info != null && players[i].IsOnPitch() && info.Node.ActiveInHierarchy;
            if (!present[at]) continue;
            int b = at * Poses;
            positions[b] = info!.Node.Position;
            rotations[b] = info.Node.Rotation;
            var bs = bones[i];
            for (int k = 0; k < Bones; k++)
            {
                positions[b + 1 + k] = bs[k].LocalPosition;
                rotations[b + 1 + k] = bs[k].LocalRotation;
            }
        }
    }

    public void BeginReplay(IReadOnlyList<EffectReplayEvent> running)
    {
        ArgumentNullException.ThrowIfNull(running);
        shown = true;
        missingNoted = false;
        for (int i = 0; i < players.Length; i++)
        {
            var info = Model(i);
            if (info == null) continue;
            liveActive[i] = info.Node.ActiveSelf;
            // The recorded bones already carry the legs' and the head's corrections.
            info.Enabled = false;
            if (info.headLook != null) info.headLook.Enabled = false;
            info.replayEffectRoot?.GetComponent<ReplayEffectPosRotHold>()?.Show(true);
        }
        for (int e = 0; e < running.Count; e++) PlayEvent(running[e]);
    }

    public void PlaceFrame(int slot, IReadOnlyList<EffectReplayEvent> events)
    {
        if ((uint)slot >= (uint)ballPositions.Length) return;
        ball?.SetPositionAndRotation(ballPositions[slot], ballRotations[slot]);
        int n = players.Length;
        for (int i = 0; i < n; i++)
        {
            var info = Model(i);
            if (info == null) continue;
            int at = slot * n + i;
            // A player gone from the pitch in the recorded seconds stays hidden in the frames after he left.
            if (!present[at])
            {
                if (info.Node.ActiveSelf) info.Node.SetActive(false);
                continue;
            }
            if (!info.Node.ActiveSelf) info.Node.SetActive(true);
            int b = at * Poses;
            info.Node.SetPositionAndRotation(positions[b], rotations[b]);
            var bs = bones[i];
            for (int k = 0; k < Bones; k++) bs[k].SetLocalPositionAndRotation(positions[b + 1 + k], rotations[b + 1 + k]);
        }
        for (int e = 0; e < events.Count; e++) PlayEvent(events[e]);
    }

    private void PlayEvent(EffectReplayEvent e)
    {
        int i = IndexOf(e.playerId, e.teamIndex);
        var info = i < 0 ? null : Model(i);
        if (info?.replayEffectRoot is { } root && root.Alive())
        {
            playbacks[i].Play(root, e);
            return;
        }
        // Nothing to rebuild it on: what was kept for the player goes back too.
        if (i >= 0) playbacks[i].Clear();
        if (missingNoted) return;
        missingNoted = true;
        Log.Warning($"replay: the effect '{e.name}' of player {e.playerId} (team {e.teamIndex}) has no model to be shown on; it and the player's later effects are skipped");
    }

    private int IndexOf(int playerId, int team)
    {
        for (int i = 0; i < players.Length; i++)
            if (players[i].GetTeamIndex() == team && players[i].GetPlayerData().DatabaseID == playerId) return i;
        return -1;
    }

    public void EndReplay()
    {
        foreach (var p in playbacks) p.Clear();
        if (!shown) return;
        shown = false;
        for (int i = 0; i < players.Length; i++)
        {
            var info = Model(i);
            if (info == null) continue;
            if (info.Node.ActiveSelf != liveActive[i]) info.Node.SetActive(liveActive[i]);
            info.Enabled = true;
            if (info.headLook != null) info.headLook.Enabled = true;
            info.replayEffectRoot?.GetComponent<ReplayEffectPosRotHold>()?.Show(false);
        }
    }

    public void Release()
    {
        EndReplay();
        ballPositions = positions = [];
        ballRotations = rotations = [];
        present = [];
    }
}
