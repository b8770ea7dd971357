using Musluk.Engine.Widgets;

namespace Musluk.Client;

/// <summary>The popups of the shell itself; the no-internet notice is the topmost of all.</summary>
internal static class ShellPopupsDesign
{
    public static void Build(sunucukontrol c, Musluk.Engine.Nodes.Node popups)
    {
        c.eksayfaayarokunamadi = Ui.Message(popups, "eksayfaayarokunamadi", "Settings Not Read", "");
        c.eksayfaistekreddedildi = Ui.Message(popups, "eksayfaistekreddedildi", "Not Accepted", sunucukontrol.RequestRefusedText);
        c.eksayfanetyok = Ui.Message(popups, "eksayfanetyok", "No Internet",
            "There is no internet connection. Please check your connection; the game goes on by itself as soon as it is back.");
    }

    /// <summary>Shown at start when the settings file is there but could not be read, so nothing is saved this session.</summary>
    public static void ShowUnreadSettings(sunucukontrol c, string folder)
    {
        if (c.eksayfaayarokunamadi.Find<Label>("eksayfaayarokunamadi.mesaj") is { } text)
            text.Text = $"Musluk cannot read its settings in {folder}.";
        c.eksayfaayarokunamadi.Active = true;
    }

    /// <summary>Shown at start when the saved settings were damaged and no store held the saved account's name.</summary>
    public static void ShowLostData(sunucukontrol c)
    {
        if (c.eksayfaayarokunamadi.Find<Label>("eksayfaayarokunamadi.mesaj") is { } text) text.Text = sunucukontrol.SavedDataLostText;
        c.eksayfaayarokunamadi.Active = true;
    }
}
