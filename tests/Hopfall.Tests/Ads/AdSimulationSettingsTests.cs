/*
 * Feeds AdSimulationSettings.Parse from a small dictionary in place of the process environment and
 * checks the load time and failing networks it returns.
 */
namespace Hopfall.Tests.Ads;

public class AdSimulationSettingsTests
{
    /// <summary>
    /// Case and outer blanks do not matter (" E " is AdSdkE) and "all" means both networks. A
    /// negative or unreadable time falls back to 1.5, and an unknown name fails no network.
    /// </summary>
    [Theory]
    [InlineData(null, null, 1.5f, "", "")]
    [InlineData("0.25", "a", 0.25f, "AdSdkA", "")]
    [InlineData("2", " E ", 2f, "AdSdkE", "")]
    [InlineData("-1", "all", 1.5f, "AdSdkA,AdSdkE", "")]
    [InlineData("soon", "everything", 1.5f, "", "")]
    public void Parse_ReadsLoadTimeAndFailingNetworks_AndIgnoresBadValues(string? seconds, string? fail, float load, string fails, string showFails)
    {
        var env = new Dictionary<string, string?>
        {
            [AdSimulationSettings.LoadSecondsVariable] = seconds,
            [AdSimulationSettings.FailLoadVariable] = fail,
        };
        var s = AdSimulationSettings.Parse(k => env.GetValueOrDefault(k));
        Assert.Equal(load, s.LoadSeconds);
        // Sorted, so the expected text does not depend on the collection's order.
        Assert.Equal(fails, string.Join(",", s.LoadFails.OrderBy(x => x)));
        Assert.Equal(showFails, string.Join(",", s.ShowFails));
    }
}
