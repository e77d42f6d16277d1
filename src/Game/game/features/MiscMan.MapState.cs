namespace SolvaneMerge;

public sealed partial class MiscMan
{
    readonly HashSet<int> mTaskNeedItems = [];

    /// <summary>
    /// The map is entered: the offers that watch the tasks' items (the custom gift, the new player's flash sale)
    /// see what the open tasks still need and may switch on, then the events show their pop-ups.
    /// </summary>
    public void OnEnterGameSchoolState(bool isFirstEnter)
    {
        mTaskNeedItems.Clear();
        mServices.fillTaskNeedItems(mTaskNeedItems);
        mServices.customGift().OnEnterGameSchoolState(mTaskNeedItems);
        mServices.newUserFlashSale().OnEnterGameSchoolState(mTaskNeedItems);
        mTaskNeedItems.Clear();
        mServices.activities().OnEnterGameSchoolState();
    }

    public void OnExitGameSchoolState() { }
}
