/*
 * Starts the server with one bad setting at a time and checks that the refusal names that setting.
 * The theory calls GameServer.StartAsync inside the test process, while the fact launches the
 * server through ServerProcess and reads the stop line from the exception message.
 */
using Hopfall.Server;
using Microsoft.Extensions.Options;

namespace Hopfall.Tests;

/// <summary>A bad setting stops the server before it starts, with a line that names the setting.</summary>
public sealed class SettingsTests
{
    [Theory]
    [InlineData("SessionLifetimeHours", "0")]
    [InlineData("RecordRetentionDays", "-1")]
    [InlineData("Host", "not-an-address")]
    [InlineData("HttpPort", "70000")]
    [InlineData("MaxHttpConnectionsPerAddress", "0")]
    [InlineData("CertificateFile", "/no/such/certificate.pfx")]
    public async Task ABadValue_StopsTheServer_NamingTheSetting(string name, string value)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hopfall-server-tests", Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port. The folder is only named here, never created by
        // the test.
        var options = new ServerOptions { HttpPort = 0, DatabasePath = Path.Combine(folder, "s.db"), OwnSigningKey = false };
        var property = typeof(ServerOptions).GetProperty(name)!;
        // Sets the property by reflection from text, so the value must fit the property's type:
        // "70000" has to convert before validation can refuse it.
        property.SetValue(options, Convert.ChangeType(value, property.PropertyType, System.Globalization.CultureInfo.InvariantCulture));
        var e = await Assert.ThrowsAsync<OptionsValidationException>(() => GameServer.StartAsync(options));
        Assert.Contains(name, e.Message);
        // No folder means the refusal came before the database path was touched.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void TheProgram_SaysWhichSettingIsBad_AndStops()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ServerProcess.Start(new Dictionary<string, string> { ["SessionLifetimeHours"] = "-3", ["HttpPort"] = "0" }, TimeSpan.FromSeconds(60)));
        Assert.Contains("Hopfall server stopped: bad setting: SessionLifetimeHours must be above 0", e.Message);
        // "eighty" is not a number, so only the common prefix and the setting's name are checked,
        // not the full wording.
        var typo = Assert.Throws<InvalidOperationException>(() => ServerProcess.Start(new Dictionary<string, string> { ["HttpPort"] = "eighty" }, TimeSpan.FromSeconds(60)));
        Assert.Contains("Hopfall server stopped: bad setting:", typo.Message);
        Assert.Contains("HttpPort", typo.Message);
    }
}
