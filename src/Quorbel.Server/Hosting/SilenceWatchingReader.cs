using System.IO.Pipelines;
using System.Runtime.CompilerServices;

namespace Quorbel.Server.Hosting;

/// <summary>
/// A connection's input that knows how long its reader has been waiting for the client. Only a read that is waiting
/// counts: while the hub is busy with a message it is not reading, and that time is not the client's silence.
/// </summary>
internal sealed class SilenceWatchingReader : PipeReader
{
    private const long NotWaiting = -1;

    private readonly PipeReader inner;
    private readonly TimeProvider time;
    private long waitingSince = NotWaiting; // timestamp of the read now waiting for data

    public SilenceWatchingReader(PipeReader inner, TimeProvider time)
    {
        this.inner = inner;
        this.time = time;
    }

    /// <summary>How long the pending read has waited for the client; zero when no read is waiting.</summary>
    public TimeSpan Silence
    {
        get
        {
            long since = Volatile.Read(ref waitingSince);
            return since == NotWaiting ? TimeSpan.Zero : time.GetElapsedTime(since);
        }
    }

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        var read = inner.ReadAsync(cancellationToken);
        return read.IsCompleted ? read : WaitAsync(read);
    }

    // Pooled: a busy connection waits on nearly every read, and this must not allocate each time.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<ReadResult> WaitAsync(ValueTask<ReadResult> read)
    {
        Volatile.Write(ref waitingSince, time.GetTimestamp());
        try
        {
            return await read.ConfigureAwait(false);
        }
        finally
        {
            Volatile.Write(ref waitingSince, NotWaiting);
        }
    }

    public override bool TryRead(out ReadResult result) => inner.TryRead(out result);

    public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
}
