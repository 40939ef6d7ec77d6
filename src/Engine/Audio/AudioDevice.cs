namespace Engine;

/// <summary>
/// The sound device. <see cref="Open"/> tries the Raylib device and falls back to the null output
/// when it cannot open (no sound server, no card): the program goes on, silent.
/// </summary>
public static class AudioDevice
{
    /// <summary>"raylib" while a device plays the sound, "null" otherwise.</summary>
    public static string Name => AudioMixer.Output.Name;

    /// <summary>Opens the device; false (and a logged warning) when there is none.</summary>
    public static bool Open()
    {
        if (AudioMixer.Output is not NullAudioOutput) return true;
        var device = RaylibAudioOutput.TryOpen();
        if (device == null)
        {
            Log.Warning("no sound device: sounds play silently");
            return false;
        }
        AudioMixer.Output = device;
        return true;
    }

    /// <summary>Closes the device; sounds go on playing silently.</summary>
    public static void Close()
    {
        var old = AudioMixer.Output;
        AudioMixer.Output = new NullAudioOutput();
        old.Dispose();
    }
}
