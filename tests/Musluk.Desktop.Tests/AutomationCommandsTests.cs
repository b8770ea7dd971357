/*
 * Checks the JSON command layer that drives the app from outside, one command line in and one JSON
 * reply out. Most tests build a TestScene, pass a line to AutomationCommands.Handle through Run,
 * and compare the reply and the state left in the scene's widgets and click counters. Commands
 * that must wait for frames or a drawing go through AutomationQueue instead, in the last test.
 * There the order matters: Submit, then RunPending with the host, then AfterTick once per tick or
 * AfterDraw once per drawing, and Close to answer what is left.
 */
using System.Text.Json;
using Musluk.Desktop.Automation;
using Musluk.Engine.Widgets;

namespace Musluk.Desktop.Tests;

public sealed class AutomationCommandsTests
{
    /// <summary>
    /// Accepts only commands that answer at once: the type assertion fails for an outcome that has
    /// to wait, such as a valid "frames". The clone makes the returned element independent of the
    /// JsonDocument it was parsed into.
    /// </summary>
    private static JsonElement Run(TestScene scene, string line)
    {
        var outcome = AutomationCommands.Handle(scene.Host, line);
        var reply = Assert.IsType<Outcome.Reply>(outcome);
        return JsonDocument.Parse(reply.Json).RootElement.Clone();
    }

    /// <summary>
    /// A refusal is an ordinary reply with "ok" false and an "error" text, not an exception. If
    /// "ok" is true the whole reply becomes the failure message. The fragment is matched by ordinal
    /// comparison, so its case counts.
    /// </summary>
    private static void AssertError(JsonElement reply, string fragment)
    {
        Assert.False(reply.GetProperty("ok").GetBoolean(), reply.ToString());
        Assert.Contains(fragment, reply.GetProperty("error").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Tree_lists_every_node_with_its_state()
    {
        var scene = new TestScene();
        scene.Get<InputField>("pass").Text = "secret";
        // ToDictionary throws on a repeated key, so this also requires each node in the scene to
        // have a unique name.
        var nodes = Run(scene, """{"cmd":"tree"}""").GetProperty("nodes").EnumerateArray().ToDictionary(n => n.GetProperty("name").GetString()!);

        var title = nodes["title"];
        Assert.Equal(("label", "Giriş", "#88FFFFFF"), (title.GetProperty("kind").GetString(), title.GetProperty("text").GetString(), title.GetProperty("color").GetString()));
        Assert.Equal((200.0, 220.0, 600.0, 60.0), (title.GetProperty("x").GetDouble(), title.GetProperty("y").GetDouble(), title.GetProperty("w").GetDouble(), title.GetProperty("h").GetDouble()));

        var go = nodes["go"];
        Assert.Equal(("button", "Go", "Go", true), (go.GetProperty("kind").GetString(), go.GetProperty("text").GetString(), go.GetProperty("handler").GetString(), go.GetProperty("interactable").GetBoolean()));

        var off = nodes["off"];
        Assert.False(off.GetProperty("active").GetBoolean());
        Assert.False(off.GetProperty("shown").GetBoolean());
        var popupClose = nodes["popupclose"];
        Assert.True(popupClose.GetProperty("active").GetBoolean());   // its own flag
        Assert.False(popupClose.GetProperty("shown").GetBoolean());   // its popup is hidden

        Assert.Equal("••••••", nodes["pass"].GetProperty("text").GetString()); // never the password itself
        Assert.Equal("#FFFF00FF", nodes["logo"].GetProperty("color").GetString());
        Assert.Equal(JsonValueKind.Null, nodes["logo"].GetProperty("handler").ValueKind);
        Assert.False(nodes["agree"].GetProperty("on").GetBoolean());
    }

    [Fact]
    public void Tree_reports_each_nodes_window_rectangle_and_whether_its_text_is_cut()
    {
        var scene = new TestScene();
        scene.Host.PixelScale = 0.5f; // a 960x540 window
        var title = scene.Get<Label>("title");   // 600x60 at (200, 220), font 32
        var form = scene.Get<Panel>("form");
        // At 17.6 units a letter, 200 units hold 11 letters, so the text breaks into "one two",
        // "three four" and "five six".
        var note = form.Add(new Label("note", "one two three four five six") { Offset = new(0, 0), Size = new(200, 50), Wrap = true });
        var fitted = form.Add(new Label("fitted", "as long as it needs to be, on one line") { Offset = new(0, 0) });
        // Sends the command again on each call, so a change made to a widget between two
        // assertions shows in the next reading.
        Dictionary<string, JsonElement> Tree() =>
            Run(scene, """{"cmd":"tree"}""").GetProperty("nodes").EnumerateArray().ToDictionary(n => n.GetProperty("name").GetString()!);
        // Null means the node has no "cut" member at all, which differs from a member that is
        // false.
        bool? Cut(string name) => Tree()[name].TryGetProperty("cut", out var c) ? c.GetBoolean() : null;

        // The window rectangle is the design rectangle times PixelScale: (200, 220, 600, 60) at
        // 0.5 gives (100, 110, 300, 30).
        var window = Tree()["title"].GetProperty("window");
        Assert.Equal((100.0, 110.0, 300.0, 30.0), (window.GetProperty("x").GetDouble(), window.GetProperty("y").GetDouble(), window.GetProperty("w").GetDouble(), window.GetProperty("h").GetDouble()));

        Assert.False(Cut("title"));
        Assert.False(Cut("go"));
        Assert.False(Cut("agree"));
        Assert.Null(Cut("logo"));   // no text
        Assert.Null(Cut("name"));   // a field scrolls its text instead
        // Six words in lines of at most 200 units at 32 (an estimate of 17.6 a letter): three
        // lines 40 apart, in a box that holds one.
        Assert.True(Cut("note"));
        note.Size = new(200, 200);
        Assert.False(Cut("note"));
        Assert.False(Cut("fitted")); // sized by its text
        title.Text = new string('x', 40); // 40 x 17.6 = 704 units on one line in 600
        Assert.True(Cut("title"));
        scene.Get<Button>("go").Caption = "a caption far too long for its button";
        Assert.True(Cut("go"));
    }

    /// <summary>
    /// A click by name reaches one node, while a click by handler is accepted only if exactly one
    /// shown, interactable button is bound to it. Two matches are refused with both names listed
    /// instead of picking the first.
    /// </summary>
    [Fact]
    public void Click_by_name_or_handler_acts_as_the_mouse()
    {
        var scene = new TestScene();
        Assert.True(Run(scene, """{"cmd":"click","name":"go"}""").GetProperty("ok").GetBoolean());
        Assert.Equal(1, scene.GoClicks);
        AssertError(Run(scene, """{"cmd":"click","handler":"Go"}"""), "2 shown buttons are bound to 'Go': go, under"); // "off" is hidden
        Assert.True(Run(scene, """{"cmd":"click","name":"agree"}""").GetProperty("ok").GetBoolean());
        Assert.True(scene.Get<Toggle>("agree").IsOn);

        AssertError(Run(scene, """{"cmd":"click","handler":"Same"}"""), "2 shown buttons are bound to 'Same'");
        AssertError(Run(scene, """{"cmd":"click","handler":"Nothing"}"""), "no shown, interactable button is bound to 'Nothing'");
        AssertError(Run(scene, """{"cmd":"click","name":"off"}"""), "'off' is not shown");
        AssertError(Run(scene, """{"cmd":"click","name":"ghost"}"""), "no node named 'ghost'");
        AssertError(Run(scene, """{"cmd":"click","name":"title"}"""), "cannot be clicked");
        scene.Get<Button>("go").Interactable = false;
        AssertError(Run(scene, """{"cmd":"click","name":"go"}"""), "'go' is not interactable");
        // Refused commands must leave the scene untouched: neither "Same" button ran, and the Go
        // count still holds just the first click by name.
        Assert.Equal(0, scene.SameClicks);
        Assert.Equal(1, scene.GoClicks);
    }

    [Fact]
    public void A_node_under_a_shown_modal_popup_cannot_be_clicked()
    {
        var scene = new TestScene();
        // "under" and "go" share the handler; with "go" unusable the handler names "under" alone.
        scene.Get<Button>("go").Interactable = false;
        Assert.True(Run(scene, """{"cmd":"click","handler":"Go"}""").GetProperty("ok").GetBoolean());
        // From here the popup covers "under", which stays shown and interactable itself, so only
        // the cover can be the reason for the refusal.
        scene.Get<Musluk.Engine.Widgets.Panel>("popup").SetActive(true);
        AssertError(Run(scene, """{"cmd":"click","name":"under"}"""), "'under' is covered by 'popup'");
        Assert.True(Run(scene, """{"cmd":"click","name":"popupclose"}""").GetProperty("ok").GetBoolean());
        // Works again because the click on "popupclose" took the popup away.
        Assert.True(Run(scene, """{"cmd":"click","name":"under"}""").GetProperty("ok").GetBoolean());
        // One click came by handler before the popup and one by name after it; the covered attempt
        // added none.
        Assert.Equal(2, scene.GoClicks);
    }

    [Fact]
    public void Type_goes_through_the_keyboard_path_and_keys_move_on()
    {
        var scene = new TestScene();
        var name = scene.Get<InputField>("name");
        name.MaxLength = 8;
        var typed = Run(scene, """{"cmd":"type","name":"name","text":"Çağrı\u0007 Yılmaz"}""");
        Assert.Equal("Çağrı Yı", typed.GetProperty("text").GetString()); // control character dropped, MaxLength kept
        Assert.Same(name, scene.Host.Input.Focused);

        Run(scene, """{"cmd":"key","key":"Backspace"}""");
        Assert.Equal("Çağrı Y", name.Text);
        Run(scene, """{"cmd":"key","key":"Tab"}""");
        Assert.Same(scene.Get<InputField>("pass"), scene.Host.Input.Focused);
        Run(scene, """{"cmd":"type","name":"pass","text":"pw"}""");
        // No node is named here: Enter acts on the focused field, so focus must still be on "pass"
        // after Tab and typing.
        Run(scene, """{"cmd":"key","key":"Enter"}""");             // the form's main button
        Assert.Equal(1, scene.GoClicks);

        // Unlike "type", which adds text as keystrokes, "settext" replaces what the field held.
        // The new text has exactly 8 letters, the field's MaxLength.
        Assert.Equal("replaced", Run(scene, """{"cmd":"settext","name":"name","text":"replaced"}""").GetProperty("text").GetString());
        Assert.Equal("replaced", name.Text);
        AssertError(Run(scene, """{"cmd":"type","name":"go","text":"x"}"""), "not an input");
        AssertError(Run(scene, """{"cmd":"key","key":"F13"}"""), "unknown key 'F13'");
        // Enum.TryParse accepts numbers as well as names, so a key lookup resting on it alone
        // would let "1" through.
        AssertError(Run(scene, """{"cmd":"key","key":"1"}"""), "unknown key '1'");
    }

    [Fact]
    public void Escape_closes_the_top_popup()
    {
        var scene = new TestScene();
        var popup = scene.Get<Musluk.Engine.Widgets.Panel>("popup");
        popup.SetActive(true);
        Assert.True(Run(scene, """{"cmd":"key","key":"Escape"}""").GetProperty("ok").GetBoolean());
        Assert.False(popup.Active);
    }

    [Fact]
    public void Stats_count_the_bytes_allocated_between_two_readings()
    {
        var scene = new TestScene();
        var first = Run(scene, """{"cmd":"stats"}""").GetProperty("allocated").GetInt64();
        // An array takes slightly more memory than its Length, so the difference between the
        // readings must reach at least 100,000 bytes.
        var kept = new byte[100_000];
        var second = Run(scene, """{"cmd":"stats"}""").GetProperty("allocated").GetInt64();
        // Other tests allocate meanwhile, so only the lower bound is certain.
        Assert.True(second - first >= kept.Length, $"{second - first} bytes counted");
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// The rows go from the outside in: text that is not JSON, JSON of the wrong shape, a missing
    /// or unknown command, then bad arguments. A member of the wrong type is reported like a
    /// missing one, and "3" in quotes is not converted to a number. Bad "frames" and "screenshot"
    /// commands are answered at once, without waiting for a frame.
    /// </summary>
    [Theory]
    [InlineData("not json", "not a JSON object")]
    [InlineData("[1,2]", "a command is a JSON object")]
    [InlineData("""{"name":"go"}""", "missing text member 'cmd'")]
    [InlineData("""{"cmd":"dance"}""", "unknown command 'dance'")]
    [InlineData("""{"cmd":"click"}""", "missing text member 'name'")]
    [InlineData("""{"cmd":"click","name":5}""", "missing text member 'name'")]
    [InlineData("""{"cmd":"type","name":"name"}""", "missing text member 'text'")]
    [InlineData("""{"cmd":"frames","n":-1}""", "'n' must be a whole number")]
    [InlineData("""{"cmd":"frames","n":"3"}""", "'n' must be a whole number")]
    [InlineData("""{"cmd":"screenshot"}""", "missing text member 'path'")]
    public void A_bad_command_gets_an_error_reply(string line, string fragment)
    {
        AssertError(Run(new TestScene(), line), fragment);
    }

    [Fact]
    public async Task Frames_answer_after_that_many_ticks_in_order()
    {
        var scene = new TestScene();
        var queue = new AutomationQueue();
        var three = queue.Submit("""{"cmd":"frames","n":3}""");
        var one = queue.Submit("""{"cmd":"frames","n":1}""");
        var tree = queue.Submit("""{"cmd":"tree"}""");
        Assert.False(three.IsCompleted || tree.IsCompleted); // nothing runs off the frame thread

        Assert.True(queue.RunPending(scene.Host));
        // The tree was submitted last but is answered first, since a waiting "frames" does not
        // hold up the commands behind it.
        Assert.True(tree.IsCompletedSuccessfully);
        // Both waits count the same ticks: after frame 1 only the shorter is done, after frame 2
        // nothing changes, and after frame 3 the longer completes.
        for (var frame = 1; frame <= 3; frame++)
        {
            scene.Host.Tick(1 / 60.0);
            queue.AfterTick();
            Assert.Equal(frame >= 1, one.IsCompleted);
            Assert.Equal(frame >= 3, three.IsCompleted);
        }
        Assert.Contains("\"frames\":3", await three, StringComparison.Ordinal);

        var shot = queue.Submit("""{"cmd":"screenshot","path":"x.png"}""");
        queue.RunPending(scene.Host);
        Assert.True(queue.WantsDraw);
        var saved = new List<string>();
        // The callback stands in for saving the picture. It receives the full path, although the
        // command gave a relative one, and its null result leads to an "ok" reply.
        queue.AfterDraw(p => { saved.Add(p); return null; });
        Assert.Equal(Path.GetFullPath("x.png"), Assert.Single(saved));
        Assert.Contains("\"ok\":true", await shot, StringComparison.Ordinal);

        var late = queue.Submit("""{"cmd":"frames","n":5}""");
        queue.RunPending(scene.Host);
        // Only closing can complete this command, as no tick follows. Its caller gets an error
        // reply instead of a task that never ends.
        queue.Close();
        Assert.Contains("the app is closing", await late, StringComparison.Ordinal);
    }
}
