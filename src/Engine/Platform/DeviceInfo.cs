using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Platform;

/// <summary>What the platform says about the device the game runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>The model the game chooses its default graphics by.</summary>
    string Model { get; }
    string OperatingSystem { get; }
    /// <summary>A GUID in its lower-case 36-character form, made once per run.</summary>
    string UniqueId { get; }
    NetworkReachKind Reachability { get; }
}

/// <summary>
/// The desktop: "Desktop-{OS}-{arch}", followed by the graphics driver's renderer name once a window has one (the
/// default graphics are chosen by it), the runtime's OS description, a GUID made on first use, the engine's reachability.
/// </summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private string? _uniqueId;

    /// <summary>The renderer the window's driver names; one window a process, so it is the process's.</summary>
    public static string? Renderer { get; set; }

    public string Model => ModelFor(OsName, RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant(), Renderer);

    public static string ModelFor(string os, string arch, string? renderer) =>
        string.IsNullOrWhiteSpace(renderer) ? $"Desktop-{os}-{arch}" : $"Desktop-{os}-{arch} {renderer.Trim().Replace('|', '/')}";

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string UniqueId => _uniqueId ??= Guid.NewGuid().ToString("D");

    public NetworkReachKind Reachability => Application.NetworkReach;

    private static string OsName =>
        System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "macOS" : System.OperatingSystem.IsLinux() ? "Linux" : "Other";

    /// <summary>The phone description the scripts hand the SDK manager: "model|maker|device ID".</summary>
    public string PhoneDescription => $"{Model}|{OsName}|{UniqueId}";
}

/// <summary>The device information of the running engine context: the desktop's unless a test or host sets another.</summary>
public static class DeviceInfo
{
    private sealed class Holder
    {
        public IDeviceInfo Info = new DesktopDeviceInfo();
    }

    private static Holder H => EngineContext.Current.Service(_ => new Holder());

    public static IDeviceInfo Current
    {
        get => H.Info;
        set => H.Info = value ?? throw new ArgumentNullException(nameof(value));
    }
}
