using Microsoft.Extensions.Configuration;
using Musluk.Client;
using Musluk.Engine;

namespace Musluk.Desktop;

/// <summary>Registers the app's scenes with the host; answers the name of the first scene.</summary>
public static class AppScenes
{
    /// <summary>The client's settings from the section "Client", with the service address in use.</summary>
    public static ClientOptions Options(IConfiguration config, string serverUrl)
    {
        var options = new ClientOptions();
        config.GetSection(ClientOptions.SectionName).Bind(options);
        options.serverURL = serverUrl.TrimEnd('/');
        return options;
    }

    public static string Register(GameHost host, ClientOptions options) => ClientApp.Register(host, options);
}
