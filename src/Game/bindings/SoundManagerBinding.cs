/*
 * Lets scripts drive the sound manager through one chain of forms, each of which takes the manager
 * first and passes the script's arguments straight on. No constructor is declared here, so scripts
 * work with a manager they are handed.
 */
using Engine.UI;
using Game.Framework.Scenes;

namespace Game.Bindings;

/// <summary>The menu music and UI sounds as <c>LuaFramework.SoundManager</c>.</summary>
public static class SoundManagerBinding
{
    /// <summary>
    /// The exclamation marks quiet the compiler and check nothing at run time, so a null path
    /// reaches the manager. PlaySoundEffect with a path alone leaves dodge to the manager's own
    /// method.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<SoundManager>(Profile.P18)
        .Method("LoadAudioClip", Form.I((SoundManager m, string? path) => m.LoadAudioClip(path)))
        .Method("ResetAudio", Form.I((SoundManager m) => m.ResetAudio()))
        .Method("CanPlayBackSound", Form.I((SoundManager m) => m.CanPlayBackSound()))
        .Method("SwitchBacksound", Form.I((SoundManager m, string? path) => m.SwitchBacksound(path!)))
        .Method("CloseBacksound", Form.I((SoundManager m) => m.CloseBacksound()))
        .Method("CloseBacksoundImmediately", Form.I((SoundManager m) => m.CloseBacksoundImmediately()))
        .Method("CanPlaySoundEffect", Form.I((SoundManager m) => m.CanPlaySoundEffect()))
        .Method("PlaySoundEffect",
            Form.I((SoundManager m, string? path, bool dodge) => m.PlaySoundEffect(path!, dodge)),
            Form.I((SoundManager m, string? path) => m.PlaySoundEffect(path!)))
        .Method("SetClickSound", Form.I((SoundManager m, UiButton? button, string? name) => m.SetClickSound(button!, name!)))
        .Method("SetVolume", Form.I((SoundManager m, float num) => m.SetVolume(num)))
        .EngineEq()
        .Text()
        .End();
}
