using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The web pages the game opens: the privacy policy and the game's store page, both settings of the app.</summary>
public static class AppLinks
{
    public const string PRIVACY_POLICY_URL = "PRIVACY_POLICY_URL";
    public const string STORE_URL = "STORE_URL";
    public const string DEFAULT_PRIVACY_POLICY_URL = "https://www.example.com/tiltfall/privacy-policy";
    public const string DEFAULT_STORE_URL = "https://www.example.com/tiltfall";

    public static string PrivacyPolicyUrl => AppSettings.GetString(PRIVACY_POLICY_URL, DEFAULT_PRIVACY_POLICY_URL);
    public static string StoreUrl => AppSettings.GetString(STORE_URL, DEFAULT_STORE_URL);

    /// <summary>Opens the page in the system browser; the engine refuses anything but http and https.</summary>
    public static void OpenPrivacyPolicy() => Application.OpenURL(PrivacyPolicyUrl);

    public static void OpenStore() => Application.OpenURL(StoreUrl);
}
