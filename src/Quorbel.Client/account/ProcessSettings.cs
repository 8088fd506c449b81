namespace Quorbel.Client.Account;

/// <summary>What the game asks of the window and process: never dim or sleep, no vertical sync, keep running in the background, 60 frames a second.</summary>
public sealed record ProcessSettings(bool NeverSleep, bool VSync, bool RunInBackground, int TargetFrameRate)
{
    public static readonly ProcessSettings Game = new(NeverSleep: true, VSync: false, RunInBackground: true, TargetFrameRate: 60);
}
