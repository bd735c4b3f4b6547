namespace CubeAscent.Desktop.Audio;

/// <summary>
/// Whether this machine has anything to play sound on, checked before opening the device: on Linux a
/// sound server socket or an ALSA card. Opening with neither only fills the console with ALSA errors.
/// </summary>
public static class AudioDevices
{
    public static bool MayExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) &&
            (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        try
        {
            return File.ReadLines("/proc/asound/cards").Any(l => l.TrimStart().Length > 0 && char.IsDigit(l.TrimStart()[0]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
