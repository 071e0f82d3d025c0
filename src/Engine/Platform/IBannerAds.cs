namespace Solune.Engine;

public enum AdPosition { Top, Bottom }

/// A banner's size. Full width means the screen's width, with a height the kit
/// picks for it; otherwise a fixed size in canvas pixels.
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize FullWidth = new(-1, -1);
    public bool IsFullWidth => Width < 0;
}

/// What one load asks for: the devices that must be served test adverts.
public sealed class AdRequest
{
    /// The identifier under which the kit's emulator counts as a test device.
    public const string Simulator = "SIMULATOR";

    AdRequest(IReadOnlyList<string> testDevices) => TestDevices = testDevices;
    public IReadOnlyList<string> TestDevices { get; }

    public sealed class Builder
    {
        readonly List<string> devices = [];
        public Builder AddTestDevice(string id)
        {
            devices.Add(id);
            return this;
        }
        public AdRequest Build() => new([.. devices]);
    }
}

/// One banner on screen. Loading runs in the background; a banner that fails
/// to load shows nothing.
public interface IBannerView
{
    string AdUnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }
    void LoadAd(AdRequest request);
    /// Takes the banner off the screen for good. Calling it again does nothing.
    void Destroy();
}

/// The advertising kit: makes banners, which it draws over the game by itself.
public interface IBannerAds
{
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
}

/// The advertising settings of a build: the banner's ad unit and the devices
/// that must only ever see test adverts.
public sealed record AdSettings(string BannerUnitId, IReadOnlyList<string> TestDevices)
{
    public static readonly AdSettings None = new("", []);
}
