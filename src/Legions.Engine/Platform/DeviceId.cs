using System.Security.Cryptography;
using Legions.Engine.Core;

namespace Legions.Engine.Platform;

/// <summary>
/// This installation's device id: 16 random lower-case hexadecimal digits made once and kept in the
/// data folder, in the shape of a phone's "android_id". Never derived from the hardware.
/// </summary>
public static class DeviceId
{
    public const string FILE_NAME = "device-id";

    private static readonly Lock gate = new();
    private static string? cached;
    private static string? cachedFolder;

    /// <summary>The id for the data folder in use; made and stored on first use.</summary>
    public static string Get() => Get(DataFolder.Path);

    public static string Get(string folder)
    {
        lock (gate)
        {
            if (cached is not null && cachedFolder == folder) return cached;
            var path = Path.Combine(folder, FILE_NAME);
            string? id = null;
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (IsValid(text)) id = text;
                    else Log.Warning("device id file was not a valid id; a new one is made");
                }
            }
            catch (IOException e) { Log.Warning("device id file unreadable: " + e.Message); }
            if (id is null)
            {
                id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
                try
                {
                    Directory.CreateDirectory(folder);
                    var temp = path + ".tmp";
                    File.WriteAllText(temp, id);
                    File.Move(temp, path, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("device id could not be stored: " + e.Message);
                }
            }
            cached = id;
            cachedFolder = folder;
            return id;
        }
    }

    public static bool IsValid(string? id) =>
        id is { Length: 16 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
