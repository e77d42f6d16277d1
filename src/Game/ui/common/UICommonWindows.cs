using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>Registers the templates of the framework's own windows under their descriptors.</summary>
public static class UICommonWindows
{
    public static void RegisterTemplates()
    {
        UITemplateRegistry.Register(UIConfig.UIMessageBox, () => UIMessageBox.BuildTemplate(nameof(UIConfig.UIMessageBox)));
        UITemplateRegistry.Register(UIConfig.UIMessageBoxTop, () => UIMessageBox.BuildTemplate(nameof(UIConfig.UIMessageBoxTop)));
        UITemplateRegistry.Register(UIConfig.UIMessageBoxCountdown, UIMessageBoxCountdown.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UICostConfirmBox, UICostConfirmBox.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIMergeUseConfirm, UIMergeUseConfirm.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIDecoPreview, UIDecoPreview.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIMessageBoxError, UIMessageBoxError.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UILoading, UILoading.BuildTemplate);
        UITemplateRegistry.Register(UIConfig.UIToast, UIToast.BuildTemplate);
        UINetWarning.RegisterTemplates();
        UITemplateRegistry.Register(UIConfig.UIModalTaskPool, UIModalTaskPool.BuildTemplate);
        UITemplateRegistry.Register(UIRetryMessageBox.Resource, UIRetryMessageBox.BuildTemplate);
        AroundBoardWindows.RegisterTemplates();
        UIMapBuffInfo.RegisterTemplates();
        ChainWindows.RegisterTemplates();
        BoardWindows.RegisterTemplates();
        MailWindows.RegisterTemplates();
        SocialWindows.RegisterTemplates();
        UILanguage.RegisterTemplates();
        SettingWindows.RegisterTemplates();
        AccountWindows.RegisterTemplates();
        UITemplateRegistry.Register(UIConfig.UIClaimReward, UIClaimReward.BuildTemplate);
        DailyOrderWindows.RegisterTemplates();
        UIAdsWatch.RegisterTemplates();
        UIManual.RegisterTemplates();
        UIPinata.RegisterTemplates();
        UILuckyBox.RegisterTemplates();
        ServiceWindows.RegisterTemplates();
        PuzzleWindows.RegisterTemplates();
        ShopWindows.RegisterTemplates();
        EnergyShopWindows.RegisterTemplates();
        RaceEnergyShopWindows.RegisterTemplates();
        CustomGiftWindows.RegisterTemplates();
        UILogin.RegisterTemplates();
        UINewVersion.RegisterTemplates();
        UIWidgetWindows.RegisterTemplates();
        GuideManagers.RegisterTemplates();
        WelfareWindows.RegisterTemplates();
        EventShopWindows.RegisterTemplates();
        OfferWindows.RegisterTemplates();
        HandbookWindows.RegisterTemplate();
        DeliveryWindows.RegisterTemplates();
    }

    /// <summary>
    /// A dialog: a dimmed cover that takes the touches behind it and a paper panel of the given
    /// size holding <paramref name="panel"/>; animated unless opened outside the manager.
    /// </summary>
    internal static UILayout Dialog<T>(string name, float width, float height, bool animated, params UILayout[] panel) where T : UIBase, new() =>
        Dialog<T>(name, width, height, animated, false, panel, Array.Empty<UILayout>());

    /// <summary>
    /// As the other form; with <paramref name="closesOnTapOutside"/> the cover ("Mask") is a button, for the window to
    /// close on a tap beside its panel.
    /// </summary>
    internal static UILayout Dialog<T>(string name, float width, float height, bool animated, bool closesOnTapOutside, params UILayout[] panel) where T : UIBase, new() =>
        Dialog<T>(name, width, height, animated, closesOnTapOutside, panel, Array.Empty<UILayout>());

    /// <summary>As the other forms, with <paramref name="besidePanel"/> placed in "Content" over the panel.</summary>
    internal static UILayout Dialog<T>(string name, float width, float height, bool animated, UILayout[] panel, UILayout[] besidePanel) where T : UIBase, new() =>
        Dialog<T>(name, width, height, animated, false, panel, besidePanel);

    internal static UILayout Dialog<T>(string name, float width, float height, bool animated, bool closesOnTapOutside, UILayout[] panel, UILayout[] besidePanel) where T : UIBase, new()
    {
        var root = Ui(name).Fill().With<T>();
        if (animated)
            root.With<UIWindowAnimator>();
        return root.Children(
            UIWindowFrame.Mask(tappable: closesOnTapOutside),
            UIWindowFrame.Content(
                new[] { UIWindowFrame.Panel(width, height).Children(panel) }.Concat(besidePanel).ToArray()));
    }

    /// <summary>A scroll list's content: hangs from the top of its view at full width and grows with its rows.</summary>
    internal static UILayout TopList(string name, float spacing) =>
        Ui(name).With<Solvane.Engine.UI.VerticalLayoutGroup>(v =>
        {
            var rt = v.Node.RectTransform!;
            rt.AnchorMin = new System.Numerics.Vector2(0, 1);
            rt.AnchorMax = new System.Numerics.Vector2(1, 1);
            rt.Pivot = new System.Numerics.Vector2(0.5f, 1);
            rt.AnchoredPosition = System.Numerics.Vector2.Zero;
            v.FitContentHeight = true;
            v.Spacing = spacing * kUnit;
        });

    /// <summary>
    /// Makes <paramref name="listNode"/> (built with one "Content" child) a vertical recycling list of
    /// <typeparamref name="TList"/>: rows of <paramref name="cellHeight"/> cloned from <paramref name="cellTemplate"/>.
    /// </summary>
    internal static TList RecycleList<TList, TData, TContext>(Solvane.Engine.Scene.Node listNode, float cellHeight, float spacing, Solvane.Engine.Scene.Node cellTemplate)
        where TList : UICommonScrollRect<TData, TContext>, new()
        where TContext : class, ICommonScrollRectContext, new()
    {
        var content = listNode.Find("Content")!.RectTransform!;
        content.AnchorMin = new System.Numerics.Vector2(0, 1);
        content.AnchorMax = new System.Numerics.Vector2(1, 1);
        content.Pivot = new System.Numerics.Vector2(0.5f, 1);
        var scroll = listNode.AddComponent<Solvane.Engine.UI.ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var list = listNode.AddComponent<TList>();
        list.viewport = listNode.RectTransform;
        list.content = content;
        list.spacing = spacing * kUnit;
        list.cellSize = cellHeight * kUnit;
        list.cellTemplate = cellTemplate;
        return list;
    }

    /// <summary>One row of reward items of <paramref name="cellWidth"/> by <paramref name="cellHeight"/>, centred in a band.</summary>
    internal static UILayout RewardRow(string name, float height, float y, float inset, float cellWidth, float cellHeight) =>
        Ui(name).Band(height, 1, y: y, inset: inset).With<Solvane.Engine.UI.GridLayoutGroup>(g =>
        {
            g.CellSize = new System.Numerics.Vector2(cellWidth, cellHeight) * kUnit;
            g.Spacing = new System.Numerics.Vector2(14, 0) * kUnit;
            g.Constraint = Solvane.Engine.UI.GridConstraint.FixedRowCount;
            g.ConstraintCount = 1;
            g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
        });

    /// <summary>The row of cancel (left) and confirm (right) along a dialog's bottom edge.</summary>
    internal static UILayout CancelConfirmRow(string confirmCaption = "#CommonConfirm") =>
        Ui("Button").Band(90, 0, y: 64).Children(
            Ui("BtnCancel").Box(190, 72, anchorX: 0.27f).Button(UIPalette.Cancel, "#CommonCancel"),
            Ui("BtnConfirm").Box(190, 72, anchorX: 0.73f).Button(UIPalette.Confirm, confirmCaption));
}
