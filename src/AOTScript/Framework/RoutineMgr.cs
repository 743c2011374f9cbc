using System.Collections;
using Engine;

/// <summary>
/// Runs routines on its own persistent object and lists their handles per kind of work, so one routine,
/// one kind or everything can be stopped at once. Handles stay listed until stopped or cleared.
/// </summary>
public class RoutineMgr : SingletonComponent<RoutineMgr>
{
    public Dictionary<uint, List<RoutineHandle?>> dic = new(8);

    public RoutineHandle? StartRoutine(EWorkType type, IEnumerator enumerator)
    {
        var handle = base.StartRoutine(enumerator);
        GetRoutineList(type).Add(handle);
        return handle;
    }

    public RoutineHandle? StartRoutine(uint type, IEnumerator enumerator) => StartRoutine((EWorkType)type, enumerator);

    public void StopRoutine(EWorkType type, RoutineHandle? routine)
    {
        if (routine is null) return;
        base.StopRoutine(routine);
        var list = GetRoutineList(type);
        list.Remove(routine);
    }

    public void StopRoutine(uint type, RoutineHandle? routine) => StopRoutine((EWorkType)type, routine);

    /// <summary>
    /// Stops every routine of the kind and drops its list. A stopped routine's finally may list new routines
    /// under the same kind (or stop its own handle, which makes an empty list): those go the same way, so the
    /// kind is absent when this returns. Routines it starts under other kinds run on.
    /// </summary>
    public void ClearRoutines(EWorkType type)
    {
        for (var round = 0; dic.Remove((uint)type, out var list); round++)
        {
            if (round == RoundLimit)
            {
                EngineLog.Error($"Routines of work type {(uint)type} keep starting new ones from their clean-up; the last are left running.");
                return;
            }
            StopListed(list);
        }
    }

    public void ClearRoutines(uint type) => ClearRoutines((EWorkType)type);

    /// <summary>Stops every listed routine and leaves the table empty, also when a finally lists new routines meanwhile.</summary>
    public void Clear()
    {
        for (var round = 0; dic.Count > 0; round++)
        {
            if (round == RoundLimit)
            {
                EngineLog.Error("Listed routines keep starting new ones from their clean-up; the last are left running.");
                dic.Clear();
                return;
            }
            // Taken out before stopping, so what the clean-up lists lands in the next round.
            var lists = dic.Values.ToArray();
            dic.Clear();
            foreach (var list in lists) StopListed(list);
        }
    }

    public override void UnInit()
    {
        base.UnInit();
        Clear();
    }

    private const int RoundLimit = 100;

    private void StopListed(List<RoutineHandle?> list)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { } h) base.StopRoutine(h);
    }

    private List<RoutineHandle?> GetRoutineList(EWorkType type)
    {
        if (dic.TryGetValue((uint)type, out var list)) return list;
        list = new List<RoutineHandle?>(2);
        dic[(uint)type] = list;
        return list;
    }
}
