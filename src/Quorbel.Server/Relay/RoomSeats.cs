using System.Globalization;
using System.Text.Json;

namespace Quorbel.Server.Relay;

/// <summary>
/// The seats of a room's match as its master last announced them ("ShowPlayers"), and the turn of the push being
/// resolved. A person's seat is acted for only by that person's connection, a computer player's seat only by the
/// master client of the moment. Guarded by the room's lock.
/// </summary>
internal sealed class RoomSeats
{
    /// <summary>Per seat: the user id of the person in it; null for a computer player or a record without a usable id.</summary>
    private string?[] holders = [];

    /// <summary>Per seat: a computer player's.</summary>
    private bool[] computers = [];

    public int Count => holders.Length;

    /// <summary>Seat of the first push since the last dealt card; -1 when nobody has pushed since.</summary>
    public int FirstPush { get; private set; } = -1;

    /// <summary>Seat of the first push between the two cards before; -1 when there was none.</summary>
    private int previousFirstPush = -1;

    /// <summary>First joined seat of the master's last "right" verdict since the last card; -1 when none.</summary>
    private int verdictAttacker = -1;

    /// <summary>Seat whose player may choose the attacked seat now; -1 outside the attack countdown.</summary>
    public int Attacker { get; private set; } = -1;

    /// <summary>
    /// Takes the seat list of an accepted "ShowPlayers": a record whose "ai" reads as true is a computer player's seat,
    /// any other is the seat of the person whose user id is its "id". Returns false (and keeps the old seats) for text
    /// that is not a seat list.
    /// </summary>
    public bool Seat(string seatListJson)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(seatListJson, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return false;
            var seats = doc.RootElement.EnumerateArray().ToArray();
            var newHolders = new string?[seats.Length];
            var newComputers = new bool[seats.Length];
            for (int i = 0; i < seats.Length; i++)
            {
                if (seats[i].ValueKind != JsonValueKind.Object) return false;
                if (IsComputer(seats[i])) newComputers[i] = true;
                else if (seats[i].TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && RelayText.IsValid(id))
                    newHolders[i] = id.GetString();
            }
            holders = newHolders;
            computers = newComputers;
        }
        FirstPush = -1;
        previousFirstPush = -1;
        verdictAttacker = -1;
        Attacker = -1;
        return true;
    }

    /// <summary>Whether the player <paramref name="userId"/> (master client or not) may act for <paramref name="seat"/>.</summary>
    public bool MayActFor(int seat, string userId, bool isMaster)
    {
        if (seat < 0 || seat >= holders.Length) return false;
        return computers[seat] ? isMaster : holders[seat] == userId;
    }

    /// <summary>Whether <paramref name="userId"/> holds the seat of the attacker of the running countdown (a person's seat).</summary>
    public bool IsAttacker(string userId) =>
        Attacker >= 0 && Attacker < holders.Length && holders[Attacker] == userId;

    public void CardDealt()
    {
        previousFirstPush = FirstPush;
        FirstPush = -1;
        verdictAttacker = -1;
        Attacker = -1;
    }

    /// <summary>
    /// The master's verdict names the joined pushes in relay order; when it judged them right, the first of them is the
    /// attacker, whatever cards crossed the pushes on the wire.
    /// </summary>
    public void Verdict(string joinedSeats, bool right)
    {
        var first = joinedSeats.Split(',', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        verdictAttacker = right && int.TryParse(first, out var seat) && seat >= 0 && seat < holders.Length ? seat : -1;
    }

    public void Pushed(int seat)
    {
        if (FirstPush < 0) FirstPush = seat;
    }

    /// <summary>
    /// The master's automatic target opens the attacker's choice: the first pusher is the attacker. With no push since
    /// the last card, the push that opened this resolution reached the relay just before that card (the master dealt it
    /// before it saw the push), so the first push before the card is the attacker.
    /// </summary>
    public void AttackModeBegan() =>
        Attacker = verdictAttacker >= 0 ? verdictAttacker : FirstPush >= 0 ? FirstPush : previousFirstPush;

    public void Attacked() => Attacker = -1;

    /// <summary>Reads "ai" the way the clients do: true, a non-zero number, or text of either.</summary>
    internal static bool IsComputer(JsonElement record)
    {
        if (!record.TryGetProperty("ai", out var ai)) return false;
        switch (ai.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.Number: return ai.TryGetDouble(out double n) && n != 0;
            case JsonValueKind.String:
                if (!RelayText.IsValid(ai)) return false;
                string s = ai.GetString()!.Trim();
                if (bool.TryParse(s, out bool b)) return b;
                return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d != 0;
            default: return false;
        }
    }
}
