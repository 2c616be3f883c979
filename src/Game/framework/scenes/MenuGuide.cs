using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Framework.Scenes;

/// <summary>
/// The menus' guide on a player's first visit: once the main menu shows, and its stored preference does not say it
/// ran, the guide manager plays <see cref="GuideName"/> (its step points at the friendly card, the scripts show it);
/// its pause waits until the player opens the match choice; at its end it is closed and the preference kept, so it
/// runs once. A guide that cannot be loaded is logged once and the menus go on without it.
/// </summary>
public sealed class MenuGuide : Component
{
    public const string GuideName = "guide_menu";
    public const string DoneKey = MatchSetting.Prefix + "GuideMenuDone";

    private enum State { Waiting, Running, Over }

    private State state;

    /// <summary>The guide is playing now.</summary>
    public bool Running => state == State.Running;

    protected override void Update()
    {
        if (state == State.Over || AppFacade.Instance.GetManager<GuideManager>(ManagerName.Guide) is not { } guides) return;
        var prefs = MatchSetting.Instance.Prefs;
        if (state == State.Waiting)
        {
            if (prefs.HasKey(DoneKey))
            {
                state = State.Over;
                return;
            }
            if (ScriptRoad.Shown(ScriptRoad.MainMenuPanel) == null || LevelManager.inst is not { InSceneMain: true, inLoading: false }) return;
            guides.StartTimeLineByName(GuideName, 0);
            if (guides.curGuide == null || guides.curGuideName != GuideName)
            {
                Log.Error($"MenuGuide: the guide '{GuideName}' did not start; the menus go on without it");
                state = State.Over;
                return;
            }
            state = State.Running;
            return;
        }
        var director = guides.curGuide;
        if (director == null || director.Asset == null)
        {
            state = State.Over;
            return;
        }
        bool paused = guides.curPlayable is { } p && p.Graph.IsValid && p.Graph.GetRoot(0).Speed == 0;
        // The step asked for the friendly card: the choice it opens lets the guide go on.
        if (paused && ScriptRoad.Shown(ScriptRoad.MainMenuPanel, "choice") != null) guides.GuideContinue();
        if (director.CurrentTime < director.Asset.Duration) return;
        guides.CloseGuide();
        prefs.SetInt(DoneKey, 1);
        prefs.Save();
        state = State.Over;
    }
}
