namespace Solvane.FindGame;

/// <summary>The scenes' part of the record: ad tickets, with their balance check.</summary>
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
}
