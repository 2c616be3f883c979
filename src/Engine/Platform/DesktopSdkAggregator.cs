using System.Globalization;
using System.Security.Cryptography;
using Engine.Core;
using Engine.Logging;
using Engine.Threading;

namespace Engine.Platform;

/// <summary>One account the desktop can log in with.</summary>
public sealed record SdkAccount(string Uid, string UserName);

/// <summary>
/// The desktop's accounts file: one account a line, "user ID | name"; blank lines and lines starting with '#' are
/// skipped. A user ID is 1–64 letters, digits, '-', '_' or '.'.
/// </summary>
public static class SdkAccounts
{
    public const int MaxUidLength = 64;

    /// <summary>The accounts of the text; any fault is a <see cref="FormatException"/> naming the file and the line.</summary>
    public static IReadOnlyList<SdkAccount> Parse(string text, string fileName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var accounts = new List<SdkAccount>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            string where = $"{fileName}:{(i + 1).ToString(CultureInfo.InvariantCulture)}";
            var fields = line.Split('|');
            if (fields.Length != 2) throw new FormatException($"{where}: an account is \"user ID | name\"");
            string uid = fields[0].Trim(), name = fields[1].Trim();
            if (uid.Length is 0 or > MaxUidLength || !uid.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                throw new FormatException($"{where}: a user ID is 1 to {MaxUidLength} letters, digits, '-', '_' or '.'");
            if (name.Length == 0) throw new FormatException($"{where}: the account has no name");
            if (!seen.Add(uid)) throw new FormatException($"{where}: the user ID is already listed above");
            accounts.Add(new SdkAccount(uid, name));
        }
        if (accounts.Count == 0)
        {
            int last = Array.FindLastIndex(lines, l => l.Trim().Length > 0) + 1;
            throw new FormatException($"{fileName}:{Math.Max(last, 1).ToString(CultureInfo.InvariantCulture)}: the file lists no account");
        }
        return accounts;
    }

    /// <summary>Reads the file; a missing or unreadable one is a <see cref="FormatException"/> naming it (line 0).</summary>
    public static IReadOnlyList<SdkAccount> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}:0: the accounts file cannot be read ({e.GetType().Name})", e);
        }
        return Parse(text, path);
    }
}

/// <summary>Shows the accounts and reports the one picked; the desktop window's chooser or a test's.</summary>
public interface ISdkAccountChooser
{
    void Choose(IReadOnlyList<SdkAccount> accounts, Action<SdkAccount> picked);
}

public enum SdkPayOutcome { Success, Failure, Cancel }

/// <summary>Asks the player how a payment ends (the desktop window's pay dialog or a test's); no money moves.</summary>
public interface ISdkPayDialog
{
    void Ask(SdkOrder order, Action<SdkPayOutcome> answered);
}

/// <summary>How the desktop aggregator answers; the application fills it from its settings.</summary>
public sealed class DesktopSdkOptions
{
    public int ChannelType { get; set; }
    public string ChannelName { get; set; } = "desktop";
    /// <summary>The numbered functions the channel supports (105: real-name registration).</summary>
    public IReadOnlyCollection<int> SupportedFunctions { get; set; } = [];
    /// <summary>How many initialisations fail before one succeeds (a channel coming up late); 0: the first succeeds.</summary>
    public int InitFailures { get; set; }
    /// <summary>The accounts file; none gives one login failure per request.</summary>
    public string? AccountsFile { get; set; }
    /// <summary>The user ID a login picks without a chooser (headless); empty picks the file's first account.</summary>
    public string Account { get; set; } = "";
    /// <summary>The in-window chooser; none picks <see cref="Account"/>.</summary>
    public ISdkAccountChooser? Chooser { get; set; }
    public IReadOnlyDictionary<string, string> ConfigValues { get; set; } = new Dictionary<string, string>(StringComparer.Ordinal);
    /// <summary>The channel shows its own exit dialog (as some channels do); the desktop's has none by default.</summary>
    public bool ChannelHasExitDialog { get; set; }
    /// <summary>How a payment ends without a dialog (headless).</summary>
    public SdkPayOutcome PayOutcome { get; set; }
    /// <summary>Frames from a payment request (or the dialog's answer) to its result; at least 1.</summary>
    public int PayFrames { get; set; } = 1;
    /// <summary>The in-window pay dialog; none ends every payment as <see cref="PayOutcome"/> says.</summary>
    public ISdkPayDialog? PayDialog { get; set; }
}

/// <summary>
/// The desktop's aggregator. The activity's "DoInit" or "SDKReInit" starts its initialisation, reported on the next
/// frame; a login reads the accounts file and asks the chooser (or picks the configured account); switch and logout
/// report like a channel does. Every request is recorded and logged; every result arrives through
/// <see cref="MainThread.Post"/>. A login's token is made fresh and never recorded or logged.
/// </summary>
public sealed class DesktopSdkAggregator(DesktopSdkOptions options) : ISdkAggregator
{
    private readonly List<PlatformCall> _calls = [];
    private SdkListener? _listener;
    private SdkUser? _user;
    private bool _initDone;
    private bool _initReportPending;
    private int _failuresLeft = -1;

    public DesktopSdkOptions Options { get; } = options ?? throw new ArgumentNullException(nameof(options));
    public IReadOnlyList<PlatformCall> Calls => _calls;

    /// <summary>After each request is recorded.</summary>
    public event Action<PlatformCall>? Requested;

    /// <summary>Makes the aggregator the context's and lets the context's desktop activity start its initialisation.</summary>
    public static DesktopSdkAggregator Attach(DesktopSdkAggregator aggregator)
    {
        if (PlatformActivity.Current is DesktopActivity activity) activity.Called += aggregator.OnActivityCall;
        return aggregator;
    }

    /// <summary>Installs a new desktop aggregator as the context's and returns it.</summary>
    public static DesktopSdkAggregator Install(DesktopSdkOptions options)
    {
        var a = Attach(new DesktopSdkAggregator(options));
        SdkAggregator.Current = a;
        return a;
    }

    private void Record(string method, params object?[] args)
    {
        var call = new PlatformCall(method, args);
        _calls.Add(call);
        Log.Info("sdk: " + call);
        Requested?.Invoke(call);
    }

    private void Report(Action<SdkListener> callback, int frames = 1)
    {
        MainThread.Post(() =>
        {
            if (frames > 1)
            {
                Report(callback, frames - 1);
                return;
            }
            if (_listener.Alive()) callback(_listener);
            else Log.Warning("sdk: a result arrived with no listener registered; it is dropped");
        });
    }

    public void OnActivityCall(PlatformCall call)
    {
        if (call.ClassName != null) return;
        switch (call.Method)
        {
            case "DoInit" or "SDKReInit":
                Initialise();
                break;
            case "CheckSDKInitState" when _initDone:
                Report(static l => l.OnInitSuccess());
                break;
        }
    }

    private void Initialise()
    {
        if (_failuresLeft < 0) _failuresLeft = Math.Max(0, Options.InitFailures);
        if (_listener == null)
        {
            // The result waits for the listener, as a channel's does.
            _initReportPending = true;
            return;
        }
        if (_failuresLeft > 0)
        {
            _failuresLeft--;
            Report(static l => l.OnInitFailed(new SdkError("desktop: initialisation refused by the settings")));
            return;
        }
        _initDone = true;
        Report(static l => l.OnInitSuccess());
    }

    public void Init(SdkListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Record(nameof(Init), listener.Node.Name);
        _listener = listener;
        if (_initReportPending)
        {
            _initReportPending = false;
            Initialise();
        }
    }

    public void Login()
    {
        Record(nameof(Login));
        Pick(false);
    }

    /// <summary>The channel's own account switch: the chooser again, reported as a switch.</summary>
    public void SwitchAccount()
    {
        Record(nameof(SwitchAccount));
        Pick(true);
    }

    private void Pick(bool isSwitch)
    {
        IReadOnlyList<SdkAccount> accounts;
        try
        {
            if (Options.AccountsFile is not { Length: > 0 } file) throw new FormatException("desktop: no accounts file is set");
            accounts = SdkAccounts.Load(file);
        }
        catch (FormatException e)
        {
            Log.Error("sdk: " + e.Message + "; the login fails");
            string text = e.Message;
            Report(l => l.OnLoginFailed(new SdkError(text)));
            return;
        }
        if (Options.Chooser is { } chooser)
        {
            chooser.Choose(accounts, a => LoggedIn(a, isSwitch));
            return;
        }
        var account = Options.Account.Length == 0 ? accounts[0] : accounts.FirstOrDefault(a => a.Uid == Options.Account);
        if (account == null)
        {
            string text = $"desktop: the configured account \"{Options.Account}\" is not in {Options.AccountsFile}";
            Log.Error("sdk: " + text + "; the login fails");
            Report(l => l.OnLoginFailed(new SdkError(text)));
            return;
        }
        LoggedIn(account, isSwitch);
    }

    private void LoggedIn(SdkAccount account, bool isSwitch)
    {
        var user = new SdkUser(account.Uid, account.UserName, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        _user = user;
        if (isSwitch) Report(l => l.OnSwitchAccountSuccess(user));
        else Report(l => l.OnLoginSuccess(user));
    }

    public void Logout()
    {
        Record(nameof(Logout));
        if (_user == null) return;
        _user = null;
        Report(static l => l.OnLogoutSuccess());
    }

    public void Pay(SdkOrder order, SdkRole role)
    {
        ArgumentNullException.ThrowIfNull(order);
        Record(nameof(Pay), order.GameOrderId, order.Amount, role?.RoleId);
        var result = new SdkPayResult("desktop-" + order.GameOrderId, order.GameOrderId, order.ExtraParams);
        if (Options.PayDialog is { } dialog) dialog.Ask(order, outcome => PayEnded(result, outcome));
        else PayEnded(result, Options.PayOutcome);
    }

    private void PayEnded(SdkPayResult result, SdkPayOutcome outcome)
    {
        Log.Info($"sdk: payment {result.GameOrderId} ends: {outcome} (desktop: no money moves)");
        int frames = Math.Max(1, Options.PayFrames);
        switch (outcome)
        {
            case SdkPayOutcome.Success: Report(l => l.OnPaySuccess(result), frames); break;
            case SdkPayOutcome.Failure: Report(l => l.OnPayFailed(result), frames); break;
            default: Report(l => l.OnPayCancel(result), frames); break;
        }
    }

    public void EnterGame(SdkRole role) => Record(nameof(EnterGame), role?.ToString());
    public void CreateRole(SdkRole role) => Record(nameof(CreateRole), role?.ToString());
    public void UpdateRole(SdkRole role) => Record(nameof(UpdateRole), role?.ToString());

    /// <summary>Ends the game: the window closes.</summary>
    public void Exit()
    {
        Record(nameof(Exit));
        Application.Quit();
    }

    public bool ChannelHasExitDialog => Options.ChannelHasExitDialog;

    public void ShowExit()
    {
        Record(nameof(ShowExit));
        Report(static l => l.OnExitSuccess());
    }

    public bool IsFunctionSupported(int code)
    {
        Record(nameof(IsFunctionSupported), code);
        return Options.SupportedFunctions.Contains(code);
    }

    public void CallFunction(int code) => Record(nameof(CallFunction), code);

    public int ChannelType
    {
        get
        {
            Record(nameof(ChannelType));
            return Options.ChannelType;
        }
    }

    public string ChannelName
    {
        get
        {
            Record(nameof(ChannelName));
            return Options.ChannelName;
        }
    }

    public string UserId => _user?.Uid ?? "";

    public string? GetConfigValue(string key)
    {
        Record(nameof(GetConfigValue), key);
        return key != null && Options.ConfigValues.TryGetValue(key, out var v) ? v : null;
    }

    public void ShowToolbar(int place) => Record(nameof(ShowToolbar), place);
    public void HideToolbar() => Record(nameof(HideToolbar));
    public void CustomerService(SdkRole role) => Record(nameof(CustomerService), role?.RoleId);
    public void Share(string title, string description, string link) => Record(nameof(Share), title, description, link);
}
