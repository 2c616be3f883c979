using Config;
using Game.Data;

namespace Game.Match.Sim;

/// <summary>
/// The effect objects of one match player that come from buffs and skills. Any number of requests may ask for one
/// effect name; the presenter keeps one object per name while at least one request lasts. The simulation only writes
/// the requests and four schedules (show, stop, delete, restart) on the match clock; a later displayed frame that is
/// not predicted carries them out, one new object a frame, and reports every change as an effect event. Requests and
/// schedules take part in the snapshots; the shown objects never do.
/// </summary>
public sealed partial class BuffEffectPresenter : EffectPresenter
{
    public const string MissingRequests = "没有查到正确的特效数据 {0}";
    public const string CrossHairEffect = "CrossHair_skill";

    // A request leaves this long before its nominal end, and its object this long after it left.
    private const int FinishLead = 500;
    private const ulong DeleteDelay = 1000;

    private sealed class Snapshot
    {
        public readonly EffectRequests requests = new();
        public readonly EffectSchedule showAt = new(), deleteAt = new(), stopAt = new(), restartAt = new();
    }

    private readonly ReuseRing<Snapshot> snapshots = new();
    private readonly List<string> scratchNames = new(EffectRequests.Room);
    private readonly EffectRequests requests = new();
    /// <summary>The record of the object shown for each name, in the order they were shown.</summary>
    private readonly List<VisualEffectRecord> displays = new(EffectRequests.Room);
    private readonly EffectSchedule showAt = new(), deleteAt = new(), stopAt = new(), restartAt = new();

    public BuffEffectPresenter(MatchPlayer owner, IMatchContext match) : base(match, owner) { }

    public EffectRequests Requests => requests;
    public IReadOnlyList<VisualEffectRecord> Displays => displays;
    public EffectSchedule ShowAt => showAt;
    public EffectSchedule StopAt => stopAt;
    public EffectSchedule DeleteAt => deleteAt;
    public EffectSchedule RestartAt => restartAt;

    /// <summary>The object shown for the name, or none.</summary>
    public VisualEffectRecord? FindDisplay(string name)
    {
        foreach (var d in displays)
            if (string.Equals(d.resourceName, name, StringComparison.Ordinal)) return d;
        return null;
    }

    // ---- requests (simulation) ----

    /// <summary>The effect of a buff the player was given by source, timed from the buff's row.</summary>
    public void AddBuffEffect(int buffId, MatchPlayer source)
    {
        var row = ConfigMgr.Instance.Table?.GetPlayerBuffByID(buffId, null);
        if (row == null)
        {
            GameLog.LogError(MissingBuff, buffId);
            return;
        }
        string name = row.EffectPrefab;
        if (IsNoEffect(name) || owner == null) return;
        var r = MatchPools.VisualEffects.Get();
        r.resourceName = name;
        // A row the buff set refuses (a malformed round limit) shows no effect either.
        if (!SetUpDuration(r, buffId, owner))
        {
            r.Reset();
            return;
        }
        r.keyText.Append(buffId).Append(source.GetPlayerData().DatabaseID).Append(source.GetTeamIndex());
        r.finishTime = FinishTime(r.endTime, 0);
        r.endTime = AddSigned(r.endTime, FinishLead);
        AddRequest(name, r);
    }

    /// <summary>Stops the effect of the buff's row.</summary>
    public void RemoveBuffEffect(int buffId)
    {
        var row = ConfigMgr.Instance.Table?.GetPlayerBuffByID(buffId, null);
        if (row == null)
        {
            GameLog.LogError(MissingBuff, buffId);
            return;
        }
        StopEffect(row.EffectPrefab);
    }

    /// <summary>
    /// A request for the named effect lasting durationMs (0: until stopped); the three tags go into its key, the
    /// anchor says where it hangs (the player's root, the wings root or the screen).
    /// </summary>
    public void AddTimedEffect(string name, int durationMs, int tagC, int tagB, int tagA, bool followHeading, int scaleMode, int scaleValue,
        bool sendEvents, EffectAnchor anchor)
    {
        if (IsNoEffect(name)) return;
        ulong now = CurrentTime();
        var r = MatchPools.VisualEffects.Get();
        r.resourceName = name;
        r.keyText.Append(tagA).Append(tagB).Append(tagC);
        r.startTime = now;
        r.duration = durationMs;
        r.followHeading = followHeading && !string.Equals(name, CrossHairEffect, StringComparison.Ordinal);
        r.finishTime = FinishTime(now, durationMs);
        r.endTime = AddSigned(now, (long)durationMs + FinishLead);
        r.scaleMode = scaleMode;
        r.scaleValue = scaleValue;
        r.sendEvents = sendEvents;
        r.anchor = anchor;
        AddRequest(name, r);
    }

    /// <summary>An effect at the anchor that turns with the player; tag is the player's team index.</summary>
    public void ShowEffect(string name, int durationMs, int tag, EffectAnchor anchor)
        => AddTimedEffect(name, durationMs, tag, 0, 0, true, 0, 0, true, anchor);

    public void ShowScreenEffect(string name, int durationMs, int tag)
        => AddTimedEffect(name, durationMs, tag, 0, 0, false, 0, 0, true, EffectAnchor.screen);

    public void ShowWingsEffect(string name, int durationMs, int tag)
        => AddTimedEffect(name, durationMs, tag, 0, 0, false, 0, 0, true, EffectAnchor.wings_root);

    /// <summary>
    /// A skill action's effect on the player: parameters [duration, scale mode, scale value]; flags starting with 1
    /// keep it out of the effect events; fewer than three parameters add nothing.
    /// </summary>
    public void ShowActionEffect(string name, int[]? parameters, int[]? flags, int tag, int playerId)
    {
        if (parameters == null || parameters.Length < 3) return;
        bool sendEvents = !(flags is { Length: > 0 } && flags[0] == 1);
        AddTimedEffect(name, parameters[0], tag, playerId, 0, true, parameters[1], parameters[2], sendEvents, EffectAnchor.root);
    }

    /// <summary>Drops every request of the name and schedules its object's removal now, without a finish.</summary>
    public void StopEffect(string name)
    {
        if (IsNoEffect(name)) return;
        deleteAt.TryAdd(name, CurrentTime());
        requests.Remove(name);
    }

    private void AddRequest(string name, VisualEffectRecord r)
    {
        ulong now = CurrentTime();
        requests.GetOrAdd(name).Add(r);
        showAt.TryAdd(name, now);
        deleteAt.Remove(name);
        if (FindDisplay(name) != null) restartAt.TryAdd(name, now);
    }

    // A request's finish: before now at the latest by the lead, never 0 (which means no finish) and never wrapped
    // below the clock's start.
    private static ulong FinishTime(ulong from, long durationMs)
    {
        long t = unchecked((long)from) + durationMs - FinishLead;
        return t < 1 ? 1 : (ulong)t;
    }

    /// <summary>
    /// Ages the requests: one whose attack rounds are used up, or whose finish time has come, leaves. A name left
    /// without requests plays its finish now and loses its object a second later.
    /// </summary>
    public void Process()
    {
        if (match == null || owner == null) return;
        ulong now = CurrentTime();
        int team = owner.GetTeamIndex();
        scratchNames.Clear();
        for (int n = 0; n < requests.Count; n++)
        {
            var list = requests.ListAt(n);
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var r = list[i];
                bool roundsUsed = r.turns[0] > 0 && MatchEffects.RemainingAttackRounds(r.turns, r.roundBase, team, match) < 1;
                bool timeUp = r.duration != 0 && r.finishTime != 0 && now >= r.finishTime;
                if (!roundsUsed && !timeUp) continue;
                r.Reset();
                list.RemoveAt(i);
            }
            if (list.Count > 0) continue;
            string name = requests.NameAt(n);
            scratchNames.Add(name);
            stopAt.TryAdd(name, now);
            deleteAt.TryAdd(name, now + DeleteDelay);
        }
        foreach (var name in scratchNames) requests.Remove(name);
        scratchNames.Clear();
    }

    // ---- display (main thread) ----

    /// <summary>
    /// One displayed frame: the due finishes, removals, one due show and the due restarts, each reported; nothing of
    /// that while the match predicts. Objects that follow the heading are turned either way.
    /// </summary>
    public override void Put2D()
    {
        var scene = Scene;
        if (scene == null || match == null || owner == null) return;
        effectRoot ??= scene.EffectRoot(owner, EffectAnchor.root);
        secondaryRoot ??= scene.EffectRoot(owner, EffectAnchor.wings_root);
        bool fire = !match.IsPredicting;
        ulong now = CurrentTime();

        if (fire)
        {
            FinishDue(scene, now);
            DeleteDue(now);
            ShowOneDue(scene, now);
            restartAt.CollectDue(now, scratchNames);
        }
        foreach (var d in displays)
        {
            int i = scratchNames.IndexOf(d.resourceName);
            if (i >= 0 && d.transform != null)
            {
                scene.SetActive(d.transform, false);
                scene.SetActive(d.transform, true);
                scratchNames.RemoveAt(i);
                restartAt.Remove(d.resourceName);
                SendEffectEvent(d, EffectEventType.ReActive);
            }
            if (d.followHeading && d.transform != null) TurnToHeading(scene, d.transform);
        }
        // A restart of a name not shown now stays scheduled for the frame it is shown again.
        scratchNames.Clear();
    }

    private void FinishDue(IEffectScene scene, ulong now)
    {
        scratchNames.Clear();
        stopAt.CollectDue(now, scratchNames);
        foreach (var name in scratchNames)
        {
            stopAt.Remove(name);
            var d = FindDisplay(name);
            if (d == null) continue;
            scene.PlayFinish(d.transform);
            SendEffectEvent(d, EffectEventType.Stop);
        }
        scratchNames.Clear();
    }

    private void DeleteDue(ulong now)
    {
        scratchNames.Clear();
        deleteAt.CollectDue(now, scratchNames);
        foreach (var name in scratchNames)
        {
            deleteAt.Remove(name);
            var d = FindDisplay(name);
            if (d == null) continue;
            SendEffectEvent(d, EffectEventType.Delete);
            displays.Remove(d);
            ReleaseRecord(d);
        }
        scratchNames.Clear();
    }

    // At most one new object a frame: the other due names stay scheduled and fire on the next frames.
    private void ShowOneDue(IEffectScene scene, ulong now)
    {
        scratchNames.Clear();
        showAt.CollectDue(now, scratchNames);
        foreach (var name in scratchNames)
        {
            showAt.Remove(name);
            if (FindDisplay(name) != null) continue;
            var list = requests.Find(name);
            if (list == null || list.Count == 0)
            {
                GameLog.LogError(MissingRequests, name);
                continue;
            }
            var parent = list[0].anchor switch
            {
                EffectAnchor.screen => scene.ScreenEffectRoot(),
                EffectAnchor.wings_root => secondaryRoot,
                _ => effectRoot,
            };
            var obj = scene.SpawnEffect(name, parent);
            if (obj == null)
            {
                GameLog.LogError(ShowFailed, name);
                continue;
            }
            var r = list[^1];
            var d = MatchPools.VisualEffects.Get();
            d.resourceName = name;
            d.transform = obj;
            d.followHeading = r.followHeading;
            d.scaleMode = r.scaleMode;
            d.scaleValue = r.scaleValue;
            d.sendEvents = r.sendEvents;
            d.followHeading = FollowsHeading(d);
            if (list[0].anchor != EffectAnchor.screen)
            {
                TurnToHeading(scene, obj);
                scene.ApplyScale(obj, d.scaleMode, d.scaleValue);
            }
            SendEffectEvent(r, EffectEventType.Add);
            d.shownTime = now;
            d.visible = true;
            displays.Add(d);
            break;
        }
        scratchNames.Clear();
    }

    /// <summary>The object goes back to its pool, the record to its own.</summary>
    public override void ReleaseRecord(VisualEffectRecord record)
    {
        ReturnEffect(record.transform, record.resourceName);
        record.Reset();
    }

    /// <summary>Every request and schedule dropped, every object removed (no events).</summary>
    public void ClearAllEffects()
    {
        requests.Clear();
        showAt.Clear();
        deleteAt.Clear();
        stopAt.Clear();
        restartAt.Clear();
        foreach (var d in displays) ReleaseRecord(d);
        displays.Clear();
    }

    public override void Hide2D() => ClearAllEffects();

    public override void Release()
    {
        // The objects go back while the match (and its scene) is still known.
        ClearAllEffects();
        base.Release();
        owner = null;
    }

    // ---- snapshots (simulation) ----

    public override void TakeSnap()
    {
        var s = snapshots.Push();
        s.requests.CopyFrom(requests);
        s.showAt.CopyFrom(showAt);
        s.deleteAt.CopyFrom(deleteAt);
        s.stopAt.CopyFrom(stopAt);
        s.restartAt.CopyFrom(restartAt);
    }

    /// <summary>Brings back the requests and schedules of the oldest or newest snapshot; the shown objects stay. Nothing without a snapshot.</summary>
    public override void RestoreSnap(bool oldest)
    {
        if (snapshots.Count() == 0) return;
        var s = snapshots.Peek(oldest);
        requests.CopyFrom(s.requests);
        showAt.CopyFrom(s.showAt);
        deleteAt.CopyFrom(s.deleteAt);
        stopAt.CopyFrom(s.stopAt);
        restartAt.CopyFrom(s.restartAt);
    }

    public override void DiscardSnap(bool oldest) => snapshots.Drop(oldest);

    public override void ResetSnap() => snapshots.Clear();
}
