namespace Game.Match.Sim;

/// <summary>One link request of the tactic display: from a player to another (database ids); toId 0 is the marker alone.</summary>
public sealed class TacticLinePair
{
    public int fromId;
    public int toId;
    /// <summary>Always false in this display.</summary>
    public bool flag;

    public void Clear()
    {
        fromId = 0;
        toId = 0;
        flag = false;
    }
}

/// <summary>
/// The links between the players of a side's activated tactic routine, in the order of its steps, plus a marker at the
/// side's ball holder, shown for a second. Each link is a pooled "TacticLineAct" object under its start player,
/// stretched and turned every displayed frame to reach the next player; the user's side plays the blue set, the other
/// the red one. All of it is display: the requests are copied in the simulation, the objects made in the display pass.
/// </summary>
public sealed class TacticLineDisplay : IRoutineLinkView
{
    public const int PairCount = 5;
    public const int MaxChain = 4;
    public const ulong ShowMs = 1000;
    public const string ScalePath = "Root/Scale";
    public const string RootPath = "Root";
    public const string LinePath = "line";
    public const string InnerLinePath = "line/line2";
    public static readonly string[] BlueClips = ["TacticBlue_1", "TacticBlue_2", "TacticBlue_3"];
    public static readonly string[] RedClips = ["TacticRed_1", "TacticRed_2", "TacticRed_3"];

    private IMatchContext? match;
    private readonly MatchTeam side;
    private readonly TacticLinePair[] pairs = new TacticLinePair[PairCount];
    private List<LinkEffectRecord>? lines = [];
    private ulong hideAt;
    private bool rebuild;
    private readonly string[] clipNames;
    private readonly float unitLength = 10f;
    private (float X, float Y, float Z) baseScale = (1f, 1f, 1f);

    public TacticLineDisplay(IMatchContext match, MatchTeam side)
    {
        this.match = match;
        this.side = side;
        for (int i = 0; i < PairCount; i++) pairs[i] = new TacticLinePair();
        clipNames = side.GetTeamIndex() == match.LocalSide ? BlueClips : RedClips;
    }

    public IReadOnlyList<TacticLinePair> Pairs => pairs;

    public IReadOnlyList<LinkEffectRecord> Lines => (IReadOnlyList<LinkEffectRecord>?)lines ?? [];

    public ulong HideAt => hideAt;

    public bool Rebuild => rebuild;

    /// <summary>The clip the links play.</summary>
    public string Clip => clipNames[1];

    /// <summary>The last length scale given to a link.</summary>
    public float LastScale => baseScale.X;

    private ILineScene? LineScene => match?.EffectScene as ILineScene;

    /// <summary>
    /// The routine's chain, one entry per participant in step order (only the player id is read): links between the
    /// first up to four consecutive players and the holder's marker, shown from the next frame for a second. An empty
    /// chain, or the option switched off, takes what is shown down on the next frame; a side without a ball holder
    /// changes nothing.
    /// </summary>
    public void ShowLinks(IReadOnlyList<(int PlayerId, int TargetId)> chain)
    {
        if (match == null) return;
        if (chain.Count == 0 || !MatchSetting.Instance.TacticLineShowMode)
        {
            hideAt = 1;
            return;
        }
        var holder = side.GetLastToucher();
        if (holder == null) return;
        for (int i = 0; i < PairCount; i++) pairs[i].Clear();
        int n = Math.Min(chain.Count, MaxChain);
        for (int k = 1; k < n; k++)
        {
            pairs[k - 1].fromId = chain[k - 1].PlayerId;
            pairs[k - 1].toId = chain[k].PlayerId;
        }
        if (n >= 1) pairs[PairCount - 1].fromId = holder.GetPlayerData().DatabaseID;
        hideAt = match.TotalPlayedTime + ShowMs;
        rebuild = true;
    }

    /// <summary>One displayed frame: expiry, the rebuild after a new chain, then every link stretched and turned.</summary>
    public void Put2D()
    {
        if (match == null || lines == null) return;
        if (hideAt != 0 && hideAt < match.TotalPlayedTime)
        {
            Hide2D();
            return;
        }
        var scene = match.EffectScene;
        if (scene == null) return;
        if (rebuild)
        {
            ReturnAll(scene);
            for (int i = 0; i < PairCount; i++)
                if (pairs[i].fromId != 0) Build(scene, pairs[i]);
            rebuild = false;
        }
        for (int i = 0; i < lines.Count; i++)
        {
            var r = lines[i];
            if (r.transform == null || r.lineTarget == null || r.lineOwner == null) continue;
            var d = r.lineTarget.GetPosition() - r.lineOwner.GetPosition();
            ScaleLine(r, d.GetLength() / 10000f);
            scene.TurnToHeading(r.transform, d.GetAngle2D());
        }
    }

    private void Build(IEffectScene scene, TacticLinePair pair)
    {
        var r = MatchPools.LinkEffects.Get();
        r.lineOwner = side.GetPlayerByDatabaseId(pair.fromId);
        r.lineTarget = pair.toId == 0 ? null : side.GetPlayerByDatabaseId(pair.toId);
        r.resourceName = MatchEffects.TacticLineActEffect;
        var obj = r.lineOwner == null ? null : scene.SpawnEffect(r.resourceName, scene.EffectRoot(r.lineOwner, EffectAnchor.root));
        if (obj == null)
        {
            // A link whose start player is not on the side is skipped quietly; a failed spawn is reported.
            if (r.lineOwner != null) GameLog.LogError(EffectPresenter.ShowFailed, r.resourceName);
            r.Reset();
            return;
        }
        r.transform = obj;
        r.visible = true;
        if (LineScene is { } parts)
        {
            r.scaleNode = parts.Find(obj, ScalePath);
            if (r.scaleNode == null) GameLog.LogError(PlayerLineEffect.MissingPart, r.resourceName, ScalePath);
            else
            {
                r.lineRenderer = parts.Find(r.scaleNode, LinePath) is { } line ? parts.Renderer(line) : null;
                r.lineRenderer2 = parts.Find(r.scaleNode, InnerLinePath) is { } inner ? parts.Renderer(inner) : null;
                scene.SetActive(r.scaleNode, pair.toId != 0);
            }
            if (parts.Find(obj, RootPath) is { } root) parts.PlayClip(root, clipNames[1]);
        }
        lines!.Add(r);
    }

    /// <summary>The link's length scale: (length − 2 m) over the unit length, with no lower limit.</summary>
    public void ScaleLine(LinkEffectRecord record, float length)
    {
        if (record.scaleNode == null || LineScene is not { } parts) return;
        float s = (length - 2f) / unitLength;
        baseScale.X = s;
        parts.SetLocalScale(record.scaleNode, s, baseScale.Y, baseScale.Z);
    }

    /// <summary>Takes every link down; a rebuild asked for stays asked for.</summary>
    public void Hide2D()
    {
        if (match?.EffectScene is { } scene) ReturnAll(scene);
        else if (lines != null)
        {
            foreach (var r in lines) r.Reset();
            lines.Clear();
        }
        hideAt = 0;
    }

    private void ReturnAll(IEffectScene scene)
    {
        if (lines == null) return;
        foreach (var r in lines)
        {
            scene.ReleaseEffect(r.resourceName, r.transform);
            r.Reset();
        }
        lines.Clear();
    }

    public void ResetSituation()
    {
        hideAt = 0;
        rebuild = false;
    }

    public void ResetForRecording() => ResetSituation();

    public void Release()
    {
        Hide2D();
        lines = null;
        match = null;
    }

    void IRoutineLinkView.RefreshDisplay() => Put2D();

    void IRoutineLinkView.HideDisplay() => Hide2D();

    void IRoutineLinkView.Dispose() => Release();
}

/// <summary>The routine's step display: it holds its match and side and shows nothing.</summary>
public sealed class TacticStepDisplay(IMatchContext match, MatchTeam side)
{
    public const int PairCount = 5;

    private List<LinkEffectRecord>? lines = [];

    public IMatchContext Match => match;

    public MatchTeam Side => side;

    public bool Released => lines == null;

    public void Hide2D() { }

    public void Put2D() { }

    public void UpdateChain() { }

    public void UpdateSteps(List<KeyStepInfo> steps, short count) { }

    public void Release() => lines = null;
}
