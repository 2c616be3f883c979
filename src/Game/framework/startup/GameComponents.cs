/*
 * Fills the component registry with pairs of a name and a C# type, so that stored data naming a
 * component can be matched to its class. Register enters the components listed here one by one,
 * then calls three other Register methods, which add the cut-scene kinds, the dialogue kinds and
 * the helper components. It keeps no state of its own; the results live in the registries it
 * calls.
 */
using Engine.Core;
using Game.Cinematics.Clips;
using Game.Framework.Resources;
using Game.Match.Players.Body;
using Game.Match.Presentation;
using Game.Utilities;

namespace Game.Framework.Startup;

/// <summary>The game's components and cut-scene clip kinds by their stored names; call once before the first prefab or timeline load.</summary>
public static class GameComponents
{
    /// <summary>
    /// A component that stored data refers to by name needs an entry here or in one of the methods
    /// called at the end. The type argument is checked by the compiler, but the string is not, so a
    /// typing mistake in it shows up only at run time.
    /// </summary>
    public static void Register()
    {
        ComponentRegistry.Register<SHumanoidInfo>("SHumanoidInfo");
        ComponentRegistry.Register<HeadLookController>("HeadLookController");
        ComponentRegistry.Register<PlayerHumanoidInfo>("PlayerHumanoidInfo");
        ComponentRegistry.Register<SkinnedMeshCombiner>("SkinnedMeshCombiner");
        ComponentRegistry.Register<Game.Match.Players.ActorAnimatorController>("ActorAnimatorController");
        ComponentRegistry.Register<Game.Match.Players.AnimatorStart>("AnimatorStart");
        ComponentRegistry.Register<Game.Match.Players.CombineShirtAndLogo>("CombineShirtAndLogo");
        ComponentRegistry.Register<PointInMatrixTestA>("PointInMatrixTestA");
        ComponentRegistry.Register<BallRoute>("BallRoute");
        // LoadResource, Loading and LoadTipsView are also attached directly by FirstScreenLayout
        // through AddComponent, with the type and not the name.
        ComponentRegistry.Register<LoadResource>("LoadResource");
        ComponentRegistry.Register<Scenes.ScreenAdaptation>("ScreenAdaptation");
        ComponentRegistry.Register<Scenes.Loading>("Loading");
        ComponentRegistry.Register<Scenes.GameObjectEvent>("GameObjectEvent");
        ComponentRegistry.Register<Scenes.TextureDeGamma>("TextureDeGamma");
        ComponentRegistry.Register<UI.LoadTipsView>("LoadTipsView");
        ComponentRegistry.Register<UI.EventTriggerListener>("EventTriggerListener");
        ComponentRegistry.Register<UI.GuideVideo>("GuideVideo");
        ComponentRegistry.Register<UI.DrawCardVideo>("DrawCardVideo");
        ComponentRegistry.Register<UI.IntroVideo>("IntroVideo");
        ComponentRegistry.Register<UI.LoginVideo>("LoginVideo");
        ComponentRegistry.Register<UI.MoviePlay>("MoviePlay");
        ComponentRegistry.Register<UI.FGUIEmoji>("FGUIEmoji");
        ComponentRegistry.Register<UI.Widgets.BannerControl>("BannerControl");
        ComponentRegistry.Register<UI.Widgets.YaHeiText>("YaHeiText");
        ComponentRegistry.Register<UI.Widgets.UIPolygon>("UIPolygon");
        ComponentRegistry.Register<Cinematics.Effects.MotionTrailRenderer>("MotionTrailRenderer");
        // A different type from MotionTrail on the next line, despite the near-equal spelling. The
        // string has to match the stored data, so keep it as it is even if the class is renamed.
        ComponentRegistry.Register<Cinematics.Effects.MotionTrialEx>("MotionTrialEx");
        ComponentRegistry.Register<Cinematics.Effects.MotionTrail>("MotionTrail");
        ComponentRegistry.Register<Cinematics.Effects.GhostEffect>("GhostEffect");
        ComponentRegistry.Register<Cinematics.Effects.AnimatedTextureUV>("AnimatedTextureUV");
        ComponentRegistry.Register<Cinematics.Effects.UpdateShadow>("UpdateShadow");
        ComponentRegistry.Register<Cinematics.Effects.ParticalMgr>("ParticalMgr");
        ComponentRegistry.Register<Cinematics.Effects.RotateMe>("RotateMe");
        ComponentRegistry.Register<Cinematics.Effects.MoveMe>("MoveMe");
        ComponentRegistry.Register<Cinematics.Effects.RecordingSkillsVideoTool>("RecordingSkillsVideoTool");
        ComponentRegistry.Register<Cinematics.Effects.AnimationViewer>("AnimationViewer");
        // These calls belong to the same set-up step, so leaving one out leaves its kinds or
        // components unregistered.
        CutsceneKinds.Register();
        Cinematics.Dialogue.DialogueKinds.Register();
        UI.HelperComponents.Register();
    }
}
