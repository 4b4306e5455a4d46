using Pallory.Engine.Platform;

namespace Pallory.App.Core;

/// <summary>The app's page in the store: where the welcome screen's link, the settings' "Rate the app" and the shared
/// referral text all point.</summary>
internal static class StorePage
{
    /// <summary>The page on <paramref name="storeHost"/> for the running app's identifier.</summary>
    public static string Url(string storeHost) =>
        "https://" + storeHost + "/store/apps/details?id=" + Uri.EscapeDataString(Platform.App.ApplicationIdentifier);
}
