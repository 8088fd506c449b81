namespace Quorbel.Server.Relay;

/// <summary>Kinds of argument an action of the room event protocol carries after its action string.</summary>
internal enum RoomEventArg
{
    /// <summary>32-bit integer, a seat of the four-seat table (0–3).</summary>
    Seat,

    /// <summary>32-bit integer, a seat (0–3) or -1 for none.</summary>
    SeatOrNone,

    /// <summary>32-bit integer, a bullet type (0–3).</summary>
    BulletType,

    /// <summary>Any 32-bit integer.</summary>
    Int,

    /// <summary>A 32-bit integer of 0 or more.</summary>
    NonNegativeInt,

    /// <summary>Any string.</summary>
    Text,

    /// <summary>A user id string that must be the sender's own.</summary>
    SenderUserId,

    /// <summary>An item name the match knows.</summary>
    ItemName,

    /// <summary>JSON text of a card message: {"count": 0–5, "types": [count integers]}.</summary>
    CardMessageJson,

    /// <summary>JSON text of a seat list: an array of 1–4 objects.</summary>
    SeatListJson,

    /// <summary>JSON text of one object (a chat line).</summary>
    JsonObjectText,
}
