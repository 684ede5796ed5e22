using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The few OpenGL calls raylib does not expose: clearing only the depth buffer, and the front-face winding.</summary>
internal static partial class Gl
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint Clockwise = 0x0900;
    private const uint CounterClockwise = 0x0901;

    public static void ClearDepth() => glClear(DepthBufferBit);

    /// <summary>
    /// The engine's meshes are wound clockwise seen from the front and stay so on screen (its view matrix mirrors
    /// z, its projection mirrors it back), while OpenGL and raylib's 2-D drawing take counter-clockwise as front.
    /// </summary>
    public static void FrontFacesClockwise(bool clockwise) => glFrontFace(clockwise ? Clockwise : CounterClockwise);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glFrontFace(uint mode);
}
