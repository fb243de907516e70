/*
 * Exports the clips, then reports on each one from the written file. Run has SoundLibrary write
 * them, reads every returned path back and decodes it, so the printed length, channels and
 * loudness describe what is on disk. Level supplies the peak and RMS figures.
 */
using System.CommandLine;
using Legions.Content.Audio;
using Legions.Engine.Audio;

namespace Legions.App;

/// <summary>The "export-sounds" subcommand: writes every generated sound and tune as a WAV file, to listen to or inspect.</summary>
public static class ExportSoundsCommand
{
    public static Command Create()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "Where to write the .wav files (created if missing)" };
        var command = new Command("export-sounds", "Render every sound and music clip and write them as .wav files") { folder };
        command.SetAction(parse => Run(parse.GetValue(folder)!.FullName, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>Writes the files and prints one line per clip; 0 on success, 1 when the folder cannot be written.</summary>
    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        IReadOnlyList<string> files;
        try { files = SoundLibrary.Export(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot write sounds to {folder}: {e.Message}");
            return 1;
        }
        foreach (var file in files)
        {
            var clip = WavFile.Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
            var (peak, rms) = Level(clip.Pcm16);
            // The trailing spaces in "mono  " match the width of "stereo", keeping the later
            // columns aligned.
            output.WriteLine($"{file,-48} {clip.Length,7:0.000} s  {(clip.Channels == 2 ? "stereo" : "mono  ")}  peak {peak:0.000}  rms {rms:0.000}");
        }
        return 0;
    }

    /// <summary>
    /// Measures all samples together, whatever their channel, on a scale where 1 is full: 16384 and
    /// -16384 give peak 0.5 and RMS 0.5.
    /// </summary>
    private static (double Peak, double Rms) Level(short[] pcm)
    {
        double peak = 0, sum = 0;
        foreach (short s in pcm)
        {
            // Dividing as a double first lets -32768 become -1; Math.Abs on that short would
            // overflow.
            double v = s / 32768.0;
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
        }
        // An empty clip reports 0, as 0 / 0 would give NaN.
        return (peak, pcm.Length == 0 ? 0 : Math.Sqrt(sum / pcm.Length));
    }
}
