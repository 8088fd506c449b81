namespace Quorbel.Client.Social;

/// <summary>
/// What the clan notices of the data events ask of the clan screens. The clan feature registers one
/// with the client's managers; without it the notices still show their toasts and change the profile.
/// </summary>
public interface IClanNotices
{
    /// <summary>Lights the two clan notice badges.</summary>
    void ShowClanBadges();

    /// <summary>When the clan information panel shows the player's own clan, reloads it on its first tab.</summary>
    void RefreshOwnClanView();

    /// <summary>When the clan information panel shows the player's own clan, closes it.</summary>
    void CloseOwnClanView();

    /// <summary>Forgets the player's clan membership (profile, player record, clan chat).</summary>
    void ResetMyClan();
}
