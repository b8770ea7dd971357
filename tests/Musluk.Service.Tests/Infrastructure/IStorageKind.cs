namespace Musluk.Service.Tests.Infrastructure;

/// <summary>One database product the service can run on.</summary>
public interface IStorageKind
{
    /// <summary>The value of the service's provider option.</summary>
    string Provider { get; }

    /// <summary>Why this kind cannot run here, or null when it can.</summary>
    string? UnavailableReason { get; }

    /// <summary>A fresh, empty database that is removed again on dispose.</summary>
    Task<TestDatabase> CreateDatabaseAsync();
}
