using Game.Maths;

namespace Game.Match.Sim;

/// <summary>The lines of one effect as a snapshot keeps them: copies of the started and watched records, the finished ids.</summary>
public sealed class LineSnapshot
{
    public readonly List<LinkEffectRecord> startedLines = [];
    public readonly List<LinkEffectRecord> activeLines = [];
    public readonly List<int> finishedIds = [];
    /// <summary>The number of lines started, so that a re-run after a rollback numbers its lines as the first run did.</summary>
    public int lineCount;
}

/// <summary>
/// A line from a player (the owner) to another for a limited time. Every start makes two link records with one id:
/// a display record that the presenter turns into a stretched strip on displayed frames, and a logic record that the
/// simulation ages, cancels or triggers. A trigger raises the owner's line collision once and ends the line; an
/// ended line's id tells the display pass to take its strip down. The logic is integers and the match clock; floats
/// appear only in the display pass.
/// </summary>
public abstract class PlayerLineEffect : EffectPresenter
{
    public const ulong DefaultGraceMs = 1500;

    // π as the single-precision value the turn uses.
    private const float Pi = 3.1415927f;

    /// <summary>A line triggers only once more than this has passed since its start.</summary>
    protected ulong graceMs = DefaultGraceMs;
    /// <summary>Lines started so far; the next line's id is this after incrementing.</summary>
    protected int lineCount;
    private readonly ReuseRing<LineSnapshot> snapshots = new();
    private readonly List<LinkEffectRecord> startedLines = [];
    private readonly List<LinkEffectRecord> activeLines = [];
    private readonly List<int> finishedIds = [];

    protected PlayerLineEffect(MatchPlayer owner, IMatchContext match, int alignedSnapshots) : base(match, owner)
    {
        // A line made while the match keeps snapshots gets one empty entry per snapshot held, so that its ring stays
        // in step with the others: restoring a moment before the line existed brings back no line.
        for (int i = 0; i < alignedSnapshots; i++) Clear(snapshots.Push());
    }

    public ulong GraceMs => graceMs;

    public int LineCount => lineCount;

    public IReadOnlyList<LinkEffectRecord> StartedLines => startedLines;

    public IReadOnlyList<LinkEffectRecord> ActiveLines => activeLines;

    public IReadOnlyList<int> FinishedIds => finishedIds;

    public int SnapCount => snapshots.Count();

    /// <summary>The line ends without firing.</summary>
    protected virtual bool IsCancelled(LinkEffectRecord record) => false;

    /// <summary>The line fires; collider is the player the test found, when it names one.</summary>
    protected virtual bool IsTriggered(LinkEffectRecord record, out MatchPlayer? collider)
    {
        collider = null;
        return false;
    }

    /// <summary>Stretches the shown line to its length in metres.</summary>
    protected virtual void ScaleLine(LinkEffectRecord record, float lengthMetres) { }

    /// <summary>A line of the named object to target; an empty or "0" name starts nothing, a missing target is reported.</summary>
    protected void StartLine(string name, int durationMs, MatchPlayer? target, string noTarget, bool namesTarget)
    {
        if (IsNoEffect(name)) return;
        if (target == null)
        {
            GameLog.LogError(noTarget);
            return;
        }
        AddLine(name, durationMs, target, namesTarget);
    }

    /// <summary>
    /// A line of the named object to target for durationMs (0: no end). Both records share the new id; the display
    /// waits in the presenter's queue, the logic record is watched from the next step. A display left queued by a
    /// rolled-back start of the same id is reused, so the re-run does not show the line twice.
    /// </summary>
    protected void AddLine(string name, int durationMs, MatchPlayer target, bool namesTarget)
    {
        lineCount++;
        ulong now = CurrentTime();
        LinkEffectRecord? display = null;
        for (int i = 0; i < pending.Count; i++)
            if (pending[i] is LinkEffectRecord p && p.id == lineCount) display = p;
        if (display == null)
        {
            display = MatchPools.LinkEffects.Get();
            pending.Add(display);
        }
        display.StartLine(lineCount, name, now, durationMs, owner!, target, namesTarget);
        var logic = MatchPools.LinkEffects.Get();
        logic.StartLine(lineCount, name, now, durationMs, owner!, target, namesTarget);
        startedLines.Add(logic);
    }

    /// <summary>One simulation step: the started lines join the watched ones; each watched line ends, fires or waits.</summary>
    public virtual void Process()
    {
        ulong now = CurrentTime();
        for (int i = 0; i < startedLines.Count; i++)
        {
            startedLines[i].shownTime = now;
            activeLines.Add(startedLines[i]);
        }
        startedLines.Clear();
        for (int i = activeLines.Count - 1; i >= 0; i--)
        {
            var r = activeLines[i];
            bool alive = r.duration == 0 || now < r.endTime;
            if (alive && IsCancelled(r)) alive = false;
            if (alive)
            {
                if (r.startTime + graceMs >= now) continue;
                if (!IsTriggered(r, out var collider)) continue;
                var named = r.hasTarget ? r.lineTarget : collider;
                if (named != null) owner?.OnLineCollision(named);
            }
            Finish(r.id);
            r.Reset();
            activeLines.RemoveAt(i);
        }
    }

    // The display pass takes an ended line's strip down by its id. A match that shows nothing has no display pass:
    // its queued display goes at once, so neither the queue nor the ids grow over a headless match.
    private void Finish(int id)
    {
        if (Scene != null)
        {
            finishedIds.Add(id);
            return;
        }
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].id != id) continue;
            pending[i].Reset();
            pending.RemoveAt(i);
            return;
        }
    }

    // ---- display pass ----

    /// <summary>Shows at most one queued line, then stretches and turns every shown one or takes it down.</summary>
    public override void Put2D()
    {
        var scene = Scene;
        if (scene == null || match == null) return;
        if (effectRoot == null && owner != null) effectRoot = scene.EffectRoot(owner, EffectAnchor.root);
        ShowNextPending();
        ulong now = CurrentTime();
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            if (shown[i] is not LinkEffectRecord r) continue;
            if ((r.duration != 0 && now >= r.endTime) || IsCancelled(r))
            {
                EndDisplay(scene, i);
                continue;
            }
            int finished = finishedIds.IndexOf(r.id);
            if (finished >= 0)
            {
                if (EndDisplay(scene, i)) finishedIds.RemoveAt(finished);
                continue;
            }
            if (r.transform != null && r.visible != scene.IsActive(r.transform)) scene.SetActive(r.transform, r.visible);
            if (r.transform == null || r.lineTarget == null || owner == null)
            {
                shown.RemoveAt(i);
                ReleaseRecord(r);
                continue;
            }
            var delta = r.lineTarget.GetPosition() - owner.GetPosition();
            ScaleLine(r, delta.GetLength() / 10000f);
            scene.TurnToHeading(r.transform, delta.GetAngle2D());
        }
    }

    // Takes the shown line at index down: only hidden while a rollback could still bring it back. True when removed.
    private bool EndDisplay(IEffectScene scene, int index)
    {
        var r = shown[index];
        if (match!.OldestSnapTime != 0 || r.startTime >= match.ConfirmedClockMs)
        {
            if (r.transform != null) scene.SetActive(r.transform, false);
            return false;
        }
        shown.RemoveAt(index);
        ReleaseRecord(r);
        return true;
    }

    /// <summary>The strips of a line object at that path, or none with one error naming the object and the path.</summary>
    protected static object? RequirePart(ILineScene scene, LinkEffectRecord record, object node, string path)
    {
        var part = scene.Find(node, path);
        if (part == null) GameLog.LogError(MissingPart, record.resourceName, path);
        return part;
    }

    public const string MissingPart = "特效{0}缺少节点{1}";

    /// <summary>The line's two strips and their materials; a line without both is not drawn, its logic runs on.</summary>
    protected static void AttachStrips(ILineScene scene, LinkEffectRecord r, object root, string outerPath, string innerPath)
    {
        r.outerStrip = RequirePart(scene, r, root, outerPath);
        r.innerStrip = RequirePart(scene, r, root, innerPath);
        r.outerMaterial = r.outerStrip == null ? null : scene.Material(r.outerStrip);
        r.innerMaterial = r.innerStrip == null ? null : scene.Material(r.innerStrip);
        if (r.outerStrip == null || r.innerStrip == null) r.visible = false;
    }

    /// <summary>
    /// Both lines may show one object (the skills name "Fx_chain3" for either), each stretching its own part: the
    /// other's part, perhaps still stretched from its last use out of the pool, is switched off. Either may be absent.
    /// </summary>
    protected void ShowOwnParts(ILineScene parts, object root, string own, string other)
    {
        var scene = Scene;
        if (scene == null) return;
        if (parts.Find(root, own) is { } mine) scene.SetActive(mine, true);
        if (parts.Find(root, other) is { } theirs) scene.SetActive(theirs, false);
    }

    /// <summary>The degrees the display turns a line whose heading is h radians (counter-clockwise from +x).</summary>
    public static float YawDegrees(SFix heading) => -(float)heading * 180f / Pi;

    // ---- lifecycle ----

    public void ClearLineRecords()
    {
        for (int i = 0; i < activeLines.Count; i++) activeLines[i].Reset();
        activeLines.Clear();
        for (int i = 0; i < startedLines.Count; i++) startedLines[i].Reset();
        startedLines.Clear();
        finishedIds.Clear();
    }

    public override void Hide2D()
    {
        ClearLineRecords();
        base.Hide2D();
    }

    public void ResetSituation() => ClearLineRecords();

    public void ResetForRecording() => ClearLineRecords();

    public override void Release()
    {
        ClearLineRecords();
        base.Release();
    }

    // ---- snapshots ----

    public override void TakeSnap()
    {
        var entry = snapshots.Push();
        CopyLines(startedLines, entry.startedLines);
        CopyLines(activeLines, entry.activeLines);
        entry.finishedIds.Clear();
        entry.finishedIds.AddRange(finishedIds);
        entry.lineCount = lineCount;
        base.TakeSnap();
    }

    public override void RestoreSnap(bool oldest)
    {
        if (snapshots.Count() > 0)
        {
            var entry = snapshots.Peek(oldest);
            CopyLines(entry.startedLines, startedLines);
            CopyLines(entry.activeLines, activeLines);
            finishedIds.Clear();
            finishedIds.AddRange(entry.finishedIds);
            lineCount = entry.lineCount;
        }
        base.RestoreSnap(oldest);
    }

    public override void DiscardSnap(bool oldest)
    {
        snapshots.Drop(oldest);
        base.DiscardSnap(oldest);
    }

    public override void ResetSnap()
    {
        snapshots.Clear();
        base.ResetSnap();
    }

    private static void Clear(LineSnapshot s)
    {
        Release(s.startedLines);
        Release(s.activeLines);
        s.finishedIds.Clear();
        s.lineCount = 0;
    }

    // to becomes pooled copies of from's records (the players, the target flag, the times; never the scene parts).
    private static void CopyLines(List<LinkEffectRecord> from, List<LinkEffectRecord> to)
    {
        Release(to);
        for (int i = 0; i < from.Count; i++)
        {
            var copy = MatchPools.LinkEffects.Get();
            copy.Copy(from[i]);
            to.Add(copy);
        }
    }

    private static void Release(List<LinkEffectRecord> list)
    {
        for (int i = 0; i < list.Count; i++) list[i].Reset();
        list.Clear();
    }
}
