using Engine.Maths;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

/// <summary>What the head bar shows: name, tag and bar group by mode (None shows nothing).</summary>
public enum HeadBarMode
{
    None = -1,
    Self = 0,
    OnlyTag = 1,
    OnlyBar = 2,
    BarAndName = 3,
    BarAndTag = 4,
}

/// <summary>The running bar animation.</summary>
public enum HpChangeKind
{
    None = 0,
    Add = 1,
    Reduce = 2,
}

/// <summary>One saved state of a head bar's animation.</summary>
public sealed class HeadBarSnapshot
{
    public HeadBarMode appliedMode;
    public SFix pendingChange;
    public bool showChange;
    public int appliedMarker;
    public HpChangeKind animKind;
    public int holdFrames;
}

/// <summary>
/// The bar over a player's head. The simulation's half: stamina changes from skills and the ball go through it
/// (so that the bar animates the change it made), texts are queued with their logic time, and the animation state
/// takes part in the match's snapshots. The display's half (<see cref="Put2D"/>, <see cref="Hide2D"/>) runs in the
/// presentation pass on the main thread and draws through the match's HUD; texts whose time the match may still
/// rewind stay queued.
/// </summary>
public partial class PlayerHeadBar
{
    private int frameRate = 60;
    private readonly MatchPlayer player;
    private readonly IMatchContext match;
    private readonly bool ownSide;
    private MatchPhase phase = MatchPhase.FirstHalf;
    private readonly ReuseRing<HeadBarSnapshot> snapshots = new();
    private HeadBarMode wantedMode = HeadBarMode.None;
    private HeadBarMode appliedMode = HeadBarMode.None;
    private int wantedMarker = -1;
    private int appliedMarker = -1;
    private SFix target;
    private readonly SFix maximum;
    private SFix shown;
    private SFix delayed;
    private SFix riseStep;
    private SFix fallStep;
    private HpChangeKind animKind;
    private int holdFrames;
    private SFix pendingChange;
    private bool showChange;
    private ulong nextNumberTime;
    private ulong barShowUntil;
    private ulong nextTextTime;
    private readonly List<HeadBarText> numberQueue = [];
    private readonly List<HeadBarText> perfectQueue = [];
    private readonly List<HeadBarText> numbersShown = [];
    private readonly List<HeadBarText> textQueue = [];
    private readonly List<HeadBarText> skillShown = [];
    private readonly List<HeadBarText> strategyShown = [];

    public PlayerHeadBar(MatchPlayer player)
    {
        this.player = player;
        match = player.GetMatch();
        FrameRate = Game.Framework.Match.Launch.TargetFrameRate;
        ownSide = player.GetTeamIndex() == match.LocalSide;
        maximum = player.GetStaminaMaxEx();
        ResetBars();
    }

    private ulong Now => match.Time;

    public MatchPlayer Player => player;
    public bool OwnSide => ownSide;
    /// <summary>Frames per second that time the bar animation: the match driver's target frame rate.</summary>
    public int FrameRate
    {
        get => frameRate;
        set => frameRate = Math.Max(1, value);
    }

    public SFix Target => target;
    public SFix Maximum => maximum;
    public SFix Shown => shown;
    public SFix Delayed => delayed;
    public HpChangeKind AnimKind => animKind;
    public int HoldFrames => holdFrames;
    public SFix PendingChange => pendingChange;
    public bool ShowChange => showChange;
    public HeadBarMode AppliedMode => appliedMode;
    public int AppliedMarker => appliedMarker;
    public HeadBarMode WantedMode => wantedMode;
    public int WantedMarker => wantedMarker;
    public SFix RiseStep => riseStep;
    public SFix FallStep => fallStep;
    public ulong NextNumberTime => nextNumberTime;
    public ulong BarShowUntil => barShowUntil;
    public ulong NextTextTime => nextTextTime;
    public IReadOnlyList<HeadBarText> NumberQueue => numberQueue;
    public IReadOnlyList<HeadBarText> PerfectQueue => perfectQueue;
    public IReadOnlyList<HeadBarText> TextQueue => textQueue;
    public IReadOnlyList<HeadBarText> NumbersShown => numbersShown;
    public IReadOnlyList<HeadBarText> SkillShown => skillShown;
    public IReadOnlyList<HeadBarText> StrategyShown => strategyShown;

    private void ResetBars()
    {
        target = shown = delayed = player.GetStaminaPercent();
        riseStep = fallStep = SFix.kZero;
        animKind = HpChangeKind.None;
    }

    // ---- the bars ----

    /// <summary>A new period starts with bars that do not animate; the refresh checks it first.</summary>
    public void CheckPeriod()
    {
        if (phase == match.Period) return;
        phase = match.Period;
        ResetBars();
    }

    /// <summary>
    /// One refresh of the two layers toward the player's stamina percent: a pending change starts an animation
    /// (a loss drops the front layer at once and drains the back layer in one second, a gain fills the front
    /// layer in one second) and keeps the bar up for 1.5 s; a running one moves a step.
    /// </summary>
    public void StepBarAnimation()
    {
        target = player.GetStaminaPercent();
        if (pendingChange != SFix.kZero)
        {
            holdFrames = (int)((SFix)frameRate * SFix.kOneAndHalf);
            StartAnimation(pendingChange < SFix.kZero ? HpChangeKind.Reduce : HpChangeKind.Add);
            return;
        }
        switch (animKind)
        {
            case HpChangeKind.Add:
                shown += riseStep;
                holdFrames--;
                delayed = target;
                if (shown > target) StartAnimation(HpChangeKind.None);
                break;
            case HpChangeKind.Reduce:
                shown = target;
                delayed += fallStep;
                holdFrames--;
                if (delayed < target) StartAnimation(HpChangeKind.None);
                break;
            default:
                shown = delayed = target;
                break;
        }
    }

    private void StartAnimation(HpChangeKind next)
    {
        switch (next)
        {
            case HpChangeKind.Reduce:
                shown = target;
                riseStep = SFix.kZero;
                fallStep = (target - delayed) / frameRate;
                break;
            case HpChangeKind.Add:
                delayed = target;
                fallStep = SFix.kZero;
                riseStep = (target - shown) / frameRate;
                break;
            default:
                shown = delayed = target;
                riseStep = fallStep = SFix.kZero;
                holdFrames = 0;
                break;
        }
        animKind = next;
        showChange = false;
        pendingChange = SFix.kZero;
    }

    // ---- stamina ----

    /// <summary>
    /// Changes the player's stamina by value percent points (whole points, scaled by the skill biases except for
    /// a goalkeeper) and keeps what was applied for the bar to animate; any style but None and Self shows the bar.
    /// </summary>
    public void ApplyStaminaChange(SFix value, HeadBarTextType kind, MatchPlayer? source)
    {
        pendingChange += ChangeStaminaBy(player, value);
        if (kind is not HeadBarTextType.None and not HeadBarTextType.Self) showChange = true;
    }

    /// <summary>
    /// The stamina change of a skill or the ball on a player: value percent points, times the whole part of
    /// the skill bias of its sign (1 for a goalkeeper), truncated to whole points. Returns the points applied.
    /// </summary>
    public static SFix ChangeStaminaBy(MatchPlayer player, SFix value)
    {
        int m;
        if (player.GetTeamFormationEntry()?.role == PlayerRole.GK) m = 1;
        else m = (int)(value < SFix.kZero ? GameDefines.FatigueSkillDamBias : GameDefines.FatigueSkillRecBias);
        int w = (int)(value * m);
        return player.ChangeStamina(new SFix(w, 100)) * 100;
    }

    /// <summary>Queues a stamina number (whole points; below one point in size, or with numbers switched off, nothing).</summary>
    public void ShowStaminaChange(SFix value, HeadBarTextType kind, MatchPlayer? source, string? iconName, Color colour)
    {
        if (!MatchSetting.Instance.DamageNumShowMode) return;
        if (value > -SFix.kOne && value < SFix.kOne) return;
        var entry = Take();
        entry.sourceAtLowerX = source != null && source.GetPosition().x < player.GetPosition().x ? 1 : 0;
        entry.color = colour;
        entry.textType = kind;
        entry.amount = (int)value;
        entry.skillIcon = iconName;
        entry.isOwnTeam = ownSide;
        numberQueue.Add(entry);
    }

    /// <summary>Nothing: a skill refused for low stamina shows no notice.</summary>
    public void OnLowStamina() { }

    // ---- texts ----

    public void AddSkillText(string text, string? iconName, Color colour, int sideIndex, bool unused = false)
    {
        var entry = Take();
        entry.name = text;
        entry.skillIcon = iconName;
        entry.color = colour;
        entry.textType = HeadBarTextType.SkillText;
        entry.isOwnTeam = sideIndex == match.LocalSide;
        textQueue.Add(entry);
    }

    public void AddTechText(string text, int sideIndex) => AddSmallText(text, sideIndex, HeadBarTextType.TechText);

    public void AddMiniText(string text, int sideIndex) => AddSmallText(text, sideIndex, HeadBarTextType.MiniText);

    // The technique-text setting: 2 shows none, 1 only while the match view plays itself.
    private void AddSmallText(string text, int sideIndex, HeadBarTextType kind)
    {
        int show = MatchSetting.Instance.TechUIShowType;
        if (show == 2 || (show == 1 && match.Hud?.IsAuto != true)) return;
        var entry = Take();
        entry.name = text;
        entry.textType = kind;
        if (kind == HeadBarTextType.MiniText) entry.headWidgetType = HeadWidgetType.UIMiniText;
        entry.isOwnTeam = sideIndex == match.LocalSide;
        textQueue.Add(entry);
    }

    public void AddPerfectText(string text)
    {
        var entry = Take();
        entry.name = text;
        entry.textType = HeadBarTextType.Perfect;
        perfectQueue.Add(entry);
    }

    public void AddStrategyText(string text, int number, Color colour, int sideIndex)
    {
        var entry = Take();
        entry.name = text;
        entry.amount = number;
        entry.color = colour;
        entry.textType = HeadBarTextType.StrategyText;
        entry.isOwnTeam = sideIndex == match.LocalSide;
        textQueue.Add(entry);
    }

    private HeadBarText Take()
    {
        var entry = MatchPools.HeadTexts.Get();
        entry.startTime = Now;
        return entry;
    }

    // ---- the player's calls ----

    /// <summary>The player's restart: the bars stop animating and every queued text is dropped (shown ones expire).</summary>
    public virtual void Restart()
    {
        ResetBars();
        Drop(numberQueue, 0);
        Drop(perfectQueue, 0);
        Drop(textQueue, 0);
    }

    /// <summary>Play stopped: the pop-up timers start again.</summary>
    public virtual void ResetPopupTimers() => barShowUntil = nextTextTime = nextNumberTime = 0;

    /// <summary>The player leaves the pitch: the bar lets go of what it shows.</summary>
    public virtual void Teardown() => ReleaseWidget();

    // Shows nothing any more: the modes, markers and the pending animation are forgotten.
    private void ReleaseWidget()
    {
        ReleaseDisplay();
        wantedMarker = appliedMarker = -1;
        wantedMode = appliedMode = HeadBarMode.None;
        riseStep = fallStep = SFix.kZero;
        animKind = HpChangeKind.None;
        holdFrames = 0;
        showChange = false;
        pendingChange = SFix.kZero;
    }

    /// <summary>The display's part of releasing the widget.</summary>
    partial void ReleaseDisplay();

    /// <summary>
    /// A match without a HUD: the queued texts the display would take now are dropped instead, so nothing piles up
    /// over the match; those the match may still rewind stay, as they would for a display.
    /// </summary>
    public void DropUnshown()
    {
        ulong horizon = match.OldestSnapTime;
        DropBefore(numberQueue, horizon);
        DropBefore(perfectQueue, horizon);
        DropBefore(textQueue, horizon);
    }

    // Every entry queued before the horizon (0: every entry).
    private static void DropBefore(List<HeadBarText> queue, ulong horizon)
    {
        for (int i = queue.Count - 1; i >= 0; i--)
        {
            if (horizon != 0 && queue[i].startTime >= horizon) continue;
            queue[i].Reset();
            queue.RemoveAt(i);
        }
    }

    /// <summary>Resets and removes, from the last to the first, every entry queued at or after the time.</summary>
    private static void Drop(List<HeadBarText> queue, ulong from)
    {
        for (int i = queue.Count - 1; i >= 0; i--)
        {
            if (queue[i].startTime < from) continue;
            queue[i].Reset();
            queue.RemoveAt(i);
        }
    }

    // ---- snapshots ----

    public virtual void TakeSnap()
    {
        var s = snapshots.Push();
        s.holdFrames = holdFrames;
        s.animKind = animKind;
        s.appliedMarker = appliedMarker;
        s.appliedMode = appliedMode;
        s.pendingChange = pendingChange;
        s.showChange = showChange;
    }

    public virtual void RestoreSnap(bool oldest)
    {
        var s = snapshots.Peek(oldest);
        holdFrames = s.holdFrames;
        animKind = s.animKind;
        appliedMarker = s.appliedMarker;
        appliedMode = s.appliedMode;
        pendingChange = s.pendingChange;
        showChange = s.showChange;
    }

    public virtual void DiscardSnap(bool oldest) => snapshots.Drop(oldest);

    /// <summary>Forgets every snapshot; the texts queued at or after now belong to an abandoned future and go.</summary>
    public virtual void ResetSnap()
    {
        snapshots.Clear();
        ulong now = Now;
        Drop(numberQueue, now);
        Drop(perfectQueue, now);
        Drop(textQueue, now);
    }
}
