namespace Musluk.Service.Hosting;

/// <summary>The service clock in whole Unix seconds.</summary>
internal sealed class ServiceClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;

    public long Now => Time.GetUtcNow().ToUnixTimeSeconds();
}
