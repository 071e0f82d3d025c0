using System.Text.Json;
using Solune.Engine;

namespace Solune.Desktop;

/// The advertising settings: the banner's ad unit and the four devices that must
/// only be served test adverts. The build fixes the defaults below; a file may
/// replace them, so a release can carry its own identifiers without a rebuild:
///   { "bannerUnitId": "...", "testDevices": ["...", "...", "...", "..."] }
public static class AdConfig
{
    public const string DefaultBannerUnitId = "solune-house/banner-test";
    public static readonly IReadOnlyList<string> DefaultTestDevices =
        ["TEST-DEVICE-0001", "TEST-DEVICE-0002", "TEST-DEVICE-0003", "TEST-DEVICE-0004"];

    public static AdSettings Defaults => new(DefaultBannerUnitId, DefaultTestDevices);

    /// The settings of a file, or the defaults when there is none. A file that
    /// cannot be read is reported in one line and the defaults stand.
    public static AdSettings Load(string file, ILog log)
    {
        if (!File.Exists(file)) return Defaults;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            var unit = root.TryGetProperty("bannerUnitId", out var u) ? u.GetString() ?? "" : DefaultBannerUnitId;
            IReadOnlyList<string> devices = DefaultTestDevices;
            if (root.TryGetProperty("testDevices", out var d))
            {
                var list = d.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
                if (list.Count > 4) throw new FormatException("at most four test devices");
                devices = list;
            }
            return new AdSettings(unit, devices);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            log.Error($"advert settings {file} not used: {e.Message}");
            return Defaults;
        }
    }
}
