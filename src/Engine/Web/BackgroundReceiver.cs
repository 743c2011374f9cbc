namespace Engine;

/// <summary>
/// A receiver whose body never visits the main thread: the transfer hands every read to it on the reading
/// thread, as it arrives, and waits while it is busy. The main thread sees the reply headers, the progress
/// (<see cref="WebRequest.DownloadedBytes"/>) and the completion. The three calls below come in order on
/// the reading side, never two at once; the completion notice comes after <see cref="EndBodyAsync"/> has returned.
/// </summary>
public abstract class BackgroundReceiver : BodyReceiver
{
    /// <summary>Reading thread, before the first body byte: false refuses the body, and the request ends as a refusal.</summary>
    protected abstract bool BeginBody(long responseCode, IReadOnlyDictionary<string, string> headers);

    /// <summary>Reading thread: the next bytes of the body, valid during the call. False stops the transfer.</summary>
    protected abstract ValueTask<bool> TakeAsync(ReadOnlyMemory<byte> data, CancellationToken token);

    /// <summary>Reading thread, once after <see cref="BeginBody"/>: the body has ended, whole (<paramref name="complete"/>) or not.</summary>
    protected abstract ValueTask EndBodyAsync(bool complete);

    internal bool NotifyBegin(long responseCode, IReadOnlyDictionary<string, string> headers) => BeginBody(responseCode, headers);

    internal ValueTask<bool> NotifyTake(ReadOnlyMemory<byte> data, CancellationToken token) => TakeAsync(data, token);

    internal ValueTask NotifyEnd(bool complete) => EndBodyAsync(complete);
}
