/*
 * Gathers the text keys that BuddiesLayout passes to the MenuWidgets builders and to
 * setLocalizedText, so they are looked up and never shown as they stand. The window title and the
 * first tab share the key _buddies, so rewording that entry changes both; give one its own key to
 * part them.
 */
namespace Dicewright.Desktop.Menus.BuddiesPanel;

/// <summary>The texts the buddies panel shows.</summary>
internal static class BuddiesKeys
{
    public const string title = "_buddies";
    public const string buddiesTab = "_buddies";
    public const string requestsTab = "_requestsSent";
    public const string challenge = "_challenge";
    public const string sent = "_sent";
    public const string add = "_add";
    public const string accept = "_accept";
    public const string reject = "_reject";
    public const string total = "_totalBuddies_";
    public const string noBuddies = "_noBuddies";
    public const string noRequests = "_noRequests";
    public const string noResults = "_noSearchResults";
    public const string searchHint = "_searchHint";
    public const string search = "_search";
    public const string listFailed = "_buddyRequestFailed";
    public const string tooShort = "_searchTooShort_";
    public const string tooLong = "_searchTooLong_";
    public const string listFull = "_buddyListFull";
    public const string error = "_error";
}
