using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Framework.Core;

namespace Game.Match.Sim;

/// <summary>The user's match options and account values, each kept in a field and in the stored preferences.</summary>
public sealed partial class MatchSetting
{
    public const string Prefix = AppConst.AppPrefix;
    public const string KeyInited = Prefix + "matchSetInited01";
    public const string KeyMatchDifficulty = Prefix + "MatchDifficulty";
    public const string KeyCameraMoveType = Prefix + "CameraMoveType";
    public const string KeyAutoMode = Prefix + "AutoMode";
    public const string KeyJoystickType = Prefix + "JoystickType";
    public const string KeyJoystickRadiusType = Prefix + "JoystickRadiusType";
    public const string KeyCursorMode = Prefix + "CursorMode";
    public const string KeyRadarMode = Prefix + "RadarMode";
    public const string KeyQualitySettings = Prefix + "QualitySettings";
    public const string KeyGraphics = Prefix + "Graphics";
    public const string KeyFrameRate = Prefix + "FrameRate";
    public const string KeyTechUIShowType = Prefix + "TechUIShowType";
    public const string KeyDamageNumShowMode = Prefix + "DamageNumShowMode ";
    public const string KeyTacticLineShowMode = Prefix + "TacticLineShowMode ";
    public const string KeyCheckGameController = Prefix + "CheckGameController ";
    public const string KeyChampionShipDayFinish = Prefix + "ChampionShipDayFinish";
    public const string KeyDefaultServerID = Prefix + "DefaultServerID";
    public const string KeyLoginUID = Prefix + "LoginUID";
    public const string KeyAgreementState = Prefix + "AgreementState";
    public const string KeyAgreementCount = Prefix + "AgreementCount";

    public static string PrefKey_BgMusic => Prefix + "BackSound";
    public static string PrefKey_Music => Prefix + "SoundEffect";
    public static string PrefKey_AgreeAgreement => Prefix + "AgreeAgreement";
    public static string PrefKey_AgreePermission => Prefix + "AgreePermission";
    public static string PrefKey_PlayVideo => Prefix + "PlayVideo";
    public static string PrefKey_TutorialCount => Prefix + "TutorialCount";
    public static string PrefKey_EmojiShield => Prefix + "EmojiShield";
    public static string PrefKey_EmojiGuide => Prefix + "EmojiGuide";
    public static string PrefKey_AttackPosition => Prefix + "AttackPosition";
    public static string PrefKey_DefencePosition => Prefix + "DefencePosition";
    public static string PrefKey_ReplaySkipSetting => Prefix + "ReplaySkipSetting";

    public const string DefaultPositions = "1|2|3";

    public int MatchDifficulty { get; private set; }
    public int CameraMoveType { get; private set; }
    public bool AutoMode { get; private set; }
    public int JoystickType { get; private set; }
    public int JoystickRadiusType { get; private set; }
    public bool CursorMode { get; private set; }
    public bool CursorModeEx { get; private set; }
    public bool RadarMode { get; private set; }
    public int QualitySettings { get; private set; }
    public bool BgMusicMode { get; private set; }
    public bool MusicMode { get; private set; }
    public int TechUIShowType { get; private set; }
    public bool DamageNumShowMode { get; private set; }
    public bool TacticLineShowMode { get; private set; }
    public bool CheckGameController { get; private set; }
    public bool ReplaySkipSetting { get; private set; }

    /// <summary>The store the options live in; the engine context's preferences unless set.</summary>
    public Preferences Prefs
    {
        get => prefs ??= Preferences.Default;
        set => prefs = value;
    }

    private Preferences? prefs;

    /// <summary>The device model the platform reports, handed to the scripts when they choose the default graphics.</summary>
    public string DeviceModel { get; set; } = "";

    /// <summary>Today's local date; replaceable so the once-a-day check can be exercised.</summary>
    public Func<DateTime> Today { get; set; } = () => DateTime.Now;

    /// <summary>The following camera's view type follows this option.</summary>
    public event Action<int>? CameraMoveTypeChanged;

    /// <summary>The match HUD's joystick re-reads its settings.</summary>
    public event Action? JoystickSettingsChanged;

    /// <summary>The sound manager's volume and the main manager's audio switch follow the background music option.</summary>
    public event Action<bool>? BgMusicChanged;

    private static int Bit(bool b) => b ? 1 : 0;

    /// <summary>First run: the defaults, stored. Later runs: the stored values read back.</summary>
    private void InitOptions()
    {
        var p = Prefs;
        if (!p.HasKey(KeyInited))
        {
            SetCameraMoveType(1);
            SetAutoMode(true);
            SetJoystickType(0);
            SetJoystickRadiusType(1);
            SetCursorMode(true);
            SetRadarMode(true);
            SetBgMusic(true);
            SetMusic(true);
            SetMatchDifficulty(2);
            SetDamageNumShow(true);
            SetTacticLineShow(true);
            SetCheckGameController(false);
            SetReplaySkip(false);
            AskDefaultGraphics();
            p.SetInt(KeyInited, 1);
            p.Save();
        }
        else
        {
            CameraMoveType = p.GetInt(KeyCameraMoveType);
            JoystickType = p.GetInt(KeyJoystickType);
            JoystickRadiusType = p.GetInt(KeyJoystickRadiusType);
            AutoMode = p.GetInt(KeyAutoMode) != 0;
            CursorMode = p.GetInt(KeyCursorMode) != 0;
            RadarMode = p.GetInt(KeyRadarMode) != 0;
            // The user's difficulty survives a restart (at least 1; a missing key keeps the first-run 2).
            MatchDifficulty = Math.Max(1, p.GetInt(KeyMatchDifficulty, 2));
            ReadBackStored(p);
        }
    }

    /// <summary>The quality level a later run reads back (the older key first); none on a first run.</summary>
    public static int? StoredQuality(Preferences p) =>
        p.HasKey(KeyGraphics) ? p.GetInt(KeyGraphics) : p.HasKey(KeyQualitySettings) ? p.GetInt(KeyQualitySettings) : null;

    /// <summary>The stored quality, frame rate, sound and display options of a later run.</summary>
    private void ReadBackStored(Preferences p)
    {
        int q;
        if (p.HasKey(KeyGraphics)) q = p.GetInt(KeyGraphics);
        else
        {
            if (!p.HasKey(KeyQualitySettings)) AskDefaultGraphics();
            q = p.GetInt(KeyQualitySettings);
        }
        QualitySettings = q;
        SetQualitySettings(q);
        SetFrameRate(p.GetInt(KeyFrameRate));
        BgMusicMode = p.GetInt(PrefKey_BgMusic) != 0;
        MusicMode = p.GetInt(PrefKey_Music) != 0;
        SetUiVolume(MusicMode);
        DamageNumShowMode = p.GetInt(KeyDamageNumShowMode) == 1;
        TacticLineShowMode = p.GetInt(KeyTacticLineShowMode) == 1;
        CheckGameController = p.GetInt(KeyCheckGameController) == 1;
        ReplaySkipSetting = p.GetInt(PrefKey_ReplaySkipSetting) == 1;
        if (!p.HasKey(KeyTechUIShowType)) SetTechUIShowType(0);
        else TechUIShowType = p.GetInt(KeyTechUIShowType);
    }

    /// <summary>The scripts choose the default graphics for this device (they call the setters).</summary>
    private void AskDefaultGraphics()
    {
        var host = ScriptHost;
        if (host == null) return;
        var r = host.CallFunction("Game.SetDefaultGraphics", DeviceModel);
        if (r != null) foreach (var o in r) (o as IDisposable)?.Dispose();
    }

    private static void SetUiVolume(bool on)
    {
        if (Engine.EngineContext.CurrentOrNull == null) return;
        UiRoot.SoundVolume = on ? 1f : 0f;
    }

    public void SetCameraMoveType(int v)
    {
        CameraMoveType = v;
        Prefs.SetInt(KeyCameraMoveType, v);
        CameraMoveTypeChanged?.Invoke(v);
    }

    public void SetAutoMode(bool v)
    {
        AutoMode = v;
        Prefs.SetInt(KeyAutoMode, Bit(v));
    }

    public void SetJoystickType(int v)
    {
        JoystickType = v;
        Prefs.SetInt(KeyJoystickType, v);
        JoystickSettingsChanged?.Invoke();
    }

    public void SetJoystickRadiusType(int v)
    {
        JoystickRadiusType = v;
        Prefs.SetInt(KeyJoystickRadiusType, v);
        JoystickSettingsChanged?.Invoke();
    }

    public void SetCursorMode(bool v)
    {
        CursorMode = v;
        Prefs.SetInt(KeyCursorMode, Bit(v));
    }

    public void SetCursorModeEx(bool v) => CursorModeEx = v;

    public bool IsCursorMode() => CursorMode && CursorModeEx;

    public void SetRadarMode(bool v)
    {
        RadarMode = v;
        Prefs.SetInt(KeyRadarMode, Bit(v));
    }

    /// <summary>Levels 0 (best) to 2; the engine's quality level, anti-aliasing and shadows follow.</summary>
    public void SetQualitySettings(int q)
    {
        q = Math.Min(q, 2);
        QualitySettings = q;
        Prefs.SetInt(KeyQualitySettings, q);
        GraphicsSettings.QualityLevel = 3 - q;
        SetAntiAliasing((2 - q) * 4);
        SetShadows(2 - q);
        Prefs.Save();
    }

    /// <summary>Only in the menus: under any other tag the call changes nothing.</summary>
    public void SetFrameRate(int fps)
    {
        if (matchTag != MatchTag.Normal) return;
        Prefs.SetInt(KeyFrameRate, fps);
        if (Engine.EngineContext.CurrentOrNull != null) Time.TargetFrameRate = fps;
    }

    public void SetAntiAliasing(int v) => GraphicsSettings.AntiAliasing = Math.Clamp(v, 0, 8);

    public void SetShadows(int v) => GraphicsSettings.ShadowQuality = Math.Clamp(v, 0, 2);

    public static void SetShadowProjection(int v) => GraphicsSettings.ShadowProjection = (ShadowProjection)v;

    public void SetBgMusic(bool on)
    {
        BgMusicMode = on;
        Prefs.SetInt(PrefKey_BgMusic, Bit(on));
        BgMusicChanged?.Invoke(on);
    }

    public void SetMusic(bool on)
    {
        MusicMode = on;
        Prefs.SetInt(PrefKey_Music, Bit(on));
        SetUiVolume(on);
    }

    public void SetMatchDifficulty(int v)
    {
        MatchDifficulty = Math.Max(1, v);
        Prefs.SetInt(KeyMatchDifficulty, MatchDifficulty);
    }

    public void SetDamageNumShow(bool v)
    {
        DamageNumShowMode = v;
        Prefs.SetInt(KeyDamageNumShowMode, Bit(v));
    }

    public void SetTacticLineShow(bool v)
    {
        TacticLineShowMode = v;
        Prefs.SetInt(KeyTacticLineShowMode, Bit(v));
    }

    public void SetCheckGameController(bool v)
    {
        CheckGameController = v;
        Prefs.SetInt(KeyCheckGameController, Bit(v));
    }

    public void SetReplaySkip(bool v)
    {
        ReplaySkipSetting = v;
        Prefs.SetInt(PrefKey_ReplaySkipSetting, Bit(v));
    }

    public void SetTechUIShowType(int v)
    {
        TechUIShowType = v;
        Prefs.SetInt(KeyTechUIShowType, v);
        Prefs.Save();
    }

    /// <summary>Post-processing on the camera's node is on for the two better quality levels.</summary>
    public void CheckCameraPostProcess(Camera? camera)
    {
        if (camera == null) return;
        bool on = QualitySettings is 0 or 1;
        var layer = camera.Node.GetComponent<PostProcessLayer>();
        if (layer != null) layer.Enabled = on;
        var volume = camera.Node.GetComponent<PostProcessVolume>();
        if (volume != null) volume.Enabled = on;
    }

    /// <summary>True the first time it is asked on a given local date. The date is kept as yyyymmdd.</summary>
    public bool ChampionShipDayFinishShowed()
    {
        var today = Today();
        int d = today.Year * 10000 + today.Month * 100 + today.Day;
        if (Prefs.HasKey(KeyChampionShipDayFinish) && Prefs.GetInt(KeyChampionShipDayFinish) == d) return false;
        Prefs.SetInt(KeyChampionShipDayFinish, d);
        return true;
    }

    public void SetDefaultServerID(string id) => Prefs.SetString(KeyDefaultServerID, id);

    public string GetDefaultServerID() => Prefs.GetString(KeyDefaultServerID, "0");

    public void SetLoginUID(string id) => Prefs.SetString(KeyLoginUID, id);

    /// <summary>The stored login id; the configured placeholder ("no login yet") when none is stored.</summary>
    public string GetLoginUID() => Prefs.GetString(KeyLoginUID, AppSettings.Current.DefaultLoginUid);

    /// <summary>Consent is saved at once so that a revoked one survives a crash.</summary>
    public void SetAgreenmentState(bool agreed)
    {
        Prefs.SetInt(KeyAgreementState, Bit(agreed));
        Prefs.Save();
    }

    public bool GetAgreenmentState() => Prefs.GetInt(KeyAgreementState) == 1;

    public void AddAgreementCount()
    {
        Prefs.SetInt(KeyAgreementCount, Prefs.GetInt(KeyAgreementCount) + 1);
        Prefs.Save();
    }

    public int GetAgreementCount() => Prefs.GetInt(KeyAgreementCount);

    public void SetTutorialCounts(int[] counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        Prefs.SetString(PrefKey_TutorialCount, string.Join("|", counts.Select(c => c.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>The stored counts, or null when none are stored; a piece that is not a decimal integer is a format error.</summary>
    public int[]? GetTutorialCounts()
    {
        if (!Prefs.HasKey(PrefKey_TutorialCount)) return null;
        var text = Prefs.GetString(PrefKey_TutorialCount);
        var pieces = text.Split('|');
        var result = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i]))
                throw new FormatException($"stored tutorial counts \"{text}\": piece {i + 1} \"{pieces[i]}\" is not a decimal integer");
        }
        return result;
    }

    public void SetAttackPosition(string v) => Prefs.SetString(PrefKey_AttackPosition, v);
    public string GetAttackPosition() => Prefs.GetString(PrefKey_AttackPosition, DefaultPositions);
    public void SetDefencePosition(string v) => Prefs.SetString(PrefKey_DefencePosition, v);
    public string GetDefencePosition() => Prefs.GetString(PrefKey_DefencePosition, DefaultPositions);
}
