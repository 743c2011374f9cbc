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

    public void ClearRoutines(EWorkType type)
    {
        var list = GetRoutineList(type);
        StopListed(list);
        dic.Remove((uint)type);
    }

    public void ClearRoutines(uint type) => ClearRoutines((EWorkType)type);

    public void Clear()
    {
        foreach (var list in dic.Values) StopListed(list);
        dic.Clear();
    }

    public override void UnInit()
    {
        base.UnInit();
        Clear();
    }

    private void StopListed(List<RoutineHandle?> list)
    {
        foreach (var h in list)
            if (h is not null) base.StopRoutine(h);
    }

    private List<RoutineHandle?> GetRoutineList(EWorkType type)
    {
        if (dic.TryGetValue((uint)type, out var list)) return list;
        list = new List<RoutineHandle?>(2);
        dic[(uint)type] = list;
        return list;
    }
}
