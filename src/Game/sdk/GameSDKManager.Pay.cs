using System.Globalization;
using Engine.Logging;
using Engine.Platform;
using Game.Bindings;
using Game.Framework.Core;
using Util = Game.Framework.Scenes.Util;

namespace Game.Sdk;

// Payment: the order goes to the aggregator with the role record and waits there for its first result; the scripts
// say which orders the game server has confirmed, so a success knows whether the goods are still to come.
public sealed partial class GameSDKManager
{
    public const string WaitPayFlag = "waitPay", WaitGameOrderFlag = "waitGameOrder";

    /// <summary>The entries a purchase's table must hold.</summary>
    public static readonly string[] OrderKeys = ["goodsID", "goodsName", "amount", "count", "orderID"];

    public void OnPay(LuaTable info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in OrderKeys) d[key] = info[key];
        OnPay(d);
    }

    /// <summary>
    /// Starts a purchase. The order is built first (a bad amount or count fails here, before anything is sent); without
    /// a role record the purchase is refused with an error line; a second order under an ID already waiting keeps the first.
    /// </summary>
    public void OnPay(IReadOnlyDictionary<string, object?> info)
    {
        var order = BuildOrder(info);
        if (gameRoleInfo == null)
        {
            Log.Error("支付失败  玩家角色信息为空" + username);
            return;
        }
        if (!SwitchOn) return;
        facade.SendMessageCommand(NotiConst.Show_Wait, WaitPayFlag);
        Aggregator.Pay(order, ToSdk(gameRoleInfo));
        orderInfoDic.TryAdd(order.GameOrderId, order);
    }

    /// <summary>The aggregator's order from the purchase table; the fields the table does not give keep their defaults.</summary>
    public static SdkOrder BuildOrder(IReadOnlyDictionary<string, object?> info)
    {
        ArgumentNullException.ThrowIfNull(info);
        string orderId = Text(info, "orderID");
        string amountText = Text(info, "amount");
        // Invariant culture: a German locale would read "6.9" as 69.
        if (!double.TryParse(amountText, NumberStyles.Float, CultureInfo.InvariantCulture, out double amount) || !double.IsFinite(amount))
            throw new FormatException($"OnPay: order \"{orderId}\": the amount \"{amountText}\" is not a decimal number");
        int count = Count(info, orderId);
        return new SdkOrder(Text(info, "goodsID"), Text(info, "goodsName"), "0", "", count, 0, amount, "0", "", orderId);
    }

    private static string Text(IReadOnlyDictionary<string, object?> info, string key)
    {
        if (!info.TryGetValue(key, out var v) || v == null) throw new ArgumentException($"OnPay: the table has no entry \"{key}\"", nameof(info));
        return EntryText(v);
    }

    private static int Count(IReadOnlyDictionary<string, object?> info, string orderId)
    {
        if (!info.TryGetValue("count", out var v) || v == null) throw new ArgumentException("OnPay: the table has no entry \"count\"", nameof(info));
        try
        {
            return Convert.ToInt32(v, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new FormatException($"OnPay: order \"{orderId}\": the count \"{EntryText(v)}\" is not a whole number", e);
        }
    }

    /// <summary>The amount the analytics call reports: truncated toward zero (6.9 → 6), held inside the int range.</summary>
    public static int ReportedAmount(double amount) => (int)Math.Clamp(Math.Truncate(amount), int.MinValue, int.MaxValue);

    public void OnGameOrderReceived(string orderid)
    {
        ArgumentNullException.ThrowIfNull(orderid);
        gameOrderReceivedDic.TryAdd(orderid, 1);
    }

    private static string PayText(SdkPayResult r) =>
        "orderId: " + r.ChannelOrderId + ", cpOrderId: " + r.GameOrderId + " ,extraParam" + r.ExtraParams;

    /// <summary>The payment went through; "waitPay" is left to expire (the goods wait follows unless already confirmed).</summary>
    public void onSDKPaySuccess(SdkPayResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        Say("onPaySuccess", PayText(result));
        if (!gameOrderReceivedDic.ContainsKey(result.GameOrderId)) facade.SendMessageCommand(NotiConst.Show_Wait, WaitGameOrderFlag);
        Settle(result, true);
    }

    public void onSDKPayCancel(SdkPayResult result) => PayEnded(result, "onPayCancel");

    public void onSDKPayFailed(SdkPayResult result) => PayEnded(result, "onPayFailed");

    private void PayEnded(SdkPayResult result, string caption)
    {
        ArgumentNullException.ThrowIfNull(result);
        facade.SendMessageCommand(NotiConst.Close_Wait, WaitPayFlag);
        Say(caption, PayText(result));
        Settle(result, false);
    }

    private void Settle(SdkPayResult result, bool success)
    {
        if (!orderInfoDic.Remove(result.GameOrderId, out var order)) return;
        Activity.Call("onEventPurchaseBytedance", order.GoodsName, order.GoodsId, order.Count, success, ReportedAmount(order.Amount));
    }

    // ---- the app-store path: results arrive from the scripts as the order ID ----

    public void onIOSPaySuccess(string msg)
    {
        Say("onIOSPaySuccess", msg);
        if (msg != null && gameOrderReceivedDic.ContainsKey(msg)) return;
        facade.SendMessageCommand(NotiConst.Show_Wait, WaitGameOrderFlag);
        Util.CallMethod("Game", "EventBrocast", "ChargeWait", true);
    }

    public void onIOSPayCancel(string msg) => IOSPayEnded("onIOSPayCancel", msg);

    public void onIOSPayFailed(string msg) => IOSPayEnded("onIOSPayFailed", msg);

    private void IOSPayEnded(string caption, string msg)
    {
        Say(caption, msg);
        facade.SendMessageCommand(NotiConst.Close_Wait, WaitPayFlag);
        Util.CallMethod("Network", "CSOrderCancel");
    }
}
