using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Dicewright.TestSupport.Server;

/// <summary>
/// A browser's part of the console, by hand: cookies, the sign-in form's token and each page's CSRF
/// token, so tests can send what a browser would, and what it would not.
/// </summary>
public sealed partial class ConsoleClient : IDisposable
{
    private readonly HttpClient http;

    public ConsoleClient(int operatorPort)
    {
        origin = new Uri("http://127.0.0.1:" + operatorPort.ToString(CultureInfo.InvariantCulture));
        http = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = origin };
    }

    public Uri origin { get; }

    public CookieContainer cookies { get; } = new();

    /// <summary>The CSRF token of the last signed-in page read.</summary>
    public string? csrf { get; private set; }

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex csrfField();

    [GeneratedRegex("name=\"signin\" value=\"([^\"]+)\"")]
    private static partial Regex signInField();

    [GeneratedRegex("name=\"nonce\" value=\"([^\"]+)\"")]
    private static partial Regex nonceField();

    public static string? nonceIn(string page) => nonceField().Match(page) is { Success: true } m ? m.Groups[1].Value : null;

    /// <summary>Opens the sign-in form and sends it; the answer (a redirect when signed in).</summary>
    public async Task<HttpResponseMessage> signInAsync(string name, string password)
    {
        var form = await http.GetStringAsync("/console/signin");
        var token = signInField().Match(form).Groups[1].Value;
        return await http.PostAsync("/console/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["signin"] = token, ["name"] = name, ["password"] = password }));
    }

    public async Task<HttpResponseMessage> getAsync(string path)
    {
        var answer = await http.GetAsync(path);
        if (answer.StatusCode == HttpStatusCode.OK && csrfField().Match(await answer.Content.ReadAsStringAsync()) is { Success: true } m)
            csrf = WebUtility.HtmlDecode(m.Groups[1].Value);
        return answer;
    }

    public async Task<string> pageAsync(string path)
    {
        var answer = await getAsync(path);
        Xunit.Assert.True(answer.StatusCode == HttpStatusCode.OK, path + " answered " + answer.StatusCode);
        return await answer.Content.ReadAsStringAsync();
    }

    /// <summary>Posts a form; the page's CSRF token is added unless <paramref name="withCsrf"/> is false.</summary>
    public Task<HttpResponseMessage> postAsync(string path, Dictionary<string, string> fields, bool withCsrf = true, string? originHeader = null, string? fetchSite = null)
    {
        var all = new Dictionary<string, string>(fields);
        if (withCsrf && csrf is not null)
            all.TryAdd("csrf", csrf);
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(all) };
        if (originHeader is not null)
            request.Headers.Add("Origin", originHeader);
        if (fetchSite is not null)
            request.Headers.Add("Sec-Fetch-Site", fetchSite);
        return http.SendAsync(request);
    }

    public void Dispose() => http.Dispose();
}
