namespace Engine;

/// <summary>Plays one sound clip, a built-in resource by name, once or in a loop.</summary>
public sealed class SoundSource : GameComponent
{
    public string Clip { get; set; } = "";

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public bool PlayOnCreate { get; set; }

    /// <summary>Set from Play until Stop (or the end of a clip that does not loop).</summary>
    public bool IsPlaying => _requested && (Voice is null || Voice.IsPlaying || Loop);

    internal ISoundVoice? Voice { get; private set; }

    private bool _requested;

    public override void OnCreate()
    {
        if (PlayOnCreate) Play();
    }

    public void Play()
    {
        _requested = true;
        var backend = SoundSystem.Backend;
        if (backend is not null && Voice is null && Clip.Length > 0)
        {
            try
            {
                Voice = backend.Load(Clip);
            }
            catch (Exception ex)
            {
                EngineLog.Warning($"Sound '{Clip}' cannot be played: {ex.Message}");
            }
        }
        Voice?.Play();
        SoundSystem.Track(this);
    }

    public void Stop()
    {
        _requested = false;
        Voice?.Stop();
        SoundSystem.Untrack(this);
    }

    public override void OnDestroyed()
    {
        Stop();
        Voice?.Dispose();
        Voice = null;
    }
}
