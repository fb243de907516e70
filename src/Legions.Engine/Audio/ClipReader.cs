namespace Legions.Engine.Audio;

/// <summary>
/// Reads a clip's interleaved 16-bit frames for one playing voice. A reader keeps its own place:
/// reading on from where the last read ended is the cheap case; any other start is a seek.
/// </summary>
public interface IClipReader
{
    /// <summary>Fills <paramref name="dest"/> from frame <paramref name="frame"/> on; returns the frames written (fewer only at the clip's end).</summary>
    int Read(int frame, Span<short> dest);
}

/// <summary>
/// Samples made while they play instead of held whole: what is worked out once (on a worker through
/// <see cref="Prepare"/>) is small, and each voice opens a reader that makes frames as it goes.
/// </summary>
public interface IStreamedSamples
{
    /// <summary>True once the one-off work is done, so opening a reader does not wait.</summary>
    bool IsPrepared { get; }

    /// <summary>Does the one-off work now (safe to call from several threads; it runs once).</summary>
    void Prepare();

    /// <summary>A reader that makes the frames from the first on.</summary>
    IClipReader Open();
}

/// <summary>Reads frames out of samples held in memory.</summary>
internal sealed class HeldClipReader(short[] pcm, int channels) : IClipReader
{
    public int Read(int frame, Span<short> dest)
    {
        int frames = pcm.Length / channels;
        int n = Math.Clamp(Math.Min(dest.Length / channels, frames - frame), 0, frames);
        if (n > 0) pcm.AsSpan(frame * channels, n * channels).CopyTo(dest);
        return n;
    }
}
