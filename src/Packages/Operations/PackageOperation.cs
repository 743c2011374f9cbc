using Engine;

namespace Packages;

public enum OperationStatus
{
    None,
    Processing,
    Succeeded,
    Failed,
}

/// <summary>An operation of the package manager; <see cref="OperationStatus.Succeeded"/> is its only success, and a failure carries an error text.</summary>
public class PackageOperation : AsyncOperation
{
    public OperationStatus Status { get; private set; } = OperationStatus.Processing;

    public string Error { get; private set; } = "";

    internal void SetProgress(float value) => Progress = Math.Clamp(value, 0f, 1f);

    internal void Succeed()
    {
        if (IsDone) return;
        Status = OperationStatus.Succeeded;
        Finish();
    }

    internal void Fail(string error)
    {
        if (IsDone) return;
        Status = OperationStatus.Failed;
        Error = error;
        Finish();
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool and finishes on the main thread, with its error text when it throws.</summary>
    internal static void RunInBackground<T>(PackageOperation op, Func<T> work, Action<T> onMain, Func<Exception, string> describe) =>
        Background.Run(work, value =>
        {
            if (op.IsDone) return;
            try
            {
                onMain(value);
            }
            catch (Exception ex)
            {
                op.Fail(describe(ex));
            }
        }, ex => op.Fail(describe(ex)));
}

/// <summary>The version request; <see cref="PackageVersion"/> is set when it succeeds.</summary>
public sealed class RequestVersionOperation : PackageOperation
{
    public string PackageVersion { get; internal set; } = "";
}
