using Microsoft.Extensions.Configuration;
using Musluk.Service.Dashboard;
using Musluk.Service.Tests.Infrastructure;

namespace Musluk.Service.Tests.Dashboard;

/// <summary>Where the dashboard may listen: plain HTTP on this machine only, HTTPS elsewhere with a certificate.</summary>
public sealed class DashboardAddressTests
{
    private static IConfiguration Config(params (string Key, string Value)[] pairs) =>
        new ConfigurationBuilder().AddInMemoryCollection(pairs.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value))).Build();

    [Theory]
    [InlineData(null, "http://127.0.0.1:5081/")]
    [InlineData("", "http://127.0.0.1:5081/")]
    [InlineData("http://localhost:6000", "http://localhost:6000/")]
    [InlineData("http://[::1]:6000", "http://[::1]:6000/")]
    [InlineData("http://127.0.0.1:0;http://[::1]:0", "http://127.0.0.1:0/ http://[::1]:0/")]
    public void Loopback_http_is_served_without_a_certificate(string? setting, string expected)
    {
        var addresses = DashboardAddresses.Parse(setting);
        Assert.Equal(expected, string.Join(' ', addresses));
        Assert.Null(DashboardAddresses.Certificate(addresses, Config()));
    }

    [Fact]
    public void None_turns_the_dashboard_off() => Assert.Empty(DashboardAddresses.Parse("none"));

    [Theory]
    [InlineData("http://0.0.0.0:5081", "is not a loopback address")]
    [InlineData("http://*:5081", "is not a loopback address")]
    [InlineData("http://192.168.1.20:5081", "is not a loopback address")]
    [InlineData("http://ops.example.org:5081", "is not a loopback address")]
    [InlineData("https://0.0.0.0:5443", "no certificate")]
    [InlineData("ftp://127.0.0.1:21", "not an http:// or https:// address")]
    public void Anything_else_is_refused_with_the_reason(string setting, string reason)
    {
        var ex = Assert.Throws<InvalidOperationException>(() => DashboardAddresses.Certificate(DashboardAddresses.Parse(setting), Config()));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_certificate_that_cannot_be_read_stops_the_start_with_its_path()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => DashboardAddresses.Certificate(
            DashboardAddresses.Parse("https://0.0.0.0:5443"), Config(("Operator:Certificate:Path", "/nonexistent/dashboard.pfx"))));
        Assert.Contains("/nonexistent/dashboard.pfx", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_service_does_not_start_with_a_dashboard_in_the_clear_beyond_this_machine()
    {
        var folder = Directory.CreateTempSubdirectory("musluk-dash-").FullName;
        var (exit, output) = await ServiceProcess.RunToExitAsync("--urls", "http://127.0.0.1:0", "--Operator:Urls=http://0.0.0.0:5081",
            "--Storage:ConnectionString=" + Path.Combine(folder, "musluk.db"));
        Assert.Equal(2, exit);
        Assert.Contains("Operator:Urls: http://0.0.0.0:5081/ is not a loopback address", output, StringComparison.Ordinal);
        // Refused before anything was set up: no database was made.
        Assert.False(File.Exists(Path.Combine(folder, "musluk.db")));
    }
}
