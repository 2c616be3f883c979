/*
 * Checks how a purchase runs from the order table to its settlement. OnPay builds and validates
 * the order, shows the pay wait, stores the order by ID and hands it to the aggregator; the
 * channel's success, failure or cancel then arrives on a later frame and removes it. The server's
 * confirmation is a separate signal, kept in its own map, and may come before or after the
 * success. Scenarios sit in a table keyed by name and share one test body, while refusals, bad
 * input and the pay dialog have tests of their own.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Platform;
using Game.Framework.Core;
using Game.Sdk;

namespace Game.Tests.Sdk;

public class PaymentTests
{
    /// <summary>
    /// Makes the table OnPay reads. Leaving count null gives the double 3.0; other tests pass text
    /// to check that form too.
    /// </summary>
    private static Dictionary<string, object?> Order(string id, string amount = "6.9", object? count = null, string goods = "Gem") => new(StringComparer.Ordinal)
    {
        ["goodsID"] = "g-" + goods, ["goodsName"] = goods, ["amount"] = amount, ["count"] = count ?? 3.0, ["orderID"] = id,
    };

    /// <summary>
    /// OnPay refuses to send anything without a role record, so tests that expect a payment set one
    /// first.
    /// </summary>
    private static void WithRole(SdkKit k) => k.Sdk.gameRoleInfo = new GameRoleInfo { gameRoleID = "r-1", gameRoleName = "Coach" };

    private static void Pay(SdkKit k, string id, string amount = "6.9", string goods = "Gem") => k.Sdk.OnPay(Order(id, amount, goods: goods));

    private static SdkPayResult Result(string id) => new("ch-" + id, id, "0");

    /// <summary>
    /// The pay wait opens as the order goes out. Failure and cancel close it by message; a success
    /// sends no such close and opens the goods wait instead, unless the order is already confirmed.
    /// </summary>
    private const string WaitPay = "message ShowWait(waitPay)", WaitGoods = "message ShowWait(waitGameOrder)", ClosePay = "message CloseWait(waitPay)";

    /// <summary>
    /// The 3 matches the default count of Order, and the default amount is 6.9 truncated to 6.
    /// </summary>
    private static string Bought(bool success, string goods = "Gem", int amount = 6) =>
        $"activity onEventPurchaseBytedance(\"{goods}\", \"g-{goods}\", 3, {(success ? "True" : "False")}, {amount})";

    /// <summary>
    /// Orders and Received are the keys left in the two maps, joined by commas. An empty Orders
    /// means that no order is still waiting for its result.
    /// </summary>
    internal sealed record Case(Action<SdkKit> Run, string[] Trace, string Orders, string Received, Action<DesktopSdkOptions>? Options = null);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["success before the server's confirmation waits for the goods and reports the purchase"] = new(k =>
        {
            Pay(k, "o-1");
            k.Frames(1);
        }, [WaitPay, "sdk Pay(o-1)", WaitGoods, Bought(true)], "", ""),
        ["success after the server's confirmation shows no goods wait and still reports the purchase"] = new(k =>
        {
            Pay(k, "o-1");
            // The confirmation is stored before the frame delivers the success, which then finds
            // it and leaves out the goods wait.
            k.Sdk.OnGameOrderReceived("o-1");
            k.Frames(1);
        }, [WaitPay, "sdk Pay(o-1)", Bought(true)], "", "o-1"),
        ["a confirmation after the success is kept for the run"] = new(k =>
        {
            Pay(k, "o-1");
            k.Frames(1);
            // Confirmed twice on purpose: the stored value must stay 1, which the last assertion
            // of the shared test checks.
            k.Sdk.OnGameOrderReceived("o-1");
            k.Sdk.OnGameOrderReceived("o-1");
        }, [WaitPay, "sdk Pay(o-1)", WaitGoods, Bought(true)], "", "o-1"),
        ["a failure closes the pay wait and reports a failed purchase"] = new(k =>
        {
            Pay(k, "o-1");
            k.Frames(1);
        }, [WaitPay, "sdk Pay(o-1)", ClosePay, Bought(false)], "", "", o => o.PayOutcome = SdkPayOutcome.Failure),
        ["a cancel closes the pay wait and reports a failed purchase"] = new(k =>
        {
            Pay(k, "o-1");
            k.Frames(1);
        }, [WaitPay, "sdk Pay(o-1)", ClosePay, Bought(false)], "", "", o => o.PayOutcome = SdkPayOutcome.Cancel),
        ["the order waits in the map until the channel answers"] = new(k => Pay(k, "o-1"), [WaitPay, "sdk Pay(o-1)"], "o-1", "",
            o => o.PayFrames = 3),
        ["a success for an order never paid only shows the goods wait"] = new(k => k.Listener.OnPaySuccess(Result("x-9")), [WaitGoods], "", ""),
        ["a confirmed unknown success shows nothing"] = new(k =>
        {
            k.Sdk.OnGameOrderReceived("x-9");
            k.Listener.OnPaySuccess(Result("x-9"));
        }, [], "", "x-9"),
        ["a cancel for an order never paid only closes the pay wait"] = new(k => k.Listener.OnPayCancel(Result("x-9")), [ClosePay], "", ""),
        ["a duplicate order ID keeps the first order, and the second result is an unknown one"] = new(k =>
        {
            // Both requests reach the aggregator, but the map keeps the Gem order. The first
            // result settles it and reports Gem; the second finds nothing under o-1 and shows only
            // the goods wait, so Coin is never reported.
            Pay(k, "o-1", "6.9", "Gem");
            Pay(k, "o-1", "99", "Coin");
            k.Frames(1);
        }, [WaitPay, "sdk Pay(o-1)", WaitPay, "sdk Pay(o-1)", WaitGoods, Bought(true), WaitGoods], "", ""),
        ["an amount under a German culture is read invariantly and truncated"] = new(k =>
        {
            // In German the dot groups digits, so a culture-bound parse could read "12.99" as 1299
            // instead of 12.99. The finally block restores the culture, or later tests on this
            // thread would inherit it.
            var saved = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            try { Pay(k, "o-1", "12.99"); }
            finally { CultureInfo.CurrentCulture = saved; }
            k.Frames(1);
        }, [WaitPay, "sdk Pay(o-1)", WaitGoods, Bought(true, amount: 12)], "", ""),
        ["the app store's success waits for the goods and tells the scripts"] = new(k => k.Sdk.onIOSPaySuccess("o-7"),
            [WaitGoods, "script Game.EventBrocast(ChargeWait,True)"], "", ""),
        ["the app store's confirmed success does nothing more"] = new(k =>
        {
            k.Sdk.OnGameOrderReceived("o-7");
            k.Sdk.onIOSPaySuccess("o-7");
        }, [], "", "o-7"),
        ["the app store's cancel and failure close the pay wait and cancel the order with the scripts"] = new(k =>
        {
            k.Sdk.onIOSPayCancel("o-7");
            k.Sdk.onIOSPayFailed("o-8");
        }, [ClosePay, "script Network.CSOrderCancel()", ClosePay, "script Network.CSOrderCancel()"], "", ""),
    };

    public static TheoryData<string> CaseNames() => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void PaymentsSettleOnTheirFirstResult(string name)
    {
        var c = Cases[name];
        using var kit = new SdkKit(c.Options);
        WithRole(kit);
        c.Run(kit);
        // Gives each scenario one more frame. With PayFrames at 3 that is too few for an answer,
        // so the order is still in the map.
        kit.Frames(1);
        Assert.Equal(c.Trace, kit.Trace);
        Assert.Equal(c.Orders, string.Join(",", kit.Sdk.orderInfoDic.Keys));
        Assert.Equal(c.Received, string.Join(",", kit.Sdk.gameOrderReceivedDic.Select(p => $"{p.Key}")));
        Assert.All(kit.Sdk.gameOrderReceivedDic.Values, v => Assert.Equal(1, v));
    }

    [Fact]
    public void WithoutARoleRecordThePurchaseIsRefusedWithTheUserName()
    {
        using var kit = new SdkKit();
        // Supplies the name Nine, with which the error line must end. The login calls the scripts,
        // so the trace is cleared before the purchase.
        kit.Sdk.OnSDKLoginCallBack("u-9:tok:Nine");
        kit.Trace.Clear();
        Pay(kit, "o-1");
        kit.Frames(2);
        Assert.Empty(kit.Trace);
        Assert.Empty(kit.Sdk.orderInfoDic);
        Assert.Contains("支付失败  玩家角色信息为空Nine", kit.Lines(LogType.Error));
    }

    [Fact]
    public void WithTheAggregatorSwitchedOffThePurchaseIsOnlyBuilt()
    {
        using var kit = new SdkKit();
        WithRole(kit);
        // Switched off after the role is set, so the order gets past the role check and it is this
        // switch that stops it.
        AppConst.Is_QUICK_SDK_Module = false;
        Pay(kit, "o-1");
        kit.Frames(2);
        Assert.Empty(kit.Trace);
        Assert.Empty(kit.Sdk.orderInfoDic);
    }

    /// <summary>
    /// "6,9" fails because only a dot is a decimal sign here, and "NaN" fails although double
    /// parsing knows it. 1e12 is whole but beyond the 32-bit range and gets the same message.
    /// </summary>
    [Theory]
    [InlineData("abc", 3.0, "the amount \"abc\" is not a decimal number")]
    [InlineData("6,9", 3.0, "the amount \"6,9\" is not a decimal number")]
    [InlineData("NaN", 3.0, "the amount \"NaN\" is not a decimal number")]
    [InlineData("", 3.0, "the amount \"\" is not a decimal number")]
    [InlineData("6.9", "three", "the count \"three\" is not a whole number")]
    [InlineData("6.9", 1e12, "the count \"1000000000000\" is not a whole number")]
    public void ABadAmountOrCountFailsNamingTheOrderBeforeAnythingIsSent(string amount, object count, string error)
    {
        using var kit = new SdkKit();
        WithRole(kit);
        var e = Assert.Throws<FormatException>(() => kit.Sdk.OnPay(Order("o-5", amount, count)));
        Assert.Equal($"OnPay: order \"o-5\": {error}", e.Message);
        kit.Frames(2);
        Assert.Empty(kit.Trace);
        Assert.Empty(kit.Sdk.orderInfoDic);
    }

    [Fact]
    public void AMissingEntryIsNamed()
    {
        var order = Order("o-1");
        order.Remove("goodsName");
        var e = Assert.Throws<ArgumentException>(() => GameSDKManager.BuildOrder(order));
        Assert.StartsWith("OnPay: the table has no entry \"goodsName\"", e.Message);
    }

    /// <summary>
    /// Truncation differs from rounding down below zero: -6.9 gives -6, not -7. A value too large
    /// for an int, such as 1e20, is capped instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(6.9, 6)]
    [InlineData(0.99, 0)]
    [InlineData(-6.9, -6)]
    [InlineData(6, 6)]
    [InlineData(1e20, int.MaxValue)]
    public void TheReportedAmountIsTruncatedTowardZero(double amount, int reported) => Assert.Equal(reported, GameSDKManager.ReportedAmount(amount));

    [Fact]
    public void TheOrderCarriesTheTablesFieldsAndTheFixedTexts()
    {
        // A count given as the text "4" becomes the number 4. The "0" and empty texts are not
        // taken from the table.
        var o = GameSDKManager.BuildOrder(Order("o-1", "6.9", "4"));
        Assert.Equal(new SdkOrder("g-Gem", "Gem", "0", "", 4, 0, 6.9, "0", "", "o-1"), o);
    }

    [Fact]
    public void TheDesktopPayDialogDecidesTheOutcomeAndTheResultComesFramesLater()
    {
        var dialog = new DesktopPayDialog();
        using var kit = new SdkKit(o =>
        {
            o.PayDialog = dialog;
            o.PayFrames = 2;
        });
        WithRole(kit);
        Pay(kit, "o-1");
        // Three frames are more than PayFrames, yet nothing is answered: the two frames count from
        // the click. After it the first frame brings nothing and the second delivers the cancel.
        kit.Frames(3);
        Assert.Equal([WaitPay, "sdk Pay(o-1)"], kit.Trace);
        Assert.NotNull(dialog.Window);
        dialog.Buttons[SdkPayOutcome.Cancel].Click();
        kit.Frames(1);
        Assert.Equal([WaitPay, "sdk Pay(o-1)"], kit.Trace);
        kit.Frames(1);
        Assert.Equal([WaitPay, "sdk Pay(o-1)", ClosePay, Bought(false)], kit.Trace);
        Assert.Empty(dialog.Buttons);
    }
}
