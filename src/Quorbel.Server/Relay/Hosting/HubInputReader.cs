using System.IO.Pipelines;
using System.Runtime.CompilerServices;

namespace Quorbel.Server.Relay.Hosting;

/// <summary>
/// A direct socket's input as the hub reads it, which knows whether the hub is idle: waiting in a read with nothing
/// left to read. Only whole records are written to it, so an idle hub has handled everything the client sent so far.
/// </summary>
internal sealed class HubInputReader : PipeReader
{
    private readonly PipeReader inner;
    private int waiting; // 1 while the hub's read waits for data

    public HubInputReader(PipeReader inner) => this.inner = inner;

    /// <summary>The hub waits for input: nothing the client sent before is still being handled.</summary>
    public bool Idle => Volatile.Read(ref waiting) == 1;

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        var read = inner.ReadAsync(cancellationToken);
        return read.IsCompleted ? read : WaitAsync(read);
    }

    // Pooled: the hub waits on nearly every read, and this must not allocate each time.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<ReadResult> WaitAsync(ValueTask<ReadResult> read)
    {
        Volatile.Write(ref waiting, 1);
        try
        {
            return await read.ConfigureAwait(false);
        }
        finally
        {
            Volatile.Write(ref waiting, 0);
        }
    }

    public override bool TryRead(out ReadResult result) => inner.TryRead(out result);

    public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
}
