/*
 * Checks how much noise a start makes, using two views of the log: LogCapture sees each line with
 * its level, and ReadLogs returns the text written to the data folder. The capture is opened
 * before RunProgram so that the earliest lines are included. The last test covers
 * NativeLogs.FillFirst, which fills in a native format string from one raw argument.
 */
using Legions.Engine.Core;
using Legions.Engine.Platform;

namespace Legions.Tests.App;

/// <summary>What a start leaves on the console and in the log: nothing a player would take for a fault.</summary>
public sealed class QuietStartTests : AppFixture
{
    /// <summary>
    /// Puts the level in front of each message, so a failed assertion shows the offending lines and
    /// the sound check can match on "Warning: ".
    /// </summary>
    private static string[] LoudLines(LogCapture capture) =>
        [.. capture.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => $"{l.Level}: {l.Message}")];

    [Fact]
    public void A_healthy_headless_start_in_a_fresh_data_folder_writes_nothing_at_warning_or_above()
    {
        using var capture = new LogCapture();
        var (exit, output, error) = RunProgram("--data-dir", Data, "--headless", "--quit-after", "6", "--seed", "1");

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        Assert.Equal("", output);
        // Without this, a start that stalled early would pass as quiet.
        Assert.True(capture.Contains("Scene loaded: Main"), "the start did not reach the main map");
        Assert.Empty(LoudLines(capture));
        var file = ReadLogs();
        Assert.DoesNotContain("[WRN]", file);
        Assert.DoesNotContain("[ERR]", file);
        // Chatter is kept for developers, below the player's level.
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Debug && l.Message.StartsWith("id : ", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void A_windowed_start_sends_the_native_libraries_lines_to_the_debug_log()
    {
        Skip.If(!GameHost.DisplayAvailable, "needs a display (run under xvfb-run)");
        using var capture = new LogCapture();
        var (exit, _, error) = RunProgram("--data-dir", Data, "--quit-after", "5", "--seed", "1");

        Assert.Equal(0, exit);
        Assert.Equal("", error);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Debug && l.Message.StartsWith("raylib: ", StringComparison.Ordinal));
        // A machine without a sound device gets the game's own line about it, and nothing else.
        Assert.All(LoudLines(capture), l => Assert.StartsWith("Warning: Sound is off", l));
        // Zero lines is right with a sound device and one without; a repeated warning fails.
        Assert.True(LoudLines(capture).Length <= 1, string.Join("\n", LoudLines(capture)));
    }

    [Theory]
    [InlineData("cannot find card '%s'", "0", "cannot find card '0'")]
    [InlineData("Unknown PCM %s", null, "Unknown PCM (null)")]
    [InlineData("card %d of %s", "7", "card 7 of %s")]
    [InlineData("100%% done, %s", "x", "100%% done, x")]
    [InlineData("no conversions", "x", "no conversions")]
    [InlineData("odd %q here", "x", "odd %q here")]
    public void Alsa_formats_get_their_first_value(string format, string? value, string expected)
    {
        // The argument is a raw native word: the number itself for %d, a pointer to UTF-8 text
        // otherwise. Zero stays for a null value and must print as (null).
        nint arg = 0;
        try
        {
            if (value is not null) arg = format.Contains("%d") ? int.Parse(value) : System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(value);
            Assert.Equal(expected, NativeLogs.FillFirst(format, arg));
        }
        finally
        {
            // Only the text cases allocated memory; for %d the word is a plain number and must not
            // be freed as a pointer.
            if (value is not null && !format.Contains("%d")) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(arg);
        }
    }
}
