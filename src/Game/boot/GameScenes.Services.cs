using EmberChase.Engine;

namespace EmberChase.Game;

public static partial class GameScenes
{
    static partial void BuildServices(World world, GameSettings settings)
    {
        BuildRewardsAndAds(world, settings.ads);
        BuildAnalytics(world, settings.analytics);
    }

    private static void BuildRewardsAndAds(World world, AdSettings ads)
    {
        world.CreateObject("RewardHandler").AddComponent<RewardHandler>();
        var network = world.CreateObject("Ad Network").AddComponent<LocalAdNetwork>(n => n.settings = ads);
        world.CreateObject("AdsManager").AddComponent<AdsManager>(m =>
        {
            m.mediation = network;
            m.SdkKey = ads.sdkKey;
            m.InterstitialAdUnitId = ads.interstitialAdUnitId;
            m.RewardedAdUnitId = ads.rewardedAdUnitId;
            m.BannerAdUnitId = ads.bannerAdUnitId;
            m.networkLabel = ads.networkLabel;
            m.networkLabelVariant = ads.networkLabelVariant;
        });
    }

    private static void BuildAnalytics(World world, AnalyticsSettings analytics)
    {
        // With a data folder (the desktop) the services write the analytics file beside the preferences.
        if (GamePrefs.store is FilePreferenceStore file)
            AnalyticsServices.Use(new LocalAnalytics(new AnalyticsLog(file.Directory, analytics.maxFileBytes)));
        var services = world.CreateObject("Analytics");
        services.AddComponent<ProgressAnalyticsInit>();
        services.AddComponent<AppEventsInit>();
        services.AddComponent<AttributionInit>(a => a.apiKey = analytics.attributionApiKey);
        services.AddComponent<PushNotificationsInit>(p => p.applicationId = analytics.pushAppId);
    }
}
