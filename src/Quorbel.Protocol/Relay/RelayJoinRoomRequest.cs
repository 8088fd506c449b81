using System.Text;

namespace Quorbel.Protocol.Relay;

/// <summary>Join a room by name with its password; the server compares it and refuses a wrong one with <see cref="RelayErrorCodes.WrongRoomPassword"/>.</summary>
public sealed record RelayJoinRoomRequest(string RoomName, string? Password)
{
    // Keeps the password out of logs that print the request.
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append("RoomName = ").Append(RoomName).Append(", Password = ").Append(string.IsNullOrEmpty(Password) ? "none" : "***");
        return true;
    }
}
