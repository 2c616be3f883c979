using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Framework.Scenes;

/// <summary>The running music fade: <c>target</c> −1 means none runs.</summary>
public struct AudioChange
{
    public float from;
    public float target;
    /// <summary>Fade length in seconds of frame time.</summary>
    public float time;
    public float during;
    /// <summary>Track to start when the fade ends; empty for none.</summary>
    public string willPlay;

    public AudioChange(float from, float target, float time, float during, string willPlay)
    {
        this.from = from;
        this.target = target;
        this.time = time;
        this.during = during;
        this.willPlay = willPlay;
    }
}

/// <summary>
/// The menu music with one-second cross-fades on the audio source of its object, one-shot effects through the
/// UI toolkit's root, the dodge that lowers the music under an effect, and the two sound preferences.
/// </summary>
public sealed class SoundManager : Manager
{
    public const float VOLUME = 0.75f;
    public const float DodgeScale = 0.1f;
    public const string UiSoundPrefix = "ui://Sound/";
    public const string NotFoundText = "音频文件未找到";

    public static string BackSoundKey => MatchSetting.PrefKey_BgMusic;
    public static string SoundEffectKey => MatchSetting.PrefKey_Music;

    private AudioSource? audio;
    public string nowPlay = "";
    public float volumeScale = 1f;
    public float volumeScaleBeforeDodge = 1f;
    public float volumeDodgeTime;
    public AudioChange audioChange;

    /// <summary>The source that plays the music.</summary>
    public AudioSource? Audio => audio;

    protected override void OnCreate()
    {
        // The music source of the manager's object; a bare object gets a looping one.
        audio = Node.GetComponent<AudioSource>();
        if (audio == null)
        {
            audio = Node.AddComponent<AudioSource>();
            audio.Loop = true;
            audio.Channel = AudioChannel.Music;
        }
        audioChange = new AudioChange(0f, -1f, 1f, 0f, "");
        MatchSetting.Instance.BgMusicChanged += OnBgMusicChanged;
    }

    protected override void OnDestroy() => MatchSetting.Instance.BgMusicChanged -= OnBgMusicChanged;

    private void OnBgMusicChanged(bool on) => SetVolume(on ? 1f : 0f);

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>One frame of the dodge and the fade.</summary>
    private void Step(float dt)
    {
        if (volumeDodgeTime > 0f)
        {
            volumeDodgeTime -= dt;
            if (volumeDodgeTime <= 0f) volumeScale = volumeScaleBeforeDodge;
        }
        if (audio == null) return;
        if (audioChange.target == -1f)
        {
            audio.Volume = volumeScale * VOLUME;
            return;
        }
        float t = audioChange.time > 0f ? Math.Clamp(audioChange.during / audioChange.time, 0f, 1f) : 1f;
        // Exact at the end, so the fade's last value equals its target.
        float v = t >= 1f ? audioChange.target : audioChange.from + (audioChange.target - audioChange.from) * t;
        audio.Volume = v * volumeScale;
        if (v != audioChange.target)
        {
            audioChange.during += dt;
            return;
        }
        audioChange.during = 0f;
        if (!string.IsNullOrEmpty(audioChange.willPlay))
        {
            string next = audioChange.willPlay;
            var clip = LoadAudioClip(next);
            audio.Clip = clip;
            nowPlay = next;
            if (clip != null) audio.Play();
            audioChange.from = 0f;
            audioChange.target = VOLUME;
            audioChange.willPlay = "";
            return;
        }
        if (audioChange.target == 0f) ResetAudio();
        audioChange.target = -1f;
    }

    /// <summary>"ui://" names a sound item of a registered package; anything else a resource path. Null (logged) when missing.</summary>
    public AudioClip? LoadAudioClip(string? path)
    {
        if (path == null) return null;
        AudioClip? clip = path.Contains("ui://", StringComparison.Ordinal)
            ? (UiPackage.FindItem(path) as UiSound)?.Clip
            : ContentStore.Default.Load<AudioClip>(path);
        if (clip == null) Log.Error(NotFoundText + path);
        return clip;
    }

    /// <summary>Whether music is on; when it is off, a loaded track stops at once.</summary>
    public bool CanPlayBackSound()
    {
        bool on = Preferences.Default.GetInt(BackSoundKey, 1) == 1;
        if (!on && audio != null && audio.Clip != null) ResetAudio();
        return on;
    }

    public bool CanPlaySoundEffect() => Preferences.Default.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>Fades the current track out and <paramref name="path"/> in, one second each; a fade already running keeps its elapsed time.</summary>
    public void SwitchBacksound(string path)
    {
        if (!CanPlayBackSound()) return;
        if (audioChange.target == -1f && nowPlay == path) return;
        if (audioChange.target != -1f && audioChange.willPlay == path) return;
        audioChange.willPlay = path ?? "";
        audioChange.from = VOLUME;
        audioChange.target = 0f;
    }

    /// <summary>Fades the music out to silence.</summary>
    public void CloseBacksound()
    {
        if (!CanPlayBackSound() || audio == null || audio.Clip == null) return;
        audioChange.from = VOLUME;
        audioChange.target = 0f;
        audioChange.willPlay = "";
    }

    public void CloseBacksoundImmediately()
    {
        if (audio != null && audio.Clip != null) ResetAudio();
    }

    /// <summary>Stops and clears the music, then collects garbage.</summary>
    public void ResetAudio()
    {
        if (audio != null)
        {
            audio.Stop();
            audio.Clip = null;
        }
        nowPlay = "";
        Util.ClearMemory();
    }

    /// <summary>
    /// Plays the clip once through the toolkit's root at its sound volume and gives its length (0 when effects are off
    /// or the clip is missing). A dodge holds the music at a tenth of its scale for the clip's length.
    /// </summary>
    public float PlaySoundEffect(string path, bool dodge = false)
    {
        if (!CanPlaySoundEffect()) return 0f;
        var clip = LoadAudioClip(path);
        if (clip == null) return 0f;
        UiRoot.PlayOneShotSound(clip);
        if (dodge)
        {
            // A dodge during a dodge keeps the scale from before the first one to restore.
            if (volumeDodgeTime <= 0f) volumeScaleBeforeDodge = volumeScale;
            volumeScale = DodgeScale;
            volumeDodgeTime = clip.Length;
        }
        return clip.Length;
    }

    /// <summary>The button's click sound becomes "ui://Sound/{name}", or none when there is no such item.</summary>
    public void SetClickSound(UiButton button, string name)
    {
        ArgumentNullException.ThrowIfNull(button);
        string url = UiSoundPrefix + name;
        object? item = UiPackage.FindItem(url);
        if (item != null && item is not UiSound) throw new InvalidCastException($"SetClickSound: '{url}' is not a sound");
        button.Sound = item as UiSound;
    }

    /// <summary>The music's volume scale, applied at once. During a dodge it is also the scale the dodge returns to.</summary>
    public void SetVolume(float num)
    {
        volumeScale = num;
        if (volumeDodgeTime > 0f) volumeScaleBeforeDodge = num;
        if (audio != null) audio.Volume = num * VOLUME;
    }
}
