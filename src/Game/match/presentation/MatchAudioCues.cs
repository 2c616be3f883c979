namespace Game.Match.Presentation;

/// <summary>The crowd's phase: the match audio blends to the clips of the phase it is told.</summary>
public enum AudioPhase
{
    Default = 0,
    KickOff = 1,
    HomeCrit = 2,
    HomeGoal = 3,
    AwayCrit = 4,
    AwayGoal = 5,
}

/// <summary>
/// The match audio's cues as the simulation gives them: whistles, the crowd's phase and its reactions. The
/// steps call it on the thread that steps the match, so an implementation only records the request and plays
/// it in its own update; a cue of a predicted step that is later rewound still sounds (presentation only).
/// </summary>
public interface IMatchAudio
{
    void ChangeAudioPhase(AudioPhase phase);

    void PlayWhistleShort();

    /// <summary>Three short whistles: the end of a period.</summary>
    void PlayWhistle3Short();

    /// <summary>The player the crowd follows; −1 for nobody.</summary>
    void SetPossessionID(int id);

    void SetIsShoot(bool on);

    void PlayHomeAtkFail();

    void PlayAwayAtkFail();

    /// <summary>A pass is kicked; volume 0..1 grows with the kick's speed.</summary>
    void PlayPass(float volume);

    /// <summary>A shot is kicked; volume 0..1 grows with the kick's speed.</summary>
    void PlayShoot(float volume);
}

/// <summary>A match without sound: every cue is dropped.</summary>
public sealed class SilentMatchAudio : IMatchAudio
{
    public static readonly SilentMatchAudio Instance = new();

    private SilentMatchAudio() { }

    public void ChangeAudioPhase(AudioPhase phase) { }
    public void PlayWhistleShort() { }
    public void PlayWhistle3Short() { }
    public void SetPossessionID(int id) { }
    public void SetIsShoot(bool on) { }
    public void PlayHomeAtkFail() { }
    public void PlayAwayAtkFail() { }
    public void PlayPass(float volume) { }
    public void PlayShoot(float volume) { }
}

/// <summary>The views of the following camera (the stored option uses the same numbers).</summary>
public enum CameraMoveType
{
    None = 0,
    classic = 1,
    TV = 2,
    dynamic = 3,
    follow = 4,
    entergame = 5,
    backview = 6,
    followview = 7,
    closeview = 8,
    goalview = 9,
    Cornerview = 10,
    FreeKickview = 11,
    Penaltyview = 12,
    max = 13,
}
