namespace Dicewright.Desktop.Menus.BuddiesPanel;

/// <summary>The kind of one row of the buddies list.</summary>
internal enum BuddySlotType
{
    Buddy = 0,
    SentRequest = 1,
    Pending = 2,
    Addable = 3,
    FBInvitable = 4,

    /// <summary>Not a row kind: the row's kind follows from the lists the record is in.</summary>
    Compute = 5,
}
