/*
 * Registers one instance that outlives scene loads, and on start stores "EN" as the language
 * preference, then reads it back to fill the text fields. Until that has run the fields are empty
 * strings, so a reader that comes earlier gets blanks.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The interface texts the screens show. The game records and shows English.</summary>
public sealed class LanguageManager : Component
{
    /// <summary>
    /// The preference holds the member's name, not its number, so renaming EN changes what is
    /// stored.
    /// </summary>
    public enum LanguageList { TR = 0, EN = 1, PT = 2, ES = 3, DE = 4, RU = 5, FR = 6 }

    public static LanguageManager? Instance;

    public string LoadingText = "";
    public string PlayText = "";
    public string LevelText = "";
    public string TermOfUseText = "";
    public string PrivacyPolicyText = "";
    public string LevelFailedText = "";
    public string ClaimRewardsText = "";
    public string NoThanksText = "";
    public string NextLevel = "";
    public string LevelCompletedText = "";
    public string LootRewardsText = "";
    public string TestText = "";

    private string LanguageKey => AppValueController.Instance.IsAlive() ? AppValueController.Instance!.LanguageSettingName : "Language";

    protected override void OnCreate() => Singleton.UniquePersistent(ref Instance, this);

    protected override void OnStart()
    {
        // A duplicate that lost the registration must not write the preference.
        if (Instance != this) return;
        Runtime.Prefs.SetString(LanguageKey, nameof(LanguageList.EN));
        CheckLanguage();
    }

    public void CheckLanguage()
    {
        string language = Runtime.Prefs.GetString(LanguageKey);
        // A case-sensitive substring test: "EN" passes, while "TR" or "en" returns and leaves the
        // texts as they were.
        if (!language.Contains(nameof(LanguageList.EN), StringComparison.Ordinal)) return;
        LoadingText = "LOADING";
        PlayText = "PLAY";
        LevelText = "LEVEL ";
        TermOfUseText = "Terms Of Use";
        PrivacyPolicyText = "Privacy Policy";
        LevelFailedText = "LEVEL FAILED";
        ClaimRewardsText = "CLAIM X2";
        NoThanksText = "NO THANKS!";
        NextLevel = "SKIP LVL";
        LevelCompletedText = "LEVEL COMPLETED";
        TestText = "MATCH THEM!";
    }
}
