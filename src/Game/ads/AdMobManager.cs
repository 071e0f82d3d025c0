using Solune.Engine;

namespace Solune.Game;

/// The banner advert at the top of the screen; the first one made lives for the whole run.
public sealed class AdMobManager : Component
{
    /// The running world's banner keeper (World.Current); each world keeps its own.
    public static AdMobManager instance => World.Current?.Singleton<AdMobManager>()!;

    [NotContent] public string android_BannerID = "";
    [NotContent] public string deviceID1 = "";
    [NotContent] public string deviceID2 = "";
    [NotContent] public string deviceID3 = "";
    [NotContent] public string deviceID4 = "";
    [NotContent] public IBannerView? bannerView;

    protected override void Created()
    {
        if (!World.ClaimSingleton(this)) World.Destroy(Node);
        else World.KeepAlive(Node);
        // The identifiers are the build's settings, not the content's.
        var s = World.AdSettings;
        android_BannerID = s.BannerUnitId;
        string Device(int i) => i < s.TestDevices.Count ? s.TestDevices[i] : "";
        deviceID1 = Device(0);
        deviceID2 = Device(1);
        deviceID3 = Device(2);
        deviceID4 = Device(3);
    }

    public void RequestBanner()
    {
        if (World.Ads is not IBannerAds kit) return;
        // A banner left behind would stay on screen under the new one for the rest of the run.
        DestroyBanner();
        bannerView = kit.CreateBanner(android_BannerID, AdSize.FullWidth, AdPosition.Top);
        var request = new AdRequest.Builder().AddTestDevice(AdRequest.Simulator);
        foreach (var id in new[] { deviceID1, deviceID2, deviceID3, deviceID4 })
            if (id != "") request.AddTestDevice(id);
        bannerView.LoadAd(request.Build());
    }

    // Nothing takes the banner down today; kept as the way to, beside the request.
    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }
}
