using System.Collections;

namespace Engine;

/// <summary>
/// A component with behaviour: lifecycle notices and routines. Notices come in this order:
/// OnCreate (inside AddComponent on an active object, else on first activation), OnStart (before the
/// first OnUpdate), OnUpdate (each frame while enabled and active), OnDestroyed, and OnQuit at application quit.
/// </summary>
public class GameComponent : Component
{
    internal bool Created;
    internal bool Started;
    internal int RoutineCount;

    public bool Enabled { get; set; } = true;

    public bool IsActiveAndEnabled => !IsDestroyed && Enabled && Owner.ActiveInHierarchy;

    public virtual void OnCreate() { }

    public virtual void OnStart() { }

    public virtual void OnUpdate() { }

    public virtual void OnDestroyed() { }

    public virtual void OnQuit() { }

    /// <summary>Runs the routine's first step now and keeps stepping it once per frame until it ends or is stopped.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is null || handle.Host != this) return;
        handle.Stop();
    }

    public void StopAllRoutines() => Routines.StopAll(this);

    internal override bool NeedsCreate => !Created;

    internal override void RunCreate()
    {
        if (Created || IsDestroyed) return;
        Created = true;
        World.Behaviours.Add(this);
        OnCreate();
    }

    internal override void NotifyDestroyed()
    {
        Routines.StopAll(this);
        if (!Created) return;
        try
        {
            OnDestroyed();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, this);
        }
    }
}
