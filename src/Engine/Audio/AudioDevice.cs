using Engine.Logging;

namespace Engine.Audio;

public readonly record struct VoiceParams(float Volume, float Pitch, bool Loop, float Pan = 0f, float StartTime = 0f);

/// <summary>One playing sound on a device.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    /// <summary>Seconds into the clip.</summary>
    float Time { get; }
    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void SetPan(float pan);
}

/// <summary>Where sounds go. The headless device and a window without a sound card track voices by time only.</summary>
public interface IAudioDevice
{
    /// <summary>True when sound is actually heard.</summary>
    bool IsAvailable { get; }
    IVoice Play(AudioClip clip, in VoiceParams p);
    /// <summary>Once per frame: streams refill, finished voices end.</summary>
    void Update(float unscaledDeltaTime);
    float MasterVolume { get; set; }
}

/// <summary>No sound: voices end when their clip's time has passed (unscaled frame time × pitch).</summary>
public class NullAudioDevice : IAudioDevice
{
    private readonly List<TimedVoice> _voices = [];

    public virtual bool IsAvailable => false;
    public float MasterVolume { get; set; } = 1f;
    public int VoicesStarted { get; private set; }

    public virtual IVoice Play(AudioClip clip, in VoiceParams p)
    {
        VoicesStarted++;
        var v = new TimedVoice(clip.Length, p);
        _voices.Add(v);
        return v;
    }

    public virtual void Update(float unscaledDeltaTime)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Advance(unscaledDeltaTime);
            if (!v.IsPlaying && !v.Paused) _voices.RemoveAt(i);
        }
    }

    /// <summary>Playing voices, oldest first (tests).</summary>
    public int ActiveVoiceCount => _voices.Count(v => v.IsPlaying);

    private sealed class TimedVoice(float length, VoiceParams p) : IVoice
    {
        private float _time = Math.Max(0f, p.StartTime);
        private float _pitch = p.Pitch;
        private bool _stopped;
        public bool Paused;

        public bool IsPlaying => !_stopped && !Paused && (p.Loop || _time < length);
        public float Time => length > 0f && p.Loop ? _time % length : Math.Min(_time, length);

        public void Advance(float dt)
        {
            if (!_stopped && !Paused) _time += dt * Math.Max(0f, _pitch);
        }

        public void Stop() => _stopped = true;
        public void Pause() => Paused = !_stopped;
        public void Resume() => Paused = false;
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) => _pitch = pitch;
        public void SetPan(float pan) { }
    }
}

/// <summary>A window's device when no sound card could be opened: says so once, then tracks voices silently.</summary>
public sealed class SilentAudioDevice : NullAudioDevice
{
    public SilentAudioDevice(string reason) => Log.Warning("no audio device, sound is off: " + reason);
}
