namespace Dicewright.Core.Net;

/// <summary>The one-byte code of every message between client and game server, both ways.</summary>
public enum Function : byte
{
    /// <summary>No function: the code an undecryptable message is reported under.</summary>
    None = 0,
    Register = 1,
    LoginWithFB = 2,
    GetLeaderboard = 3,
    WatchedAd = 4,
    RolledDieForCoins = 5,
    InfoRequest = 6,
    CreateRoom = 7,
    JoinRoom = 8,
    Challenge = 9,
    MakeMatch = 11,
    UpdateOfflineUsage = 12,
    EditProfile = 13,
    ClaimReward = 14,
    SendBuddyRequest = 15,
    AcceptBuddyRequest = 16,
    RejectBuddyRequest = 17,
    RemoveBuddy = 18,
    Search = 19,
    ConnectAccountToFB = 20,
    Buddies = 21,
    UpdateRelayToken = 23,

    /// <summary>The callback slot shared by all room traffic; never sent.</summary>
    AllRoomFunctions = 199,
    RoomSync = 200,
    StartMatch = 201,
    QuitRoom = 202,
    TextMessage = 203,
    PlayerDisconnected = 204,
    PlayerChanceRefresh = 205,
    RolledDie = 206,
    MovedPawn = 207,
    SetCurrentPlayer = 208,
    PlayerFinished = 209,
    RejectChallenge = 210,
    NewPlayerAdded = 211,
    RoomStarted = 212,
    ActivateBoost = 220,
    ActivateShield = 221,
    ActivateZap = 222,

    /// <summary>Server to client only: the server is about to shut down for maintenance.</summary>
    ServerBeingRestarted = 255,
}
