using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>
/// HTTP clients for content requests. Each has its own handler, so the certificate check is never
/// process-wide; none sends credentials, keeps cookies or decompresses on its own.
/// </summary>
internal static class HttpClients
{
    /// <summary>Accepts a server certificate only when the platform reports no policy error.</summary>
    public static bool NoPolicyErrors(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;

    private static readonly Lazy<HttpClient> SharedContent = new(() => Create(maxRedirects: 10, maxHeaderKilobytes: 64, null));
    private static readonly Lazy<HttpClient> SharedSize = new(() => Create(maxRedirects: 4, maxHeaderKilobytes: 4, null));

    /// <summary>Plain GETs and range requests with the standard certificate check.</summary>
    public static HttpClient Content => SharedContent.Value;

    /// <summary>Size queries: at most 4 redirects and 4 KB of response headers.</summary>
    public static HttpClient Size => SharedSize.Value;

    public static HttpClient Create(int maxRedirects, int maxHeaderKilobytes, RemoteCertificateValidationCallback? check)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = maxRedirects > 0,
            MaxAutomaticRedirections = Math.Max(1, maxRedirects),
            MaxResponseHeadersLength = maxHeaderKilobytes,
            UseCookies = false,
            Credentials = null,
            PreAuthenticate = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = check ?? NoPolicyErrors;
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    public static string StatusText(System.Net.Http.HttpResponseMessage response) =>
        $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
}
