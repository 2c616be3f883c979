/*
 * Exposes two video screen classes to scripts, each through its own registration method, plus the
 * two enumerations that their OnVideoEvent functions take. Each method works on the module open on
 * the ScriptState at the time of the call and throws if there is none. The class chains forward
 * calls and variable access straight to the screen object given as the first argument, and End
 * publishes the finished class.
 */
using Engine.Core;
using Engine.Video;
using Game.UI;

namespace Game.Bindings;

/// <summary>The tutorial's and the card draw's video screens, both in the global module.</summary>
public static class VideoScreenBindings
{
    /// <summary>The player's event and error codes by name, so scripts can hand them to <c>OnVideoEvent</c>.</summary>
    public static void RegisterEnumerations(ScriptState s)
    {
        s.Enum<VideoEventType>(Profile.P16);
        s.Enum<VideoErrorCode>(Profile.P16);
    }

    /// <summary>
    /// The three Play forms differ in argument count, so no type tests are needed: a name and one
    /// boolean reach Play(name, muted), and a second boolean sets loop. EngineEq makes script
    /// equality follow the engine's object equality.
    /// </summary>
    public static void RegisterGuideVideo(ScriptState s) => s.Class<GuideVideo>(Profile.P16)
        .Method("Play",
            Form.I((GuideVideo v, string? name) => v.Play(name!)),
            Form.I((GuideVideo v, string? name, bool muted) => v.Play(name!, muted)),
            Form.I((GuideVideo v, string? name, bool muted, bool loop) => v.Play(name!, muted, loop)))
        .Method("Stop", Form.I((GuideVideo v) => v.Stop()))
        .Method("OnVideoEvent", Form.I((GuideVideo v, VideoPlayer? player, VideoEventType type, VideoErrorCode code) => v.OnVideoEvent(player!, type, code)))
        .Method("Close", Form.I((GuideVideo v) => v.Close()))
        .EngineEq()
        .Text()
        .Var("mediaPlayer", v => v.mediaPlayer, (v, p) => v.mediaPlayer = p)
        .Var("videoBG", v => v.videoBG, (v, n) => v.videoBG = n)
        .Var("finishCallback", v => v.finishCallback, (v, f) => v.finishCallback = f)
        .End();

    /// <summary>
    /// Uses profile P18, while GuideVideo and the enumerations use P16. Play has no form with a
    /// loop argument here, and NextItem is offered where GuideVideo has Stop.
    /// </summary>
    public static void RegisterDrawCardVideo(ScriptState s) => s.Class<DrawCardVideo>(Profile.P18)
        .Method("Play",
            Form.I((DrawCardVideo v, string? name) => v.Play(name!)),
            Form.I((DrawCardVideo v, string? name, bool muted) => v.Play(name!, muted)))
        .Method("OnVideoEvent", Form.I((DrawCardVideo v, VideoPlayer? player, VideoEventType type, VideoErrorCode code) => v.OnVideoEvent(player!, type, code)))
        .Method("NextItem", Form.I((DrawCardVideo v) => v.NextItem()))
        .Method("Close", Form.I((DrawCardVideo v) => v.Close()))
        .EngineEq()
        .Text()
        .Var("mediaPlayer", v => v.mediaPlayer, (v, p) => v.mediaPlayer = p)
        .Var("videoBG", v => v.videoBG, (v, n) => v.videoBG = n)
        .Var("finishCallback", v => v.finishCallback, (v, f) => v.finishCallback = f)
        .End();
}
