/// <summary>Levels of the Android system log; each name is the name of the log's method for that level.</summary>
public enum LogLevel
{
    v = 0,
    d = 1,
    i = 2,
    w = 3,
    e = 4,
}
