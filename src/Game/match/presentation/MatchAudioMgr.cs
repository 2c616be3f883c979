using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>
/// The match's sound on the driver's node: the crowd loop of the current phase, whistles, kicks and the crowd's
/// groans. The simulation calls it from the team thread, so every cue is a request in a locked queue that the
/// component plays in its next update, in the order asked.
/// </summary>
public sealed class MatchAudioMgr : Component, IMatchAudio
{
    public const string ClipFolder = "Audio/Match/";
    public const int QueueCapacity = 64;

    public enum Cue
    {
        Phase,
        WhistleShort,
        Whistle3Short,
        Possession,
        Shoot,
        HomeAtkFail,
        AwayAtkFail,
        Pass,
        ShootKick,
    }

    /// <summary>A cue as it was played: kind, the phase or possessor where it has one, and the volume.</summary>
    public readonly record struct Request(Cue Kind, int Value, float Volume);

    private sealed class Holder
    {
        public MatchAudioMgr? Value;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    private static readonly string[] PhaseClips = ["crowd_default", "crowd_kickoff", "crowd_home_crit", "crowd_home_goal", "crowd_away_crit", "crowd_away_goal"];
    private static readonly string[] CueClips = ["whistle_short", "whistle_3short", "pass", "shoot", "home_atk_fail", "away_atk_fail"];

    private readonly object gate = new();
    // Two lists swapped each update: the callers fill one while the update plays the other; neither grows once warm.
    private List<Request> pending = new(QueueCapacity), playing = new(QueueCapacity);
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    private AudioSource? crowd, effects;
    private Action<bool>? onBgMusic;
    private bool started;

    public static MatchAudioMgr? Instance => H.Value.Value.OrNone();

    /// <summary>Where clips come from: the built-in resources unless set (tests).</summary>
    public Func<string, AudioClip?> ClipSource { get; set; } = static path => ContentStore.Default.Load<AudioClip>(path);

    /// <summary>Told of each cue as it is played, on the main thread.</summary>
    public event Action<Request>? Played;

    public bool Loaded { get; private set; }
    public bool Started => started;
    public AudioPhase Phase { get; private set; } = AudioPhase.Default;
    public int PossessionID { get; private set; } = -1;
    public bool IsShoot { get; private set; }
    public AudioSource? Crowd => crowd;

    protected override void OnCreate()
    {
        H.Value.Value = this;
        onBgMusic = on =>
        {
            if (crowd != null) crowd.Mute = !on;
        };
        MatchSetting.Instance.BgMusicChanged += onBgMusic;
    }

    protected override void OnDestroy()
    {
        if (onBgMusic != null) MatchSetting.Instance.BgMusicChanged -= onBgMusic;
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
    }

    /// <summary>
    /// Loads the match's clips when the match audio is on; a missing clip stays silent with one warning naming it.
    /// False when the audio is off.
    /// </summary>
    public bool InitAuido()
    {
        if (!MatchSetting.Instance.MusicMode) return false;
        foreach (var name in PhaseClips) Clip(name);
        foreach (var name in CueClips) Clip(name);
        var audioNode = new Node("MatchAudio");
        audioNode.SetParent(Node, false);
        crowd = audioNode.AddComponent<AudioSource>();
        crowd.Loop = true;
        crowd.Channel = AudioChannel.Music;
        crowd.Mute = !MatchSetting.Instance.BgMusicMode;
        effects = audioNode.AddComponent<AudioSource>();
        effects.Channel = AudioChannel.Effects;
        Loaded = true;
        return true;
    }

    /// <summary>The crowd starts with the match.</summary>
    public void GameStart()
    {
        started = true;
        PlayCrowd();
    }

    /// <summary>The audio object destroyed and the manager forgotten.</summary>
    public void Clear()
    {
        if (crowd != null) Destroy(crowd.Node);
        crowd = null;
        effects = null;
        started = false;
        Loaded = false;
        lock (gate) pending.Clear();
        if (ReferenceEquals(H.Value.Value, this)) H.Value.Value = null;
        Destroy(this);
    }

    public void ChangeAudioPhase(AudioPhase phase) => Ask(Cue.Phase, (int)phase, 1f);
    public void PlayWhistleShort() => Ask(Cue.WhistleShort, 0, 1f);
    public void PlayWhistle3Short() => Ask(Cue.Whistle3Short, 0, 1f);
    public void SetPossessionID(int id) => Ask(Cue.Possession, id, 1f);
    public void SetIsShoot(bool on) => Ask(Cue.Shoot, on ? 1 : 0, 1f);
    public void PlayHomeAtkFail() => Ask(Cue.HomeAtkFail, 0, 1f);
    public void PlayAwayAtkFail() => Ask(Cue.AwayAtkFail, 0, 1f);
    public void PlayPass(float volume) => Ask(Cue.Pass, 0, volume);
    public void PlayShoot(float volume) => Ask(Cue.ShootKick, 0, volume);

    /// <summary>Requests waiting for the next update.</summary>
    public int Pending
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    private void Ask(Cue kind, int value, float volume)
    {
        var r = new Request(kind, value, float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f);
        lock (gate) pending.Add(r);
    }

    protected override void Update() => PlayPending();

    /// <summary>Plays what was asked since the last update, in order.</summary>
    public void PlayPending()
    {
        lock (gate) (pending, playing) = (playing, pending);
        for (int i = 0; i < playing.Count; i++) Play(playing[i]);
        playing.Clear();
    }

    private void Play(Request r)
    {
        switch (r.Kind)
        {
            case Cue.Phase:
                var phase = (AudioPhase)r.Value;
                if (phase != Phase)
                {
                    Phase = phase;
                    PlayCrowd();
                }
                break;
            case Cue.Possession: PossessionID = r.Value; break;
            case Cue.Shoot: IsShoot = r.Value != 0; break;
            case Cue.WhistleShort: OneShot("whistle_short", r.Volume); break;
            case Cue.Whistle3Short: OneShot("whistle_3short", r.Volume); break;
            case Cue.HomeAtkFail: OneShot("home_atk_fail", r.Volume); break;
            case Cue.AwayAtkFail: OneShot("away_atk_fail", r.Volume); break;
            case Cue.Pass: OneShot("pass", r.Volume); break;
            case Cue.ShootKick: OneShot("shoot", r.Volume); break;
        }
        Played?.Invoke(r);
    }

    private void PlayCrowd()
    {
        if (!started || crowd == null) return;
        var clip = Clip(PhaseClips[(int)Phase]);
        if (clip == null)
        {
            crowd.Stop();
            return;
        }
        crowd.Clip = clip;
        crowd.Play();
    }

    private void OneShot(string name, float volume)
    {
        if (effects == null || Clip(name) is not { } clip) return;
        effects.PlayOneShot(clip, volume);
    }

    private AudioClip? Clip(string name)
    {
        if (clips.TryGetValue(name, out var known)) return known;
        var clip = ClipSource(ClipFolder + name);
        if (clip == null) Log.Warning($"MatchAudioMgr: the clip '{ClipFolder + name}' is missing; that cue stays silent");
        clips[name] = clip;
        return clip;
    }
}
