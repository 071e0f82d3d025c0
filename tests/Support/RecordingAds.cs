/*
 * Keeps each banner CreateBanner hands out in a list, as the same object the caller then loads and
 * destroys, so a test can read afterwards what was done to it.
 */
using Solune.Engine;

namespace Solune.Tests.Support;

/// The headless advertising kit: remembers every banner made and what became of it.
public sealed class RecordingAds : IBannerAds
{
    public List<Banner> Banners { get; } = [];
    /// <summary>
    /// Filtered anew at each enumeration, so a banner destroyed meanwhile drops out here but stays
    /// in Banners.
    /// </summary>
    public IEnumerable<Banner> Live => Banners.Where(b => !b.Destroyed);

    public sealed class Banner(string adUnitId, AdSize size, AdPosition position) : IBannerView
    {
        public string AdUnitId { get; } = adUnitId;
        public AdSize Size { get; } = size;
        public AdPosition Position { get; } = position;
        public List<AdRequest> Loads { get; } = [];
        public bool Destroyed { get; private set; }
        public int DestroyCalls { get; private set; }

        public void LoadAd(AdRequest request)
        {
            // A load after Destroy leaves no record and raises no error.
            if (!Destroyed) Loads.Add(request);
        }

        public void Destroy()
        {
            // Repeats count too: two calls give 2, while Destroyed just stays true.
            DestroyCalls++;
            Destroyed = true;
        }
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var b = new Banner(adUnitId, size, position);
        Banners.Add(b);
        return b;
    }
}
