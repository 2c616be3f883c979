using Engine.Logging;
using Game.Data;
using Game.Maths;
using Game.Match.Players.Anim;

namespace Game.Match.Sim;

// The display's half: once per rendered frame, on the main thread while the simulation waits, the bar takes its
// widget from the HUD's pool, follows the player on the canvas and pops the queued texts whose time can no
// longer be rewound.
public partial class PlayerHeadBar
{
    public const string MissingCanvasMessage = "PlayerHeadBar 找不到 matchCanvas ERROR!";
    public const string ChangeClip = "HP_Change";
    public const string ResetClip = "HP_Reset";

    // Local positions of the text root while the bar is hidden and shown, and of the second and third stacked text.
    public const float TextRootLowY = -90f, TextRootHighY = -55f;
    public const float StackOffset1X = 10f, StackOffset1Y = 18f, StackOffset2X = -10f, StackOffset2Y = 32f;
    public const float StackAlpha1 = 0.7f, StackAlpha2 = 0.5f;

    private const ulong NumberShowMs = 1000, NumberGapMs = 200, TextShowMs = 1500, TextGapMs = 150;
    private const int MaxStackedTexts = 3;

    private IMatchHud? hud;
    private IHeadBarRoot? headRoot;
    private IHeadBarWidget? widget;
    private bool positioned;
    private bool visible;

    public IHeadBarWidget? Widget => widget;
    public IHeadBarRoot? HeadRoot => headRoot;
    public bool Visible => visible;

    /// <summary>
    /// The refresh: the canvas and the head root on first use, the texts, whether the bar shows, then the widget
    /// with its place, mode and tag, the two sliders, the bar animation and the buff counters.
    /// </summary>
    public void Put2D()
    {
        positioned = false;
        CheckPeriod();
        if (hud == null && match.Hud is { HasCanvas: true } found) hud = found;
        if (headRoot == null && hud != null) headRoot = hud.CreateHeadRoot(player.GetLastName());
        if (hud == null || headRoot == null)
        {
            Log.Error(MissingCanvasMessage);
            return;
        }
        target = player.GetStaminaPercent();
        ProcessTexts();
        DecideVisibility(hud);
        if (!visible)
        {
            if (widget != null) ReleaseWidget();
            shown = delayed = target;
            headRoot.TextRoot.SetLocalPosition(0f, TextRootLowY);
            return;
        }
        if (widget == null)
        {
            widget = hud.Pool.TakeHeadBar(headRoot);
            if (widget == null) return;
            if (widget.HasAnimation) widget.PlayClip(ResetClip);
            SyncWidget();
            headRoot.TextRoot.SetLocalPosition(0f, TextRootHighY);
            widget.ShowCounter(0, 0);
            widget.ShowCounter(1, 0);
            widget.ShowSkillReady(false, null);
            return;
        }
        if (!positioned) Place();
        ApplyMode();
        if (wantedMarker != appliedMarker) ApplyTag();
        if (wantedMode == HeadBarMode.OnlyTag)
        {
            widget.ShowSkill(false, 0f);
            widget.ShowSkillReady(false, null);
            widget.ShowCharge(false, 0f);
            widget.ShowCounter(0, 0);
            widget.ShowCounter(1, 0);
            return;
        }
        bool charging = ReferenceEquals(hud.ChargePlayer, player) && hud.ChargeValue != 0;
        widget.ShowCharge(charging, charging ? (float)new SFix(hud.ChargeValue, GameDefines.passPressInputMS) : 0f);
        RefreshSkillSlider(charging);
        StepBarAnimation();
        widget.SetBars((float)(shown / maximum), (float)(delayed / maximum));
        if (TryBuffCounts(out int buffs, out int debuffs))
        {
            widget.ShowCounter(0, buffs);
            widget.ShowCounter(1, debuffs);
        }
    }

    /// <summary>The overlay is hidden: no widget, no text on screen; queued texts that may pop now still do.</summary>
    public void Hide2D()
    {
        if (widget != null) ReleaseWidget();
        if (hud == null) return;
        HideAll(numbersShown);
        HideAll(skillShown);
        HideAll(strategyShown);
        ProcessTexts();
    }

    partial void ReleaseDisplay()
    {
        if (widget == null) return;
        widget.Reset();
        hud!.Pool.GiveBack(widget);
        widget = null;
    }

    // ---- visibility ----

    private void DecideVisibility(IMatchHud view)
    {
        visible = false;
        ulong now = Now;
        if (ownSide) wantedMode = now <= barShowUntil ? HeadBarMode.BarAndTag : HeadBarMode.Self;
        else wantedMode = barShowUntil < now ? HeadBarMode.BarAndName : HeadBarMode.OnlyBar;
        if (!MatchSetting.Instance.IsCursorMode()) return;
        if (view.CameraStopped)
        {
            visible = ReferenceEquals(match.BallOwner, player);
            return;
        }
        if (player.IsNameShown())
        {
            visible = true;
            wantedMarker = !ownSide ? 2 : view.ControlTypeOffense ? 0 : 3;
            return;
        }
        if (player.GetTeamFormationEntry()?.role == PlayerRole.GK)
        {
            visible = true;
            wantedMode = barShowUntil < now ? HeadBarMode.BarAndName : HeadBarMode.OnlyBar;
            return;
        }
        if (ownSide && !view.ControlTypeOffense && ReferenceEquals(player.GetTeam().GetSwitchCandidate(), player))
        {
            visible = true;
            wantedMarker = 1;
            wantedMode = HeadBarMode.OnlyTag;
            return;
        }
        if (holdFrames > 0 || (pendingChange != SFix.kZero && showChange))
        {
            visible = true;
            wantedMode = HeadBarMode.OnlyBar;
        }
    }

    // ---- the widget ----

    private void SyncWidget()
    {
        ApplyTag();
        ApplyMode();
        if (pendingChange < SFix.kZero)
        {
            shown = target;
            delayed = target - pendingChange;
        }
        else if (pendingChange > SFix.kZero)
        {
            shown = target - pendingChange;
            delayed = target;
        }
        else
        {
            shown = delayed = target;
        }
        widget!.SetBars((float)(shown / maximum), (float)(delayed / maximum));
        widget.SetFillSprite(ownSide ? 0 : 1);
        Place();
    }

    private void ApplyMode()
    {
        if (wantedMode == appliedMode) return;
        hud!.Pool.ApplyHeadBarMode(wantedMode, true, widget!, player.GetLastName());
        appliedMode = wantedMode;
    }

    private void ApplyTag()
    {
        if (wantedMarker == -1) return;
        widget!.SetTagSprite(wantedMarker);
        appliedMarker = wantedMarker;
    }

    /// <summary>The head root over the player's model, where the main camera shows it.</summary>
    private void Place()
    {
        if (player.GetModel()?.View is { } view) headRoot!.Place(view.HeadBarAnchor);
    }

    // The first skill's readiness, for the user's team's named player whose skill belongs to the shown button set.
    private void RefreshSkillSlider(bool charging)
    {
        var skills = player.GetSkillLogics();
        PlayerSkillLogic? skill = null;
        if (!charging && player.IsNameShown() && player.GetTeamIndex() == match.LocalSide && skills is { Count: > 0 })
        {
            var first = skills[0];
            var (button, side) = SkillBinding(first);
            if (first.SkillId is not 0 and not 995 and not 996 && first.TriggerType > 0 && ShowsSkillSlider(hud!.ControlTypeOffense, button, side))
                skill = first;
        }
        if (skill == null)
        {
            widget!.ShowSkill(false, 0f);
            widget.ShowSkillReady(false, null);
            return;
        }
        float value = 1f - skill.GetCooldownFraction();
        widget!.ShowSkill(true, value);
        if (value == 1f) widget.ShowSkillReady(true, skill.IconName);
        else widget.ShowSkillReady(false, null);
    }

    /// <summary>A skill bound to the other button set's sprint, or to the other side, has no slider.</summary>
    public static bool ShowsSkillSlider(bool offence, ControlButton button, int side) =>
        !(offence && button == ControlButton.Sprint_Defense) && !(!offence && button == ControlButton.Sprint_Offense)
        && !(offence && side == 2) && !(!offence && side == 1);

    // The HUD button the skill's row binds it to, and its side (the row's skill type: 1 offence, 2 defence).
    private static (ControlButton Button, int Side) SkillBinding(PlayerSkillLogic skill) => (skill.GetControlButton(), skill.GetSkillType());

    // The counts of the player's buffs of type 1 and 2 as the buff set last counted them; false while the player has no buff set.
    private bool TryBuffCounts(out int buffs, out int debuffs)
    {
        buffs = debuffs = 0;
        if (player.GetBuffSet() is not { } set) return false;
        buffs = set.Type1Count;
        debuffs = set.Type2Count;
        return true;
    }

    // ---- texts ----

    // An entry the match may still rewind (queued at or after its oldest kept state) stays queued.
    private bool IsHeld(HeadBarText entry)
    {
        ulong horizon = match.OldestSnapTime;
        return horizon != 0 && entry.startTime >= horizon;
    }

    private void ProcessTexts()
    {
        if (hud == null || headRoot == null) return;
        var pool = hud.Pool;
        ulong now = Now;
        Expire(numbersShown, now);
        Expire(skillShown, now);
        Expire(strategyShown, now);

        if (numberQueue.Count > 0 && now >= nextNumberTime)
        {
            for (int i = numberQueue.Count - 1; i >= 0; i--)
            {
                var e = numberQueue[i];
                if (IsHeld(e)) continue;
                numberQueue.RemoveAt(i);
                e.endTime = now + NumberShowMs;
                pool.ShowTip(e, headRoot);
                numbersShown.Add(e);
                nextNumberTime = now + NumberGapMs;
                barShowUntil = now + NumberShowMs;
                if (e.amount < 0 && widget is { HasAnimation: true }) widget.PlayClip(ChangeClip);
                if (MatchSetting.Instance.TutorialEnable && ReferenceEquals(hud.Player, player)) hud.ShowFatiguePageLater();
                break;
            }
        }

        for (int i = perfectQueue.Count - 1; i >= 0; i--)
        {
            var e = perfectQueue[i];
            if (IsHeld(e)) continue;
            perfectQueue.RemoveAt(i);
            e.endTime = now + NumberShowMs;
            pool.ShowTip(e, headRoot.TextRoot);
            numbersShown.Add(e);
        }

        if (textQueue.Count > 0 && now >= nextTextTime)
        {
            for (int i = textQueue.Count - 1; i >= 0; i--)
            {
                var e = textQueue[i];
                if (IsHeld(e)) continue;
                textQueue.RemoveAt(i);
                e.endTime = now + TextShowMs;
                if (e.textType == HeadBarTextType.StrategyText)
                {
                    pool.ShowTip(e, headRoot);
                    strategyShown.Add(e);
                }
                else
                {
                    pool.ShowTip(e, headRoot.TextRoot);
                    skillShown.Add(e);
                    nextTextTime = now + TextGapMs;
                    Restack(pool);
                }
                break;
            }
        }

        if (skillShown.Count > 0 || numbersShown.Count > 0 || strategyShown.Count > 0)
        {
            Place();
            positioned = true;
        }
    }

    private void Expire(List<HeadBarText> onScreen, ulong now)
    {
        var pool = hud!.Pool;
        for (int i = onScreen.Count - 1; i >= 0; i--)
        {
            var e = onScreen[i];
            if (now < e.endTime) continue;
            pool.GiveBack(e);
            e.Reset();
            onScreen.RemoveAt(i);
        }
    }

    private void HideAll(List<HeadBarText> onScreen)
    {
        var pool = hud!.Pool;
        for (int i = onScreen.Count - 1; i >= 0; i--)
        {
            pool.GiveBack(onScreen[i]);
            onScreen[i].Reset();
            onScreen.RemoveAt(i);
        }
    }

    // The oldest skill-type text keeps its place; the next two move up and fade; a fourth goes at once.
    private void Restack(IHudWidgetPool pool)
    {
        for (int i = skillShown.Count - 1; i >= 0; i--)
        {
            var e = skillShown[i];
            if (i >= MaxStackedTexts)
            {
                pool.GiveBack(e);
                e.Reset();
                skillShown.RemoveAt(i);
            }
            else if (i == 1) Stack(e, StackOffset1X, StackOffset1Y, StackAlpha1);
            else if (i == 2) Stack(e, StackOffset2X, StackOffset2Y, StackAlpha2);
        }
    }

    private static void Stack(HeadBarText e, float x, float y, float alpha)
    {
        if (e.headWidget is not { } w) return;
        w.SetRootPosition(x, y);
        w.SetTextAlpha(alpha);
        if (e.textType == HeadBarTextType.SkillText) w.SetIconAlpha(alpha);
    }
}
