namespace Dicewright.Desktop.Tests.Services;

/// <summary>The events the game promises whoever reads its analytics, as written to the file (category "__" id).</summary>
internal static class AnalyticsEvents
{
    public static readonly HashSet<string> plain =
    [
        "app_start", "quit_app",
        "player_profile__logged_in", "player_profile__ranked_up", "player_profile__connected_with_fb", "player_profile__logged_in_with_fb", "player_profile__edited_profile_success",
        "ad_watch__no_ads_left_try", "ad_watch__show_success", "ad_watch__recieved_reward", "ad_watch__show_fail", "ad_watch__impression_logged",
        "sharing__rated_app", "sharing__opened_FB_page", "sharing__shared_app",
        "buddies__searched", "buddies__sent_request", "buddies__sent_request_FB", "buddies__accepted_request", "buddies__rejected_request", "buddies__removed_buddy",
        "spinner__roll_die_pressed", "spinner__watch_ad_pressed", "spinner__watched_ad", "spinner__watch_ad_fail", "spinner__roll_die_success",
        "tutorial__completed",
    ];

    /// <summary>Ids logged under a match's category ("singleplayer_classic", "online_magnate" ...).</summary>
    public static readonly HashSet<string> match =
    [
        "opened_matchmaking", "started_game", "room_created", "room_joined", "recieved_reject", "rolled_die", "moved_pawn",
        "boost_used", "zap_used", "immunity_used", "message_sent", "game_finished", "quit", "closed_app", "sending_challenge", "play_again",
    ];

    /// <summary>Whether <paramref name="name"/> is one of the promised events (errors and configured buttons aside).</summary>
    public static bool known(string name)
    {
        if (plain.Contains(name) || name.StartsWith("error__", StringComparison.Ordinal))
            return true;
        var cut = name.IndexOf("__", StringComparison.Ordinal);
        return cut > 0 && match.Contains(name[(cut + 2)..]);
    }
}
