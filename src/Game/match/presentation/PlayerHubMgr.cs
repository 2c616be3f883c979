using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Game.Framework.Core;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The head-bar side of the local user's player: who he is, the pass charge, and the skill tips shown under him.
/// The setters and <see cref="AddSkillUITips"/> come from the step on the team thread: the fields are plain values
/// and the tip queue is behind a lock. <see cref="Refresh"/> runs once a frame on the main thread.
/// </summary>
public sealed class PlayerHubMgr : IPlayerHub, ISkillTips
{
    private sealed class Holder
    {
        public PlayerHubMgr? Value;
    }

    private static readonly ContextLocal<Holder> Current = new(() => new Holder());

    private readonly object gate = new();
    private readonly List<SkillTipRecord> queued = new(16);
    private readonly List<SkillTipRecord> shown = new(16);
    private readonly Func<ulong> clock;

    /// <param name="clock">the match's played time (ms)</param>
    public PlayerHubMgr(Func<ulong> clock) => this.clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <summary>The hub of the running match, or none.</summary>
    public static PlayerHubMgr? Instance
    {
        get => Current.Value.Value;
        set => Current.Value.Value = value;
    }

    public MatchPlayer? player { get; private set; }

    /// <summary>How long (ms) a pass button has been held; 0 when none is.</summary>
    public int ChargeValue { get; private set; }

    public SRawVector3 ChargeDirection { get; private set; }

    public ActionType ChargeKind { get; private set; }

    /// <summary>The node a player's tips go under; the player's model unless set.</summary>
    public Func<MatchPlayer, Node?> TipParent { get; set; } = static p => p.GetModel() is HumanoidBase h ? h.Model : null;

    /// <summary>An object of the tip's path from its pool, at the parent's origin; the match's effect pools unless set.</summary>
    public Func<string, Node, Node?> SpawnTip { get; set; } = static (path, parent) => Sim.MatchEffects.SpawnEffect(path, parent, 0);

    /// <summary>Gives a tip's object back to its pool under the path; the match's effect pools unless set.</summary>
    public Action<string, Node> ReleaseTip { get; set; } = static (path, node) => Sim.MatchEffects.ReleaseEffect(path, node);

    public void ChangePlayer(MatchPlayer p) => player = p;

    public void SetChargeValAndDict(int value, SRawVector3 direction, ActionType kind)
    {
        ChargeValue = value;
        ChargeDirection = direction;
        ChargeKind = kind;
    }

    public void AddChargeValAndDict(int value, SRawVector3 direction, ActionType kind)
    {
        ChargeValue += value;
        ChargeDirection = direction;
        ChargeKind = kind;
    }

    /// <summary>
    /// Queues a tip of the named object for durationMs of played time from now, at the scale in tenths. A step run
    /// again after a rollback asks for the same tip again: one already held with the same path and window is kept alone.
    /// </summary>
    public void AddSkillUITips(string name, int scaleTenths, ulong durationMs)
    {
        ArgumentNullException.ThrowIfNull(name);
        ulong now = clock();
        lock (gate)
        {
            var r = MatchPools.SkillTips.Get();
            r.Fill(name, scaleTenths, durationMs, now);
            if (Holds(queued, r) || Holds(shown, r)) r.Reset();
            else queued.Add(r);
        }
    }

    private static bool Holds(List<SkillTipRecord> list, SkillTipRecord r)
    {
        foreach (var o in list)
            if (o.startTime == r.startTime && o.endTime == r.endTime && o.resourcePath == r.resourcePath) return true;
        return false;
    }

    /// <summary>Drops the user player's shown or queued tip of that path (named with or without the tip folder).</summary>
    public void RemoveSkillUITips(MatchPlayer p, string path)
    {
        if (!ReferenceEquals(p, player)) return;
        lock (gate)
        {
            for (int i = queued.Count - 1; i >= 0; i--)
                if (SamePath(queued[i].resourcePath, path)) Drop(queued, i);
            for (int i = shown.Count - 1; i >= 0; i--)
                if (SamePath(shown[i].resourcePath, path)) Drop(shown, i);
        }
    }

    private static bool SamePath(string recordPath, string path)
    {
        if (path.Contains(SkillTipRecord.TipFolder, StringComparison.Ordinal)) return recordPath == path;
        int n = SkillTipRecord.TipFolder.Length;
        return recordPath.Length == n + 1 + path.Length && recordPath.StartsWith(SkillTipRecord.TipFolder, StringComparison.Ordinal)
            && recordPath[n] == '/' && string.CompareOrdinal(recordPath, n + 1, path, 0, path.Length) == 0;
    }

    /// <summary>
    /// Queued tips whose window holds the clock go under the user player, turned to his heading and scaled; tips
    /// whose window does not hold it any more are dropped, their objects given back.
    /// </summary>
    public void Refresh()
    {
        ulong now = clock();
        lock (gate)
        {
            for (int i = shown.Count - 1; i >= 0; i--)
                if (!Inside(shown[i], now)) Drop(shown, i);
            for (int i = 0; i < queued.Count;)
            {
                var r = queued[i];
                if (now >= r.endTime) Drop(queued, i);
                else if (now >= r.startTime && Show(r))
                {
                    queued.RemoveAt(i);
                    shown.Add(r);
                }
                else i++;
            }
        }
    }

    private static bool Inside(SkillTipRecord r, ulong now) => now >= r.startTime && now < r.endTime;

    private bool Show(SkillTipRecord r)
    {
        if (player is not { } p || TipParent(p) is not { } parent) return false;
        var go = SpawnTip(r.resourcePath, parent);
        if (go == null) return false;
        r.tipObject = go;
        float degrees = -(float)p.GetFacing().GetAngle2D() * 180f / MathF.PI;
        go.Rotation = EMath.Euler(0f, degrees, 0f);
        if (r.scaleTenths != 10) go.LocalScale = new Vector3(r.scaleTenths / 10f, 1f, r.scaleTenths / 10f);
        return true;
    }

    private void Drop(List<SkillTipRecord> list, int index)
    {
        var r = list[index];
        list.RemoveAt(index);
        if (r.tipObject is Node go) ReleaseTip(r.resourcePath, go);
        r.Reset();
    }

    /// <summary>Drops every shown tip.</summary>
    public void Hide()
    {
        lock (gate)
            for (int i = shown.Count - 1; i >= 0; i--) Drop(shown, i);
    }

    /// <summary>The paths of the queued and the shown tips (the window's log and tests).</summary>
    public (string[] Queued, string[] Shown) Tips
    {
        get
        {
            lock (gate) return ([.. queued.Select(r => r.resourcePath)], [.. shown.Select(r => r.resourcePath)]);
        }
    }
}
