/*
 * Each Draw copies the line's points into a reused buffer, brings them to world space and emits
 * two triangles per segment through rlgl. It expects the camera's matrices to be set already, and
 * flushes its own batch so that its culling state stays local.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws a <see cref="LineRenderer"/> as a flat ribbon facing the camera, its width going from the start width to
/// the end width (times the multiplier) and its colour from the start colour to the end colour along the points.
/// </summary>
public sealed class LineDrawer
{
    private Vector3[] points = new Vector3[16];

    public void Draw(LineRenderer line, Camera camera)
    {
        var count = line.positionCount;
        if (count < 2) return;
        // One slot more than count is kept for a loop's closing point: 16 points need 17, so the
        // buffer grows to 32.
        if (points.Length < count + 1) points = new Vector3[count * 2];
        line.GetPositions(points);
        if (!line.useWorldSpace)
        {
            var toWorld = line.transform.localToWorldMatrix;
            for (var i = 0; i < count; i++) points[i] = toWorld.MultiplyPoint3x4(points[i]);
        }
        // Raising count spreads the fractions over the closing segment too: a loop of 4 points has
        // 5 here, in steps of 0.25.
        if (line.loop) points[count++] = points[0];
        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i + 1 < count; i++)
        {
            var t0 = (float)i / (count - 1);
            var t1 = (float)(i + 1) / (count - 1);
            var a = points[i];
            var b = points[i + 1];
            // Orthographic rays are parallel, so one direction serves all segments; in perspective
            // it runs from the eye to the segment's middle.
            var view = camera.orthographic ? forward : ((a + b) * 0.5f - eye).normalized;
            var side = Vector3.Cross(b - a, view).normalized;
            // Half the width goes to each side: from 0.2 to 0.4, the middle of three points is 0.3
            // wide, 0.15 per side.
            var widthA = Mathf.Lerp(line.startWidth, line.endWidth, t0) * line.widthMultiplier * 0.5f;
            var widthB = Mathf.Lerp(line.startWidth, line.endWidth, t1) * line.widthMultiplier * 0.5f;
            var colorA = RaylibConvert.ToRaylib(Color.Lerp(line.startColor, line.endColor, t0));
            var colorB = RaylibConvert.ToRaylib(Color.Lerp(line.startColor, line.endColor, t1));
            Vertex(a - side * widthA, colorA);
            Vertex(a + side * widthA, colorA);
            Vertex(b + side * widthB, colorB);
            Vertex(a - side * widthA, colorA);
            Vertex(b + side * widthB, colorB);
            Vertex(b - side * widthB, colorB);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Culling applies when the batch is drawn, not when vertices are queued, so flush before
        // turning it back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, Raylib_cs.Color color)
    {
        // rlgl gives each vertex the current colour, so the colour must be set first.
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex3f(p.x, p.y, p.z);
    }
}
