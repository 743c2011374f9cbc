/*
 * Turns a clip name into a playable voice by decoding the resource's bytes to a wave and loading
 * that as a sound; Load gives null when a step fails, and the caller drives looping through
 * Update.
 */
using Engine;
using Raylib_cs;

namespace Desktop.Sound;

/// <summary>Sound through the library's audio device; clips are built-in resources (WAV, OGG, MP3).</summary>
internal sealed class RaylibSound : ISoundBackend
{
    public ISoundVoice? Load(string clip)
    {
        var asset = BuiltinResources.Load<TextAsset>(clip);
        if (asset is null) return null;
        // The clip name has no extension, and the decoder is picked by it, so the file on disk is
        // looked up; without one, WAV is assumed.
        var file = Directory.EnumerateFiles(Path.GetDirectoryName(Path.Combine(BuiltinResources.Root, clip))!, Path.GetFileName(clip) + ".*").FirstOrDefault();
        var ext = file is null ? ".wav" : Path.GetExtension(file);
        var wave = Raylib.LoadWaveFromMemory(ext, asset.Bytes);
        if (!Raylib.IsWaveValid(wave)) return null;
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return Raylib.IsSoundValid(sound) ? new Voice(sound) : null;
    }

    private sealed class Voice(Raylib_cs.Sound sound) : ISoundVoice
    {
        /// <summary>
        /// Tells a clip that ran out from one that was stopped: Update restarts a looping clip only
        /// while this is set.
        /// </summary>
        private bool _wanted;

        public bool IsPlaying => Raylib.IsSoundPlaying(sound);

        public void Play()
        {
            _wanted = true;
            Raylib.PlaySound(sound);
        }

        public void Stop()
        {
            _wanted = false;
            Raylib.StopSound(sound);
        }

        public void Update(float volume, bool loop)
        {
            Raylib.SetSoundVolume(sound, volume);
            if (_wanted && loop && !Raylib.IsSoundPlaying(sound)) Raylib.PlaySound(sound);
        }

        public void Dispose() => Raylib.UnloadSound(sound);
    }
}
