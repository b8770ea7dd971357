/*
 * Answers the gate and clock operations without authenticating the caller. GateAsync asks
 * SettingsStore for the current settings on each request and copies four of them into one record,
 * while ClockAsync returns the service clock's number.
 */
using Musluk.Service.Hosting;
using Musluk.Service.Operator;
using Musluk.Service.Transport;

namespace Musluk.Service.Features.Gate;

/// <summary>Maintenance, lowest version, advert switches and the clock.</summary>
internal sealed class GateFeature(SettingsStore settings, ServiceClock clock) : IFeature
{
    public void Map(OperationTable table)
    {
        table.Add(Scripts.Gate, "sunucubakimkontrol", GateAsync);
        table.Add(Scripts.Gate, "saatcek", ClockAsync);
        // Both scripts share one handler, so the claim page and the gate read the same clock.
        table.Add(Scripts.Claim, "claimsaatkontrol", ClockAsync);
    }

    private async Task<Reply> GateAsync(OperationRequest request)
    {
        var s = await settings.GetAsync().ConfigureAwait(false);
        return Reply.Records(new Record { version = s.MinVersion, bakimda = s.Maintenance, reklam1tesal = s.Ad1, reklam2kivra = s.Ad2 });
    }

    // Served from memory: every open claim page asks for it.
    private Task<Reply> ClockAsync(OperationRequest request) => Task.FromResult(Reply.Integer(clock.Now));
}
