/*
 * Builds two node trees in code and registers their builders with the host by name. Register
 * returns the name of the scene to begin with; the splash then loads "menu" by the same string it
 * is registered under, so the two must change together. Movement comes from small components
 * attached to nodes, which change their node on each tick. The spinners and the gauge share one
 * toggle that they read as they tick, while buttons act through bound callbacks that capture the
 * nodes built here.
 */
using System.Numerics;
using Musluk.Engine;
using Musluk.Engine.Flows;
using Musluk.Engine.Nodes;
using Musluk.Engine.Widgets;

namespace Musluk.Desktop.Demo;

/// <summary>
/// Two small scenes that exercise every widget and engine feature in the window: a splash that
/// hands over to "menu", and a menu with a popup, an input, a toggle, a spinner and a sliding panel.
/// </summary>
public static class DemoScenes
{
    public static string Register(GameHost host)
    {
        host.Scenes.Register("splash", BuildSplash);
        host.Scenes.Register("menu", BuildMenu);
        return "splash";
    }

    private static Node BuildSplash(GameHost host)
    {
        var root = new Node("splashroot") { Position = new(960, 540), Size = new(1920, 1080) };
        root.Add(new Image("splashlogo", "logo") { Position = new(0, -80), Size = new(360, 360) });
        root.Add(new Label("splashtitle", "Musluk") { Position = new(0, 190), Size = new(800, 110), FontSize = 96, Align = TextAlign.Center });
        root.AddComponent(new SplashTimer());
        return root;
    }

    private static Node BuildMenu(GameHost host)
    {
        // Child positions count from this zero pivot, the top left corner: 960, 540 is the middle
        // of the 1920 by 1080 area. Panels that leave the pivot alone, such as the form, place
        // their children around their centre, hence the negative offsets there.
        var root = new Panel("menuroot") { Pivot = Vector2.Zero, Size = new(1920, 1080), Background = Rgba.Hex("#0E1220") };
        var bar = root.Add(new Panel("topbar") { Pivot = Vector2.Zero, Size = new(1920, 120), Background = Rgba.Hex("#151B2E") });
        var toplogo = bar.Add(new Image("toplogo", "logo") { Position = new(80, 60), Size = new(96, 96) });
        bar.Add(new Label("title", "Musluk — ğüşıöçİ") { Pivot = new(0, 0.5f), Position = new(150, 60), Size = new(900, 80), FontSize = 56 });
        var menuButton = bar.Add(new Button("menubutton") { Position = new(1840, 60), Size = new(96, 96), Background = Rgba.Transparent });
        menuButton.Add(new Image("menuicon", "icon.menu") { Size = new(56, 56), Tint = Rgba.Hex("#88FFFF") });

        var form = root.Add(new Panel("form")
        {
            Position = new(700, 600), Size = new(900, 640), Background = Rgba.Hex("#1A2238"), CornerRadius = 24,
            Border = Rgba.Hex("#2C3958"),
        });
        form.Add(new Label("greeting", "Type a name and press Show") { Position = new(0, -250), Size = new(800, 60), FontSize = 40, Align = TextAlign.Center });
        var name = form.Add(new InputField("nameinput", "Your name") { Position = new(0, -150), Size = new(760, 90), MaxLength = 24 });
        form.Add(new InputField("passinput", "Password") { Position = new(0, -40), Size = new(760, 90), Password = true });
        // Created before the gauge and the spinners because their components take this toggle and
        // read it on every tick; it starts on, so they move from the beginning.
        var animate = form.Add(new Toggle("animate", "Animate the spinners") { Position = new(0, 60), Size = new(760, 60), IsOn = true });
        var show = form.Add(new Button("showbutton", "Show") { Position = new(-200, 190), Size = new(340, 100), Background = Rgba.Hex("#1F7A56") });
        form.Add(new Button("disabledbutton", "Unavailable") { Position = new(200, 190), Size = new(340, 100), Interactable = false });
        form.DefaultButton = show;

        var gauge = root.Add(new Image("gauge", "rect") { Pivot = Vector2.Zero, Position = new(250, 960), Size = new(900, 24), Tint = Rgba.Hex("#88FFFF"), CornerRadius = 12 });
        toplogo.AddComponent(new Spin(60, animate));
        gauge.AddComponent(new Pulse(animate));
        // Three quarters of a radial fill leaves a gap in the circle; a full circle in one colour
        // would look the same at every angle and hide the rotation.
        root.Add(new Image("spinner", "circle") { Position = new(1500, 600), Size = new(220, 220), Tint = Rgba.Hex("#F7BA30"), FillMode = FillMode.Radial, Fill = 0.75f })
            .AddComponent(new Spin(200, animate));

        // Starts outside the 1920 wide area: centred on 2300 and 300 wide, its left edge is at
        // 2150. At the open place, 1770, its right edge is exactly at 1920.
        var side = root.Add(new Panel("sidepanel") { Position = new(2300, 600), Size = new(300, 960), Background = Rgba.Hex("#10182A"), Border = Rgba.Hex("#88FFFF"), CornerRadius = 16 });
        // Each key must begin with the five characters "icon.", which the label cuts off, so
        // "icon.home" reads "home". Rows are 105 apart from -380; the eighth lands at 355, inside
        // the panel's half height of 480, and a ninth at 460 would stick out.
        string[] icons = ["icon.home", "icon.claim", "icon.rank", "icon.withdraw", "icon.news", "icon.info", "icon.user", "icon.close"];
        for (var i = 0; i < icons.Length; i++)
        {
            side.Add(new Image("sideicon" + i, icons[i]) { Position = new(-70, -380 + i * 105), Size = new(64, 64), Tint = i == 0 ? Rgba.Hex("#FFFF00") : Rgba.Hex("#88FFFF") });
            side.Add(new Label("sidelabel" + i, icons[i][5..]) { Pivot = new(0, 0.5f), Position = new(-20, -380 + i * 105), Size = new(160, 60), FontSize = 34, Color = i == 0 ? Rgba.Hex("#FFFF00") : Rgba.Hex("#88FFFF") });
        }
        var slide = side.AddComponent(new Slide(1770, 2300));
        menuButton.Bind(slide.Toggle);

        // Built inactive and kept in the tree, so showing and hiding only flips its active state
        // and the same nodes are used each time.
        var popup = root.Add(new Panel("popup") { Position = new(960, 540), Size = new(860, 460), Background = Rgba.Hex("#222B45"), Border = Rgba.Hex("#88FFFF"), CornerRadius = 28, IsPopup = true, Modal = true, Active = false });
        var message = popup.Add(new Label("popuptext", "") { Position = new(0, -50), Size = new(740, 200), FontSize = 44, Align = TextAlign.Center, Wrap = true });
        var close = popup.Add(new Button("popupclose") { Position = new(380, -180), Size = new(72, 72), Background = Rgba.Transparent });
        close.Add(new Image("popupcloseicon", "icon.close") { Size = new(40, 40) });
        close.Bind(() => popup.SetActive(false));
        popup.Add(new Button("popupok", "OK") { Position = new(0, 150), Size = new(260, 90) }).Bind(() => popup.SetActive(false));

        // The name is read when the button is pressed, not when the scene is built. The text is
        // set before the popup is switched, so it never appears with the previous message; running
        // this while the popup is open closes it.
        show.Bind(() =>
        {
            message.Text = name.Text.Length == 0 ? "Nobody typed a name yet." : $"Hello, {name.Text}! Merhaba, {name.Text}.";
            popup.SetActive(!popup.Active);
        });
        return root;
    }

    private sealed class SplashTimer : Component
    {
        protected override void OnStart() => StartFlow(HandOver);

        private IEnumerable<FlowStep> HandOver()
        {
            // The flow is suspended here for three quarters of a second and then resumes at the
            // load, so the frame thread is not blocked meanwhile.
            yield return Wait.Seconds(0.75);
            RequiredHost.Scenes.Load("menu");
        }
    }

    private sealed class Spin(float degreesPerSecond, Toggle animate) : Component
    {
        protected override void OnTick(float dt)
        {
            // Scaling by dt keeps the speed independent of the frame rate: 60 degrees a second is
            // a turn in 6 seconds, 200 a turn in 1.8. The remainder keeps the angle from growing
            // without end, and switching off holds the current angle.
            if (animate.IsOn) Node.Rotation = (Node.Rotation + degreesPerSecond * dt) % 360f;
        }
    }

    private sealed class Pulse(Toggle animate) : Component
    {
        private float _t = 0.6f;

        protected override void OnTick(float dt)
        {
            if (!animate.IsOn) return;
            // A full sweep takes 4 seconds. From 0.6 the first wrap comes after 1.6 seconds, when
            // the fill drops back to 0 and grows again. The node must be an Image, or the cast
            // below throws.
            _t = (_t + dt / 4) % 1;
            ((Image)Node).Fill = _t;
        }
    }

    /// <summary>Moves its node along x toward the open or closed place at a steady speed.</summary>
    private sealed class Slide(float openX, float closedX) : Component
    {
        private bool _open;

        public void Toggle() => _open = !_open;

        /// <summary>
        /// Opens the panel without a press: the node is built at the closed place, so it slides in
        /// when the scene starts.
        /// </summary>
        protected override void OnStart() => _open = true;

        protected override void OnTick(float dt)
        {
            var target = _open ? openX : closedX;
            var x = Node.Position.X;
            var step = 2500 * dt;
            // Landing on the target once it is within one step prevents overshooting and trembling
            // around it. At 60 ticks a second a step is about 41.7, so the 530 between the places
            // takes 13 ticks, the last one shortened.
            x = Math.Abs(target - x) <= step ? target : x + Math.Sign(target - x) * step;
            Node.Position = Node.Position with { X = x };
        }
    }
}
