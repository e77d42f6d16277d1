/*
 * Checks MBI18NText, the component that keeps a node's label in step with the current language.
 * Texts loads its two languages inside SetLanguage, so a switch is complete when the call returns
 * and the label can be read on the next line. The host is given the test's own scope, so its
 * components find the same lookup that the test switches.
 */
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Framework.Tests;

public sealed class MBI18NTextTests : ScopedTest
{
    sealed class Texts : I18N
    {
        readonly Dictionary<string, (string, string)[]> mByLanguage = new()
        {
            ["en"] = [("#Hi", "Hello"), ("#N", "{0} coins")],
            ["fr"] = [("#Hi", "Bonjour"), ("#N", "{0} pièces")],
        };

        protected override void DoPrepareLanguage(int requestId, string lang, Action<string?> onFinish)
        {
            // Only "en" and "fr" have rows; another language throws here.
            foreach (var (k, t) in mByLanguage[lang]) AddText(requestId, k, t);
            onFinish(null);
        }
    }

    readonly HeadlessHost mHost;
    readonly Texts mTexts;

    public MBI18NTextTests()
    {
        mTexts = new Texts();
        mHost = new HeadlessHost(new EngineOptions { Services = scope });
        mTexts.SetLanguage("en");
    }

    Node Label(string name)
    {
        var node = Node.CreateUI(name, mHost.Engine.Canvas.GetOrCreateLayer("T"));
        node.AddComponent<Text>();
        return node;
    }

    /// <summary>
    /// Reads the UI label only and fails on a node without one, so the world-only sign is read
    /// through its own Text.
    /// </summary>
    static string Shown(Node n) => n.GetComponent<Text>()!.Value;

    [Fact]
    public void A_language_change_refreshes_only_enabled_texts_and_a_disabled_one_catches_up_when_enabled()
    {
        var on = Label("on");
        var off = Label("off");
        MBI18NText.SetKey(on, "#Hi");
        MBI18NText.SetFormatKey(off, "#N", 3);
        // Disabled before the switch, so it misses the change and keeps "3 coins"; enabling it
        // looks the key up again with the stored argument 3.
        off.SetActive(false);
        mTexts.SetLanguage("fr");
        Assert.Equal("Bonjour", Shown(on));
        Assert.Equal("3 coins", Shown(off));
        off.SetActive(true);
        Assert.Equal("3 pièces", Shown(off));
    }

    [Fact]
    public void Each_source_wins_over_the_ones_below_it_and_missing_keys_show_braces_or_nothing()
    {
        var n = Label("n");
        int calls = 0;
        // The counter shows when the function is asked: once on being set and once per language
        // change.
        MBI18NText.SetDynamicText(n, () => $"live {++calls}");
        Assert.Equal("live 1", Shown(n));
        mTexts.SetLanguage("fr");
        Assert.Equal("live 2", Shown(n));
        MBI18NText.SetPlainText(n, "plain");
        Assert.Equal("plain", Shown(n));
        // A plain text clears the key, so a later language change has nothing to look up.
        Assert.Null(n.GetComponent<MBI18NText>()!.Key);
        MBI18NText.SetKey(n, "#Missing");
        Assert.Equal("{#Missing}", Shown(n));
        // Takes effect at once on the key already set, without setting it again.
        MBI18NText.SetEmptyWhenNoText(n, true);
        Assert.Equal("", Shown(n));
        var fresh = Label("fresh");
        // A component that was given no source shows an empty text, not braces.
        fresh.AddComponent<MBI18NText>();
        Assert.Equal("", Shown(fresh));
    }

    [Fact]
    public void An_object_with_a_ui_label_and_a_world_label_shows_the_same_text_on_both()
    {
        var node = Label("both");
        var world = node.AddComponent<Solvane.Engine.World.WorldLabel>();
        // This node has a world label and no UI label, so the component must work without a Text.
        var sceneOnly = mHost.Engine.CreateNode("sign").AddComponent<Solvane.Engine.World.WorldLabel>();
        MBI18NText.SetKey(node, "#Hi");
        MBI18NText.SetFormatKey(sceneOnly.Node, "#N", 3);
        Assert.Equal(("Hello", "Hello"), (Shown(node), world.Text));
        Assert.Equal("3 coins", sceneOnly.Text);
        mTexts.SetLanguage("fr");
        Assert.Equal(("Bonjour", "Bonjour"), (Shown(node), world.Text));
        Assert.Equal("3 pièces", sceneOnly.Text);
    }
}
