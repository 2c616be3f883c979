/*
 * Checks that match audio requests are queued by the caller and turned into voices on the engine's
 * update. A device that records each started voice sits under a headless engine context, and the
 * manager is a component on a node there, with silent clips supplied by a delegate. Most tests
 * call Start first, which initialises the audio, starts the match and empties the record, then
 * make requests, run one frame and compare the recorded text. The music options live in a shared
 * settings instance, so the constructor sets them for each test.
 */
using Engine;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Game.Match.Presentation;
using Game.Match.Sim;

namespace Game.Tests.Match.Presentation;

/// <summary>A device that writes down each voice it starts: clip, volume and whether it loops.</summary>
internal sealed class RecordingAudioDevice : NullAudioDevice
{
    public readonly List<string> Voices = [];

    public override IVoice Play(AudioClip clip, in VoiceParams p)
    {
        // The invariant culture keeps the decimal point the same on each machine, because the
        // tests compare this text exactly, as in "pass 0.50".
        Voices.Add($"{clip.Name} {p.Volume.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}{(p.Loop ? " loop" : "")}");
        return base.Play(clip, p);
    }
}

/// <summary>The match audio on the driver's node, fed from another thread as the steps feed it.</summary>
public sealed class MatchAudioMgrTests : IDisposable
{
    private readonly RecordingAudioDevice device = new();
    private readonly EngineContext ctx;
    private readonly CapturingLogSink log = new();
    /// <summary>
    /// xUnit builds the class anew for each test, so this is the thread the test's own frames run
    /// on; Warnings filters by it.
    /// </summary>
    private readonly int thread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// Read at each clip request, so a path added before Start is already absent when the manager
    /// initialises.
    /// </summary>
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);
    private readonly MatchAudioMgr audio;

    public MatchAudioMgrTests()
    {
        var backend = new HeadlessBackend(new EngineOptions()) { AudioDevice = device };
        ctx = EngineContext.CreateHeadless(backend: backend);
        Log.AddSink(log);
        MatchSetting.Instance.Prefs = Preferences.InMemory();
        // MatchSetting is one shared instance and a test below leaves its music off, so both
        // options are turned on again here.
        MatchSetting.Instance.SetMusic(true);
        MatchSetting.Instance.SetBgMusic(true);
        audio = new Node("Launch").AddComponent<MatchAudioMgr>();
        // The folder is cut from the path, so a voice is recorded by its bare clip name. A path in
        // the missing set gives null instead of a clip.
        audio.ClipSource = path => missing.Contains(path) ? null : AudioClip.CreateSilent(path[MatchAudioMgr.ClipFolder.Length..], 2f);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        ctx.Dispose();
    }

    /// <summary>
    /// The sink hangs on the static Log and can catch entries from other threads, so only warnings
    /// written on this test's thread count.
    /// </summary>
    private List<string> Warnings() => log.Entries.Where(e => e.Type == LogType.Warning && e.ThreadId == thread).Select(e => e.Message).ToList();

    /// <summary>
    /// Runs the work on a new thread and joins it, so the requests come from a foreign thread yet
    /// are all made before the test goes on.
    /// </summary>
    private static void OnTeamThread(Action work)
    {
        var t = new Thread(() => work());
        t.Start();
        t.Join();
    }

    private void Start()
    {
        Assert.True(audio.InitAuido());
        audio.GameStart();
        ctx.RunFrames(1);
        // The match start sets the crowd loop going; dropping that voice leaves only what the test
        // itself causes.
        device.Voices.Clear();
    }

    [Fact]
    public void CuesAskedOnTheTeamThreadArePlayedAtTheNextUpdateInOrder()
    {
        Start();
        OnTeamThread(() =>
        {
            audio.PlayWhistleShort();
            audio.PlayPass(0.5f);
            audio.ChangeAudioPhase(AudioPhase.HomeGoal);
            audio.SetIsShoot(true);
            audio.SetPossessionID(7);
            audio.PlayShoot(2f);
            audio.PlayAwayAtkFail();
            audio.PlayWhistle3Short();
            audio.PlayHomeAtkFail();
        });
        // Nothing may sound on the asking thread: all nine requests wait until the frame below.
        Assert.Empty(device.Voices);
        Assert.Equal(9, audio.Pending);
        ctx.RunFrames(1);
        // Nine requests give seven voices, since the shoot flag and the possession id only change
        // state. The shot asked at volume 2 is recorded at 1.00, while the pass keeps its 0.50.
        Assert.Equal(
            ["whistle_short 1.00", "pass 0.50", "crowd_home_goal 1.00 loop", "shoot 1.00", "away_atk_fail 1.00", "whistle_3short 1.00", "home_atk_fail 1.00"],
            device.Voices);
        Assert.Equal((AudioPhase.HomeGoal, 7, true, 0), (audio.Phase, audio.PossessionID, audio.IsShoot, audio.Pending));
    }

    /// <summary>
    /// Start leaves the default crowd loop playing, so asking for Default first starts no voice. In
    /// the last case Default follows another phase and so does start its loop.
    /// </summary>
    public static TheoryData<AudioPhase[], string[]> Phases() => new()
    {
        { [AudioPhase.KickOff], ["crowd_kickoff 1.00 loop"] },
        { [AudioPhase.KickOff, AudioPhase.KickOff], ["crowd_kickoff 1.00 loop"] },
        { [AudioPhase.Default], [] },
        { [AudioPhase.AwayCrit, AudioPhase.AwayGoal, AudioPhase.Default], ["crowd_away_crit 1.00 loop", "crowd_away_goal 1.00 loop", "crowd_default 1.00 loop"] },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void ThePhaseChoosesTheCrowdLoopAndTheSamePhaseKeepsItPlaying(AudioPhase[] phases, string[] voices)
    {
        Start();
        foreach (var p in phases) audio.ChangeAudioPhase(p);
        // One frame works through the whole queue, and each change of phase starts its own loop,
        // even one replaced within the same frame.
        ctx.RunFrames(1);
        Assert.Equal(voices, device.Voices);
        Assert.True(audio.Crowd!.IsPlaying);
    }

    [Fact]
    public void TheCrowdWaitsForTheMatchAndTheMusicOptionMutesIt()
    {
        Assert.True(audio.InitAuido());
        audio.ChangeAudioPhase(AudioPhase.KickOff);
        ctx.RunFrames(1);
        // The phase is taken in by this update but stays silent until GameStart, which starts its
        // loop at once, with no frame between.
        Assert.Empty(device.Voices);
        audio.GameStart();
        Assert.Equal(["crowd_kickoff 1.00 loop"], device.Voices);
        MatchSetting.Instance.SetBgMusic(false);
        Assert.True(audio.Crowd!.Mute);
        MatchSetting.Instance.SetBgMusic(true);
        Assert.False(audio.Crowd.Mute);
    }

    [Fact]
    public void WithoutMatchAudioNothingIsLoadedOrPlayed()
    {
        MatchSetting.Instance.SetMusic(false);
        // Counts clip requests: with the music option off, initialisation must return false before
        // it asks for even one clip.
        int asked = 0;
        audio.ClipSource = _ => { asked++; return null; };
        Assert.False(audio.InitAuido());
        audio.GameStart();
        audio.PlayWhistleShort();
        ctx.RunFrames(1);
        Assert.Equal((0, false, 0), (asked, audio.Loaded, device.Voices.Count));
    }

    [Fact]
    public void AMissingClipIsSilentWithOneWarningNamingIt()
    {
        missing.Add(MatchAudioMgr.ClipFolder + "pass");
        Start();
        audio.PlayPass(0.3f);
        audio.PlayPass(0.9f);
        audio.PlayWhistleShort();
        ctx.RunFrames(1);
        Assert.Equal(["whistle_short 1.00"], device.Voices);
        // Two passes were asked, yet the warning may appear only once, and the whistle queued
        // after them must still play.
        Assert.Single(Warnings(), w => w.Contains("Audio/Match/pass"));
    }

    [Fact]
    public void ClearDestroysTheAudioAndForgetsTheManager()
    {
        Start();
        Assert.Same(audio, MatchAudioMgr.Instance);
        // Held before Clear, so that the test can still ask afterwards whether the node was
        // destroyed.
        var node = audio.Crowd!.Node;
        audio.PlayWhistleShort();
        audio.Clear();
        // This frame would play the whistle queued before Clear; the empty record shows that the
        // queue went with the manager.
        ctx.RunFrames(1);
        Assert.Null(MatchAudioMgr.Instance);
        Assert.False(node.Alive());
        Assert.Empty(device.Voices);
    }
}
