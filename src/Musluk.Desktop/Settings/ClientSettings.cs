using Microsoft.Extensions.Configuration;
using Musluk.Client;

namespace Musluk.Desktop.Settings;

public static class ClientSettings
{
    /// <summary>The client's settings from the section "Client", with the service address in use.</summary>
    public static ClientOptions Read(IConfiguration config, string serverUrl)
    {
        var options = new ClientOptions();
        config.GetSection(ClientOptions.SectionName).Bind(options);
        options.serverURL = serverUrl.TrimEnd('/');
        return options;
    }
}
