/*
 * Lists platforms for Application.platform, whose detection yields only desktop values; Android
 * and WebGLPlayer must be assigned.
 */
namespace QuenEngine.Platform.Scene;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    WebGLPlayer,
}
