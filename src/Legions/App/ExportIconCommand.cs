using System.CommandLine;
using Legions.Content.Shell;
using Legions.Engine.Rendering;

namespace Legions.App;

/// <summary>The "export-icon" subcommand: writes the game's icon as a PNG (the Linux package's icon is made with it).</summary>
public static class ExportIconCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("file") { Description = "The .png file to write" };
        var size = new Option<int>("--size") { Description = "Width and height in pixels (16-1024, default 256)", DefaultValueFactory = _ => 256 };
        var command = new Command("export-icon", "Write the game's icon as a PNG file") { file, size };
        command.SetAction(parse => Run(parse.GetValue(file)!.FullName, parse.GetValue(size), parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>0 when written; 2 for a size out of range; 1 when the file cannot be written.</summary>
    public static int Run(string path, int size, TextWriter error)
    {
        if (size is < 16 or > 1024)
        {
            error.WriteLine($"legions: --size must be from 16 to 1024, not {size}.");
            return Program.UsageError;
        }
        try { TextureIo.SavePng(GameIcon.Draw(size), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"legions: cannot write {path}: {e.Message}");
            return 1;
        }
        return 0;
    }
}
