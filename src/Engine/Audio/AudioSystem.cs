namespace Velmora.Engine.Audio;

/// <summary>The audio device that sources play through; the backend sets it, tests read the recording one.</summary>
public static class AudioSystem
{
    private static IAudioDevice _device = new RecordingAudioDevice();

    /// <summary>The device in use: a fresh <see cref="RecordingAudioDevice"/> unless a backend opened a real one.</summary>
    public static IAudioDevice Device
    {
        get => _device;
        set => _device = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The device as the recording one, or null when a real device is in use.</summary>
    public static RecordingAudioDevice? Recording => _device as RecordingAudioDevice;

    /// <summary>Back to a fresh silent device (tests call it between cases through FrameLoop.Reset).</summary>
    internal static void Reset() => _device = new RecordingAudioDevice();
}
