namespace Scrapstorm.Game;

/// <summary>
/// Every address the game can open, in one place. They open in the player's browser, which accepts only
/// http and https addresses. These are placeholders until the studio's real pages exist.
/// </summary>
public static class GameLinks
{
    public const string PackageName = "com.scrapstorm.game";
    public const string PrivacyPolicy = "https://scrapstorm.example.com/privacy";
    public const string TermsOfUse = "https://scrapstorm.example.com/terms";
    public const string LicenseAgreement = "https://scrapstorm.example.com/licence";
    /// <summary>The studio's page on a photo-sharing network.</summary>
    public const string PhotoSharingPage = "https://photos.example.com/scrapstorm";
    /// <summary>The studio's page on a micro-blogging network.</summary>
    public const string MicroBloggingPage = "https://microblog.example.com/scrapstorm";
}
