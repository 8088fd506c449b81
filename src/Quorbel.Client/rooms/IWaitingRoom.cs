namespace Quorbel.Client.Rooms;

/// <summary>What the room events ask of the custom room's waiting room.</summary>
public interface IWaitingRoom
{
    /// <summary>Redraws the waiting room from the room properties.</summary>
    void ShowRoomInfo();

    /// <summary>The seat of that user plays the emoji.</summary>
    void ShowEmoji(string userId, int emoji);

    /// <summary>Everybody was reset to unready: the ready button shows, the unready button hides.</summary>
    void ShowReadyButton();

    /// <summary>A custom room was joined: the waiting room comes up (the room list goes away).</summary>
    void Show();

    /// <summary>A match was decided, or the lobby was joined: the waiting room goes away.</summary>
    void Hide();

    /// <summary>A locked row was tapped: keep its name and password and ask for the password.</summary>
    void OpenPasswordPanel(string roomName, string roomPw);
}
