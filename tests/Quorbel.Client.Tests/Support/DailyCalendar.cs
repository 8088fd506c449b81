using Quorbel.Engine.Ui;

namespace Quorbel.Client.Tests.Support;

/// <summary>Today's calendar opens by itself over a freshly reached lobby; tests that go on in the lobby close it.</summary>
internal static class DailyCalendar
{
    public static void CloseIfShown(ClientApp app, UiDriver ui)
    {
        app.RunManual(0.6);
        if (!ui.IsShown("p_daily_reward")) return;
        ui.Click("p_daily_reward/window/btn_close");
        app.RunManual(0.6);
    }
}
