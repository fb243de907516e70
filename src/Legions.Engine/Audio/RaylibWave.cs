/*
 * Has raylib decode a sound file into native memory, then copies the samples into a managed clip;
 * a missing library or a rejected wave is logged and gives null.
 */
using Legions.Engine.Core;
using Raylib_cs;

namespace Legions.Engine.Audio;

/// <summary>Decodes compressed sound files through raylib's decoders (no audio device needed).</summary>
internal static class RaylibWave
{
    public static unsafe AudioClip? Load(string name, string file)
    {
        Wave wave;
        try { wave = Raylib.LoadWave(file); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"Cannot decode {file}: {e.Message}");
            return null;
        }
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.Channels is < 1 or > 2)
            {
                Log.Warning($"Cannot decode sound file {file}");
                return null;
            }
            // The sample count field holds frames, so 1000 stereo frames make 2000 floats.
            int count = (int)wave.SampleCount * (int)wave.Channels;
            float* samples = Raylib.LoadWaveSamples(wave);
            // ToArray copies the floats into managed memory before the finally block frees the
            // native ones.
            try { return new AudioClip(name, (int)wave.Channels, (int)wave.SampleRate, new ReadOnlySpan<float>(samples, count).ToArray()); }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally { Raylib.UnloadWave(wave); }
    }
}
