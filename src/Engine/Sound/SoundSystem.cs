namespace Engine;

/// <summary>A loaded sound that the program can play.</summary>
public interface ISoundVoice : IDisposable
{
    void Play();

    void Stop();

    bool IsPlaying { get; }

    /// <summary>Called once per frame: keeps a looping voice going and applies the volume.</summary>
    void Update(float volume, bool loop);
}

/// <summary>Plays sounds; the platform gives one when an audio device exists.</summary>
public interface ISoundBackend
{
    /// <summary>A voice for the built-in resource <paramref name="clip"/>, or null when there is no such sound.</summary>
    ISoundVoice? Load(string clip);
}

/// <summary>Where sound goes. Without a backend every sound is silent, never an error.</summary>
public static class SoundSystem
{
    static SoundSystem() => World.RegisterState(Reset);

    private static readonly List<SoundSource> Playing = new();

    /// <summary>The platform's sound output; null without an audio device.</summary>
    public static ISoundBackend? Backend => World.Platform.Sound;

    /// <summary>True while an enabled listener on an active object hears the scene.</summary>
    public static bool Audible
    {
        get
        {
            foreach (var l in Scenes.FindActiveComponents<SoundListener>())
                if (l.Enabled) return true;
            return false;
        }
    }

    internal static void Track(SoundSource s)
    {
        if (!Playing.Contains(s)) Playing.Add(s);
    }

    internal static void Untrack(SoundSource s) => Playing.Remove(s);

    /// <summary>The platform calls this once per frame while it draws.</summary>
    public static void Update()
    {
        if (Playing.Count == 0) return;
        var master = Audible ? 1f : 0f;
        foreach (var s in Playing.ToArray())
        {
            if (!s || !s.IsActiveAndEnabled)
            {
                s.Stop();
                continue;
            }
            s.Voice?.Update(master * s.Volume, s.Loop);
        }
    }

    internal static void Reset()
    {
        foreach (var s in Playing) s.Voice?.Dispose();
        Playing.Clear();
    }
}
