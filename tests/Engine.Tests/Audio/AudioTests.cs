/*
 * Tests audio playback from AudioSource down to the device, and the reading of WAV headers. Most
 * playback tests replace the real output with RecordingDevice, which keeps each started voice so
 * that its starting values and later changes can be compared with what the source was told.
 * Changes made after Play reach the voices when a frame runs, so tests call RunFrames before
 * checking them. The remaining tests use the headless context's own device, AudioClip.TryCreate on
 * raw bytes, and SilentAudioDevice.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;

namespace Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>Records what reaches the device; voices end when the test says so.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<Voice> Voices = [];
        public bool IsAvailable => true;
        public float MasterVolume { get; set; } = 1f;
        public int Updates;

        /// <summary>
        /// Voices are added and never removed, so an index in the list is the order of playing and
        /// its Count is the total number of plays.
        /// </summary>
        public IVoice Play(AudioClip clip, in VoiceParams p)
        {
            var v = new Voice(clip.Name, p);
            Voices.Add(v);
            return v;
        }

        public void Update(float unscaledDeltaTime) => Updates++;

        /// <summary>
        /// Started keeps the values given at the start, while Volume, Pitch and Pan follow the
        /// setters; a test can thus tell a starting value from a later update.
        /// </summary>
        public sealed class Voice(string clip, VoiceParams p) : IVoice
        {
            public string Clip = clip;
            public VoiceParams Started = p;
            public float Volume = p.Volume, Pitch = p.Pitch, Pan = p.Pan;
            public bool Playing = true, Paused, Stopped;
            /// <summary>
            /// Ending by itself, pausing and stopping are separate flags. A test ends a voice by
            /// clearing Playing, and Resume clears only Paused, so it cannot revive a stopped
            /// voice.
            /// </summary>
            public bool IsPlaying => Playing && !Paused && !Stopped;
            public float Time => 0f;
            public void Stop() => Stopped = true;
            public void Pause() => Paused = true;
            public void Resume() => Paused = false;
            public void SetVolume(float volume) => Volume = volume;
            public void SetPitch(float pitch) => Pitch = pitch;
            public void SetPan(float pan) => Pan = pan;
        }
    }

    /// <summary>
    /// Returns the context together with its device; the caller owns the context and must dispose
    /// it.
    /// </summary>
    private static (EngineContext, RecordingDevice) WithDevice()
    {
        var device = new RecordingDevice();
        var backend = new HeadlessBackend(new EngineOptions()) { AudioDevice = device };
        return (EngineContext.CreateHeadless(backend: backend), device);
    }

    [Fact]
    public void PlayOneShotLoopStopAndVolumesReachTheDevice()
    {
        var (ctx, device) = WithDevice();
        using var _ = ctx;
        var music = AudioClip.CreateSilent("music", 2f);
        var kick = AudioClip.CreateSilent("kick", 0.1f);
        var source = new Node("audio").AddComponent<AudioSource>();
        source.Clip = music;
        source.Loop = true;
        source.Volume = 0.5f;
        source.Channel = AudioChannel.Music;
        AudioMixer.SetChannelVolume(AudioChannel.Music, 0.75f);
        source.Play();
        // The one-shot's own factor multiplies those of the source and the channel: 0.5 * 0.4 *
        // 0.75 = 0.15.
        source.PlayOneShot(kick, 0.4f);
        source.Pitch = 0.9f;
        // Master volume is passed to the device and not multiplied into the voices: the main voice
        // starts at 0.5 * 0.75 = 0.375.
        AudioMixer.MasterVolume = 0.8f;
        ctx.RunFrames(1);

        Assert.Equal(2, device.Voices.Count);
        var (main, shot) = (device.Voices[0], device.Voices[1]);
        Assert.Equal(("music", true, 0.375f), (main.Clip, main.Started.Loop, main.Started.Volume));
        Assert.Equal(("kick", false), (shot.Clip, shot.Started.Loop));
        Assert.Equal(0.5f * 0.4f * 0.75f, shot.Started.Volume, 5);
        Assert.Equal(0.9f, main.Pitch, 5);       // pitch changes reach live voices each frame
        Assert.Equal(0.8f, device.MasterVolume);
        Assert.True(source.IsPlaying);

        shot.Playing = false;                       // the one-shot ends by itself
        ctx.RunFrames(1);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.True(main.Stopped);
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(kick);
        source.Enabled = false;                     // disabling silences the source and its one-shots
        // The last two voices are the restarted clip and its new one-shot, numbers three and four
        // in the list.
        Assert.True(device.Voices[^1].Stopped && device.Voices[^2].Stopped);
        source.PlayOneShot(kick);
        Assert.Equal(4, device.Voices.Count);       // a disabled source plays nothing
    }

    [Fact]
    public void MuteAndPauseAndTheListenerPan()
    {
        var (ctx, device) = WithDevice();
        using var _ = ctx;
        var ears = new Node("ears").AddComponent<AudioListener>();
        // The source stands 25 units along x from a listener at the origin, half of the
        // MaxDistance of 50, so pan and volume are both expected to be 0.5.
        var node = new Node("crowd") { Position = new Vector3(25f, 0f, 0f) };
        var source = node.AddComponent<AudioSource>();
        source.Clip = AudioClip.CreateSilent("crowd", 1f);
        source.SpatialBlend = 1f;
        source.MaxDistance = 50f;
        source.PlaybackTime = 0.25f;              // before Play: where it starts
        source.Play();
        var v = device.Voices[0];
        Assert.Equal(0.25f, v.Started.StartTime);
        Assert.Equal(0.5f, v.Started.Pan, 4);     // to the right, half way out
        Assert.Equal(0.5f, v.Started.Volume, 4);  // faded by distance
        // Muting takes the live volume to 0 at the next frame but leaves the voice running,
        // whereas Pause below acts at once without a frame.
        source.Mute = true;
        ctx.RunFrames(1);
        Assert.Equal(0f, v.Volume);
        source.Pause();
        Assert.True(v.Paused && source.IsPaused && !source.IsPlaying);
        source.Resume();
        Assert.True(source.IsPlaying);
        Assert.True(ears.Alive());
    }

    [Fact]
    public void HeadlessDeviceEndsNonLoopingClipsByTimeAndPitch()
    {
        // Each frame lasts 0.1 s, and a pitch of 2 moves through the clip twice as fast, so a
        // frame uses up 0.2 s of it.
        using var ctx = EngineContext.CreateHeadless(new EngineOptions { HeadlessDeltaTime = 0.1f });
        var source = new Node("s").AddComponent<AudioSource>();
        source.Clip = AudioClip.CreateSilent("half", 0.5f);
        source.Pitch = 2f;
        source.Play();
        ctx.RunFrames(2);
        Assert.True(source.IsPlaying);              // 0.4 s of clip time
        ctx.RunFrames(1);
        Assert.False(source.IsPlaying);             // 0.6 s > 0.5 s
        source.Loop = true;
        source.Play();
        // Twenty frames cover 4 s of clip time, eight times the clip's length, so only looping can
        // keep it playing.
        ctx.RunFrames(20);
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData(8000, 1, 8000, 1f)]
    [InlineData(44100, 2, 22050, 0.5f)]
    public void WavHeadersGiveTheLengthWithoutADevice(int rate, int channels, int frames, float seconds)
    {
        // Samples are interleaved, so the array needs frames * channels entries, while Samples and
        // Length count frames: 22050 frames at 44100 Hz last 0.5 s in stereo too.
        var wav = WavInfo.Write(new short[frames * channels], rate, channels);
        Assert.True(AudioClip.TryCreate(wav, ".wav", "x", out var clip, out var error), error);
        Assert.Equal((rate, channels, frames), (clip!.Frequency, clip.Channels, clip.Samples));
        Assert.Equal(seconds, clip.Length, 5);
    }

    /// <summary>
    /// Each case damages a copy of one good file. Cutting at 10 bytes breaks the 12-byte RIFF
    /// header, and cutting at 30 ends inside the fmt chunk. The ".mid" case has valid WAVE bytes,
    /// so the extension alone must cause the refusal.
    /// </summary>
    public static TheoryData<string, byte[], string> BadClips()
    {
        var good = WavInfo.Write(new short[100], 8000, 1);
        // Offset 12 holds the name of the fmt chunk. Renamed to "junk", it is passed over as
        // unknown and the data chunk is met first.
        var noFmt = (byte[])good.Clone();
        "junk"u8.CopyTo(noFmt.AsSpan(12));
        var badFormat = (byte[])good.Clone();
        // Offset 20 is the low byte of the format tag, the first value in the fmt chunk.
        badFormat[20] = 7;
        return new()
        {
            { ".wav", good[..10], "RIFF" },
            { ".wav", good[..30], "past the end" },
            { ".wav", noFmt, "data chunk before fmt" },
            { ".wav", badFormat, "unsupported WAVE format 7" },
            { ".ogg", [], "empty" },
            { ".mid", good, "unsupported audio format" },
        };
    }

    [Theory]
    [MemberData(nameof(BadClips))]
    public void BadClipsAreRefusedWithTheReason(string ext, byte[] bytes, string reason)
    {
        Assert.False(AudioClip.TryCreate(bytes, ext, "bad", out var clip, out var error));
        Assert.Null(clip);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plays two clips but expects the reason to be logged once, so a game without sound does not
    /// fill its log. Play must still be callable although IsAvailable is false.
    /// </summary>
    [Fact]
    public void SilentDeviceSaysSoOnce()
    {
        var capture = new CapturingLogSink();
        Log.AddSink(capture);
        try
        {
            var device = new SilentAudioDevice("test: no sound card");
            device.Play(AudioClip.CreateSilent("a", 0.1f), new VoiceParams(1f, 1f, false));
            device.Play(AudioClip.CreateSilent("b", 0.1f), new VoiceParams(1f, 1f, false));
            Assert.Single(capture.Entries, e => e.Message.Contains("test: no sound card", StringComparison.Ordinal));
            Assert.False(device.IsAvailable);
        }
        finally { Log.RemoveSink(capture); }
    }
}
