using EL;
using SolvaneMerge.Platform;

namespace SolvaneMerge;

/// <summary>
/// The desktop test store's confirmation: a message box that names the goods and the price and says
/// that no money is charged; confirm pays, cancel (or closing the box) cancels. While the find game is on screen
/// the find game asks (its own box, text <see cref="kFindGameConfirmText"/>), as the merge game's windows are hidden.
/// </summary>
public sealed class UITestStoreCashier : ITestStoreCashier
{
    public const string kConfirmKey = "#TestStoreConfirm";
    public const int kFindGameConfirmText = 1070;

    public ResultedAsyncTask<TestStoreAnswer> Ask(PaymentDetail detail)
    {
        var task = new SimpleResultedAsyncTask<TestStoreAnswer>();
        var hall = GameScope.Get<GameHallManager>();
        if (hall.activeGameType == GameEntryType.FindGame
            && (hall.GetEntry(GameEntryType.FindGame) as GameEntryFindGame)?.session is { } findGame)
        {
            findGame.ShowTopQuestion(kFindGameConfirmText, ok => task.Success(ok ? TestStoreAnswer.Pay : TestStoreAnswer.Cancel));
            return task;
        }
        if (!UIManager.HasInstance)
        {
            task.Success(TestStoreAnswer.Cancel);
            return task;
        }
        // Above the modal window that covers the purchase.
        UIUtility.ShowMessageBoxTopWithCancel(kConfirmKey,
            () => task.Success(TestStoreAnswer.Pay), () => task.Success(TestStoreAnswer.Cancel), detail.goodsTitle, detail.localPrice);
        return task;
    }
}

/// <summary>A cashier that always gives the same answer (scripted runs).</summary>
public sealed class FixedTestStoreCashier(TestStoreAnswer answer) : ITestStoreCashier
{
    public ResultedAsyncTask<TestStoreAnswer> Ask(PaymentDetail detail)
    {
        var task = new SimpleResultedAsyncTask<TestStoreAnswer>();
        task.Success(answer);
        return task;
    }
}
