using System.Globalization;
using System.Numerics;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Icons, count texts and info buttons of the small cells that show an object of the game.</summary>
public static class UIItemUtility
{
    public static void NormalIcon(UIImageRes? img, int id, int count)
    {
        if (img == null) return;
        img.color = Color.White;
        if (img.image is { } graphic) GameUIUtility.SetDefaultShader(graphic);
        _ShowIcon(img, id, count);
    }

    public static void NormalRes(UIImageRes? img, AssetConfig? res)
    {
        if (img == null) return;
        img.color = Color.White;
        if (img.image is { } graphic) GameUIUtility.SetDefaultShader(graphic);
        if (res != null) img.SetImage(res.Group, res.Asset);
    }

    public static void LockedIcon(UIImageRes? img, int id, int count, Color lockedCol)
    {
        if (img == null) return;
        img.color = lockedCol;
        if (img.image is { } graphic) GameUIUtility.SetMonoShader(graphic);
        _ShowIcon(img, id, count);
    }

    static void _ShowIcon(UIImageRes? img, int id, int count)
    {
        var icon = UIRewardUtility.economy.GetRewardIcon(id, count);
        if (img != null && icon != null) img.SetImage(icon.Group, icon.Asset);
    }

    /// <summary>The count as its kind writes it: seconds for timed rewards and hourglass items, none for uncountable ones.</summary>
    public static void CountString(Text? text, int id, int count)
    {
        if (text == null) return;
        var s = CountText(text, id, count);
        if (s != null) text.Value = s;
    }

    /// <summary>
    /// The count text as <paramref name="owner"/>'s game writes it: by the rules of its run's main board (the cells
    /// that show counts only show in a run).
    /// </summary>
    public static string? CountText(Component owner, int id, int count) => CountText(owner.ItemIcons().RequireRules(), id, count);

    /// <summary>
    /// The count text, or none when the reward is not countable (the text keeps what it showed); an hourglass item's
    /// time by <paramref name="rules"/>.
    /// </summary>
    public static string? CountText(Merge.IMergeEnvironment rules, int id, int count)
    {
        if (id < 1) return count.ToString(CultureInfo.InvariantCulture);
        var eco = UIRewardUtility.economy;
        if (id == Constant.kMergeInfinateEnergyObjId || eco.IsType(id, ObjConfigType.Buff))
            return TimeUtility.FormatCountDownOmitZeroTail(count);
        if (eco.IsType(id, ObjConfigType.RewardVip)) return null;
        if (rules.GetItemComConfig(id).skillConfig is { Type: SkillType.SandGlass } skill)
            return TimeUtility.FormatCountDownOmitZeroTail((long)count * (skill.Params.Count > 0 ? skill.Params[0] : 0));
        return count.ToString(CultureInfo.InvariantCulture);
    }

    public static void Info(Button? btn, int id, RectTransform? iconRoot, float tipsOffset, Action<int, RectTransform?, float>? onInfo = null)
    {
        if (btn == null) return;
        if (!UIUtility.CanShowInfo(id))
        {
            btn.Node.SetActive(false);
            return;
        }
        btn.Node.SetActive(true);
        // The cell is reused: only the last call's listener may stay on the button.
        if (sInfoClicks.TryGetValue(btn, out var old)) btn.Clicked -= old;
        Action click = () => (onInfo ?? _OnBtnInfo)(id, iconRoot, tipsOffset);
        sInfoClicks.AddOrUpdate(btn, click);
        btn.Clicked += click;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Button, Action> sInfoClicks = new();

    static void _OnBtnInfo(int id, RectTransform? iconRoot, float tipsOffset)
    {
        if (ItemTipsInfoValid(id) && iconRoot != null)
            ShowItemTipsInfo(id, iconRoot.Node.Position, iconRoot.Size.Y * 0.5f + tipsOffset);
        else
            UIUtility.ShowItemInfo(id, false, null);
    }

    public static bool ItemTipsInfoValid(int id) =>
        UIRewardUtility.economy.IsType(id, ObjConfigType.CardPack) || UIRewardUtility.economy.IsType(id, ObjConfigType.CardJoker);

    public static void ShowItemTipsInfo(int itemId, Vector3 startWorldPos, float offset)
    {
        GameLog.Board.FormatInfo("ShowItemTipsInfo :: ItemId = ----> {0}", itemId);
        var eco = UIRewardUtility.economy;
        UIResource? res = eco.IsType(itemId, ObjConfigType.CardPack) ? UIConfig.UICardPackTips
            : eco.IsType(itemId, ObjConfigType.CardJoker) ? UIConfig.UIJokerCardTips : null;
        if (res == null)
        {
            GameLog.Board.FormatWarning("ShowItemTipsInfo no matching tip for {0}", itemId);
            return;
        }
        UIManager.Instance.OpenWindow(res, startWorldPos, offset, itemId);
    }

    public static void ShowItemTipsInfo(int itemId, object?[] param)
    {
        if (param.Length >= 2 && param[0] is Vector3 pos && param[1] is float offset) ShowItemTipsInfo(itemId, pos, offset);
    }
}

/// <summary>A small cell showing an object: icon, count and an info button for kinds with a detail view.</summary>
public sealed class MBCommonItem : Component
{
    public UIImageRes? iconRes;
    public Text? textNum;
    public Button? btnInfo;
    public float _tipsOffset = 4;

    public void ShowItemNormal(int id, int count)
    {
        UIItemUtility.NormalIcon(iconRes, id, count);
        Finish(id, count);
    }

    public void ShowItemFromRes(AssetConfig res, int id, int count)
    {
        UIItemUtility.NormalRes(iconRes, res);
        Finish(id, count);
    }

    public void ShowRewardCommitData(RewardCommitData reward) => ShowItemNormal(reward.rewardId, reward.rewardCount);

    public void ShowRewardConfig(RewardConfig reward) => ShowItemNormal(reward.Id, reward.Count);

    void Finish(int id, int count)
    {
        UIItemUtility.CountString(textNum, id, count);
        UIItemUtility.Info(btnInfo, id, iconRes?.Node.RectTransform, _tipsOffset);
    }
}

// Which detail view an object has, and opening it.
public static partial class UIUtility
{
    public static bool CanShowInfo(int itemId)
    {
        var eco = UIRewardUtility.economy;
        if (eco.IsType(itemId, ObjConfigType.MergeItem)) return true;
        if (eco.IsType(itemId, ObjConfigType.Role)) return !AroundBoard.rules.IsRoleHidden(itemId);
        if (eco.IsType(itemId, ObjConfigType.DecoReward) || eco.IsType(itemId, ObjConfigType.Wallpaper)) return true;
        return UIItemUtility.ItemTipsInfoValid(itemId);
    }

    public static void ShowItemInfo(int itemId, bool forceUnlocked, Action? callback, params object?[] param)
    {
        var eco = UIRewardUtility.economy;
        if (eco.IsType(itemId, ObjConfigType.MergeItem)) ShowMergeChain(itemId);
        else if (eco.IsType(itemId, ObjConfigType.Role)) Open(UIConfig.UIRoleProfile, itemId, forceUnlocked);
        else if (eco.IsType(itemId, ObjConfigType.DecoReward)) ShowDecoPreview(itemId, callback);
        else if (eco.IsType(itemId, ObjConfigType.Wallpaper))
        {
            // A wallpaper without its rows opens nothing.
            if (global::Game.Current.GetManager<WallpaperMan>().TryGetWallpaperConfigSet(itemId, out var set))
                Open(UIConfig.UIWallpaperPreview, set);
        }
        else if (UIItemUtility.ItemTipsInfoValid(itemId)) UIItemUtility.ShowItemTipsInfo(itemId, param);
    }

    /// <summary>
    /// A decoration up close: a season event's decoration in the running season event's own preview (with no season
    /// event running, in the plain one), every other in the plain preview.
    /// </summary>
    static void ShowDecoPreview(int itemId, Action? callback)
    {
        var game = global::Game.Current;
        var objects = game.GetManager<ObjectMan>();
        var basic = objects.GetBasicConfig(itemId);
        var deco = objects.GetDecoRewardConfig(itemId);
        if (deco is { ActivityId: not 0 }
            && game.configMan.GetSEBasicConfigs().GetValueOrDefault(deco.ActivityId) is { ActivityType: ActivityType.SeasonEvent }
            && game.GetManager<ActivityMan>().Season is { } season)
        {
            season.OpenWindow(SeasonEvent.PreviewWindow, basic, deco, callback);
            DataTracker.TrackDecoPreview(itemId);
            return;
        }
        Open(UIConfig.UIDecoPreview, basic, deco, callback);
    }

    public static void ReleaseClearableItem(Node root, PoolItemType type) => ReleaseClearableItem(root, type.ToString());
}
