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

/// <summary>The desktop: "Desktop-{OS}-{arch}", the runtime's OS description, a GUID made on first use, the engine's reachability.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    private string? _uniqueId;

    public string Model => $"Desktop-{OsName}-{RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}";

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
