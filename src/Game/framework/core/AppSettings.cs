using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;

namespace Game.Framework.Core;

/// <summary>
/// Hosts, addresses and built-in values of the build, read from "Resources/Settings/app.json" of the
/// data folder. A missing file or key keeps the default; a broken file is reported and ignored. The
/// archive password is never written to a log, and <see cref="ToString"/> leaves it out.
/// </summary>
public sealed class AppSettings
{
    public const string RelativePath = "Resources/Settings/app.json";
    public const string DefaultArchivePassword = "#!QWPZRTMVXB*@NDSA";
    public const string DefaultLoginUidValue = "hpjjLEZ29";

    private static readonly ContextLocal<Holder> Loaded = new(() => new Holder());

    private sealed class Holder
    {
        public AppSettings? Settings;
    }

    /// <summary>Base of the update files: "{AppContentPath}" stands for the packed content folder.</summary>
    public string UpdateRoot { get; private set; } = "file://{AppContentPath}update";
    /// <summary>Developers only: allow a plain http:// update root on a host other than this machine.</summary>
    public bool AllowPlainHttpUpdates { get; private set; }
    public string WebUrl { get; private set; } = "";
    /// <summary>The login server the login panel asks for its server list (the local server of src/Server by default).</summary>
    public string LoginServerIP { get; private set; } = "127.0.0.1";
    public int LoginServerPort { get; private set; } = 13000;
    /// <summary>How long the login panel waits for each answer of the login and game servers.</summary>
    public int ServerTimeoutMs { get; private set; } = 5000;
    /// <summary>The game server's address the application root offers the scripts (the local game server's by default).</summary>
    public string GameServerIP { get; private set; } = "127.0.0.1";
    public string TestIP { get; private set; } = "";
    public string ShangHaiIP { get; private set; } = "";
    public string BeiJingIP { get; private set; } = "";
    public string LogEndpoint { get; private set; } = "";
    /// <summary>User agreement, then privacy policy; "{AppContentPath}" as above.</summary>
    public string[] UserAgreementUrl { get; private set; } =
        ["file://{AppContentPath}UserAgreement/UserAgreementVDNR.txt", "file://{AppContentPath}UserAgreement/PrivacyKPLW.txt"];
    public string ArchivePassword { get; private set; } = DefaultArchivePassword;
    /// <summary>Depth in pixels of the notch the desktop reports to the screen adaptation (0: none).</summary>
    public int SimulatedNotch { get; private set; }
    /// <summary>Means "no login yet"; never used as an identity.</summary>
    public string DefaultLoginUid { get; private set; } = DefaultLoginUidValue;
    /// <summary>The desktop login channel: its type, name, supported numbered functions, the account a headless login
    /// takes (empty: the first of the accounts file) and how many of its initialisations fail before one succeeds.</summary>
    public int SdkChannelType { get; private set; }
    public string SdkChannelName { get; private set; } = "desktop";
    public int[] SdkFunctions { get; private set; } = [];
    public string SdkAccount { get; private set; } = "";
    public int SdkInitFailures { get; private set; }
    /// <summary>The desktop channel's payment: frames from the answer to the result (at least 1).</summary>
    public int SdkPayFrames { get; private set; } = 1;
    /// <summary>The address of the notice file (http or https); empty: the notice panel reports a failed download.</summary>
    public string NoticeUrl { get; private set; } = "";
    /// <summary>The desktop's restart starts our own executable again and quits (otherwise it is only recorded).</summary>
    public bool RestartRelaunch { get; private set; }
    /// <summary>The chat service's application key and secret: build settings, empty by default, never logged.</summary>
    public string ChatAppKey { get; private set; } = "";
    public string ChatSecretKey { get; private set; } = "";

    /// <summary>The settings of the running engine context, read on first use.</summary>
    public static AppSettings Current
    {
        get
        {
            var holder = Loaded.Value;
            lock (holder) return holder.Settings ??= LoadFile(System.IO.Path.Combine(Engine.Storage.AppPaths.DataRoot, RelativePath));
        }
    }

    /// <summary>Tests, tools and demos: replace the settings of the running context.</summary>
    public static void Use(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var holder = Loaded.Value;
        lock (holder) holder.Settings = settings;
    }

    /// <summary>A copy with another update root (a command-line override; "{AppContentPath}" allowed).</summary>
    public AppSettings WithUpdateRoot(string updateRoot, bool? allowPlainHttp = null)
    {
        ArgumentNullException.ThrowIfNull(updateRoot);
        var copy = (AppSettings)MemberwiseClone();
        copy.UpdateRoot = updateRoot;
        if (allowPlainHttp is bool allow) copy.AllowPlainHttpUpdates = allow;
        return copy;
    }

    /// <summary>A copy naming another login server (tests, a command-line override); a timeout of 0 keeps this one's.</summary>
    public AppSettings WithLoginServer(string host, int port, int timeoutMs = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        ArgumentOutOfRangeException.ThrowIfNegative(timeoutMs);
        var copy = (AppSettings)MemberwiseClone();
        copy.LoginServerIP = host;
        copy.LoginServerPort = port;
        if (timeoutMs > 0) copy.ServerTimeoutMs = timeoutMs;
        return copy;
    }

    public static AppSettings LoadFile(string path)
    {
        if (!File.Exists(path))
        {
            Log.Info($"settings file {path} not found; using the built-in defaults");
            return new AppSettings();
        }
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // The reason names the position or the key, never the content, so no value can leak into the log.
            Log.Error($"settings file {path} unreadable: {(e is FormatException ? e.Message : e.GetType().Name)}; using the built-in defaults");
            return new AppSettings();
        }
    }

    /// <summary>
    /// Reads the JSON object; unknown keys are ignored. Text that is not JSON, not valid text, or a key of the wrong
    /// kind is a <see cref="FormatException"/> naming the position or the key (never a value).
    /// </summary>
    public static AppSettings Parse(string json)
    {
        var s = new AppSettings();
        using var doc = JsonText.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip },
            why => new FormatException("settings: " + why));
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("settings: the root is not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "updateRoot": s.UpdateRoot = Text(p); break;
                case "webUrl": s.WebUrl = Text(p); break;
                case "loginServerIP": s.LoginServerIP = Text(p); break;
                case "gameServerIP": s.GameServerIP = Text(p); break;
                case "testIP": s.TestIP = Text(p); break;
                case "shangHaiIP": s.ShangHaiIP = Text(p); break;
                case "beiJingIP": s.BeiJingIP = Text(p); break;
                case "logEndpoint": s.LogEndpoint = Text(p); break;
                case "archivePassword": s.ArchivePassword = Text(p); break;
                case "defaultLoginUid": s.DefaultLoginUid = Text(p); break;
                case "sdkChannelName": s.SdkChannelName = Text(p); break;
                case "sdkAccount": s.SdkAccount = Text(p); break;
                case "noticeUrl": s.NoticeUrl = Text(p); break;
                case "loginServerPort":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int loginPort) || loginPort is < 1 or > 65535)
                        throw new FormatException("settings: loginServerPort must be a whole number within 1..65535");
                    s.LoginServerPort = loginPort;
                    break;
                case "serverTimeoutMs":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int timeout) || timeout < 1)
                        throw new FormatException("settings: serverTimeoutMs must be a whole number of at least 1");
                    s.ServerTimeoutMs = timeout;
                    break;
                case "sdkPayFrames":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int payFrames) || payFrames < 1)
                        throw new FormatException("settings: sdkPayFrames must be a whole number of at least 1");
                    s.SdkPayFrames = payFrames;
                    break;
                case "restartRelaunch":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new FormatException("settings: restartRelaunch must be true or false");
                    s.RestartRelaunch = p.Value.GetBoolean();
                    break;
                case "chatAppKey": s.ChatAppKey = Text(p); break;
                case "chatSecretKey": s.ChatSecretKey = Text(p); break;
                case "sdkChannelType":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int channel))
                        throw new FormatException("settings: sdkChannelType must be a whole number");
                    s.SdkChannelType = channel;
                    break;
                case "sdkInitFailures":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int failures) || failures < 0)
                        throw new FormatException("settings: sdkInitFailures must be a whole number of at least 0");
                    s.SdkInitFailures = failures;
                    break;
                case "sdkFunctions":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out _)))
                        throw new FormatException("settings: sdkFunctions must be an array of whole numbers");
                    s.SdkFunctions = [.. p.Value.EnumerateArray().Select(e => e.GetInt32())];
                    break;
                case "allowPlainHttpUpdates":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new FormatException("settings: allowPlainHttpUpdates must be true or false");
                    s.AllowPlainHttpUpdates = p.Value.GetBoolean();
                    break;
                case "simulatedNotch":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int notch) || notch < 0)
                        throw new FormatException("settings: simulatedNotch must be a whole number of at least 0");
                    s.SimulatedNotch = notch;
                    break;
                case "userAgreementUrl":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.GetArrayLength() != 2)
                        throw new FormatException("settings: userAgreementUrl must be an array of two texts");
                    s.UserAgreementUrl = [Text(p.Value[0], p.Name), Text(p.Value[1], p.Name)];
                    break;
            }
        }
        return s;
    }

    private static string Text(JsonProperty p) => Text(p.Value, p.Name);

    private static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException($"settings: {name} must be a text");

    /// <summary>Replaces "{AppContentPath}" with the packed content folder.</summary>
    public static string Expand(string value) => value.Replace("{AppContentPath}", Game.Framework.Scenes.Util.AppContentPath, StringComparison.Ordinal);

    public override string ToString() =>
        $"updateRoot={UpdateRoot} allowPlainHttpUpdates={AllowPlainHttpUpdates} webUrl={WebUrl} loginServerIP={LoginServerIP} loginServerPort={LoginServerPort} serverTimeoutMs={ServerTimeoutMs} gameServerIP={GameServerIP} testIP={TestIP} shangHaiIP={ShangHaiIP} beiJingIP={BeiJingIP} logEndpoint={LogEndpoint} simulatedNotch={SimulatedNotch}";
}
