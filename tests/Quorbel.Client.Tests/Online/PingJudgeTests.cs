using Quorbel.Client.Rooms;

namespace Quorbel.Client.Tests.Online;

public class PingJudgeTests
{
    [Theory]
    [InlineData(new[] { 250, 20, 18, 21, 19 }, -1)]        // a fresh connection's slow first round trip alone
    [InlineData(new[] { 0, 0, 0, 0 }, -1)]                 // nothing measured yet
    [InlineData(new[] { 150, 140, 90, 130, 120 }, -1)]     // a good reading in between starts the count again
    [InlineData(new[] { 100, 100, 100, 100 }, -1)]         // the limit itself is fine
    [InlineData(new[] { 0, 150, 140, 160, 170 }, 3)]       // the third poor reading in a row warns
    [InlineData(new[] { 150, 0, 140, 160 }, 3)]            // an unmeasured moment neither counts nor breaks the run
    public void The_connection_is_poor_only_after_three_poor_readings_in_a_row_and_says_so_once(int[] readings, int warnsAt)
    {
        var judge = new PingJudge(RelayManager.PoorPingMs, RelayManager.PoorPingReadings);
        var warnings = readings.Select(judge.Add).ToArray();
        Assert.Equal(readings.Select((_, i) => i == warnsAt).ToArray(), warnings);
    }
}
