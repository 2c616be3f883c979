using Game.Data;
using Game.Maths;

namespace Game.Match.Sim;

// The player's presentation state: labels and marker colour computed after a batch of steps, copied once per
// rendered frame so that drawing never sees a half-done step, and the 2D parts shown or hidden from that copy.
public partial class MatchPlayer
{
    /// <summary>Marker colours (r, g, b in 0..255) by the colour of the control slot that controls the player.</summary>
    private static readonly SRawVector3[] MarkerColors =
    [
        new(100, 140, 255), // blue
        new(100, 255, 140), // green
        new(255, 110, 110), // red
        new(255, 255, 60),  // yellow
        new(200, 80, 200),  // purple
        new(200, 200, 200), // no slot
    ];

    private SRawVector3 markerColor;
    private bool shownName;
    private bool shownRoleName;
    private string shownDisplayName = "";
    private string shownRoleLabel = "";
    private SRawVector3 shownMarkerColor;
    private bool formationEffectsShown;

    /// <summary>The marker colour of a control slot's colour.</summary>
    public static SRawVector3 MarkerColorOf(UserControllerColor color) =>
        MarkerColors[color is >= UserControllerColor.Blue and <= UserControllerColor.Default ? (int)color : (int)UserControllerColor.Default];

    /// <summary>After the batch of steps: whether the name shows, the marker colour and the two labels.</summary>
    public override void PreparePutBuffers(ulong time)
    {
        base.PreparePutBuffers(time);
        var t = Team;
        if (!DebugOptions.Instance.showLabels)
            showName = t.IsManualControl() && t.GetSlotCount() >= 1 ? t.IsControlledBySlot(Number) : ReferenceEquals(t.GetActivePlayer(), this);
        markerColor = MarkerColorOf(t.GetSlotColor(Number));
        if (showRoleName) roleLabel = GameDefines.GetRoleName(formationEntry.role);
        displayName = playerData!.LastName;
    }

    /// <summary>Once per rendered frame: the values the frame draws from.</summary>
    public override void FetchPutBuffers(ulong time)
    {
        base.FetchPutBuffers(time);
        shownDisplayName = displayName;
        shownRoleLabel = roleLabel;
        shownName = showName;
        shownRoleName = showRoleName;
        shownMarkerColor = markerColor;
    }

    /// <summary>
    /// Shows the 2D parts from the fetched values: the formation effects once per shown period, the debug read-out,
    /// the followed player's marker and aim line toward the penalty mark of the goal attacked, then the skills',
    /// buffs', head bar's and techniques' own parts.
    /// </summary>
    public void Put2D()
    {
        var view = model?.View;
        if (formationEffects is { Count: > 0 } && !formationEffectsShown)
        {
            int teamIndex = GetTeamIndex();
            for (int i = 0; i < formationEffects.Count; i++) buffHost?.PlayEffect(formationEffects[i], 0, teamIndex, false);
            formationEffectsShown = true;
        }
        if (debugTrace) view?.ShowDebugValue(Team.GetStaminaPenalty() * 100);
        if (shownName)
        {
            match!.Hud?.ShowPlayer2d(this);
            if (aimLineLength > 0f)
            {
                view?.ShowCrossLine();
                view?.SetCrossLine(AimLineDegrees(), aimLineLength * 0.3f + 0.24f);
            }
            else
            {
                view?.DelayHideCrossLine(1f);
            }
        }
        else if (aimLineLength <= 0f)
        {
            view?.DelayHideCrossLine(1f);
        }
        view?.ShowEffectAndTalenRoot(true);
        if (skillLogics != null)
            for (int i = 0; i < skillLogics.Count; i++) skillLogics[i].Put2D();
        buffHost?.Put2D();
        headBar?.Put2D();
        if (techLogics != null)
            for (int i = 0; i < techCount; i++) techLogics[i].Put2D();
    }

    /// <summary>Hides the 2D parts; the formation effects start again with the next shown period.</summary>
    public void Hide2D()
    {
        formationEffectsShown = false;
        aimLineLength = 0f;
        model?.View?.ShowEffectAndTalenRoot(false);
        if (skillLogics != null)
            for (int i = 0; i < skillLogics.Count; i++) skillLogics[i].Hide2D();
        if (techLogics != null)
            for (int i = 0; i < techCount; i++) techLogics[i].Hide2D();
        buffHost?.Hide2D();
        headBar?.Hide2D();
    }

    /// <summary>The turn of the aim line from its axis toward the penalty mark of the goal the team attacks, degrees.</summary>
    public float AimLineDegrees()
    {
        var target = -(GameDefines.penaltyMarkPos * Team.GetSide());
        var n = (target - GetPosition()).GetNormalized(crossLineAxis);
        return (float)(crossLineAxis.GetAngle2D(n) * 180 / SFix.kPi);
    }

    /// <summary>The fetched name switch; the head bar reads it.</summary>
    public bool IsNameShown() => shownName;

    public bool IsRoleNameShown() => shownRoleName;

    public string GetDisplayName() => shownDisplayName;

    public string GetRoleLabel() => shownRoleLabel;

    public SRawVector3 GetMarkerColor() => shownMarkerColor;

    /// <summary>The values the next fetch copies (name switch, texts, marker colour).</summary>
    public (bool ShowName, string DisplayName, string RoleLabel, SRawVector3 MarkerColor) GetPreparedLabels() => (showName, displayName, roleLabel, markerColor);
}
