namespace Solvane.FindGame;

/// <summary>The scenes' part of the record: ad tickets and gold spent, with their balance checks.</summary>
public sealed partial class PlayerData
{
    /// <summary>
    /// Adds or spends ad tickets. A spend beyond the balance is refused first, even with endless tickets; endless
    /// tickets otherwise never change and every change succeeds.
    /// </summary>
    public bool AddAdTicket(int count)
    {
        if (count < 0 && adTicket < -count) return false;
        if (infiniteAdTicket) return true;
        adTicket += count;
        SetDirty();
        return true;
    }

    public void SetInfiniteAdTicket()
    {
        infiniteAdTicket = true;
        SetDirty();
    }

    public void SetDoubleGold()
    {
        doubleGold = true;
        SetDirty();
    }

    /// <summary>Spends gold when enough is held; otherwise nothing changes.</summary>
    public bool DecGold(uint count)
    {
        if (gold < count) return false;
        gold -= count;
        SetDirty();
        return true;
    }
}
