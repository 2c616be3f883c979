/*
 * Works out the engine's folders on each access from the current context's options and the
 * application's data folders, so nothing is cached here and a change of context changes the
 * answers. Config and cache go below the UserDataRoot option when it is set; otherwise Platform or
 * CacheDefault picks a per-user folder ending in the app name.
 */
namespace Engine.Storage;

/// <summary>
/// The folders of the current context. With <see cref="EngineOptions.UserDataRoot"/> set (tests, portable
/// installs) every writable folder lives under it; otherwise the platform's per-user folders are used.
/// </summary>
public static class AppPaths
{
    private static EngineOptions O => EngineContext.Current.Options;

    public static string InstallDir => AppContext.BaseDirectory;
    public static string DataRoot => Engine.Core.Application.DataFolder;
    public static string ResourcesRoot => Path.Combine(DataRoot, "Resources");
    public static string StreamingAssets => Path.Combine(DataRoot, "StreamingAssets");
    public static string UserDataRoot => Engine.Core.Application.PersistentDataFolder;
    public static string PersistentData => Path.Combine(UserDataRoot, "data");
    public static string LogDir => Path.Combine(UserDataRoot, "logs");

    /// <summary>
    /// Tests the raw option, not the UserDataRoot property above: a null option is what selects the
    /// platform's own folder.
    /// </summary>
    public static string ConfigDir =>
        O.UserDataRoot != null ? Path.Combine(O.UserDataRoot, "config") : Platform("XDG_CONFIG_HOME", ".config", Environment.SpecialFolder.ApplicationData);

    public static string TemporaryCache =>
        O.UserDataRoot != null ? Path.Combine(O.UserDataRoot, "cache") : CacheDefault();

    private static string CacheDefault() =>
        OperatingSystem.IsWindows() ? Path.Combine(Path.GetTempPath(), O.AppName) : Platform("XDG_CACHE_HOME", ".cache", Environment.SpecialFolder.LocalApplicationData);

    /// <summary>
    /// An unset or relative XDG value is ignored, so with XDG_CONFIG_HOME=conf the config folder is
    /// .config/AppName below the user's home.
    /// </summary>
    private static string Platform(string xdgVariable, string homeFolder, Environment.SpecialFolder windows)
    {
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(windows), O.AppName);
        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeFolder);
        return Path.Combine(root, O.AppName);
    }
}
