using System.Numerics;
using Musluk.Engine;
using Musluk.Engine.Nodes;
using Musluk.Engine.Testing;
using Musluk.Engine.Widgets;

namespace Musluk.Desktop.Tests;

/// <summary>A host running one small scene with a form, a toggle, a hidden button and a modal popup.</summary>
public sealed class TestScene
{
    public GameHost Host { get; } = new(TestPlatform.Create());
    public int GoClicks { get; private set; }
    public int SameClicks { get; private set; }

    public TestScene()
    {
        Host.Scenes.Register("test", Build);
        Host.Start("test");
    }

    public T Get<T>(string name) where T : Node => Host.Find<T>(name)!;

    private void Go() => GoClicks++;
    private void Same() => SameClicks++;

    private Node Build(GameHost host)
    {
        // Offsets are top-left corners in the parent, as the designs place nodes.
        var root = new Panel("root") { Size = new(1920, 1080), Background = Rgba.Hex("#101820") };
        var form = root.Add(new Panel("form") { Offset = new(100, 200), Size = new(800, 600) });
        form.Add(new Label("title", "Giriş") { Offset = new(100, 20), Size = new(600, 60), Color = Rgba.Hex("#88FFFF") });
        form.Add(new InputField("name", "Name") { Offset = new(100, 110), Size = new(600, 80) });
        form.Add(new InputField("pass", "Password") { Offset = new(100, 210), Size = new(600, 80), Password = true });
        form.DefaultButton = form.Add(new Button("go", "Go") { Offset = new(250, 315), Size = new(300, 90) }).Bind(Go);
        form.Add(new Button("same1", "A") { Offset = new(125, 460), Size = new(150, 80) }).Bind(Same);
        form.Add(new Button("same2", "B") { Offset = new(525, 460), Size = new(150, 80) }).Bind(Same);
        form.Add(new Toggle("agree", "I agree") { Offset = new(200, 560), Size = new(400, 40) });
        form.Add(new Button("off", "Off") { Offset = new(650, 560), Size = new(100, 40), Active = false }).Bind(Go);
        form.Add(new Image("logo", "logo") { Offset = new(10, 10), Size = new(80, 80), Tint = Rgba.Hex("#FFFF00") });

        root.Add(new Button("under", "Under") { Offset = new(1400, 450), Size = new(200, 100) }).Bind(Go);
        var popup = root.Add(new Panel("popup") { Offset = new(1300, 300), Size = new(400, 400), IsPopup = true, Modal = true, Active = false });
        popup.Add(new Button("popupclose", "X") { Offset = new(320, 20), Size = new(60, 60) }).Bind(() => popup.SetActive(false));
        return root;
    }
}
