using System.Runtime.CompilerServices;
using System.Text.Json;
using Dicewright.Server.Gateway;
using Dicewright.Server.Protocol.Requests;

namespace Dicewright.Server.Protocol;

/// <summary>
/// Reads a room function's parameters straight off the request's JSON bytes into its record, by the
/// rules <see cref="RequestParams"/> applies to a tree: a value of the wrong type, too long or out
/// of range is hostile; a missing or null optional value gives the fallback; booleans stand in for
/// 0/1; fields a function does not read are skipped unread, whatever they hold.
/// </summary>
public static class RoomParamsReader
{
    private static readonly JsonReaderOptions options = new() { MaxDepth = 16 };

    private const int RoomLength = 64;
    private const int MessageLength = 10_000;

    /// <summary>Functions that enter, open or act in a room; their parameters are read here, everyone else's as a tree.</summary>
    public static bool isRoomFunction(RequestFunction f)
        => f is RequestFunction.CreateRoom or RequestFunction.JoinRoom or RequestFunction.Challenge or RequestFunction.MakeMatch
            || ((byte)f >= 200 && f != RequestFunction.ServerBeingRestarted);

    /// <summary>
    /// The record of <paramref name="json"/> for <paramref name="function"/>. Text that is not one JSON
    /// object throws the hostile kind "json" at once; a field the function reads that breaks its rules
    /// comes back as <paramref name="fieldProblem"/> instead of a record, so the gateway can refuse it
    /// where the request's stamp and rates have been checked, as it always has.
    /// </summary>
    public static RoomParams? read(RequestFunction function, ReadOnlySpan<byte> json, out HostileInputException? fieldProblem)
    {
        var wanted = keysOf(function);
        var found = new Found();
        scan(json, wanted, ref found);
        fieldProblem = null;
        try
        {
            return build(function, wanted, ref found);
        }
        catch (HostileInputException e)
        {
            fieldProblem = e;
            return null;
        }
    }

    /// <summary>The same, with a field problem thrown at once (tests, and callers with nothing to check first).</summary>
    public static RoomParams read(RequestFunction function, ReadOnlySpan<byte> json)
        => read(function, json, out var problem) ?? throw problem!;

    private enum Key : byte
    {
        room,
        roomUUID,
        number,
        index,
        message,
        cost,
        players,
        bettier,
        allowPowerups,
        challengedUUID,
    }

    private static readonly Key[] makeMatchKeys = [Key.players, Key.bettier, Key.allowPowerups];
    private static readonly Key[] createRoomKeys = [Key.bettier, Key.challengedUUID, Key.allowPowerups];
    private static readonly Key[] joinRoomKeys = [Key.roomUUID];
    private static readonly Key[] rejectKeys = [Key.room, Key.roomUUID];
    private static readonly Key[] textKeys = [Key.room, Key.message, Key.cost];
    private static readonly Key[] rollKeys = [Key.room, Key.number];
    private static readonly Key[] pawnKeys = [Key.room, Key.index];
    private static readonly Key[] roomKeys = [Key.room];

    private static Key[] keysOf(RequestFunction f) => f switch
    {
        RequestFunction.MakeMatch => makeMatchKeys,
        RequestFunction.CreateRoom or RequestFunction.Challenge => createRoomKeys,
        RequestFunction.JoinRoom => joinRoomKeys,
        RequestFunction.RejectChallenge => rejectKeys,
        RequestFunction.TextMessage => textKeys,
        RequestFunction.RolledDie => rollKeys,
        RequestFunction.MovedPawn or RequestFunction.ActivateBoost or RequestFunction.ActivateShield or RequestFunction.ActivateZap => pawnKeys,
        _ when isRoomFunction(f) => roomKeys,
        _ => throw new ArgumentOutOfRangeException(nameof(f), f, "not a room function"),
    };

    private static ReadOnlySpan<byte> nameOf(Key key) => key switch
    {
        Key.room => "room"u8,
        Key.roomUUID => "roomUUID"u8,
        Key.number => "number"u8,
        Key.index => "index"u8,
        Key.message => "message"u8,
        Key.cost => "cost"u8,
        Key.players => "players"u8,
        Key.bettier => "bettier"u8,
        Key.allowPowerups => "allow_powerups"u8,
        _ => "challengedUUID"u8,
    };

    private static string textOf(Key key) => key == Key.allowPowerups ? "allow_powerups" : key.ToString();

    /// <summary>One field as it stood in the text: its token, and its value when that is a number or a string.</summary>
    private struct Field
    {
        public JsonTokenType token;
        public bool integral;
        public long number;
        public string? text;
        public bool badText;
    }

    [InlineArray(3)]
    private struct Found
    {
        private Field first;
    }

    // One pass over the whole text: it must be one object within the depth limit, as the tree
    // parse required; the fields of the function are kept, everything else is skipped.
    private static void scan(ReadOnlySpan<byte> json, Key[] wanted, ref Found found)
    {
        var reader = new Utf8JsonReader(json, options);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new HostileInputException("json");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var at = -1;
                for (var i = 0; i < wanted.Length; i++)
                {
                    if (reader.ValueTextEquals(nameOf(wanted[i])))
                    {
                        at = i;
                        break;
                    }
                }
                reader.Read();
                if (at < 0)
                {
                    reader.Skip();
                    continue;
                }
                ref var field = ref found[at];
                // A field given twice could be read either way: no honest writer does it.
                if (field.token != JsonTokenType.None)
                    throw new HostileInputException("json");
                field.token = reader.TokenType;
                switch (reader.TokenType)
                {
                    case JsonTokenType.Number:
                        field.integral = reader.TryGetInt64(out field.number);
                        break;
                    case JsonTokenType.String:
                        try
                        {
                            field.text = reader.GetString();
                        }
                        catch (InvalidOperationException)
                        {
                            // An escaped lone surrogate: no text an honest device sends.
                            field.badText = true;
                        }
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            // Anything after the object's end (another value) is refused here.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                throw new HostileInputException("json");
        }
        catch (JsonException)
        {
            throw new HostileInputException("json");
        }
    }

    private static RoomParams build(RequestFunction f, Key[] wanted, ref Found found)
    {
        switch (f)
        {
            case RequestFunction.MakeMatch:
                return new MakeMatchParams(requireInt(ref found, wanted, 0, 2, 4), requireInt(ref found, wanted, 1, 0, 1000), optLong(ref found, wanted, 2) == 1);
            case RequestFunction.CreateRoom:
            case RequestFunction.Challenge:
                return new CreateRoomParams(requireInt(ref found, wanted, 0, 0, 1000), optString(ref found, wanted, 1, RoomLength), optLong(ref found, wanted, 2) == 1);
            case RequestFunction.JoinRoom:
                return new JoinRoomParams(optString(ref found, wanted, 0, RoomLength) ?? throw new HostileInputException("missing roomUUID"));
            case RequestFunction.RejectChallenge:
                // "roomUUID" counts only without "room", as it always did: only then is it read.
                return new RejectChallengeParams(optString(ref found, wanted, 0, RoomLength) ?? optString(ref found, wanted, 1, RoomLength));
        }
        var room = optString(ref found, wanted, 0, RoomLength);
        return f switch
        {
            RequestFunction.TextMessage => new TextMessageParams(room, optString(ref found, wanted, 1, MessageLength) ?? "", optLong(ref found, wanted, 2) ?? 0),
            RequestFunction.RolledDie => new RolledDieParams(room, optLong(ref found, wanted, 1)),
            RequestFunction.MovedPawn => new MovedPawnParams(room, optLong(ref found, wanted, 1)),
            RequestFunction.ActivateBoost or RequestFunction.ActivateShield or RequestFunction.ActivateZap => new PowerupParams(room, optLong(ref found, wanted, 1) ?? 0),
            _ => new InRoomParams(room),
        };
    }

    private static string? optString(ref Found found, Key[] wanted, int at, int maxLength)
    {
        ref var field = ref found[at];
        switch (field.token)
        {
            case JsonTokenType.None:
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String when !field.badText:
                if (field.text!.Length > maxLength)
                    throw new HostileInputException("length " + textOf(wanted[at]));
                return field.text;
            default:
                throw new HostileInputException("type " + textOf(wanted[at]));
        }
    }

    private static long? optLong(ref Found found, Key[] wanted, int at)
    {
        ref var field = ref found[at];
        return field.token switch
        {
            JsonTokenType.None or JsonTokenType.Null => null,
            JsonTokenType.Number when field.integral => field.number,
            // Booleans stand in for 0/1 switches in some clients' JSON writers.
            JsonTokenType.True => 1,
            JsonTokenType.False => 0,
            _ => throw new HostileInputException("type " + textOf(wanted[at])),
        };
    }

    private static int requireInt(ref Found found, Key[] wanted, int at, int min, int max)
    {
        var value = optLong(ref found, wanted, at) ?? throw new HostileInputException("missing " + textOf(wanted[at]));
        if (value < min || value > max)
            throw new HostileInputException("range " + textOf(wanted[at]));
        return (int)value;
    }
}
