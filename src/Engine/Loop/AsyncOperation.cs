namespace Engine;

/// <summary>Work that finishes later; a routine that yields it resumes in the frame after it is done.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public virtual float Progress { get; protected set; }

    /// <summary>Called on the main thread when the operation finishes; at once when it already has.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Marks the operation done. Call on the main thread.</summary>
    protected void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var cb = _completed;
        _completed = null;
        if (cb is null) return;
        try
        {
            cb(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}

/// <summary>An operation finished by whoever holds it; handy for services and tests.</summary>
public sealed class ManualOperation : AsyncOperation
{
    public void SetProgress(float value) => Progress = value;

    public void Complete() => Finish();
}
