using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>How an action button shows the user's player's skill on it.</summary>
public enum SkillLight
{
    /// <summary>No skill on the button and nothing locks it.</summary>
    None,
    /// <summary>A skill on the button is ready: the next press starts it.</summary>
    Ready,
    /// <summary>A skill on the button cools down; its bar fills toward ready.</summary>
    Cooling,
    /// <summary>A skill or technique holds the button, or the player's skills are locked.</summary>
    Locked,
}

/// <summary>
/// What the on-screen buttons show of the controlled player's skills: a button skill of the shown button set (offence
/// or defence) lights when ready and fills while it cools down; a button a running skill locks, or every skill button
/// while the player's skills are locked, shows as locked. Read in the presentation pass; it changes nothing.
/// </summary>
public static class SkillButtonLights
{
    /// <summary>The press a button stands for, as the locks name it.</summary>
    public static ActionButton ActionOf(ButtonFunction button) => button switch
    {
        ButtonFunction.e_ButtonFunction_Shot => ActionButton.Shot,
        ButtonFunction.e_ButtonFunction_ShortPass or ButtonFunction.e_ButtonFunction_LongPass or ButtonFunction.e_ButtonFunction_HighPass
            or ButtonFunction.e_ButtonFunction_ChipPass => ActionButton.Pass,
        ButtonFunction.e_ButtonFunction_Sprint => ActionButton.DribbleSprint,
        ButtonFunction.e_ButtonFunction_Switch => ActionButton.Switch,
        ButtonFunction.e_ButtonFunction_Sliding => ActionButton.Sliding,
        ButtonFunction.e_ButtonFunction_Pressure or ButtonFunction.e_ButtonFunction_TeamPressure => ActionButton.Pressure,
        _ => ActionButton.SkillBtn,
    };

    /// <summary>The skill of the shown set (one that starts at all) that the player carries on the button, or none.</summary>
    public static PlayerSkillLogic? SkillOn(MatchPlayer player, ButtonFunction button, bool offence)
    {
        if (player.GetSkillLogics() is not { } skills) return null;
        foreach (var s in skills)
            if (s.SkillId != 0 && s.TriggerType > 0 && s.GetButton() == button
                && PlayerHeadBar.ShowsSkillSlider(offence, s.GetControlButton(), s.GetSkillType()))
                return s;
        return null;
    }

    /// <summary>The button's light for the player at the played time now, and its bar (1 when ready, the part cooled down while cooling).</summary>
    public static SkillLight Of(MatchPlayer? player, ButtonFunction button, bool offence, ulong now, out float bar)
    {
        bar = 0f;
        if (player == null) return SkillLight.None;
        var skill = SkillOn(player, button, offence);
        if (!player.IsButtonAllowed(ActionOf(button)) || (skill != null && player.GetSkillLockUntil() > now)) return SkillLight.Locked;
        if (skill == null) return SkillLight.None;
        if (skill.IsReadyAt(now))
        {
            bar = 1f;
            return SkillLight.Ready;
        }
        bar = 1f - skill.GetCooldownFraction();
        return SkillLight.Cooling;
    }
}
