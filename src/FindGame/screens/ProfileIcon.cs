using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A player's avatar drawn as a stack of part pictures (body, head, hat, prop) from an avatar record. Only the slots
/// whose item changed since the last drawing are drawn again, so a refresh ten times a second loads no picture while
/// the avatar stays the same. The background slot is never drawn. A part can be previewed on top of the worn avatar
/// (<see cref="SetItem"/>); the next <see cref="Initial"/> with the saved avatar puts the worn part back.
/// </summary>
public sealed class ProfileIcon : Component
{
    public enum ResourceGroup { Profile = 0, Global = 1 }

    public const int kSlots = 5, kBackgroundSlot = 4;

    /// <summary>One picture per slot, in slot order: head, hat, body, prop, background.</summary>
    public Image?[] PlayerPartList = new Image?[kSlots];
    public ResourceGroup IconResourceGroup = ResourceGroup.Profile;

    /// <summary>Where a part's picture comes from (sprite name, asset group); the default reads the find game's resources.</summary>
    public Func<string, string, Sprite?>? spriteSource;

    AvatarIconData? mIcon;
    GlobalObjects? mApp;

    public string GroupName => IconResourceGroup == ResourceGroup.Global ? "global" : "profile";
    public string AssetGroup => "ui_" + GroupName;
    /// <summary>The avatar drawn now, none before the first <see cref="Initial"/>.</summary>
    public AvatarIconData? drawn => mIcon;
    /// <summary>How many pictures the icon has loaded.</summary>
    public int spritesLoaded { get; private set; }

    /// <summary>Builds an avatar of <paramref name="size"/> under <paramref name="parent"/>: a round plate and the part pictures over it.</summary>
    public static ProfileIcon Create(Node parent, GlobalObjects? app, string name, float size, Vector2 at)
    {
        var plate = CodeWindows.Fill(parent, name, FindPalette.IconPlate, catchInput: false).Node;
        plate.RectTransform!.AnchorMin = plate.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        plate.RectTransform.SetSize(new Vector2(size, size));
        plate.RectTransform.AnchoredPosition = at;
        var icon = plate.AddComponent<ProfileIcon>();
        icon.mApp = app;
        // Drawn back to front: the background, the body, the head, the hat, the prop.
        (int slot, string part, float x, float y, float scale)[] parts =
        [
            (kBackgroundSlot, "BG", 0, 0, 1f), (2, "Body", 0, -0.24f, 0.56f), (0, "Head", 0, 0.06f, 0.5f),
            (1, "Hat", 0, 0.33f, 0.36f), (3, "Prop", 0.3f, -0.22f, 0.34f),
        ];
        foreach (var (slot, part, x, y, scale) in parts)
        {
            var image = SceneGlobalArt.Picture(plate, part, null, new Vector2(size * scale, size * scale), FindPalette.Earned);
            image.Node.RectTransform!.AnchoredPosition = new Vector2(x * size, y * size);
            image.Node.SetActive(false);
            icon.PlayerPartList[slot] = image;
        }
        return icon;
    }

    /// <summary>Draws every slot from the record (only those that differ from the last drawing), then keeps a copy of it.</summary>
    public void Initial(AvatarIconData icon)
    {
        for (int slot = 0; slot < kSlots; slot++) SetImage(icon.GetItem(slot), slot);
        if (mIcon == null) mIcon = new AvatarIconData(icon);
        else mIcon.Copy(icon);
    }

    public void SetImage(uint itemId, int slot) => _SetImage(itemId, slot, GroupName);

    /// <summary>Previews an item in the slot its sub-type names; an item the catalogue lacks is ignored.</summary>
    public void SetItem(uint itemId)
    {
        if (mApp?.services.Get<BagManager>().GetItem(itemId) is not { } item || item.SubType < AvatarIconData.kSubTypeHead || item.SubType > AvatarIconData.kSubTypeBG) return;
        SetImage(itemId, item.SubType - AvatarIconData.kSubTypeHead);
    }

    void _SetImage(uint itemId, int slot, string group)
    {
        if (slot is < 0 or >= kSlots) return;
        if (slot == kBackgroundSlot)
        {
            SetNullSprite(slot);
            return;
        }
        if (mIcon != null)
        {
            if (mIcon.GetItem(slot) == itemId) return;
            mIcon.SetItem(itemId, slot);
        }
        if (itemId == 0)
        {
            SetNullSprite(slot);
            return;
        }
        var bag = mApp?.services.Get<BagManager>();
        var item = bag?.GetItem(itemId);
        if (item == null || !item.SupportPlatform(bag!.platform))
        {
            uint fallback = AvatarIconData.GetDefaultItem(slot);
            item = fallback == 0 ? null : bag?.GetItem(fallback);
        }
        if (item == null)
        {
            SetNullSprite(slot);
            return;
        }
        spritesLoaded++;
        var sprite = (spriteSource ?? DefaultSprite)(item.ResName, "ui_" + group);
        if (sprite == null)
        {
            SetNullSprite(slot);
            return;
        }
        if (PlayerPartList[slot] is { } image)
        {
            image.Sprite = sprite;
            image.Color = FindPalette.Earned;
            if (!image.Node.ActiveSelf) image.Node.SetActive(true);
        }
    }

    public void SetNullSprite(int slot)
    {
        if (slot is < 0 or >= kSlots || PlayerPartList[slot] is not { } image) return;
        image.Sprite = null;
        image.Node.SetActive(false);
    }

    /// <summary>Whether the slot shows a picture now.</summary>
    public bool SlotShown(int slot) => slot is >= 0 and < kSlots && PlayerPartList[slot] is { } image && image.Node.ActiveSelf && image.Sprite != null;

    Sprite? DefaultSprite(string name, string group)
    {
        if (name.Length == 0 || mApp?.services.Get<ResourceManager>() is not { } res) return null;
        if (!res.AsssetBundleLoaded(group))
        {
            if (!res.HasAssetBundle(group)) return null;
            res.LoadAssetBundle(group);
        }
        return res.CreateResource<Sprite>(name, group);
    }
}
