using System.Numerics;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Scenery;

/// <summary>
/// The drawn shape of the solid track: ground strips with a bevelled lip and banded faces,
/// kicker ramps, crates. Long strips come in chunks so the far ones fall out of view and each
/// chunk batches with the scenery around it.
/// </summary>
internal static class TrackMeshes
{
    /// <summary>Chunk length of a ground strip's drawn mesh, metres.</summary>
    public const float Chunk = 36f;

    private const float Bevel = 0.35f;
    private const float LipDrop = 0.22f;
    private const float BandDepth = 1.3f;

    /// <summary>A quad from four corners in order round its edge, wound to face <paramref name="facing"/>.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing, Color32 color,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector3[]? normals = null)
    {
        var face = Vector3.Cross(p1 - p0, p2 - p0);
        if (face.LengthSquared() < 1e-14f) face = Vector3.Cross(p2 - p0, p3 - p0);
        var n = face.LengthSquared() > 1e-14f ? Vector3.Normalize(face) : facing;
        var uv3 = uv0 + (uv2 - uv1);
        if (Vector3.Dot(n, facing) < 0)
        {
            (p1, p3) = (p3, p1);
            (uv1, uv3) = (uv3, uv1);
            if (normals is not null) (normals[1], normals[3]) = (normals[3], normals[1]);
            n = -n;
        }
        var i = b.AddVertex(p0, normals?[0] ?? n, uv0, color);
        b.AddVertex(p1, normals?[1] ?? n, uv1, color);
        b.AddVertex(p2, normals?[2] ?? n, uv2, color);
        b.AddVertex(p3, normals?[3] ?? n, uv3, color);
        b.AddQuad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>The surface cut into drawing chunks, each carrying its points (ends shared with the neighbours).</summary>
    public static List<Vector2[]> Chunks(IReadOnlyList<Vector2> surface, float chunk = Chunk)
    {
        var result = new List<Vector2[]>();
        var current = new List<Vector2> { surface[0] };
        var limit = surface[0].X + chunk;
        for (var i = 1; i < surface.Count; i++)
        {
            var a = surface[i - 1];
            var p = surface[i];
            // Counted, not left to the limit creeping up: far from the origin a float step of one
            // chunk can round to nothing, and a loop waiting for it would never end.
            var maxCuts = (int)Math.Min(1_000_000, Math.Ceiling(((double)p.X - a.X) / chunk) + 2);
            for (var cuts = 0; cuts < maxCuts && p.X > limit + 0.5f; cuts++)
            {
                if (a.X >= limit - 0.01f)
                {
                    // The last point already ran a little past the limit: end the chunk there.
                    if (current.Count > 1) result.Add([.. current]);
                    current = [a];
                    limit = a.X + chunk;
                    continue;
                }
                var cut = Vector2.Lerp(a, p, (limit - a.X) / (p.X - a.X));
                current.Add(cut);
                result.Add([.. current]);
                current = [cut];
                a = cut;
                limit += chunk;
            }
            current.Add(p);
        }
        if (current.Count > 1) result.Add([.. current]);
        return result;
    }

    /// <summary>
    /// One chunk of ground strip: the riding surface, a bevelled lip along the front edge, the
    /// front face in two bands following the surface down to <paramref name="bottom"/>, the back
    /// face, and end faces where the strip really ends (a gap the rider can see into).
    /// </summary>
    public static void Strip(MeshBuilder b, MeshBuilder faces, Vector2[] top, float bottom, float depth, (Color Top, Color Lip, Color Face, Color Deep) colors,
        bool startCap, bool endCap)
    {
        var h = depth * 0.5f;
        var zIn = h - Bevel;
        Color32 cTop = colors.Top, cLip = colors.Lip, cFace = colors.Face, cDeep = colors.Deep;
        var normals = SmoothNormals(top);
        for (var i = 0; i + 1 < top.Length; i++)
        {
            Vector2 a = top[i], c = top[i + 1];
            Vector3 na = new(normals[i], 0), nc = new(normals[i + 1], 0);
            // Riding surface.
            // Texture across the strip runs 0..1 with the riding line (z = 0) at 0.5.
            Quad(b, new(a.X, a.Y, -h), new(c.X, c.Y, -h), new(c.X, c.Y, zIn), new(a.X, a.Y, zIn), Vector3.UnitY, cTop,
                new(a.X, 0f), new(c.X, 0f), new(c.X, (zIn + h) / (2f * h)), [na, nc, nc, na]);
            // The lip rounds off towards the camera.
            var lipA = new Vector3(a.X, a.Y - LipDrop, h);
            var lipC = new Vector3(c.X, c.Y - LipDrop, h);
            Quad(b, new(a.X, a.Y, zIn), new(c.X, c.Y, zIn), lipC, lipA, new Vector3(0, 1, 1), cLip,
                new(a.X, (zIn + h) / (2f * h)), new(c.X, (zIn + h) / (2f * h)), new(c.X, 1f));
            // Front face: a band that follows the surface, then the deep rock or sand below.
            var bandA = MathF.Max(bottom, a.Y - BandDepth);
            var bandC = MathF.Max(bottom, c.Y - BandDepth);
            Quad(faces, lipA, lipC, new(c.X, bandC, h), new(a.X, bandA, h), Vector3.UnitZ, cFace,
                new(a.X, lipA.Y), new(c.X, lipC.Y), new(c.X, bandC));
            if (bandA > bottom || bandC > bottom)
                Quad(faces, new(a.X, bandA, h), new(c.X, bandC, h), new(c.X, bottom, h), new(a.X, bottom, h), Vector3.UnitZ, cDeep,
                    new(a.X, bandA), new(c.X, bandC), new(c.X, bottom));
            Quad(faces, new(a.X, a.Y, -h), new(c.X, c.Y, -h), new(c.X, bottom, -h), new(a.X, bottom, -h), -Vector3.UnitZ, cDeep,
                new(a.X, a.Y), new(c.X, c.Y), new(c.X, bottom));
        }
        if (startCap) EndFace(faces, top[0], bottom, h, zIn, -Vector3.UnitX, cFace, cLip);
        if (endCap) EndFace(faces, top[^1], bottom, h, zIn, Vector3.UnitX, cFace, cLip);
    }

    private static void EndFace(MeshBuilder b, Vector2 p, float bottom, float h, float zIn, Vector3 facing, Color32 face, Color32 lip)
    {
        Quad(b, new(p.X, p.Y, -h), new(p.X, p.Y, zIn), new(p.X, bottom, zIn), new(p.X, bottom, -h), facing, face,
            new(-h, p.Y), new(zIn, p.Y), new(zIn, bottom));
        Quad(b, new(p.X, p.Y, zIn), new(p.X, p.Y - LipDrop, h), new(p.X, bottom, h), new(p.X, bottom, zIn), facing, lip,
            new(zIn, p.Y), new(h, p.Y), new(h, bottom));
    }

    /// <summary>Normals of a surface polyline, shared across gentle bends so hills look round.</summary>
    private static Vector2[] SmoothNormals(Vector2[] top)
    {
        var seg = new Vector2[top.Length - 1];
        for (var i = 0; i < seg.Length; i++)
        {
            var d = top[i + 1] - top[i];
            seg[i] = Vector2.Normalize(new Vector2(-d.Y, d.X));
        }
        var n = new Vector2[top.Length];
        for (var i = 0; i < top.Length; i++)
        {
            var left = i > 0 ? seg[i - 1] : seg[0];
            var right = i < seg.Length ? seg[i] : seg[^1];
            n[i] = Vector2.Dot(left, right) > 0.9f ? Vector2.Normalize(left + right) : right;
        }
        return n;
    }

    /// <summary>A ramp's closed outline: the riding surface and its base line (for extrusion).</summary>
    public static Vector2[] RampOutline(Vector2[] surface, float baseY)
    {
        var list = new List<Vector2>(surface);
        var last = surface[^1];
        var first = surface[0];
        if (last.Y > baseY + 1e-3f) list.Add(new Vector2(last.X, baseY));
        if (first.Y > baseY + 1e-3f) list.Add(new Vector2(first.X, baseY));
        return [.. list];
    }

    /// <summary>A box with a darker frame round its edges (crates, explosive crates).</summary>
    public static void FramedBox(MeshBuilder body, MeshBuilder frame, Vector3 size, Matrix4x4 at, Color32 frameColor, float uvPerMetre)
    {
        body.AddBox(size - new Vector3(0.02f), at, uvPerMetre);
        var t = MathF.Min(0.12f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) * 0.12f);
        var h = size * 0.5f;
        frame.CurrentColor = frameColor;
        for (var sy = -1; sy <= 1; sy += 2)
            for (var sz = -1; sz <= 1; sz += 2)
                frame.AddBox(new Vector3(size.X + 0.02f, t, t), Matrix4x4.CreateTranslation(0, sy * (h.Y - t / 2), sz * (h.Z - t / 2)) * at);
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sz = -1; sz <= 1; sz += 2)
                frame.AddBox(new Vector3(t, size.Y, t), Matrix4x4.CreateTranslation(sx * (h.X - t / 2), 0, sz * (h.Z - t / 2)) * at);
        for (var sx = -1; sx <= 1; sx += 2)
            for (var sy = -1; sy <= 1; sy += 2)
                frame.AddBox(new Vector3(t, t, size.Z), Matrix4x4.CreateTranslation(sx * (h.X - t / 2), sy * (h.Y - t / 2), 0) * at);
        frame.CurrentColor = Color32.White;
    }
}
