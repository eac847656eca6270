namespace Velmora.Engine.Platform;

/// <summary>The platform the app runs on; the numbers are the codes scripts compare against.</summary>
public enum RuntimePlatform
{
    OSXPlayer = 1,
    WindowsPlayer = 2,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
}
