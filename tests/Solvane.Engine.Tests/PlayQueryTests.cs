/*
 * Exercises the text questions a running game can be asked (find, wait and tree), first straight
 * through the query object and then over a TCP port. A test typically builds a small canvas on a
 * headless host, steps a frame so that layout and drawing catch up, and compares the reply string.
 * A wait gives null while it does not hold and can be asked again after later steps. The port
 * tests keep stepping the host while a client task waits for its reply line.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Hosting;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tests;

public class PlayQueryTests
{
    /// <summary>
    /// The window is 540 x 960. Canvas positions count from its centre with y up, while replies
    /// count from the top left with y down: canvas (-100, 200) is window (170, 280).
    /// </summary>
    private readonly HeadlessHost _host = Ui.Host();
    private readonly List<string> _windows = [];
    private bool _busy;
    private readonly PlayQuery _query;

    /// <summary>
    /// The hooks are lambdas over the fields, so a question sees the list and the flag as they are
    /// at that moment; a test only has to change the field.
    /// </summary>
    public PlayQueryTests() =>
        _query = new PlayQuery(_host.Engine, new PlayQueryHooks { OpenWindows = () => _windows, Busy = () => _busy });

    private Node Layer => _host.Engine.Canvas.GetOrCreateLayer("Main");

    /// <summary>
    /// Asks as if the question had come in on the current frame. A wait that counts frames needs
    /// the frame of its first asking, so those tests call Answer themselves.
    /// </summary>
    private string? Ask(string question) => _query.Answer(question, _host.Engine.Time.FrameCount);

    /// <summary>
    /// The label fills its parent, so both have the same centre, and it is no raycast target, so a
    /// tap there goes through to whatever lies beneath.
    /// </summary>
    private static Node Label(Node parent, string text)
    {
        var n = Node.CreateUI("Label", parent);
        n.RectTransform!.Stretch();
        var t = n.AddComponent<Text>();
        t.Value = text;
        t.RaycastTarget = false;
        return n;
    }

    [Fact]
    public void A_button_is_answered_in_window_pixels_with_what_a_tap_at_its_centre_does()
    {
        // 100x50 at canvas (-100, 200): window x 120..220, y 255..305.
        var (node, button) = Ui.Button("BtnPlay", Layer, new Vector2(-100, 200), new Vector2(100, 50));
        _host.Step();
        Assert.Equal("at 120 255 100 50 tappable", Ask("find BtnPlay"));

        button.Interactable = false;
        _host.Step();
        Assert.Equal("at 120 255 100 50 disabled", Ask("find BtnPlay"));

        button.Interactable = true;
        var cover = Ui.Box("Cover", Layer, new Vector2(-100, 200), new Vector2(300, 300));
        cover.AddComponent<Image>();
        _host.Step();
        Assert.Equal("at 120 255 100 50 covered", Ask("find BtnPlay"));

        // A window whose whole background is its one button: the window is disabled while the button is.
        var (back, backButton) = Ui.Button("Bg", cover, Vector2.Zero, new Vector2(300, 300));
        backButton.Interactable = false;
        _host.Step();
        Assert.EndsWith(" disabled", Ask("find Cover"));
        backButton.Interactable = true;
        _host.Step();
        Assert.EndsWith(" tappable", Ask("find Cover"));

        cover.Destroy();
        // Canvas x -1000 is window x -730, left of the window, so the node is still found but
        // cannot be seen.
        node.RectTransform!.AnchoredPosition = new Vector2(-1000, 0);
        _host.Step();
        Assert.EndsWith(" hidden", Ask("find BtnPlay"));

        node.SetActive(false);
        _host.Step();
        Assert.Equal("none", Ask("find BtnPlay"));
        Assert.Equal("none", Ask("find NoSuchButton"));
    }

    [Fact]
    public void Names_pick_by_path_end_by_label_and_through_a_touch_surface()
    {
        var shop = Ui.Box("UIShop", Layer, new Vector2(0, 200), new Vector2(540, 200));
        var (shopClose, _) = Ui.Button("Close", shop, new Vector2(200, 0), new Vector2(40, 40));
        var mail = Ui.Box("UIMail", Layer, new Vector2(0, -200), new Vector2(540, 200));
        Ui.Button("Close", mail, new Vector2(200, 0), new Vector2(40, 40));
        var (buy, _) = Ui.Button("Btn", shop, new Vector2(-150, 0), new Vector2(120, 60));
        Label(buy, "Buy");
        // A card whose label is drawn beside its background button (not under it), as list cells are built.
        var card = Ui.Box("Card", mail, new Vector2(-150, 0), new Vector2(120, 60));
        var (cardBack, _) = Ui.Button("Back", card, Vector2.Zero, new Vector2(120, 60));
        Label(card, "Fountain");
        // A board: cells under one touch surface that takes every tap on it.
        var board = Ui.Box("Board", Layer, new Vector2(100, 0), new Vector2(200, 100));
        Ui.Box("Cell1_0", board, new Vector2(50, 0), new Vector2(100, 100));
        board.AddComponent<Image>();
        var surface = Ui.Box("Drag", board, Vector2.Zero, new Vector2(200, 100));
        surface.AddComponent<Image>();
        surface.AddComponent<Tap>();
        _host.Step();

        Assert.Equal(Where(shopClose) + " tappable", Ask("find UIShop/Close"));
        Assert.NotEqual(Ask("find UIShop/Close"), Ask("find UIMail/Close"));
        // A path with a step that nothing matches finds nothing, even though UIShop and Close both
        // exist.
        Assert.Equal("none", Ask("find UIShop/Missing/Close"));
        // A text: name leads to what carries the label. The label itself lets taps through, so
        // tappable here means the button behind it took the tap.
        Assert.Equal(Where(buy) + " tappable", Ask("find text:Buy"));
        Assert.Equal(Where(cardBack) + " tappable", Ask("find text:Fountain"));
        // The cell spans canvas x 100..200, window x 370..470, and a tap at its centre lands on
        // Drag, which is drawn later. Naming that surface after the @ accepts the tap as the
        // cell's; another name leaves the cell covered.
        Assert.EndsWith(" covered", Ask("find Cell1_0"));
        Assert.Equal("at 370 430 100 100 tappable", Ask("find Cell1_0@Drag"));
        Assert.EndsWith(" covered", Ask("find Cell1_0@Elsewhere"));
    }

    /// <summary>
    /// Builds the expected place from the layout instead of fixed numbers. ScreenRect has y up from
    /// the bottom, so the top edge in window pixels is 960 minus YMax.
    /// </summary>
    private string Where(Node n)
    {
        var s = n.RectTransform!.ScreenRect;
        return $"at {s.X:0} {960 - s.YMax:0} {s.Width:0} {s.Height:0}";
    }

    private sealed class Tap : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) { }
    }

    [Fact]
    public void Of_two_windows_with_the_same_button_the_one_a_tap_reaches_is_answered()
    {
        var under = Ui.Box("UIUnder", Layer, Vector2.Zero, new Vector2(540, 960));
        // This button comes first in the layer, so a search that stopped at the first match would
        // answer covered. The two sit at opposite sides so that the reply tells them apart.
        Ui.Button("BtnClose", under, new Vector2(200, 400), new Vector2(40, 40));
        var over = Ui.Box("UIOver", Layer, Vector2.Zero, new Vector2(540, 960));
        over.AddComponent<Image>(); // its mask covers the window under it
        var (top, _) = Ui.Button("BtnClose", over, new Vector2(-200, 400), new Vector2(40, 40));
        _host.Step();

        Assert.Equal(Where(top) + " tappable", Ask("find BtnClose"));
    }

    [Fact]
    public void A_wait_is_answered_only_once_what_it_waits_for_holds()
    {
        var (node, button) = Ui.Button("BtnGo", Layer, Vector2.Zero, new Vector2(100, 100));
        button.Interactable = false;
        _host.Step();
        // Kept so that the repeated wait counts from the same frame; passing the current frame
        // each time would leave it three frames short for ever.
        int asked = _host.Engine.Time.FrameCount;

        Assert.Null(_query.Answer("wait frames 3", asked));
        _host.Step(2); // a wait of three frames: two are not enough
        Assert.Null(_query.Answer("wait frames 3", asked));
        _host.Step();
        Assert.Equal($"frame {asked + 3}", _query.Answer("wait frames 3", asked));

        // Disabled is still shown: shown asks for a visible node, tappable for one whose tap would
        // do something, gone for one no longer to be seen.
        Assert.Null(Ask("wait tappable BtnGo"));
        Assert.StartsWith("at ", Ask("wait shown BtnGo"));
        Assert.Null(Ask("wait gone BtnGo"));
        button.Interactable = true;
        _host.Step();
        Assert.Equal("at 220 430 100 100 tappable", Ask("wait tappable BtnGo"));
        // A node that moves on: the wait holds once it is somewhere else than where it was seen.
        Assert.Null(Ask("wait moved BtnGo 220 430"));
        // Placed 40 px to the right: 270 + 40 - 50 gives a left edge of 260, no longer the 220
        // named in the question.
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(40, 0));
        _host.Step();
        Assert.Equal("at 260 430 100 100 tappable", Ask("wait moved BtnGo 220 430"));
        Assert.Equal(PlayQuery.Usage, Ask("wait moved BtnGo 220"));
        node.SetActive(false);
        _host.Step();
        Assert.Equal("gone", Ask("wait gone BtnGo"));
        Assert.Null(Ask("wait shown BtnGo"));

        var fading = Ui.Box("Splash", Layer, Vector2.Zero, new Vector2(100, 100));
        var group = fading.AddComponent<CanvasGroup>();
        var card = Ui.Box("Card", fading, Vector2.Zero, new Vector2(50, 50));
        // The alpha sits on the parent, so Card counts as faded through its ancestor: it is shown
        // at 0.3 but opaque only at 1.
        group.Alpha = 0.3f;
        _host.Step();
        Assert.StartsWith("at ", Ask("wait shown Card"));
        Assert.Null(Ask("wait opaque Card"));
        group.Alpha = 1f;
        _host.Step();
        Assert.StartsWith("at ", Ask("wait opaque Card"));

        Assert.Null(Ask("wait window UIShop"));
        // The query reads the list afresh, so no step is needed, and the reply names the open
        // windows in list order, not just the one waited for.
        _windows.AddRange(["UIGameMenu", "UIShop"]);
        Assert.Equal("windows UIGameMenu UIShop", Ask("wait window UIShop"));
        Assert.Null(Ask("wait closed UIShop"));
        _windows.Remove("UIShop");
        Assert.Equal("windows UIGameMenu", Ask("wait closed UIShop"));

        Assert.Null(Ask("wait pressed"));
        Assert.StartsWith("frame ", Ask("wait released"));
        _host.PointerDown(Ui.Win(Vector2.Zero));
        Assert.StartsWith("frame ", Ask("wait pressed"));
        Assert.Null(Ask("wait released"));
        _host.PointerUp(Ui.Win(Vector2.Zero));
        Assert.StartsWith("frame ", Ask("wait released"));

        _busy = true;
        Assert.Null(Ask("wait idle"));
        _busy = false;
        Assert.StartsWith("frame ", Ask("wait idle"));
    }

    [Fact]
    public void A_text_wait_holds_once_the_line_is_drawn()
    {
        var box = Ui.Box("Tip", Layer, Vector2.Zero, new Vector2(300, 60));
        var text = box.AddComponent<Text>();
        text.Value = "Loading";
        _host.Step();
        Assert.Null(Ask("wait text Tap to start"));

        text.Value = "Tap to start";
        _host.Step();
        Assert.StartsWith("text ", Ask("wait text Tap to start"));
    }

    [Fact]
    public void A_scene_object_is_where_the_camera_shows_it_and_tappable_only_with_nothing_on_the_canvas_over_it()
    {
        var cam = _host.Engine.CreateNode("Camera").AddComponent<Camera>();
        // The size is half the view's height: 19.2 units over 960 px. The icon at (2, 1) is then
        // 100 px right of the centre and 50 px above it, at (370, 430), and has no rect to give a
        // size.
        cam.OrthographicSize = 9.6f; // 50 px a unit on the 960 px high window
        _host.Engine.MainCamera = cam;
        var icon = new Node("TaskIcon", _host.Engine.CreateNode("Map")) { Position = new Vector3(2f, 1f, 0f) };
        _host.Step();
        Assert.Equal("at 370 430 0 0 tappable", Ask("find TaskIcon"));

        icon.LocalScale = new Vector3(0.2f, 0.2f, 1f); // still growing in
        _host.Step();
        Assert.EndsWith(" hidden", Ask("find TaskIcon"));

        icon.LocalScale = Vector3.One;
        Ui.Box("Window", Layer, Vector2.Zero, new Vector2(540, 960)).AddComponent<Image>();
        _host.Step();
        Assert.EndsWith(" covered", Ask("find TaskIcon"));
    }

    [Fact]
    public void A_play_waits_for_its_window_on_top_showing_its_text_and_closes_what_opened_over_it()
    {
        // The shop under a notice that opened by itself; the notice's close button is the one a tap reaches.
        var shop = Ui.Box("UIShop", Layer, Vector2.Zero, new Vector2(540, 960));
        shop.AddComponent<Image>();
        var title = Label(Ui.Box("Title", shop, new Vector2(0, 400), new Vector2(300, 60)), "Gems");
        Ui.Button("BtnClose", Ui.Box("Panel", shop, Vector2.Zero, new Vector2(540, 960)), new Vector2(200, 400), new Vector2(40, 40));
        var notice = Ui.Box("UINotice", Layer, Vector2.Zero, new Vector2(400, 400));
        notice.AddComponent<Image>();
        Ui.Button("BtnClose", Ui.Box("Panel", notice, Vector2.Zero, new Vector2(400, 400)), new Vector2(150, 150), new Vector2(40, 40));
        // Order matters: the last name is the window on top.
        _windows.AddRange(["UIGameMenu", "UIShop", "UINotice"]);
        _host.Step();

        Assert.Null(Ask("wait top UIShop"));
        // The names after the path are windows to keep. The shop's own close button has the same
        // path but lies under the notice, so the reply names the window whose button a tap
        // reaches.
        Assert.Equal("closable UINotice", Ask("wait closable Panel/BtnClose UIShop"));
        // A close button named by several paths (frames that keep it elsewhere): any one a tap reaches will do.
        Assert.Null(Ask("wait closable Shop/Panel/BtnClose UIShop"));
        Assert.Equal("closable UINotice", Ask("wait closable Shop/Panel/BtnClose|Panel/BtnClose UIShop"));
        // A first wait takes parts split by semicolons and puts the number of the part that holds
        // before its reply, counted from 1. When both hold, as in the next question, the earlier
        // one wins.
        Assert.Equal("2 closable UINotice", Ask("wait first top UIShop ; closable Panel/BtnClose UIShop"));
        Assert.Equal("1 frame " + _host.Engine.Time.FrameCount, Ask("wait first frames 0 ; closable Panel/BtnClose UIShop"));
        Assert.Null(Ask("wait shows UIShop Coins"));
        Assert.Null(Ask("wait shows UINotice Gems")); // drawn, but by another window

        notice.Destroy();
        _windows.Remove("UINotice");
        _host.Step();
        Assert.Equal("windows UIGameMenu UIShop", Ask("wait top UIShop"));
        // Nothing is left to close: the shop's button can now be tapped, but both open windows are
        // named as ones to keep.
        Assert.Null(Ask("wait closable Panel/BtnClose UIShop UIGameMenu"));
        Assert.Equal("1 windows UIGameMenu UIShop", Ask("wait first top UIShop ; closable Panel/BtnClose UIShop"));
        Assert.StartsWith("shows ", Ask("wait shows UIShop Gems"));
        // The line break in this text is matched by a plain space in the question, which has to
        // fit on one line.
        Label(Ui.Box("Info", shop, new Vector2(0, 0), new Vector2(300, 120)), "Gems for coins.\nBuy some?");
        _host.Step();
        Assert.StartsWith("shows ", Ask("wait shows UIShop Gems for coins. Buy some?"));

        // With the title gone, the Info label still begins with Gems, yet the wait does not hold:
        // the whole text must match, not a part of it.
        title.SetActive(false);
        _host.Step();
        Assert.Null(Ask("wait shows UIShop Gems"));
    }

    [Fact]
    public void A_scrolled_wait_holds_once_the_list_rests_though_what_it_holds_goes_on_changing()
    {
        var view = Ui.Box("Goods", Layer, Vector2.Zero, new Vector2(200, 200));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Node.CreateUI("Content", view);
        content.RectTransform!.SizeDelta = new Vector2(200, 600);
        scroll.Content = content.RectTransform;
        // Stretched over the content, so its changing text alters what Goods draws without moving
        // the content.
        var countDown = Label(content, "00:10").GetComponent<Text>()!;
        int asked = _host.Engine.Time.FrameCount;
        // Gliding: the content moves every frame.
        scroll.Velocity = new Vector2(0, 400);
        // Every frame of the glide: the wait never answers while the content moves.
        for (int i = 0; i < 5; i++)
        {
            _host.Step();
            countDown.Value = "00:0" + i;
            Assert.Null(_query.Answer("wait scrolled Goods", asked));
        }
        // At rest, with its count-down still running: a settled wait never holds, a scrolled one does.
        scroll.Velocity = Vector2.Zero;
        string? rested = null;
        // The scrolled wait must answer within its settling frames; the settled one never does meanwhile.
        for (int i = 0; i < PlayQuery.SettledFrames + 1 && rested == null; i++)
        {
            // The loop ends at the first answer. The text changes on each pass, so the settled
            // wait on the same node gets no run of equal frames.
            _host.Step();
            countDown.Value = "00:1" + i;
            rested = _query.Answer("wait scrolled Goods", asked);
            Assert.Null(_query.Answer("wait settled Goods", asked));
        }
        Assert.StartsWith("frame ", rested);
        // A node that holds no scroll view never rests.
        Assert.Null(Ask("wait scrolled Label"));
        Assert.Equal(PlayQuery.Usage, Ask("wait scrolled"));
    }

    [Fact]
    public void A_settled_wait_holds_once_its_node_has_drawn_the_same_for_a_few_frames_and_a_key_wait_follows_the_key()
    {
        var panel = Ui.Box("Detail", Layer, new Vector2(0, -300), new Vector2(200, 100));
        var label = Label(panel, "Tea Leaf");
        int asked = _host.Engine.Time.FrameCount;
        // Sliding in: a new place every frame, so never settled.
        for (int y = -300; y < 0; y += 50)
        {
            panel.RectTransform!.AnchoredPosition = new Vector2(0, y);
            _host.Step();
            Assert.Null(_query.Answer("wait settled Detail", asked));
        }
        // The last frame it moved counts as the first of its settled ones.
        for (int i = 2; i < PlayQuery.SettledFrames; i++)
        {
            // The count starts at 2 because the last slide frame was number 1. Were SettledFrames
            // 5, this would step for 2, 3 and 4 without an answer, and the step after the loop
            // would be the fifth.
            _host.Step();
            Assert.Null(_query.Answer("wait settled Detail", asked));
        }
        _host.Step();
        Assert.StartsWith("frame ", _query.Answer("wait settled Detail", asked));

        // A text that changes is a change too; a node that is not shown never settles.
        asked = _host.Engine.Time.FrameCount;
        // Every frame of the changing text: the wait never answers.
        for (int i = 0; i < 5; i++)
        {
            label.GetComponent<Text>()!.Value = "Tea Leaf " + i;
            _host.Step();
            Assert.Null(_query.Answer("wait settled Detail", asked));
        }
        // Nothing changes while the panel is hidden, so stillness alone would pass; the node must
        // also be shown.
        panel.SetActive(false);
        // Frames of the hidden panel: still no answer.
        for (int i = 0; i < 5; i++) { _host.Step(); Assert.Null(_query.Answer("wait settled Detail", asked)); }

        Assert.Null(Ask("wait keydown Escape"));
        // Key names ignore case, and a key never pressed counts as up.
        Assert.StartsWith("frame ", Ask("wait keyup escape"));
        _host.Engine.Input.SetKey(Input.Key.Escape, true);
        _host.Step();
        Assert.StartsWith("frame ", Ask("wait keydown Escape"));
        Assert.Null(Ask("wait keyup Escape"));
    }

    [Fact]
    public void A_wait_the_game_knows_is_answered_by_the_game_once_it_holds()
    {
        bool online = false;
        // The hook returns whether the game knows the kind, and with it the reply, or null while
        // the wait does not hold yet. The lambda captures online, so flipping it later changes the
        // answer of the same query.
        var query = new PlayQuery(_host.Engine, new PlayQueryHooks
        {
            Wait = (kind, arg) => kind == "mail" ? (true, online ? "mail sent " + arg : null) : (false, null),
        });
        Assert.Null(query.Answer("wait mail 7", 0));
        // The game's kinds work inside a first wait too; here neither part holds, as fewer than
        // five frames have passed.
        Assert.Null(query.Answer("wait first mail 7 ; frames 5", 0));
        online = true;
        Assert.Equal("mail sent 7", query.Answer("wait mail 7", 0));
        // With a hook in place, a kind it disowns is answered with an error; without one, an
        // unknown wait gets the usage text.
        Assert.StartsWith("error: ", query.Answer("wait parcel 7", 0));
    }

    /// <summary>
    /// None of these may give null, since that reads as a wait that is still open and would hide a
    /// typing mistake until time ran out. One bad part spoils a whole first wait, and a first
    /// cannot hold another first.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("jump")]
    [InlineData("find")]
    [InlineData("wait frames soon")]
    [InlineData("wait tappable")]
    [InlineData("wait opaque")]
    [InlineData("wait for ever")]
    [InlineData("wait shows UIShop")]
    [InlineData("wait first")]
    [InlineData("wait first top UIShop ; jump")]
    [InlineData("wait first first frames 1")]
    [InlineData("wait keydown Hyper")]
    [InlineData("wait settled")]
    public void A_question_it_does_not_know_is_answered_with_what_it_knows(string question)
    {
        Assert.Equal(PlayQuery.Usage, Ask(question));
    }

    [Fact]
    public void The_tree_lists_active_nodes_with_their_texts_and_places()
    {
        var (buy, _) = Ui.Button("BtnBuy", Layer, Vector2.Zero, new Vector2(100, 100));
        Label(buy, "Buy");
        var hiddenChild = Ui.Box("Secret", buy, Vector2.Zero, new Vector2(10, 10));
        hiddenChild.SetActive(false);
        _host.Step();

        var tree = Ask("tree BtnBuy")!.Split('\n');
        // Children are indented by two spaces and show their text in quotes; the inactive Secret
        // is left out. The label counts as tappable because a tap at its centre reaches the button
        // around it.
        Assert.Equal(["BtnBuy at 220 430 100 100 tappable", "  Label \"Buy\" at 220 430 100 100 tappable"], tree);
        Assert.Contains(Ask("tree")!.Split('\n'), l => l.TrimStart().StartsWith("BtnBuy at ", StringComparison.Ordinal));
        Assert.Equal("none", Ask("tree Nothing"));
    }

    // ---- the port ------------------------------------------------------------------------------------

    [Fact]
    public void The_port_answers_a_question_then_a_wait_at_the_frame_it_holds_and_a_wait_that_never_holds_with_timeout()
    {
        // Only Advance moves this clock, so the 30 second limit is tested without waiting and
        // cannot run out while the host steps.
        var clock = new FakeTimeProvider();
        // Port 0 lets the system choose a free port, which the client reads back from port.Port.
        using var port = new PlayPort(_host.Engine, _query, 0, clock) { MaxWait = TimeSpan.FromSeconds(30) };
        Ui.Button("BtnGo", Layer, Vector2.Zero, new Vector2(100, 100));

        Assert.StartsWith("frame ", StepUntilAnswered(port, "frame"));

        var later = Send(port, "wait window UIShop");
        var never = Send(port, "wait window UINever");
        // Both waits must be registered before anything changes. If the window opened earlier, the
        // first question could be answered at once and no wait tested; if the clock moved earlier,
        // the second would start its 30 seconds after the jump and not time out.
        StepUntil(() => _host.Engine.Time.FrameCount > 0 && !later.IsCompleted && PendingSeen(port), "the waits to come in");
        _windows.Add("UIShop");
        Assert.Equal("windows UIShop", StepUntilDone(later));
        Assert.False(never.IsCompleted);
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal("timeout", StepUntilDone(never));
    }

    [Fact]
    public void The_port_listens_on_loopback_only()
    {
        using var port = new PlayPort(_host.Engine, _query, 0);
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var outside = System.Net.Dns.GetHostAddresses(System.Net.Dns.GetHostName())
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
        if (outside == null) return; // a machine with no other address has nothing to check
        // A listener bound to all interfaces would accept this connection; one bound to loopback
        // cannot be reached on the machine's other address.
        Assert.ThrowsAny<SocketException>(() => probe.Connect(outside, port.Port));
    }

    private static bool PendingSeen(PlayPort port) => port.WaitingCount == 2;

    private string? StepUntilAnswered(PlayPort port, string question) => StepUntilDone(Send(port, question));

    /// <summary>
    /// Runs on a pool thread so that the test thread is free to step the host meanwhile. One
    /// connection carries one question and one reply line; null means the connection closed without
    /// a reply.
    /// </summary>
    private static Task<string?> Send(PlayPort port, string question) => Task.Run<string?>(async () =>
    {
        using var client = new TcpClient();
        await client.ConnectAsync(System.Net.IPAddress.Loopback, port.Port);
        using var stream = client.GetStream();
        // Without AutoFlush the question would stay in the writer's buffer while the client
        // already waits for the reply.
        using var writer = new StreamWriter(stream) { AutoFlush = true };
        using var reader = new StreamReader(stream);
        await writer.WriteLineAsync(question);
        return await reader.ReadLineAsync();
    });

    private string? StepUntilDone(Task<string?> reply)
    {
        StepUntil(() => reply.IsCompleted, "an answer");
        // Already completed, so this does not block; a failed connection surfaces here as an
        // exception.
        return reply.Result;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; the answer comes over a socket, so the bound is ten seconds.</summary>
    private void StepUntil(Func<bool> done, string what)
    {
        // Real time, not the fake clock, which would stand still and never end a stuck wait.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("no " + what + " within ten seconds");
            _host.Step();
            Thread.Yield();
        }
    }
}
