/*
 * Starts a whole client against a port where nothing listens and steps simulated time through the
 * splash, the failing start-up and the wait for the sign-in screen.
 */
using System.Net;
using System.Net.Sockets;
using Quorbel.Client.Account;
using Quorbel.Client.Tests.Support;

namespace Quorbel.Client.Tests.Account;

public sealed class OfflineBootTests
{
    [Fact]
    public void Without_a_server_the_splash_hands_over_after_two_seconds_and_the_sign_in_screen_stays()
    {
        var folder = TempFolder.Make("quorbel-offline");
        try
        {
            using var client = new TestClient(new Uri($"http://127.0.0.1:{FreePort()}/"), folder);
            var host = client.App.Host;
            // Just short of the two seconds: the splash is still up and the bar is nearly full,
            // about 1.9 / 2 = 0.95.
            host.RunManual(1.9);
            Assert.Equal(BootScreen.ScreenName, host.Screens.CurrentName);
            Assert.InRange(host.Ui.Find<Quorbel.Engine.Scene.Slider>("progressBar").Value, 0.9f, 1f);
            // Brings the total to 2.1 s, just past the handover.
            host.RunManual(0.2);
            Assert.Equal("inGame", host.Screens.CurrentName);

            // The start-up chain fails, the services never start and the cover clears after 20 s.
            // Simulated time runs on without a real-time limit (a loaded machine steps frames slowly).
            host.RunManual(23);
            client.WaitFor(() => client.SignInShown, "the sign-in screen to stay uncovered");
            Assert.False(client.App.Get<ServiceManager>()!.initDone);
            Assert.Null(client.Auth.CurrentUser);
            Assert.False(host.Ui.IsShown("p_lobby"));
            Assert.False(host.Ui.IsShown("btn_google_login"));
            Assert.False(host.Ui.IsShown("obj_apple_login_btn"));
        }
        finally
        {
            // The client is disposed when the try block ends, before this runs, so it no longer
            // uses the folder.
            TempFolder.Remove(folder);
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a port. The listener is closed on return, so a connection to
    /// that port is then refused.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
