using Microsoft.Extensions.Configuration;
using Musluk.Engine;

namespace Musluk.Desktop;

/// <summary>Registers the app's scenes with the host; answers the name of the first scene.</summary>
public static class AppScenes
{
    public static string Register(GameHost host, IConfiguration config, string serverUrl)
    {
        _ = config;
        _ = serverUrl;
        return Demo.DemoScenes.Register(host);
    }
}
