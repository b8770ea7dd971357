using Musluk.Service.Hosting;

namespace Musluk.Service.Security;

/// <summary>
/// One per-address limit for every request that tells whether an e-mail address has an account (the
/// recovery check and mail, the e-mail change check, the confirmation check), so none of them is a
/// way around the others' limit. Beyond it the reply is "Bekleyin".
/// </summary>
internal sealed class MailLookups(ServiceClock clock, ServiceConfig config)
{
    private readonly WindowLimiter _limiter = new(clock, config.RecoveryPerWindow, config.RecoveryWindowSeconds);

    public bool TryAcquire(ClientBlock client) => _limiter.TryAcquire(client);
}
