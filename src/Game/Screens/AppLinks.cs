using Tiltfall.Platform;

namespace Tiltfall;

/// <summary>The web pages the game opens: the privacy policy and the game's store page, both settings of the app.</summary>
public static class AppLinks
{
    public static string PrivacyPolicyUrl => SettingsTable.PRIVACY_POLICY_URL.Value;
    public static string StoreUrl => SettingsTable.STORE_URL.Value;

    /// <summary>Opens the page in the system browser; the engine refuses anything but http and https.</summary>
    public static void OpenPrivacyPolicy() => Application.OpenURL(PrivacyPolicyUrl);

    public static void OpenStore() => Application.OpenURL(StoreUrl);
}
