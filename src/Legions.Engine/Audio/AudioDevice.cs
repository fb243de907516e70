using Legions.Engine.Core;

namespace Legions.Engine.Audio;

/// <summary>
/// The device every <see cref="AudioSource"/> plays on. Silent until the host opens the sound
/// hardware with <see cref="Open"/>; a machine without one keeps running silently.
/// </summary>
public static class AudioDevice
{
    private static IAudioDevice current = new SilentAudioDevice();

    // Reset destroys sources without their hooks; their voices must not keep sounding.
    static AudioDevice() => Runtime.Resetting += () => current.StopAll();

    public static IAudioDevice Current => current;

    /// <summary>Uses <paramref name="device"/> from now on; what played on the old one stops.</summary>
    public static void Install(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (ReferenceEquals(device, current)) return;
        var old = current;
        current = device;
        old.Shutdown();
    }

    /// <summary>Opens the sound hardware through raylib, or stays silent (logged once) when there is none.</summary>
    public static IAudioDevice Open()
    {
        if (current.IsAudible) return current;
        var device = RaylibAudioDevice.TryOpen();
        if (device is not null) Install(device);
        return current;
    }

    /// <summary>Stops every voice and closes the hardware; later sounds play on a silent device.</summary>
    public static void Shutdown() => Install(new SilentAudioDevice());
}
