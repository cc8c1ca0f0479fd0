namespace PuzzleBattle.Engine.Store;

/// <summary>What the listener answers for a delivered purchase.</summary>
public enum PurchaseProcessing
{
    /// <summary>The purchase is finished; the store forgets it.</summary>
    Complete,

    /// <summary>The app still has work to do; the store keeps it until it is confirmed.</summary>
    Pending,
}
