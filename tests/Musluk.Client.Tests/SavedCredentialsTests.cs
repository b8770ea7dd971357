using Musluk.Client.Tests.Support;
using Musluk.Engine.Flows;
using Musluk.Engine.Net;

namespace Musluk.Client.Tests;

public class SavedCredentialsTests
{
    [Fact]
    public void An_old_plain_password_moves_to_the_protected_store_and_is_used_by_the_next_request()
    {
        var world = new TestWorld();
        world.Preferences.SetString("playerusername", "ayse");
        world.Preferences.SetString("playersifre", "eski-sifre");
        world.WithHeldGate().Start();
        world.Tick();

        Assert.False(world.Preferences.HasKey("playersifre"));
        Assert.Equal("eski-sifre", world.Secrets.Get("playersifre"));
        Assert.Equal("ayse", world.Preferences.GetString("playerusername"));

        var c = world.Controller;
        IEnumerable<FlowStep> homebilgicek()
        {
            var r = c.Request("/menuhome.php",
                new FormData().Add("islemkodu", "homegiris").Add("username", c.kayitlikullanici), homebilgicek, ReplyKind.NotRead);
            yield return r;
        }
        c.StartFlow(homebilgicek);

        Assert.Equal("eski-sifre", world.Service.CallsOf("homegiris").Single()["sifre"]);
    }

    [Fact]
    public void Writes_go_to_the_protected_store_only()
    {
        var world = new TestWorld();
        SavedCredentials.SetUserName(world.Platform, "ayse");
        SavedCredentials.SetPassword(world.Platform, "yeni");

        Assert.Equal("yeni", world.Secrets.Get("playersifre"));
        Assert.False(world.Preferences.HasKey("playersifre"));
        Assert.Equal("yeni", SavedCredentials.Password(world.Platform));
        Assert.Equal("ayse", SavedCredentials.UserName(world.Platform));
    }

    [Fact]
    public void A_fresh_install_has_neither_user_nor_password()
    {
        var world = new TestWorld();
        Assert.Equal("", SavedCredentials.UserName(world.Platform));
        Assert.Equal("", SavedCredentials.Password(world.Platform));
    }

    [Fact]
    public void Delete_all_leaves_no_user_and_no_password_in_either_store()
    {
        var world = new TestWorld().WithSavedUser("ayse", "gizli");
        world.Preferences.SetString("playersifre", "eski");
        world.Preferences.SetInt("girissaati", 123);

        SavedCredentials.DeleteAll(world.Platform);

        Assert.False(world.Preferences.HasKey("playerusername"));
        Assert.False(world.Preferences.HasKey("playersifre"));
        Assert.False(world.Preferences.HasKey("girissaati"));
        Assert.Null(world.Secrets.Get("playersifre"));
    }
}
