/*
 * Drives SoundManager through scripted sequences of music and effect calls, and checks volume,
 * clip and track name at exact frame times. The constructor writes silent WAV files under the
 * fixture's root and then registers the manager, so the tests load real clips by path.
 * MusicAndEffects parses a script, runs frames up to each time, performs the actions through Do
 * and then looks at the result through Check. The remaining tests call the manager directly for
 * its audio source, the toolkit's sound volume and sounds from UI packages.
 */
using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Game.Tests.Framework.Core;

namespace Game.Tests.Framework.Scenes;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// An eighth is exact in binary, so script times and volumes compare without drift. A fade
    /// asked for at 2.25 has done seven of its eight steps at 3.25, leaving 0.75 / 8 = 0.09375, and
    /// reaches 0 at 3.375, where the track changes.
    /// </summary>
    private const float Frame = 0.125f; // a fade is exactly eight frames
    private readonly FrameworkFixture _fx = new();
    private readonly CapturingLogSink _log = new();
    /// <summary>
    /// Log sinks are shared by the whole process, so Errors uses this thread id to leave out
    /// entries logged by tests running on other threads.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        // The folder below Resources must match the prefix that Track adds, or no clip would be
        // found.
        string audio = Path.Combine(_fx.Root, "Data", "Resources", "Audio", "T");
        Directory.CreateDirectory(audio);
        foreach (var (name, seconds) in new[] { ("a", 4), ("b", 4), ("c", 4), ("fx2", 2) })
            File.WriteAllBytes(Path.Combine(audio, name + ".wav"), Silence(seconds));
        Log.AddSink(_log);
        _sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _fx.Dispose();
    }

    /// <summary>
    /// The sample count sets the length: 2 × 8000 samples at 8000 a second make the 2 s that the
    /// effect call must return for fx2.
    /// </summary>
    private static byte[] Silence(int seconds) => AudioClip.EncodeWav(new short[seconds * 8000], 8000);

    private List<string> Errors() => _log.Entries.Where(e => e.Type == LogType.Error && e.ThreadId == _thread).Select(e => e.Message).ToList();

    /// <summary>
    /// Call sequences on the headless device. "@t action" runs at time t (seconds of frame time, frames of 1/8 s);
    /// a plain "t …" then checks the music: "vol v" (the source's volume), "clip name|-", "now track|-" (the track
    /// name, "-" for none). Actions: switch, close, closeNow, volume v, effect name dodge|plain =length,
    /// pref music|effects n, bgmusic on|off; "t error text" checks the log.
    /// </summary>
    public static TheoryData<string, string[]> Sequences => new()
    {
        { "the first switch fades out in silence for a second, then its track fades in",
            ["@0 switch a", "1 vol 0.09375 clip - now -", "1.125 vol 0 clip a now a", "2 vol 0.5625", "2.25 vol 0.75 clip a now a", "3 vol 0.75"] },
        { "with the music preference at 0 a switch does nothing and the check stops a loaded track",
            ["@0 switch a", "@2.25 pref music 0", "@2.25 switch b", "2.25 clip - now -", "4 clip - now -"] },
        { "the track that plays is not switched again",
            ["@0 switch a", "@2.25 switch a", "2.5 vol 0.75 clip a", "3.5 vol 0.75 clip a now a"] },
        { "two switches in one fade: only the second track plays, the fade keeps its time",
            ["@0 switch a", "@2.25 switch b", "@2.75 switch c", "3.25 vol 0.09375 clip a", "3.375 vol 0 clip c now c", "4.5 vol 0.75 clip c"] },
        { "the same new track twice in one fade starts one fade",
            ["@0 switch a", "@2.25 switch b", "@2.5 switch b", "3.375 vol 0 clip b now b", "4.5 vol 0.75 clip b now b"] },
        { "CloseBacksound fades to silence, then clears the track and ends the fade",
            ["@0 switch a", "@2.25 close", "3.25 vol 0.09375 clip a now a", "3.375 clip - now -", "3.5 vol 0.75 clip -"] },
        { "CloseBacksoundImmediately clears at once, whatever the preference",
            ["@0 switch a", "@2.25 pref music 0", "@2.25 closeNow", "2.25 clip - now -"] },
        { "a dodging 2-s effect holds the music at a tenth for two seconds of frames, then restores it",
            ["@0 switch a", "@2.25 effect fx2 dodge =2", "2.375 vol 0.075 clip a", "4.125 vol 0.075", "4.25 vol 0.75"] },
        { "a second dodge during a dodge restores the scale from before the first",
            ["@0 switch a", "@2.25 effect fx2 dodge =2", "@3.25 effect fx2 dodge =2", "5.125 vol 0.075", "5.25 vol 0.75", "6 vol 0.75"] },
        { "an effect without dodge leaves the music alone",
            ["@0 switch a", "@2.25 effect fx2 plain =2", "2.5 vol 0.75"] },
        { "SetVolume(0) mutes at once and through every later fade",
            ["@0 switch a", "@2.25 volume 0", "2.25 vol 0", "@2.5 switch b", "3 vol 0", "3.625 vol 0 clip b", "5 vol 0 clip b now b"] },
        { "a volume set during a dodge is what the dodge returns to",
            ["@0 switch a", "@2.25 effect fx2 dodge =2", "@3 volume 0", "3 vol 0", "4.25 vol 0", "5 vol 0"] },
        { "the background music option sets the volume",
            ["@0 switch a", "@2.25 bgmusic off", "2.25 vol 0", "@3 bgmusic on", "3 vol 0.75"] },
        { "with effects off an effect plays nothing, dodges nothing and gives 0",
            ["@0 switch a", "@2.25 pref effects 0", "@2.25 effect fx2 dodge =0", "2.5 vol 0.75"] },
        { "a missing track ends in silence with its name kept; a missing effect gives 0",
            ["@0 switch missing", "1.125 vol 0 clip - now missing", "2.5 vol 0.75 clip - now missing", "2.5 error 音频文件未找到Audio/T/missing",
             "@2.5 effect missing dodge =0", "2.625 vol 0.75"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void MusicAndEffects(string what, string[] steps)
    {
        _ = what;
        // OrderBy is stable, so steps with the same time keep their written order. That matters
        // where "pref music 0" has to come before "switch b", both at 2.25.
        var plan = steps.Select(Parse).OrderBy(s => s.Time).ToList();
        int frame = 0;
        foreach (var group in plan.GroupBy(s => s.Time))
        {
            // Time 2.25 gives 18 frames. The frame counter carries over between groups, so only
            // the missing frames are run.
            int due = (int)Math.Round(group.Key / Frame);
            for (; frame < due; frame++) _fx.Ctx.Loop.RunFrame(Frame);
            // Actions run after the frames up to their time and before the checks of that time. A
            // check at 2.25 after an action at 2.25 therefore proves that the call works at once,
            // with no frame between.
            foreach (var s in group.Where(s => s.Action)) Do(s.Words, s.Text);
            foreach (var s in group.Where(s => !s.Action)) Check(s.Words, s.Text);
        }
    }

    /// <summary>
    /// Words leaves out the time, so its first entry is the action or the first check. Text keeps
    /// the whole step for failure messages.
    /// </summary>
    private sealed record Step(float Time, bool Action, string[] Words, string Text);

    private static Step Parse(string text)
    {
        bool action = text.StartsWith('@');
        var words = text.TrimStart('@').Split(' ');
        return new Step(float.Parse(words[0], CultureInfo.InvariantCulture), action, words[1..], text);
    }

    private static string Track(string name) => "Audio/T/" + name;

    private void Do(string[] w, string text)
    {
        switch (w[0])
        {
            // A switch during a fade-out replaces the waiting track without restarting the fade: b
            // at 2.25 and c at 2.75 still change the clip at 3.375, and to c.
            case "switch": _sound.SwitchBacksound(Track(w[1])); break;
            // The fade runs to silence before the clip and name are cleared. One frame later the
            // volume is back at 0.75 with no clip, ready for the next track.
            case "close": _sound.CloseBacksound(); break;
            case "closeNow": _sound.CloseBacksoundImmediately(); break;
            // The new volume also holds for fades and dodges already running: a dodge that ends
            // after volume 0 returns to 0, not to 0.75.
            case "volume": _sound.SetVolume(float.Parse(w[1], CultureInfo.InvariantCulture)); break;
            case "pref": Preferences.Default.SetInt(w[1] == "music" ? SoundManager.BackSoundKey : SoundManager.SoundEffectKey, int.Parse(w[2], CultureInfo.InvariantCulture)); break;
            case "bgmusic": MatchSetting.Instance.SetBgMusic(w[1] == "on"); break;
            case "effect":
                // A dodge cuts 0.75 to 0.075 for the clip's length, so one from 2.25 ends at 4.25.
                // A second at 3.25 moves the end to 5.25 and must not store the lowered scale, or
                // the music would stay at a tenth.
                float length = _sound.PlaySoundEffect(Track(w[1]), w[2] == "dodge");
                // The fourth word is written as =2, and the slice drops the equals sign.
                Assert.True(float.Parse(w[3][1..], CultureInfo.InvariantCulture) == length, $"{text}: the effect gave {length}");
                break;
            default: throw new ArgumentException("unknown action: " + text);
        }
    }

    private void Check(string[] w, string text)
    {
        var audio = _sound.Audio!;
        for (int i = 0; i < w.Length; i += 2)
        {
            string want = w[i + 1];
            switch (w[i])
            {
                case "vol": Assert.True(Math.Abs(audio.Volume - float.Parse(want, CultureInfo.InvariantCulture)) < 1e-5f, $"{text}: volume {audio.Volume}"); break;
                // A named clip must also be playing, since a clip that is set but stopped would be
                // silent. The clip carries the bare file name, while nowPlay below holds the full
                // path.
                case "clip": Assert.True((audio.Clip?.Name ?? "-") == want && (want == "-" || audio.IsPlaying), $"{text}: clip '{audio.Clip?.Name}', playing {audio.IsPlaying}"); break;
                // A missing track keeps its path here although its clip is empty, so the two
                // checks can differ on purpose.
                case "now": Assert.True(_sound.nowPlay == (want == "-" ? "" : Track(want)), $"{text}: nowPlay '{_sound.nowPlay}'"); break;
                // The message may contain spaces, so it takes all the remaining words and ends the
                // step. It must equal a whole log entry.
                case "error": Assert.Contains(string.Join(' ', w[(i + 1)..]), Errors()); return;
                default: throw new ArgumentException("unknown check: " + text);
            }
        }
    }

    [Fact]
    public void TheManagerPlaysOnTheAudioSourceOfItsObjectOrGivesItALoopingOne()
    {
        Assert.Same(_fx.GameManagerNode.GetComponent<AudioSource>(), _sound.Audio);
        Assert.True(_sound.Audio!.Loop);
        // These are the values before any switch; the time of 1 agrees with the one-second fades
        // in the sequences.
        Assert.Equal(-1f, _sound.audioChange.target);
        Assert.Equal(1f, _sound.audioChange.time);
    }

    [Fact]
    public void EffectsGoThroughTheToolkitRootAtItsSoundVolume()
    {
        var device = (NullAudioDevice)_fx.Ctx.Backend.AudioDevice;
        int before = device.VoicesStarted;
        UiRoot.SoundVolume = 0f;
        // The length comes back even at volume 0, though no voice starts, so a caller cannot read
        // a non-zero result as proof of sound.
        Assert.Equal(2f, _sound.PlaySoundEffect(Track("fx2")));
        Assert.Equal(before, device.VoicesStarted);
        UiRoot.SoundVolume = 1f;
        _sound.PlaySoundEffect(Track("fx2"));
        Assert.Equal(before + 1, device.VoicesStarted);
    }

    /// <summary>
    /// Registers a package with one sound and one component. The loader returns the same clip for
    /// any file asked for, 800 samples at 8000 a second, which is the 0.1 s checked later. Box
    /// exists to give a name that is found but is not a sound.
    /// </summary>
    private static void AddSoundPackage()
    {
        var desc = System.Text.Encoding.UTF8.GetBytes("""{ "name": "Sound", "sounds": { "click": "click.wav" }, "components": { "Box": { "size": [10, 10] } } }""");
        Assert.NotNull(UiPackage.AddPackage(desc, "Sound", _ => AudioClip.EncodeWav(new short[800], 8000)));
    }

    [Fact]
    public void UiPathsNamePackageSoundsAndTheClickSoundComesFromTheSoundPackage()
    {
        AddSoundPackage();
        Assert.Equal(0.1f, _sound.LoadAudioClip("ui://Sound/click")!.Length, 4);
        // A null path gives null without logging, unlike the missing file in the sequences, which
        // logs an error.
        Assert.Null(_sound.LoadAudioClip(null));
        Assert.Empty(Errors());

        var button = new UiButton();
        _sound.SetClickSound(button, "click");
        Assert.Equal("click", button.Sound!.Name);
        // An unknown name clears the sound already set, whereas the wrong kind of item below
        // throws before the button is changed.
        _sound.SetClickSound(button, "nothing");
        Assert.Null(button.Sound);
        _sound.SetClickSound(button, "click");
        // An item that is not a sound leaves the button's sound as it was.
        Assert.Throws<InvalidCastException>(() => _sound.SetClickSound(button, "Box"));
        Assert.Equal("click", button.Sound!.Name);
        Assert.Throws<ArgumentNullException>(() => _sound.SetClickSound(null!, "click"));
    }
}
