/*
 * Turns each audio call into one line and hands it straight to the write delegate; nothing is kept
 * between calls, so lines follow call order, repeats included.
 */
namespace Game.Match.Presentation;

/// <summary>The match audio of a headless run: every cue becomes a line of text.</summary>
public sealed class MatchAudioTrace(Action<string> write) : IMatchAudio
{
    public void ChangeAudioPhase(AudioPhase phase) => write("audio phase " + phase);
    public void PlayWhistleShort() => write("audio whistle");
    public void PlayWhistle3Short() => write("audio whistle x3");
    public void SetPossessionID(int id) => write("audio possession " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void SetIsShoot(bool on) => write(on ? "audio shoot" : "audio shoot off");
    public void PlayHomeAtkFail() => write("audio home attack failed");
    public void PlayAwayAtkFail() => write("audio away attack failed");
    /// <summary>
    /// The invariant culture keeps the decimal point whatever the machine's locale, and two
    /// decimals round the volume: 0.456 prints as "audio pass 0.46".
    /// </summary>
    public void PlayPass(float volume) => write("audio pass " + volume.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    public void PlayShoot(float volume) => write("audio shot " + volume.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
}
