namespace Dicewright.Desktop.Services;

/// <summary>The categories of analytics events; the name is the event's prefix, <see cref="none"/> gives none.</summary>
public enum EventCategory
{
    registration = 0,
    ad_watch = 1,
    sharing = 2,
    buddies = 3,
    player_profile = 5,
    spinner = 6,
    none = 7,
    error = 8,
}
