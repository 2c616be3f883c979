/*
 * Plays clips from scene nodes and keeps their voices in step with mixer levels and listener
 * position. AudioSource starts voices on the context's device and registers itself through
 * AudioSystem.Track. Each frame AudioSystem.Update advances the device, then calls Refresh on the
 * tracked sources, which pushes volume, pitch and pan and drops ended voices; a source left with
 * none is untracked until it plays again. AudioMixer and AudioListener only set values in
 * AudioSystem that this pass reads.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Engine.Audio;

/// <summary>
/// The values index AudioSystem.ChannelVolumes, so a new channel needs another entry in that array.
/// </summary>
public enum AudioChannel { Music, Effects, Ui, Voice }

/// <summary>Master and per-channel volumes; a voice is heard at source × channel × master.</summary>
public static class AudioMixer
{
    /// <summary>
    /// Looked up on each access, so the levels are those of the context that is current at that
    /// moment.
    /// </summary>
    private static AudioSystem S => AudioSystem.Of(EngineContext.Current);

    public static float MasterVolume
    {
        get => S.MasterVolume;
        set => S.MasterVolume = Clamp01(value);
    }

    public static float GetChannelVolume(AudioChannel c) => S.ChannelVolumes[(int)c];
    /// <summary>
    /// Voices already playing pick this up at their source's next Refresh.
    /// </summary>
    public static void SetChannelVolume(AudioChannel c, float v) => S.ChannelVolumes[(int)c] = Clamp01(v);

    /// <summary>
    /// NaN and both infinities give 0, so positive infinity means silence, not full volume.
    /// </summary>
    internal static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>The ears of the scene: spatial sources are panned and faded by their distance to it.</summary>
public sealed class AudioListener : Component
{
    /// <summary>
    /// The listener enabled last takes over from an earlier one.
    /// </summary>
    protected override void OnEnable() => AudioSystem.Of(EngineContext.Current).Listener = this;

    protected override void OnDisable()
    {
        var sys = AudioSystem.Of(EngineContext.Current);
        // Only the listener in charge clears the slot; disabling one that was already replaced
        // must not remove its successor.
        if (ReferenceEquals(sys.Listener, this)) sys.Listener = null;
    }
}

/// <summary>Plays clips from a node: one main clip (looped or not) and any number of overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private IVoice? _main;
    /// <summary>
    /// Each one-shot keeps its own scale because Refresh recomputes the volume from it every frame.
    /// </summary>
    private readonly List<(IVoice Voice, float Scale)> _oneShots = [];
    private float _volume = 1f, _pitch = 1f;
    /// <summary>
    /// Used by one Play and then reset to 0.
    /// </summary>
    private float _startAt;

    /// <summary>
    /// Clip and Loop are read when a voice starts; changing them leaves a running voice as it is.
    /// </summary>
    public AudioClip? Clip { get; set; }
    public AudioChannel Channel { get; set; } = AudioChannel.Effects;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Off by default: a new source is silent until played.</summary>
    public bool PlayOnEnable { get; set; }
    /// <summary>0: plain stereo; 1: panned and faded by distance to the listener.</summary>
    public float SpatialBlend { get; set; }
    public float MaxDistance { get; set; } = 50f;

    public float Volume
    {
        get => _volume;
        set => _volume = AudioMixer.Clamp01(value);
    }

    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 3f) : 1f;
    }

    public bool IsPlaying
    {
        get
        {
            if (_main != null && _main.IsPlaying) return true;
            foreach (var (v, _) in _oneShots)
                if (v.IsPlaying) return true;
            return false;
        }
    }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the main clip; setting it seeks a playing clip, or sets where the next Play starts.</summary>
    public float PlaybackTime
    {
        get => _main != null ? _main.Time : _startAt;
        set
        {
            // Non-finite values become 0 and the rest are held within the clip: 12 on a 10-second
            // clip gives 10.
            float at = Clip.Alive() ? Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, Clip.Length) : 0f;
            // IVoice has no seek, so a playing clip is moved by starting a new voice at that time.
            if (_main != null && _main.IsPlaying) StartMain(at);
            else _startAt = at;
        }
    }

    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"AudioSource on '{Node.Name}': cannot play while disabled or inactive");
            return;
        }
        if (!Clip.Alive())
        {
            Log.Warning($"AudioSource on '{Node.Name}': Play without a clip");
            return;
        }
        StartMain(_startAt);
        _startAt = 0f;
    }

    private void StartMain(float at)
    {
        // The old voice is stopped first, so a source has one main voice at a time.
        _main?.Stop();
        IsPaused = false;
        var sys = AudioSystem.Of(EngineContext.Current);
        _main = sys.Device.Play(Clip!, new VoiceParams(sys.EffectiveVolume(this, 1f), _pitch, Loop, sys.PanFor(this), at));
        sys.Track(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        // Ignored without a warning, unlike Play.
        if (!IsActiveAndEnabled || !clip.Alive()) return;
        var sys = AudioSystem.Of(EngineContext.Current);
        float scale = AudioMixer.Clamp01(volumeScale);
        _oneShots.Add((sys.Device.Play(clip, new VoiceParams(sys.EffectiveVolume(this, scale), _pitch, false, sys.PanFor(this))), scale));
        sys.Track(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        _main?.Stop();
        _main = null;
        foreach (var (v, _) in _oneShots) v.Stop();
        _oneShots.Clear();
        IsPaused = false;
    }

    public void Pause()
    {
        // Without a main voice this does nothing, so one-shots playing alone carry on.
        if (_main == null) return;
        _main.Pause();
        foreach (var (v, _) in _oneShots) v.Pause();
        IsPaused = true;
    }

    public void Resume()
    {
        if (!IsPaused) return;
        _main?.Resume();
        foreach (var (v, _) in _oneShots) v.Resume();
        IsPaused = false;
    }

    protected override void OnEnable()
    {
        // Checking the clip here avoids the warning Play logs when there is none.
        if (PlayOnEnable && Clip.Alive()) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>Each frame: pushes volume, pitch and pan to the voices, drops finished one-shots. False when silent.</summary>
    internal bool Refresh(AudioSystem sys)
    {
        float pan = sys.PanFor(this);
        if (_main != null)
        {
            // A paused voice may also report that it is not playing, so IsPaused keeps it from
            // being dropped.
            if (!_main.IsPlaying && !IsPaused) _main = null;
            else
            {
                _main.SetVolume(sys.EffectiveVolume(this, 1f));
                _main.SetPitch(_pitch);
                _main.SetPan(pan);
            }
        }
        // Walked backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (v, scale) = _oneShots[i];
            if (!v.IsPlaying && !IsPaused)
            {
                _oneShots.RemoveAt(i);
                continue;
            }
            v.SetVolume(sys.EffectiveVolume(this, scale));
            v.SetPitch(_pitch);
            v.SetPan(pan);
        }
        return _main != null || _oneShots.Count > 0;
    }

    internal Vector3 WorldPosition => Node.Position;
}

/// <summary>The audio of one context: device, mixer levels, listener and the sources that have voices.</summary>
internal sealed class AudioSystem
{
    private readonly List<AudioSource> _active = [];
    private float _master = 1f;

    private AudioSystem(EngineContext ctx)
    {
        Device = ctx.Backend.AudioDevice;
        // The hook drives Update once per frame on unscaled time, so a changed time scale does not
        // alter how voices advance.
        ctx.Loop.AddHook(FramePhase.TweensAndAnimation, () => Update(ctx.TimeState.UnscaledDeltaTime));
    }

    public static AudioSystem Of(EngineContext ctx) => ctx.Service(c => new AudioSystem(c));

    public IAudioDevice Device { get; }
    public float[] ChannelVolumes { get; } = [1f, 1f, 1f, 1f];
    public AudioListener? Listener { get; set; }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = value;
            // The device applies the master level; EffectiveVolume leaves it out so that it is not
            // counted twice.
            Device.MasterVolume = value;
        }
    }

    /// <summary>
    /// Volume 0.8, scale 0.5 and channel 1 give 0.4. With SpatialBlend 0.5 at distance 25 of 50,
    /// fade is 0.5 and the factor 0.5 + 0.25 = 0.75, so the result is 0.3.
    /// </summary>
    public float EffectiveVolume(AudioSource s, float scale)
    {
        if (s.Mute) return 0f;
        float v = s.Volume * scale * ChannelVolumes[(int)s.Channel];
        if (s.SpatialBlend > 0f && Listener.Alive())
        {
            float d = Vector3.Distance(s.WorldPosition, Listener.Node.Position);
            float fade = s.MaxDistance > 0f ? Math.Clamp(1f - d / s.MaxDistance, 0f, 1f) : 1f;
            v *= 1f - s.SpatialBlend + s.SpatialBlend * fade;
        }
        return v;
    }

    /// <summary>
    /// Pan follows the sideways offset in the listener's own space, so turning the listener moves
    /// the sound. An X of 25 with MaxDistance 50 and full blend gives 0.5.
    /// </summary>
    public float PanFor(AudioSource s)
    {
        if (s.SpatialBlend <= 0f || !Listener.Alive() || s.MaxDistance <= 0f) return 0f;
        var local = Listener.Node.InverseTransformPoint(s.WorldPosition);
        return Math.Clamp(local.X / s.MaxDistance, -1f, 1f) * Math.Clamp(s.SpatialBlend, 0f, 1f);
    }

    public void Track(AudioSource s)
    {
        // A source listed twice would be refreshed twice per frame.
        if (!_active.Contains(s)) _active.Add(s);
    }

    private void Update(float dt)
    {
        // The device goes first, so voices that end in this frame are already seen as finished by
        // Refresh.
        Device.Update(dt);
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            // IsDestroyed is tested first, so Refresh does not run on a destroyed source.
            if (s.IsDestroyed || !s.Refresh(this)) _active.RemoveAt(i);
        }
    }
}
