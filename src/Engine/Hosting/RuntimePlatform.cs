namespace Engine;

/// <summary>The platform the application runs on, with Unity's values.</summary>
public enum RuntimePlatform
{
    OSXPlayer = 1,
    WindowsPlayer = 2,
    IPhonePlayer = 8,
    Android = 11,
    LinuxPlayer = 13,
    WebGLPlayer = 17,
}
