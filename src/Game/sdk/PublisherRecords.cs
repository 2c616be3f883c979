namespace Game.Sdk;

/// <summary>A publisher bridge's failure text.</summary>
public class ErrorMsg
{
    public string errMsg = "";
}

/// <summary>A publisher bridge's logged-in account. Its text form leaves the token out.</summary>
public sealed class UserInfo : ErrorMsg
{
    public string uid = "";
    public string userName = "";
    public string playerID = "";
    public string token = "";
    public string acc = "";
    public string source = "";

    public override string ToString() => $"UserInfo {{ uid = {uid}, userName = {userName}, playerID = {playerID}, acc = {acc}, source = {source} }}";
}

/// <summary>A publisher bridge's payment result.</summary>
public sealed class PayResult
{
    public string orderId = "";
    public string cpOrderId = "";
    public string extraParam = "";
    public string productId = "";
    public string currency = "";
    public string price = "";
}
