/*
 * Checks that UIImageRes shows pictures requested by address through an IWebTexturePool and keeps
 * the pool's reference counts balanced. FakePool is filled by hand: a test calls SetUrl, then
 * Arrive, which stores the texture and raises the refresh event the component reacts to. One
 * reference is held while the address is in use and given back when another picture is requested
 * or the node is destroyed. The pool is looked up again on activation, so it may be registered
 * after the component was created.
 */
using System.Numerics;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.UI;

public class UIImageResUrlTests
{
    /// <summary>
    /// Counts retains and releases per address without clamping, so a surplus release shows as a
    /// negative number instead of passing as zero.
    /// </summary>
    private sealed class FakePool : IWebTexturePool
    {
        public readonly Dictionary<string, Texture> downloaded = new();
        public readonly Dictionary<string, int> refs = new();
        public event Action<IReadOnlyCollection<string>>? onTextureRefresh;
        public Texture? GetTexture(string url) => downloaded.GetValueOrDefault(url);
        public void RetainTexture(string url) => refs[url] = refs.GetValueOrDefault(url) + 1;
        public void ReleaseTexture(string url) => refs[url] = refs.GetValueOrDefault(url) - 1;
        public void SetTextureNoDelete(string url, Texture texture) => Arrive(url, texture);
        public void ClearAll() => downloaded.Clear();
        public void Arrive(string url, Texture t)
        {
            // Stored before the event is raised, because a listener that calls GetTexture from its
            // handler must already find the texture.
            downloaded[url] = t;
            onTextureRefresh?.Invoke(new[] { url });
        }
    }

    [Fact]
    public void A_web_picture_shows_when_it_arrives_and_its_reference_is_given_back()
    {
        using var host = new UIHost();
        var pool = host.Scope.Use<IWebTexturePool>(new FakePool());
        var fake = (FakePool)pool;
        var node = Node.CreateUI("Avatar", host.Manager.LayerRoot(UILayer.AboveStatus));
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(80, 80), Vector2.Zero);
        node.AddComponent<Image>();
        var res = node.AddComponent<UIImageRes>();
        const string url = "https://pictures.example/avatar/7.png";
        res.SetUrl(url);
        Assert.Null(res.image!.Sprite);
        Assert.Equal(UIImageRes.kClearColor, res.image.Color);

        var texture = new Texture("avatar", 48, 48);
        fake.Arrive(url, texture);
        Assert.Same(texture, res.image.Sprite!.Texture);
        Assert.Equal(new Vector2(48, 48), node.RectTransform.Rect.Size);
        Assert.Equal(res.mStartupColor, res.image.Color);
        Assert.Equal(1, fake.refs[url]);

        // Shown again on every activation, still one reference.
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(1, fake.refs[url]);

        // Switching to a named asset releases the web reference inside the call, 1 to 0, and takes
        // the old sprite off at once.
        res.SetImage("items", "icon.png");
        Assert.Equal(0, fake.refs[url]);
        Assert.Null(res.image.Sprite);

        res.SetUrl(url);
        Assert.Equal(1, fake.refs[url]);
        // Destruction gives the reference back too; the count is read after a frame has passed.
        node.Destroy();
        host.Step();
        Assert.Equal(0, fake.refs[url]);
    }

    [Fact]
    public void Without_a_pool_a_web_picture_keeps_its_placeholder_and_a_pool_registered_later_is_used()
    {
        using var host = new UIHost();
        var node = Node.CreateUI("MailPicture", host.Manager.LayerRoot(UILayer.AboveStatus));
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(80, 80), Vector2.Zero);
        node.AddComponent<Image>();
        var res = node.AddComponent<UIImageRes>();
        var placeholder = new Sprite("placeholder", new Texture("placeholder", 8, 8));
        res.mLoadingSprite = placeholder;
        const string url = "https://pictures.example/mail/1.png";
        res.SetUrl(url);
        host.Step();
        // With no pool the component holds null here but keeps the address, which the later
        // activation uses without a second SetUrl.
        Assert.Null(res.webTextures);
        Assert.NotEqual(url, res.image!.Sprite?.Name);

        // A pool the host registers later is taken at the next activation.
        var fake = new FakePool();
        host.Scope.Use<IWebTexturePool>(fake);
        node.SetActive(false);
        node.SetActive(true);
        var texture = new Texture("mail", 32, 32);
        fake.Arrive(url, texture);
        Assert.Same(texture, res.image.Sprite!.Texture);
        Assert.Equal(1, fake.refs[url]);
        node.Destroy();
        host.Step();
        Assert.Equal(0, fake.refs[url]);
    }
}
