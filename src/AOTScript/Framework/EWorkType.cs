/// <summary>The kinds of work under which the routine manager groups its routines. A work type is only a key.</summary>
public enum EWorkType : uint
{
    Normal = 0,
    Geming = 1,
    Battle = 2,
    Chat = 3,
    UI = 4,
    Timer = 5,
    Assets = 6,
    AOI = 7,
    Waiter = 8,
}
