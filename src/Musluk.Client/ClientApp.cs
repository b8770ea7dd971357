using Musluk.Client.Ads;
using Musluk.Engine;
using Musluk.Engine.Nodes;

namespace Musluk.Client;

/// <summary>The app's scenes: a short splash, then the main scene with its controller.</summary>
public static class ClientApp
{
    public const string SplashScene = "splash";
    public const string MenuScene = splash.MainScene;

    /// <summary>Registers both scenes and returns the one to start with.</summary>
    public static string Register(GameHost host, ClientOptions options) => Register(host, options, null, null);

    /// <summary>As <see cref="Register(GameHost, ClientOptions)"/>, with other advert networks than the built-in one.</summary>
    public static string Register(GameHost host, ClientOptions options, IInterstitialSdk? interstitial, IVideoSdk? video) =>
        Register(host, options, interstitial, video, sunucukontrol.GamePages);

    /// <summary>As above, with the main scene built from <paramref name="pages"/>.</summary>
    internal static string Register(GameHost host, ClientOptions options, IInterstitialSdk? interstitial, IVideoSdk? video, PageTable pages)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        interstitial ??= new HouseInterstitialSdk(host);
        video ??= new HouseVideoSdk(host);

        host.Scenes.Register(SplashScene, h =>
        {
            EnsurePacers(h, options, interstitial, video);
            return SplashDesign.Build();
        });
        host.Scenes.Register(MenuScene, h =>
        {
            EnsurePacers(h, options, interstitial, video);
            return MenuSceneDesign.Build(options, pages);
        });
        return SplashScene;
    }

    // The pacers live for the whole run: they are made with the first scene and kept from then on.
    private static void EnsurePacers(GameHost host, ClientOptions options, IInterstitialSdk interstitial, IVideoSdk video)
    {
        if (host.KeptRoot.Find(ReklamInterstitial.NodeName) is null)
            host.KeptRoot.Add(new Node(ReklamInterstitial.NodeName)).AddComponent(new ReklamInterstitial(options, interstitial));
        if (host.KeptRoot.Find(ADSkivravideo.NodeName) is null)
            host.KeptRoot.Add(new Node(ADSkivravideo.NodeName)).AddComponent(new ADSkivravideo(options, video));
    }
}
