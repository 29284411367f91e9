namespace Dicewright.Desktop.Services;

/// <summary>
/// The addresses the side screens open, each with an environment override for a deployment:
/// the support e-mail, the privacy page, the project page (where rating leads on the desktop),
/// the social-network page and the download page put into shared invitations.
/// </summary>
public sealed record LinkSettings
{
    public string supportEmail { get; init; } = "support@dicewright.example";
    public string privacyUrl { get; init; } = "https://dicewright.example/privacy";
    public string projectUrl { get; init; } = "https://dicewright.example/";
    public string socialUrl { get; init; } = "https://dicewright.example/community";
    public string downloadUrl { get; init; } = "https://dicewright.example/download";

    public static LinkSettings current { get; set; } = fromEnvironment(Environment.GetEnvironmentVariable);

    public static LinkSettings fromEnvironment(Func<string, string?> env)
    {
        var d = new LinkSettings();
        return new LinkSettings
        {
            supportEmail = env("DICEWRIGHT_SUPPORT_EMAIL") is { Length: > 0 } e ? e : d.supportEmail,
            privacyUrl = env("DICEWRIGHT_PRIVACY_URL") is { Length: > 0 } p ? p : d.privacyUrl,
            projectUrl = env("DICEWRIGHT_PROJECT_URL") is { Length: > 0 } r ? r : d.projectUrl,
            socialUrl = env("DICEWRIGHT_SOCIAL_URL") is { Length: > 0 } s ? s : d.socialUrl,
            downloadUrl = env("DICEWRIGHT_DOWNLOAD_URL") is { Length: > 0 } u ? u : d.downloadUrl,
        };
    }

    /// <summary>The feedback e-mail: subject and body escaped for an address, spaces as "%20".</summary>
    public string feedbackMail(string platform, string version)
    {
        static string escape(string s) => Uri.EscapeDataString(s).Replace("+", "%20", StringComparison.Ordinal);
        return "mailto:" + supportEmail + "?subject=" + escape("Dicewright " + platform + "(" + version + ") Feedback") + "&body=" + escape("Please share your feedback below:");
    }
}
