using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// The publisher's SDK aggregator: one login, payment and role-report interface in front of many channels.
/// Results come back later to the registered listener on the main thread, never inside the request.
/// </summary>
public interface ISdkAggregator
{
    /// <summary>Registers the listener that receives every later result.</summary>
    void Init(SdkListener listener);
    void Login();
    void Logout();
    void Pay(SdkOrder order, SdkRole role);
    void EnterGame(SdkRole role);
    void CreateRole(SdkRole role);
    void UpdateRole(SdkRole role);
    void Exit();
    bool ChannelHasExitDialog { get; }
    void ShowExit();
    bool IsFunctionSupported(int code);
    void CallFunction(int code);
    int ChannelType { get; }
    string ChannelName { get; }
    /// <summary>The logged-in account's user ID, or "".</summary>
    string UserId { get; }
    string? GetConfigValue(string key);
    void ShowToolbar(int place);
    void HideToolbar();
    void CustomerService(SdkRole role);
    void Share(string title, string description, string link);
    /// <summary>Every request so far, in order (tokens never appear in them).</summary>
    IReadOnlyList<PlatformCall> Calls { get; }
}

/// <summary>The aggregator's callbacks, in the slot order of its listener base; it lives on a scene object.</summary>
public abstract class SdkListener : Component
{
    public virtual void OnInitSuccess() { }
    public virtual void OnInitFailed(SdkError e) { }
    public virtual void OnLoginSuccess(SdkUser u) { }
    public virtual void OnSwitchAccountSuccess(SdkUser u) { }
    public virtual void OnLoginFailed(SdkError e) { }
    public virtual void OnLogoutSuccess() { }
    public virtual void OnSuccess(string text) { }
    public virtual void OnFailed(string text) { }
    public virtual void OnPaySuccess(SdkPayResult r) { }
    public virtual void OnPayFailed(SdkPayResult r) { }
    public virtual void OnPayCancel(SdkPayResult r) { }
    public virtual void OnExitSuccess() { }
}

/// <summary>A logged-in account. Its text form leaves the token out, so no log line or message can carry it.</summary>
public sealed record SdkUser(string Uid, string UserName, string Token, string Extra1 = "", string Extra2 = "")
{
    public override string ToString() => $"SdkUser {{ Uid = {Uid}, UserName = {UserName} }}";
}

public sealed record SdkError(string Text);

public sealed record SdkPayResult(string ChannelOrderId, string GameOrderId, string ExtraParams);

public sealed record SdkOrder(string GoodsId, string GoodsName, string GoodsDesc, string Quantifier, int Count, double Price, double Amount,
    string ExtraParams, string CallbackUrl, string GameOrderId);

/// <summary>The player's role as the aggregator records it (17 fields).</summary>
public sealed class SdkRole
{
    public string Balance = "";
    public string RoleId = "";
    public string RoleLevel = "";
    public string RoleName = "";
    public string PartyName = "";
    public string ServerId = "";
    public string ServerName = "";
    public string VipLevel = "";
    public string CreateTime = "";
    public string Gender = "";
    public string Power = "";
    public string PartyId = "";
    public string ProfessionId = "";
    public string Profession = "";
    public string PartyRoleId = "";
    public string PartyRoleName = "";
    public string FriendList = "";

    public override string ToString() => string.Join('|', Balance, RoleId, RoleLevel, RoleName, PartyName, ServerId, ServerName, VipLevel,
        CreateTime, Gender, Power, PartyId, ProfessionId, Profession, PartyRoleId, PartyRoleName, FriendList);
}

/// <summary>The aggregator of the running engine context: the desktop's unless a test or host installs another.</summary>
public static class SdkAggregator
{
    private sealed class Holder
    {
        public ISdkAggregator? Aggregator;
    }

    private static Holder H => EngineContext.Current.Service(_ => new Holder());

    /// <summary>On first use without one installed: a desktop aggregator with default options on the context's activity.</summary>
    public static ISdkAggregator Current
    {
        get => H.Aggregator ??= DesktopSdkAggregator.Attach(new DesktopSdkAggregator(new DesktopSdkOptions()));
        set => H.Aggregator = value ?? throw new ArgumentNullException(nameof(value));
    }
}
