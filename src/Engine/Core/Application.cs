/*
 * Gives static access to host facts, settings and presentation randomness, with the changeable
 * state held mostly by the current EngineContext. Application forwards to that context's
 * ApplicationState, Screen reads its size from the backend's graphics device, and EngineRandom
 * draws from the context's generator. A context must therefore be current before those members are
 * used, and switching context switches the values they report. Quit only sets a flag in the shared
 * state; the Quitting event is raised separately through RaiseQuit.
 */
using System.Net.NetworkInformation;
using System.Reflection;
using System.Numerics;

namespace Engine.Core;

public enum RuntimePlatform { Editor = 0, Ios = 8, Android = 11, LinuxDesktop = 100, WindowsDesktop = 101 }

public enum NetworkReachKind { None = 0, Carrier = 1, LocalNetwork = 2 }

internal sealed class ApplicationState
{
    public ApplicationState(EngineOptions options)
    {
        // Only null falls back to the folder beside the program; an empty string counts as given.
        DataFolder = options.DataRoot ?? Path.Combine(AppContext.BaseDirectory, "Data");
        PersistentDataFolder = options.UserDataRoot ?? DefaultUserData(options.AppName);
    }

    public string DataFolder { get; }
    public string PersistentDataFolder { get; }
    public bool IsQuitting;
    public bool RunInBackground = true;
    public NetworkReachKind? SimulatedReach;
    public event Action? Quitting;

    public void RaiseQuit() => Quitting?.Invoke();

    private static string DefaultUserData(string appName)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appName);
        // An unset or empty variable falls back to the home folder, so an app named "Demo" gets
        // .local/share/Demo under it.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, appName);
    }
}

public static class Application
{
    private static ApplicationState S => EngineContext.Current.ApplicationState;

    public static string Version =>
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static RuntimePlatform Platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop : RuntimePlatform.LinuxDesktop;
    public static bool IsMobile => false;
    public static string DataFolder => S.DataFolder;
    public static string PersistentDataFolder => S.PersistentDataFolder;
    public static string StreamingAssetsFolder => Path.Combine(S.DataFolder, "StreamingAssets");
    public static string TemporaryCacheFolder => Path.Combine(S.PersistentDataFolder, "cache");
    public static string Identifier => "football.desktop";

    /// <summary>
    /// Because ?? passes over only null, a simulated None still wins over a connected machine. The
    /// machine's own check yields just LocalNetwork or None, so Carrier can come only from
    /// simulation.
    /// </summary>
    public static NetworkReachKind NetworkReach =>
        S.SimulatedReach ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachKind.LocalNetwork : NetworkReachKind.None);

    /// <summary>A reach to report instead of the machine's (tests, and trying the mobile-data paths on a desktop); null: the machine's.</summary>
    public static NetworkReachKind? SimulatedNetworkReach
    {
        get => S.SimulatedReach;
        set => S.SimulatedReach = value;
    }

    public static bool RunInBackground
    {
        get => S.RunInBackground;
        set => S.RunInBackground = value;
    }

    public static bool IsQuitting => S.IsQuitting;

    /// <summary>The host stops after the current frame.</summary>
    public static void Quit() => S.IsQuitting = true;

    public static event Action? Quitting
    {
        add => S.Quitting += value;
        remove => S.Quitting -= value;
    }

    public static void OpenUrl(string url) => Logging.Log.Info("open url: " + url);
}

public static class Screen
{
    public static int Width => EngineContext.Current.Backend.GraphicsDevice.ScreenSize.Width;
    public static int Height => EngineContext.Current.Backend.GraphicsDevice.ScreenSize.Height;
    public static float Dpi => 96f;
    public static bool NeverSleep { get; set; }
}

internal sealed class EngineRandomState(int seed)
{
    /// <summary>
    /// Zero selects an unseeded generator, so runs differ; other values give a repeatable sequence.
    /// </summary>
    public Random Random = seed != 0 ? new Random(seed) : new Random();
}

/// <summary>Presentation randomness only (crowd, tips, shakes). The match has its own seeded generator.</summary>
public static class EngineRandom
{
    private static EngineRandomState S => EngineContext.Current.RandomState;

    /// <summary>
    /// An empty or inverted range returns the minimum without drawing, where Random.Next would
    /// throw on an inverted one. Range(0, 3) yields 0, 1 or 2.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : S.Random.Next(minInclusive, maxExclusive);

    /// <summary>
    /// Scales a draw from 0 to 1 onto the range: with limits -1 and 1, a draw of 0.25 gives -0.5.
    /// </summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + (float)S.Random.NextDouble() * (maxInclusive - minInclusive);

    public static float Value => (float)S.Random.NextDouble();

    /// <summary>
    /// Picks points in the enclosing cube and rejects those outside the sphere, which keeps the
    /// spread even. About 52% of tries pass (4.19 of a volume of 8), so the number of draws used
    /// varies from call to call.
    /// </summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>
    /// Replaces the generator, so the sequence restarts from here. Zero is an ordinary, repeatable
    /// seed in this method.
    /// </summary>
    public static void Seed(int seed) => S.Random = new Random(seed);
}
