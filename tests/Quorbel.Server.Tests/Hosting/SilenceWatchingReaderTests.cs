using System.IO.Pipelines;
using Quorbel.Server.Hosting;

namespace Quorbel.Server.Tests.Hosting;

public class SilenceWatchingReaderTests
{
    [Fact]
    public async Task Only_a_read_waiting_for_the_client_counts_as_silence_not_the_time_the_hub_works_on_a_message()
    {
        var time = new SteppedTimestamps();
        var pipe = new Pipe();
        var reader = new SilenceWatchingReader(pipe.Reader, time);

        var waiting = reader.ReadAsync();
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(TimeSpan.FromSeconds(5), reader.Silence);

        await pipe.Writer.WriteAsync("{}"u8.ToArray());
        var read = await waiting;
        // A long hub call: the client is not silent, the hub is not listening.
        time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(TimeSpan.Zero, reader.Silence);

        reader.AdvanceTo(read.Buffer.End);
        var next = reader.ReadAsync();
        time.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(TimeSpan.FromSeconds(2), reader.Silence); // counted from this read on, not from the first

        await pipe.Writer.CompleteAsync();
        Assert.True((await next).IsCompleted);
        Assert.Equal(TimeSpan.Zero, reader.Silence);
    }
}
