using Engine.Storage;
using Engine.UI;
using Game.Match.Sim;

namespace Game.Bindings;

/// <summary>
/// The stored preferences for the scripts, <c>LuaFramework.PlayerPrefs</c>: the same store the match options live in
/// (the keys "Scripts/LuaFrameworkQTRV_…"), for the settings the scripts keep themselves. A missing key reads as the
/// default given (0, 0.0 or "" without one).
/// </summary>
public static class PlayerPrefsBinding
{
    private static Preferences Prefs => MatchSetting.Instance.Prefs;

    public static void Register(ScriptState s) => s.Library("PlayerPrefs", Profile.P18)
        .Method("HasKey", Form.S((string? key) => Prefs.HasKey(Key(key, "HasKey"))))
        .Method("GetInt",
            Form.S((string? key, int defaultValue) => Prefs.GetInt(Key(key, "GetInt"), defaultValue)),
            Form.S((string? key) => Prefs.GetInt(Key(key, "GetInt"))))
        .Method("SetInt", Form.S((string? key, int value) => Prefs.SetInt(Key(key, "SetInt"), value)))
        .Method("GetFloat",
            Form.S((string? key, float defaultValue) => Prefs.GetFloat(Key(key, "GetFloat"), defaultValue)),
            Form.S((string? key) => Prefs.GetFloat(Key(key, "GetFloat"))))
        .Method("SetFloat", Form.S((string? key, float value) => Prefs.SetFloat(Key(key, "SetFloat"), value)))
        .Method("GetString",
            Form.S((string? key, string? defaultValue) => Prefs.GetString(Key(key, "GetString"), defaultValue ?? "")),
            Form.S((string? key) => Prefs.GetString(Key(key, "GetString"))))
        .Method("SetString", Form.S((string? key, string? value) => Prefs.SetString(Key(key, "SetString"), value ?? "")))
        .Method("DeleteKey", Form.S((string? key) => Prefs.DeleteKey(Key(key, "DeleteKey"))))
        .Method("Save", Form.S(() => Prefs.Save()))
        .End();

    /// <summary>The toolkit's root for the scripts, <c>UI.GRoot</c>: the volume every toolkit sound plays at (0 to 1).</summary>
    public static void RegisterRoot(ScriptState s) => s.Library("GRoot", Profile.P19)
        .StaticVar("soundVolume", () => UiRoot.SoundVolume, v => UiRoot.SoundVolume = v)
        .End();

    private static string Key(string? key, string member) =>
        key ?? throw new ArgumentNullException(nameof(key), $"PlayerPrefs.{member}: no key");
}
