/*
 * Plays the engine's audio clips through raylib and hands back a voice to control each playback.
 * Play decodes a clip on first use, caches the result in the clip's DeviceHandle, then starts
 * either a sound alias or the clip's single music stream. Update must run regularly: it refills
 * streams, advances voice clocks and drops finished voices. The voice list also decides which
 * aliases are taken, so a voice is stopped before its alias or stream goes to another. Release
 * frees one clip's data, and Dispose frees the rest before closing the device.
 */
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Logging;
using RL = Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound through raylib. Short clips decode once and play through up to eight aliases so one-shots
/// overlap; long clips stream from an unmanaged copy of their bytes (the stream reads it after the call).
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int AliasesPerClip = 8;
    private readonly List<AudioClip> _clips = [];
    private readonly List<Voice> _voices = [];
    private float _master = 1f;
    private bool _disposed;

    private RaylibAudioDevice() { }

    /// <summary>The raylib device, or a silent one (with one warning) when there is no sound card, as under a virtual screen.</summary>
    public static IAudioDevice Open()
    {
        // A missing native library or entry point ends in the silent device as well, so callers
        // get a usable object either way.
        try
        {
            RL.Raylib.InitAudioDevice();
            if (RL.Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            return new SilentAudioDevice("the audio device could not be opened");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            return new SilentAudioDevice(e.Message);
        }
    }

    public bool IsAvailable => !_disposed;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = value;
            if (!_disposed) RL.Raylib.SetMasterVolume(value);
        }
    }

    /// <summary>
    /// A clip that cannot be decoded still yields a voice: it has no data, starts out stopped, and
    /// the next Update drops it.
    /// </summary>
    public IVoice Play(AudioClip clip, in VoiceParams p)
    {
        var data = Prepare(clip);
        Voice v = data == null ? new Voice(null, clip, p) : data.IsMusic ? PlayMusic(data, clip, p) : PlaySound(data, clip, p);
        _voices.Add(v);
        return v;
    }

    private Voice PlaySound(ClipData data, AudioClip clip, in VoiceParams p)
    {
        // Reuse an idle alias; with all eight busy, cut the oldest.
        int pick = -1;
        // raylib reports a paused sound as not playing, so IsHeld is needed to keep a paused
        // voice's alias from being taken.
        for (int i = 0; i < data.Aliases.Length; i++)
            if (!RL.Raylib.IsSoundPlaying(data.Aliases[i]) && !IsHeld(data, i)) { pick = i; break; }
        if (pick < 0)
        {
            // The cursor takes aliases in turn, 0, 1 and so on to 7, then 0 again; it does not
            // compare start times, and a paused alias can be taken too.
            pick = data.NextSteal;
            data.NextSteal = (data.NextSteal + 1) % data.Aliases.Length;
            // Stopping the previous owner marks it stopped, so later volume, pitch or pause calls
            // on that handle cannot reach the sound now using the alias.
            foreach (var old in _voices)
                if (old.Data == data && old.Alias == pick) old.Stop();
        }
        var v = new Voice(data, clip, p) { Alias = pick };
        var s = data.Aliases[pick];
        RL.Raylib.SetSoundVolume(s, p.Volume);
        RL.Raylib.SetSoundPitch(s, p.Pitch);
        RL.Raylib.SetSoundPan(s, RaylibPan(p.Pan));
        RL.Raylib.PlaySound(s);
        return v;
    }

    private bool IsHeld(ClipData data, int alias)
    {
        foreach (var v in _voices)
            if (v.Data == data && v.Alias == alias && v.Paused) return true;
        return false;
    }

    /// <summary>
    /// A streamed clip has one stream, so playing it again ends its earlier voices. That must come
    /// before PlayMusicStream, because their Stop acts on the same stream.
    /// </summary>
    private Voice PlayMusic(ClipData data, AudioClip clip, in VoiceParams p)
    {
        foreach (var old in _voices)
            if (old.Data == data) old.Stop();
        // Music is a struct: the loop flag is set on a copy, which is stored back so that Update
        // passes raylib the same setting.
        var m = data.Music;
        m.Looping = p.Loop;
        data.Music = m;
        RL.Raylib.SetMusicVolume(m, p.Volume);
        RL.Raylib.SetMusicPitch(m, p.Pitch);
        RL.Raylib.PlayMusicStream(m);
        if (p.StartTime > 0f) RL.Raylib.SeekMusicStream(m, p.StartTime);
        return new Voice(data, clip, p);
    }

    /// <summary>
    /// DeviceHandle holds the clip's state: ClipData means ready, a string means decoding failed,
    /// and anything else means it is still to be decoded.
    /// </summary>
    private ClipData? Prepare(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipData ready) return ready;
        if (clip.DeviceHandle is string) return null; // failed before; reported then
        var bytes = clip.Data.ToArray();
        ClipData? data = null;
        try
        {
            if (clip.Streamed) data = LoadMusic(clip, bytes);
            else data = LoadSound(clip, bytes);
        }
        catch (Exception e) { Log.Exception(e); }
        // Reached both when a loader returns null and when it throws. The marker stored here stops
        // each later Play from decoding and logging again.
        if (data == null)
        {
            Log.Error($"audio clip '{clip.Name}' could not be decoded ({clip.Extension}, {bytes.Length} bytes)");
            clip.DeviceHandle = "failed";
            return null;
        }
        clip.DeviceHandle = data;
        clip.DeviceRelease = Release;
        _clips.Add(clip);
        return data;
    }

    private static ClipData? LoadSound(AudioClip clip, byte[] bytes)
    {
        var wave = RL.Raylib.LoadWaveFromMemory(clip.Extension, bytes);
        if (!RL.Raylib.IsWaveValid(wave)) return null;
        var sound = RL.Raylib.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the wave is freed at once, before the
        // validity check, and both outcomes release it.
        RL.Raylib.UnloadWave(wave);
        if (!RL.Raylib.IsSoundValid(sound)) return null;
        var aliases = new RL.Sound[AliasesPerClip];
        aliases[0] = sound;
        // Aliases share the sample data of element 0, which is the one that owns it.
        for (int i = 1; i < aliases.Length; i++) aliases[i] = RL.Raylib.LoadSoundAlias(sound);
        return new ClipData { Aliases = aliases };
    }

    private static ClipData? LoadMusic(AudioClip clip, byte[] bytes)
    {
        // On success this block belongs to ClipData.Memory and lives until Free; on an invalid
        // stream it is freed below.
        var mem = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(mem, bytes.Length));
        var ext = Marshal.StringToHGlobalAnsi(clip.Extension);
        RL.Music music;
        try { music = RL.Raylib.LoadMusicStreamFromMemory((sbyte*)ext, mem, bytes.Length); }
        finally { Marshal.FreeHGlobal(ext); }
        if (!RL.Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(mem);
            return null;
        }
        float length = RL.Raylib.GetMusicTimeLength(music);
        if (length > 0f) clip.Length = length;
        return new ClipData { IsMusic = true, Music = music, Memory = mem };
    }

    private void Release(AudioClip clip)
    {
        if (clip.DeviceHandle is not ClipData data) return;
        // Callers may still hold these voices; once stopped, their methods return before touching
        // the data freed below.
        foreach (var v in _voices)
            if (v.Data == data) v.Stop();
        _voices.RemoveAll(v => v.Data == data);
        _clips.Remove(clip);
        Free(data);
    }

    private void Free(ClipData data)
    {
        if (_disposed) return;
        if (data.IsMusic)
        {
            // The decoder reads from Memory, so the stream is unloaded before that block is freed.
            RL.Raylib.StopMusicStream(data.Music);
            RL.Raylib.UnloadMusicStream(data.Music);
            NativeMemory.Free(data.Memory);
        }
        else
        {
            // Aliases go first and element 0 last, since it owns the samples they share.
            for (int i = 1; i < data.Aliases.Length; i++) RL.Raylib.UnloadSoundAlias(data.Aliases[i]);
            RL.Raylib.UnloadSound(data.Aliases[0]);
        }
    }

    public void Update(float unscaledDeltaTime)
    {
        // Runs backwards so that RemoveAt does not skip a voice.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            // raylib streams only what it is fed, so without this call the music would run dry.
            if (v.Data != null && v.Data.IsMusic && v.Active) RL.Raylib.UpdateMusicStream(v.Data.Music);
            v.Advance(unscaledDeltaTime);
            if (!v.Active) _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var clip in _clips.ToArray())
        {
            if (clip.DeviceHandle is ClipData data) Free(data);
            clip.DeviceHandle = null;
            clip.DeviceRelease = null;
        }
        _clips.Clear();
        _voices.Clear();
        // Set only after the loop, because Free does nothing once it is true; the device closes
        // last, as unloading needs it open.
        _disposed = true;
        RL.Raylib.CloseAudioDevice();
    }

    /// <summary>Engine pan runs -1 (left) to 1 (right); raylib's centre is 0.5.</summary>
    private static float RaylibPan(float pan) => Math.Clamp(0.5f + pan * 0.5f, 0f, 1f);

    private sealed class ClipData
    {
        public bool IsMusic;
        public RL.Sound[] Aliases = [];
        public int NextSteal;
        public RL.Music Music;
        public byte* Memory;
    }

    /// <summary>
    /// Stopped is final, while paused can be resumed. A natural end is not stored: it shows when
    /// raylib no longer reports the alias or stream as playing.
    /// </summary>
    private sealed class Voice(ClipData? data, AudioClip clip, VoiceParams p) : IVoice
    {
        private float _time = p.StartTime;
        private float _pitch = p.Pitch;
        private bool _stopped = data == null;
        public bool Paused;
        public int Alias;
        public ClipData? Data => data;

        /// <summary>Still owns its alias or stream (playing or paused).</summary>
        public bool Active => !_stopped && (Paused || DevicePlaying);

        private bool DevicePlaying =>
            data != null && (data.IsMusic ? RL.Raylib.IsMusicStreamPlaying(data.Music) : RL.Raylib.IsSoundPlaying(data.Aliases[Alias]));

        public bool IsPlaying => !_stopped && !Paused && DevicePlaying;

        /// <summary>
        /// Live music asks raylib; otherwise the voice's own clock is used. With a 2 s clip and a
        /// clock of 5 s, a looping voice gives 1 and a one-shot gives 2; an unknown length gives 0.
        /// </summary>
        public float Time => data != null && data.IsMusic && !_stopped ? RL.Raylib.GetMusicTimePlayed(data.Music)
            : clip.Length > 0f ? (p.Loop ? _time % clip.Length : Math.Min(_time, clip.Length)) : 0f;

        public void Advance(float dt)
        {
            // Counts clip time rather than real time: 0.5 s at pitch 2 adds 1 s.
            if (IsPlaying) _time += dt * _pitch;
        }

        public void Stop()
        {
            if (_stopped) return;
            _stopped = true;
            // Cleared so that Resume does nothing afterwards and IsHeld lets the alias go.
            Paused = false;
            if (data == null) return;
            if (data.IsMusic) RL.Raylib.StopMusicStream(data.Music);
            else RL.Raylib.StopSound(data.Aliases[Alias]);
        }

        public void Pause()
        {
            if (_stopped || data == null) return;
            Paused = true;
            if (data.IsMusic) RL.Raylib.PauseMusicStream(data.Music);
            else RL.Raylib.PauseSound(data.Aliases[Alias]);
        }

        public void Resume()
        {
            if (!Paused || data == null) return;
            Paused = false;
            if (data.IsMusic) RL.Raylib.ResumeMusicStream(data.Music);
            else RL.Raylib.ResumeSound(data.Aliases[Alias]);
        }

        public void SetVolume(float volume)
        {
            if (_stopped || data == null) return;
            if (data.IsMusic) RL.Raylib.SetMusicVolume(data.Music, volume);
            else RL.Raylib.SetSoundVolume(data.Aliases[Alias], volume);
        }

        public void SetPitch(float pitch)
        {
            // Stored ahead of the guard because Advance scales the clock by it.
            _pitch = pitch;
            if (_stopped || data == null) return;
            if (data.IsMusic) RL.Raylib.SetMusicPitch(data.Music, pitch);
            else RL.Raylib.SetSoundPitch(data.Aliases[Alias], pitch);
        }

        public void SetPan(float pan)
        {
            if (_stopped || data == null) return;
            if (data.IsMusic) RL.Raylib.SetMusicPan(data.Music, RaylibPan(pan));
            else RL.Raylib.SetSoundPan(data.Aliases[Alias], RaylibPan(pan));
        }
    }
}
