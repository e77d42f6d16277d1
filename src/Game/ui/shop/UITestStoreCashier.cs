using EL;
using SolvaneMerge.Platform;

namespace SolvaneMerge;

/// <summary>
/// The desktop test store's confirmation: a message box that names the goods and the price and says
/// that no money is charged; confirm pays, cancel (or closing the box) cancels.
/// </summary>
public sealed class UITestStoreCashier : ITestStoreCashier
{
    public const string kConfirmKey = "#TestStoreConfirm";

    public ResultedAsyncTask<TestStoreAnswer> Ask(PaymentDetail detail)
    {
        var task = new SimpleResultedAsyncTask<TestStoreAnswer>();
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
