using Engine.Core;
using Engine.Widgets;
using Game.Framework.Hud;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.UI;

// The head bars' canvas of the HUD: the bars read the view's followed player, coach mode, button set and the hub's charge.
public sealed partial class MatchPanelView
{
    public const float FatiguePageSeconds = 5f;

    /// <summary>The head bars' side of the HUD (canvas "MatchCanvas" with "SkillTextRoot"), once attached.</summary>
    public CanvasMatchHud? HeadBars { get; private set; }

    /// <summary>The head bars' canvas, or none.</summary>
    public Canvas? MatchCanvas => HeadBars?.Canvas;

    /// <summary>The player whose 2D marker this frame shows (the last asked for).</summary>
    public MatchPlayer? Player2d => HeadBars?.Player2d;

    /// <summary>
    /// Builds the head bars' canvas over the pool, hands it to the match as its HUD, and feeds it the hub's charge.
    /// The canvas draws above the package's HUD.
    /// </summary>
    public CanvasMatchHud AttachHeadBars(HudWidgetPool pool, PlayerHubMgr? hub)
    {
        ArgumentNullException.ThrowIfNull(pool);
        pool.SkillIcons = SkillSprites(GetSkillIcon);
        var canvas = CanvasMatchHud.BuildCanvas(SortingOrder - 1);
        HeadBars = new CanvasMatchHud(canvas, pool) { Hub = hub, ShowFatiguePage = ShowFatiguePage };
        FeedHeadBars();
        if (Match != null)
        {
            Match.Hud = HeadBars;
            if (hub != null) (Match.PlayerHub, Match.SkillTips) = (hub, hub);
        }
        return HeadBars;
    }

    // Once a frame before the presentation pass reads them.
    private void FeedHeadBars()
    {
        if (HeadBars is not { } bars) return;
        bars.IsAuto = IsAuto;
        bars.ControlTypeOffense = ContrlTypeOffense;
        bars.Player = Player;
    }

    /// <summary>Shows or hides the head bars' canvas (the bars keep running).</summary>
    public void SetHeadBarsVisible(bool visible)
    {
        if (MatchCanvas is { } c && c.Alive()) c.Node.SetActive(visible);
    }

    /// <summary>The page about stamina: a note for a while.</summary>
    public void ShowFatiguePage() =>
        Show(noticeText, ref noticeLeft, Localize("MatchHud_Stamina"), FatiguePageSeconds);

    public void ShowPlayer2d(MatchPlayer player) => HeadBars?.ShowPlayer2d(player);
}
