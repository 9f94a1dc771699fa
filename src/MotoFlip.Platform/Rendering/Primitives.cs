/*
 * Generates triangle meshes for boxes, round solids, planes, extruded outlines, rocks, tubes and
 * ribbons. The methods that return a mesh pass a lambda to Build, which runs the matching Add
 * method on a new MeshBuilder with an identity placement; code that combines shapes calls the Add
 * methods on one shared builder instead. An Add method sends its vertices through Xf, which
 * applies the placement, and then joins them by index, so the order of the vertices and the
 * triangle loop must change together. Extrusions first clean the outline, turn it
 * counter-clockwise and cut the caps by ear clipping, while rocks start from Icosphere.
 */
using System.Numerics;

namespace MotoFlip.Platform.Rendering;

/// <summary>How the faces of an extruded profile are coloured (vertex colours, under the material colour).</summary>
public sealed record ExtrudeStyle
{
    /// <summary>Side faces that look up (normal y above 0.5): the riding surface of a strip or ramp.</summary>
    public Color32? Top { get; init; }
    /// <summary>The other side faces.</summary>
    public Color32? Side { get; init; }
    /// <summary>The front and back faces (the profile itself).</summary>
    public Color32? Caps { get; init; }
    /// <summary>Texture coordinates per metre (0 stretches the texture over each face).</summary>
    public float UvPerMetre { get; init; } = 1f;
    /// <summary>Neighbouring side faces that meet at less than this angle share their normals (a smooth hill).</summary>
    public float SmoothAngle { get; init; } = 35f;
    /// <summary>
    /// The front cap lies at z = +depth / 2 and faces +z; without it the sweep is left open on that
    /// side.
    /// </summary>
    public bool FrontCap { get; init; } = true;
    /// <summary>
    /// The back cap lies at z = -depth / 2 and faces -z.
    /// </summary>
    public bool BackCap { get; init; } = true;
}

/// <summary>
/// Primitive shapes, each as a ready <see cref="Mesh"/> or added into a <see cref="MeshBuilder"/>
/// under a placement matrix (so one mesh can hold a whole machine part). Shapes are centred on the
/// origin; round shapes stand along +y. Faces wind counter-clockwise seen from outside and carry
/// outward normals. Placement matrices must not mirror (use <see cref="MeshBuilder.Append"/> for that).
/// </summary>
public static class Primitives
{
    // ---- ready meshes ---------------------------------------------------------------------

    public static Mesh Box(Vector3 size, float uvPerMetre = 0f) => Build("Box", b => b.AddBox(size, Matrix4x4.Identity, uvPerMetre));
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10) => Build("Sphere", b => b.AddSphere(radius, Matrix4x4.Identity, segments, rings));
    public static Mesh Cylinder(float radius, float height, int segments = 16, bool caps = true) => Build("Cylinder", b => b.AddCylinder(radius, radius, height, Matrix4x4.Identity, segments, caps));
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16, bool caps = true) => Build("Frustum", b => b.AddCylinder(bottomRadius, topRadius, height, Matrix4x4.Identity, segments, caps));
    /// <summary>
    /// Caps are asked for, but the zero top radius makes AddCylinder close only the base.
    /// </summary>
    public static Mesh Cone(float radius, float height, int segments = 16) => Build("Cone", b => b.AddCylinder(radius, 0f, height, Matrix4x4.Identity, segments, true));
    /// <summary>
    /// The height covers the whole capsule, domes included: radius 0.5 and height 2 leave a
    /// straight part 1 long.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 8) => Build("Capsule", b => b.AddCapsule(radius, height, Matrix4x4.Identity, segments, rings));
    public static Mesh Torus(float majorRadius, float minorRadius, int segments = 24, int sides = 10) => Build("Torus", b => b.AddTorus(majorRadius, minorRadius, Matrix4x4.Identity, segments, sides));
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, float uvPerMetre = 0f) => Build("Plane", b => b.AddPlane(width, depth, Matrix4x4.Identity, cellsX, cellsZ, uvPerMetre));
    public static Mesh Extrude(IReadOnlyList<Vector2> profile, float depth, ExtrudeStyle? style = null) => Build("Extrusion", b => b.AddExtrusion(profile, depth, Matrix4x4.Identity, style));
    public static Mesh Rock(float radius, int seed, float roughness = 0.25f) => Build("Rock", b => b.AddRock(radius, seed, Matrix4x4.Identity, roughness));

    /// <summary>
    /// A ground strip: the riding surface <paramref name="top"/> (points left to right in x–y)
    /// over a body reaching down to <paramref name="bottomY"/>, <paramref name="width"/> deep in z.
    /// </summary>
    public static Mesh GroundStrip(IReadOnlyList<Vector2> top, float bottomY, float width, ExtrudeStyle? style = null) =>
        Extrude(GroundProfile(top, bottomY), width, style);

    /// <summary>The closed profile of a ground strip (see <see cref="GroundStrip"/>).</summary>
    public static Vector2[] GroundProfile(IReadOnlyList<Vector2> top, float bottomY)
    {
        ArgumentNullException.ThrowIfNull(top);
        if (top.Count < 2) throw new ArgumentException("A ground strip needs at least two surface points.", nameof(top));
        // Both bottom corners come first, so the closing edge runs from the last surface point
        // straight down to the first entry. Surface (0,1), (10,2) over bottom 0 gives (10,0),
        // (0,0), (0,1), (10,2). The surface must stay above bottomY, or the outline crosses
        // itself.
        var list = new List<Vector2>(top.Count + 2) { new(top[^1].X, bottomY), new(top[0].X, bottomY) };
        list.AddRange(top);
        // Bottom right, bottom left, then the surface left to right: clockwise; extrusion fixes the turn.
        return [.. list];
    }

    /// <summary>A wedge ramp rising along +x: <paramref name="length"/> long, <paramref name="height"/> high at its end.</summary>
    public static Vector2[] RampProfile(float length, float height, float lipCurve = 0f, int curveSteps = 6)
    {
        // The outline starts at the toe, runs along the base and climbs the vertical end to the
        // lip; what follows brings it back down the riding surface.
        var pts = new List<Vector2> { new(0, 0), new(length, 0), new(length, height) };
        if (lipCurve <= 0f) pts.Add(new Vector2(0, 0));
        else
        {
            // A kicker: the surface bends upward towards the lip, as a quarter-pipe profile does.
            for (var i = 1; i <= curveSteps; i++)
            {
                // t falls from just below 1 to 0, so points run from the lip back to the toe. With
                // length 6, height 2, lipCurve 1 and 6 steps, i = 3 gives t = 0.5 and the point
                // (3, 0.5), where a straight ramp would be 1 high.
                var t = 1f - i / (float)curveSteps;
                var x = length * t;
                var y = height * MathF.Pow(t, 1f + lipCurve);
                pts.Add(new Vector2(x, y));
            }
        }
        // Both branches normally end on the toe, which is already the first point, and a profile
        // closes by itself. A straight ramp is thus left with three points and a kicker with
        // curveSteps + 2.
        if (pts[^1] == pts[0]) pts.RemoveAt(pts.Count - 1);
        return [.. pts];
    }

    /// <summary>A round tube along a path (palm trunks, frame tubes, exhaust pipes). Radii per point, or one for all.</summary>
    public static Mesh Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radii, int sides = 10, bool caps = true) =>
        Build("Tube", b => b.AddTube(path, radii, Matrix4x4.Identity, sides, caps));

    /// <summary>A blade along a path with a fold down its middle (palm fronds, leaves, flags). Draw with a double-sided material.</summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> path, IReadOnlyList<float> widths, Vector3 up, float fold = 0f) =>
        Build("Ribbon", b => b.AddRibbon(path, widths, up, Matrix4x4.Identity, fold));

    /// <summary>
    /// A new builder per call means the mesh holds only what the callback adds.
    /// </summary>
    private static Mesh Build(string name, Action<MeshBuilder> add)
    {
        var b = new MeshBuilder();
        add(b);
        return b.ToMesh(name);
    }

    // ---- into a builder ------------------------------------------------------------------

    private readonly struct Xf(Matrix4x4 m)
    {
        private readonly Matrix4x4 _m = m;
        /// <summary>
        /// Normals need their own matrix: under uneven scaling the position matrix would tilt them
        /// off the surface. It is worked out once per shape rather than once per vertex.
        /// </summary>
        private readonly Matrix4x4 _n = MeshBuilder.NormalMatrix(m);

        /// <summary>
        /// Returns the index the builder gave the vertex. Callers keep the first one, or
        /// VertexCount from before, and reach the rest by offset, so no other vertex may be added
        /// in between.
        /// </summary>
        public int Vertex(MeshBuilder b, Vector3 p, Vector3 n, Vector2 uv)
        {
            var tn = Vector3.TransformNormal(n, _n);
            // Scaling changes a normal's length, so it is made unit length again. A length of
            // about 1e-10 or less, as from a zero scale, falls back to +y because normalising zero
            // gives NaN.
            tn = tn.LengthSquared() > 1e-20f ? Vector3.Normalize(tn) : Vector3.UnitY;
            return b.AddVertex(Vector3.Transform(p, _m), tn, uv);
        }
    }

    /// <summary>
    /// Builds six separate faces of four vertices. Corners are not shared, since each face needs
    /// its own flat normal and texture coordinates.
    /// </summary>
    public static void AddBox(this MeshBuilder b, Vector3 size, Matrix4x4 transform, float uvPerMetre = 0f)
    {
        var xf = new Xf(transform);
        var h = size * 0.5f;
        // In each row u × v = n, which is what makes the corner order below wind counter-clockwise
        // from outside. A changed or added row must keep that.
        Span<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        ];
        foreach (var (n, u, v) in faces)
        {
            // The absolute axis picks one component of the half size. For size (2, 1, 4) the +x
            // face sits at x = 1, with half edges 2 along z and 0.5 along y.
            var c = n * Vector3.Dot(Vector3.Abs(n), h);
            var hu = u * Vector3.Dot(Vector3.Abs(u), h);
            var hv = v * Vector3.Dot(Vector3.Abs(v), h);
            // Measured before the placement, so scaling in the matrix stretches the texture. An
            // edge 4 long at 0.5 per metre gives su = 2, two repeats.
            var su = uvPerMetre > 0 ? 2f * hu.Length() * uvPerMetre : 1f;
            var sv = uvPerMetre > 0 ? 2f * hv.Length() * uvPerMetre : 1f;
            var i = xf.Vertex(b, c - hu - hv, n, new Vector2(0, sv));
            xf.Vertex(b, c + hu - hv, n, new Vector2(su, sv));
            xf.Vertex(b, c + hu + hv, n, new Vector2(su, 0));
            xf.Vertex(b, c - hu + hv, n, new Vector2(0, 0));
            b.AddQuad(i, i + 1, i + 2, i + 3);
        }
    }

    /// <summary>
    /// Lays rings from the north pole (theta 0) to the south pole (theta pi). On a sphere about the
    /// origin the unit direction is also the normal, so one vector serves for both.
    /// </summary>
    public static void AddSphere(this MeshBuilder b, float radius, Matrix4x4 transform, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var xf = new Xf(transform);
        var start = b.VertexCount;
        for (var i = 0; i <= rings; i++)
        {
            var theta = MathF.PI * i / rings;
            // The inclusive bound repeats the first column at the end with u = 1. Joining back to
            // column 0 instead would squeeze the whole texture backwards into the last segment.
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                xf.Vertex(b, n * radius, n, new Vector2(j / (float)segments, i / (float)rings));
            }
        }
        // At each pole a whole row falls on one point, so one triangle of each quad there has no
        // area and is left out.
        GridTriangles(b, start, rings, segments, skipFirstRow: true, skipLastRow: true);
    }

    /// <summary>
    /// Builds a sphere cut at the equator, with the halves moved apart along y. Rings are split
    /// evenly between the domes, so an odd count loses one: 9 rings give 4 per dome.
    /// </summary>
    public static void AddCapsule(this MeshBuilder b, float radius, float height, Matrix4x4 transform, int segments = 16, int rings = 8)
    {
        segments = Math.Max(3, segments);
        var half = Math.Max(1, rings / 2);
        // How far each dome's centre lies from the origin. When height is below twice the radius
        // this stays 0, and the result is a full sphere taller than the height asked for.
        var offset = Math.Max(0f, height * 0.5f - radius);
        var xf = new Xf(transform);
        var start = b.VertexCount;
        var rows = 0;
        for (var i = 0; i <= 2 * half + 1; i++)
        {
            // The equator ring appears twice, once per half: the straight part lies between them.
            var top = i <= half;
            // Stepping back by one after the top half repeats the equator angle. With half = 4,
            // rows 4 and 5 both use k = 4, one at +offset and one at -offset, and the quads
            // between them form the straight wall.
            var k = top ? i : i - 1;
            var theta = MathF.PI * 0.5f * k / half;
            var y = top ? offset : -offset;
            for (var j = 0; j <= segments; j++)
            {
                var phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * radius + new Vector3(0, y, 0);
                // v follows the height rather than the ring number, so the texture is not squeezed
                // in the domes: 0 at y = +height / 2 and 1 at -height / 2. The floor on height
                // avoids dividing by zero.
                xf.Vertex(b, p, n, new Vector2(j / (float)segments, 0.5f - p.Y / Math.Max(1e-4f, height)));
            }
            rows++;
        }
        GridTriangles(b, start, rows - 1, segments, skipFirstRow: true, skipLastRow: true);
    }

    /// <summary>Rows of (columns + 1) vertices joined by quads; the poles' degenerate halves can be skipped.</summary>
    private static void GridTriangles(MeshBuilder b, int start, int rows, int columns, bool skipFirstRow, bool skipLastRow)
    {
        var stride = columns + 1;
        for (var i = 0; i < rows; i++)
        {
            for (var j = 0; j < columns; j++)
            {
                // Corners of one quad: a and d lie in row i, bb and c below them in row i + 1.
                // Rows must run downwards and columns towards growing phi for these triangles to
                // face outwards.
                var a = start + i * stride + j;
                var bb = a + stride;
                var c = bb + 1;
                var d = a + 1;
                // In the first row a and d share the pole, so this half would be empty; in the
                // last row bb and c do, which empties the other half.
                if (!(skipFirstRow && i == 0)) b.AddTriangle(a, d, c);
                if (!(skipLastRow && i == rows - 1)) b.AddTriangle(a, c, bb);
            }
        }
    }

    /// <summary>A cylinder or frustum along y (a cone when the top radius is 0).</summary>
    public static void AddCylinder(this MeshBuilder b, float bottomRadius, float topRadius, float height, Matrix4x4 transform, int segments = 16, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var xf = new Xf(transform);
        var h = height * 0.5f;
        // The wall leans inwards by this much per unit of height, and its normal leans up by the
        // same ratio. Bottom 1, top 0, height 2 gives 0.5: the normal (1, 0.5) is square to the
        // wall direction (-1, 2).
        var slope = height > 0 ? (bottomRadius - topRadius) / height : 0f;
        var start = b.VertexCount;
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            var u = j / (float)segments;
            // Bottom and top vertices alternate, so column j starts at start + 2 * j, with its top
            // vertex one further on.
            xf.Vertex(b, dir * bottomRadius + new Vector3(0, -h, 0), n, new Vector2(u, 1));
            xf.Vertex(b, dir * topRadius + new Vector3(0, h, 0), n, new Vector2(u, 0));
        }
        for (var j = 0; j < segments; j++)
        {
            var b0 = start + 2 * j;
            var t0 = b0 + 1;
            var b1 = b0 + 2;
            var t1 = b0 + 3;
            // At a zero top radius t0 and t1 coincide and this triangle has no area. The next test
            // does the same for a zero bottom radius.
            if (topRadius > 0) b.AddTriangle(b0, t0, t1);
            if (bottomRadius > 0 || topRadius <= 0) b.AddTriangle(b0, t1, b1);
        }
        if (!caps) return;
        // A zero radius gets no cap, since the wall already closes to a point there.
        if (topRadius > 0) Cap(b, xf, topRadius, h, segments, up: true);
        if (bottomRadius > 0) Cap(b, xf, bottomRadius, -h, segments, up: false);
    }

    /// <summary>
    /// Adds a centre vertex and its own rim. The wall's rim cannot be reused, because its normals
    /// point sideways and the cap needs flat ones.
    /// </summary>
    private static void Cap(MeshBuilder b, Xf xf, float radius, float y, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var center = xf.Vertex(b, new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var c = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            xf.Vertex(b, new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (var j = 0; j < segments; j++)
        {
            var r0 = center + 1 + j;
            // Growing phi turns from +x to +z, which is clockwise seen from above. The upper cap
            // therefore swaps its rim vertices and the lower one does not.
            if (up) b.AddTriangle(center, r0 + 1, r0);
            else b.AddTriangle(center, r0, r0 + 1);
        }
    }

    /// <summary>A ring around y (a tyre once turned onto its side).</summary>
    public static void AddTorus(this MeshBuilder b, float majorRadius, float minorRadius, Matrix4x4 transform, int segments = 24, int sides = 10)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var xf = new Xf(transform);
        var start = b.VertexCount;
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            for (var k = 0; k <= sides; k++)
            {
                var theta = 2f * MathF.PI * k / sides;
                var n = new Vector3(MathF.Cos(theta) * MathF.Cos(phi), MathF.Sin(theta), MathF.Cos(theta) * MathF.Sin(phi));
                // The centre of the tube's cross-section at this angle; n then leads from it to
                // the surface, so it serves as the normal too.
                var ring = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * majorRadius;
                xf.Vertex(b, ring + n * minorRadius, n, new Vector2(j / (float)segments, k / (float)sides));
            }
        }
        var stride = sides + 1;
        for (var j = 0; j < segments; j++)
        {
            for (var k = 0; k < sides; k++)
            {
                var a = start + j * stride + k;
                var bb = a + stride;
                var c = bb + 1;
                var d = a + 1;
                // No triangles are skipped, because a ring has no poles. Here the index runs along
                // the cross-section first, so d is the next side and bb the next segment.
                b.AddTriangle(a, c, bb);
                b.AddTriangle(a, d, c);
            }
        }
    }

    /// <summary>A flat rectangle facing +y, in cells (water surfaces that ripple want several).</summary>
    public static void AddPlane(this MeshBuilder b, float width, float depth, Matrix4x4 transform, int cellsX = 1, int cellsZ = 1, float uvPerMetre = 0f)
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var xf = new Xf(transform);
        var start = b.VertexCount;
        for (var k = 0; k <= cellsZ; k++)
        {
            for (var i = 0; i <= cellsX; i++)
            {
                var u = i / (float)cellsX;
                var v = k / (float)cellsZ;
                var p = new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth);
                // Scaled coordinates count from the plane's centre: width 4 at 0.5 per metre runs
                // from -1 to 1. Otherwise one texture spans the whole plane, whatever the number
                // of cells.
                var uv = uvPerMetre > 0 ? new Vector2(p.X * uvPerMetre, p.Z * uvPerMetre) : new Vector2(u, v);
                xf.Vertex(b, p, Vector3.UnitY, uv);
            }
        }
        var stride = cellsX + 1;
        for (var k = 0; k < cellsZ; k++)
        {
            for (var i = 0; i < cellsX; i++)
            {
                var a = start + k * stride + i;
                var bb = a + 1;
                var d = a + stride;
                var c = d + 1;
                // Going along +z and then +x turns counter-clockwise seen from above, so the face
                // looks up.
                b.AddTriangle(a, d, c);
                b.AddTriangle(a, c, bb);
            }
        }
    }

    /// <summary>
    /// A 2D polygon in x–y swept along z over <paramref name="depth"/> (centred on z = 0): ramps,
    /// ground strips, kerbs and mesas of any profile. The polygon may be concave and wound either way;
    /// it must not cross itself.
    /// </summary>
    public static void AddExtrusion(this MeshBuilder b, IReadOnlyList<Vector2> profile, float depth, Matrix4x4 transform, ExtrudeStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(profile);
        style ??= new ExtrudeStyle();
        // CleanProfile returns a new list, so the reversal below leaves the caller's profile as it
        // was. The count is tested after cleaning, because repeated points do not help to make a
        // shape.
        var pts = CleanProfile(profile);
        if (pts.Count < 3) throw new ArgumentException("An extruded profile needs at least three distinct points.", nameof(profile));
        // The outward edge normals, side winding and ear clipping below all rely on a
        // counter-clockwise outline, which has a positive area.
        if (SignedArea(pts) < 0) pts.Reverse();
        var xf = new Xf(transform);
        var zf = depth * 0.5f;
        var zb = -depth * 0.5f;
        var uvs = style.UvPerMetre;
        var n = pts.Count;
        var saved = b.CurrentColor;
        // Comparing a dot product of unit normals with this cosine tests the angle without an
        // arccosine: 35 degrees gives about 0.82, and a larger dot means a flatter joint.
        var cosSmooth = MathF.Cos(style.SmoothAngle * MathF.PI / 180f);

        var edgeNormals = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var d = pts[(i + 1) % n] - pts[i];
            // Turns the edge direction a quarter to the right, which is outwards on a
            // counter-clockwise outline: a bottom edge along (1, 0) gets (0, -1). CleanProfile
            // must have removed repeated points, as a zero-length edge would give NaN.
            edgeNormals[i] = Vector2.Normalize(new Vector2(d.Y, -d.X));
        }
        var run = 0f;
        for (var i = 0; i < n; i++)
        {
            var p0 = pts[i];
            var p1 = pts[(i + 1) % n];
            var en = edgeNormals[i];
            var prev = edgeNormals[(i + n - 1) % n];
            var next = edgeNormals[(i + 1) % n];
            // Both edges at a smooth corner add the same two normals and so agree on the result,
            // which hides the crease. At a sharp corner each edge keeps its own.
            var n0 = Vector2.Dot(prev, en) >= cosSmooth ? Vector2.Normalize(prev + en) : en;
            var n1 = Vector2.Dot(next, en) >= cosSmooth ? Vector2.Normalize(next + en) : en;
            var len = Vector2.Distance(p0, p1);
            // Set before the four vertices of the edge are added. The 0.5 limit lies at 60 degrees
            // from level, so steeper faces take the side colour; a colour the style leaves out
            // falls back to the builder's own.
            b.CurrentColor = en.Y > 0.5f ? style.Top ?? saved : style.Side ?? saved;
            // The distance walked round the outline carries the texture on from edge to edge
            // without a jump. Without a scale, each edge runs from 0 to 1.
            float u0 = uvs > 0 ? run * uvs : 0f, u1 = uvs > 0 ? (run + len) * uvs : 1f;
            float vf = uvs > 0 ? zf * uvs : 0f, vb = uvs > 0 ? zb * uvs : 1f;
            var a = xf.Vertex(b, new Vector3(p0, zf), new Vector3(n0, 0), new Vector2(u0, vf));
            var bb = xf.Vertex(b, new Vector3(p1, zf), new Vector3(n1, 0), new Vector2(u1, vf));
            var c = xf.Vertex(b, new Vector3(p1, zb), new Vector3(n1, 0), new Vector2(u1, vb));
            var d = xf.Vertex(b, new Vector3(p0, zb), new Vector3(n0, 0), new Vector2(u0, vb));
            b.AddTriangle(a, c, bb);
            b.AddTriangle(a, d, c);
            run += len;
        }

        // Indices count within the outline, so one result serves both caps once each cap's first
        // vertex index is added.
        var tris = Triangulate(pts);
        b.CurrentColor = style.Caps ?? saved;
        if (style.FrontCap)
        {
            var first = b.VertexCount;
            foreach (var p in pts) xf.Vertex(b, new Vector3(p, zf), Vector3.UnitZ, uvs > 0 ? p * uvs : Vector2.Zero);
            for (var i = 0; i < tris.Count; i += 3) b.AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        }
        if (style.BackCap)
        {
            var first = b.VertexCount;
            // The back is seen from the other side, where x runs the opposite way; negating x
            // keeps the texture from appearing mirrored.
            foreach (var p in pts) xf.Vertex(b, new Vector3(p, zb), -Vector3.UnitZ, uvs > 0 ? new Vector2(-p.X, p.Y) * uvs : Vector2.Zero);
            // The last two corners are swapped so that the triangle faces -z.
            for (var i = 0; i < tris.Count; i += 3) b.AddTriangle(first + tris[i], first + tris[i + 2], first + tris[i + 1]);
        }
        // Puts back the colour found on entry, so shapes added later to the same builder are not
        // tinted by this one.
        b.CurrentColor = saved;
    }

    /// <summary>A lumpy faceted stone: a subdivided icosahedron pushed in and out by a seeded hash.</summary>
    public static void AddRock(this MeshBuilder b, float radius, int seed, Matrix4x4 transform, float roughness = 0.25f)
    {
        // One subdivision gives 42 corners and 80 faces.
        var (verts, faces) = Icosphere(1);
        var rng = new Core.GameRandom(seed);
        var scaled = new Vector3[verts.Count];
        // Three draws shape the whole stone, lower than it is wide, and one more follows per
        // corner. The order of draws and corners decides the shape for a seed, so changing either
        // alters existing rocks.
        var squash = new Vector3(rng.Range(0.85f, 1.2f), rng.Range(0.6f, 0.9f), rng.Range(0.85f, 1.2f));
        for (var i = 0; i < verts.Count; i++)
            scaled[i] = verts[i] * radius * (1f + rng.Range(-roughness, roughness)) * squash;
        var xf = new Xf(transform);
        foreach (var (a, c, d) in faces)
        {
            var pa = scaled[a];
            var pb = scaled[c];
            var pc = scaled[d];
            // Each face gets three vertices of its own with this one normal, which gives the hard
            // facets.
            var n = Vector3.Normalize(Vector3.Cross(pb - pa, pc - pa));
            var i = xf.Vertex(b, pa, n, new Vector2(0, 0));
            xf.Vertex(b, pb, n, new Vector2(1, 0));
            xf.Vertex(b, pc, n, new Vector2(0, 1));
            b.AddTriangle(i, i + 1, i + 2);
        }
    }

    public static void AddTube(this MeshBuilder b, IReadOnlyList<Vector3> path, IReadOnlyList<float> radii, Matrix4x4 transform, int sides = 10, bool caps = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(radii);
        if (path.Count < 2) throw new ArgumentException("A tube needs at least two path points.", nameof(path));
        if (radii.Count != 1 && radii.Count != path.Count) throw new ArgumentException("A tube takes one radius, or one per path point.", nameof(radii));
        sides = Math.Max(3, sides);
        var xf = new Xf(transform);
        var count = path.Count;
        var tangents = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            // Inner points take the direction from the previous to the next point, and the ends
            // use their single neighbour. For (0,0,0), (0,1,0), (1,1,0) the middle ring tilts 45
            // degrees, halfway between both pieces.
            var t = path[Math.Min(count - 1, i + 1)] - path[Math.Max(0, i - 1)];
            tangents[i] = t.LengthSquared() > 1e-20f ? Vector3.Normalize(t) : Vector3.UnitY;
        }
        // Parallel transport keeps the rings from twisting round a bending path.
        var normal = Vector3.Cross(tangents[0], MathF.Abs(tangents[0].Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        normal = Vector3.Normalize(Vector3.Cross(normal, tangents[0]));
        var start = b.VertexCount;
        var ringNormals = new Vector3[count];
        var ringBinormals = new Vector3[count];
        var length = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = tangents[i];
            // Carries the previous ring's normal forward by removing the part along the new
            // tangent. Rings depend on the one before, so the points must be visited in order.
            normal -= t * Vector3.Dot(normal, t);
            // When the path turns so sharply that the old normal lies along the new tangent,
            // nothing is left to carry over, and a new direction is chosen.
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.Normalize(Vector3.Cross(t, Vector3.UnitX));
            var binormal = Vector3.Cross(normal, t);
            ringNormals[i] = normal;
            ringBinormals[i] = binormal;
            if (i > 0) length += Vector3.Distance(path[i], path[i - 1]);
            var r = radii.Count == 1 ? radii[0] : radii[i];
            for (var j = 0; j <= sides; j++)
            {
                var a = 2f * MathF.PI * j / sides;
                var n = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                // v is the distance along the path in path units, so unevenly spaced points do not
                // stretch the texture.
                xf.Vertex(b, path[i] + n * r, n, new Vector2(j / (float)sides, length));
            }
        }
        var stride = sides + 1;
        for (var i = 0; i < count - 1; i++)
        {
            for (var j = 0; j < sides; j++)
            {
                var b0 = start + i * stride + j;
                var b1 = b0 + 1;
                var t0 = b0 + stride;
                var t1 = t0 + 1;
                b.AddTriangle(b0, t0, t1);
                b.AddTriangle(b0, t1, b1);
            }
        }
        if (!caps) return;
        for (var end = 0; end < 2; end++)
        {
            var i = end == 0 ? 0 : count - 1;
            var r = radii.Count == 1 ? radii[0] : radii[i];
            // A tube that tapers to a point has nothing to close at that end.
            if (r <= 0) continue;
            var n = end == 0 ? -tangents[0] : tangents[count - 1];
            var center = xf.Vertex(b, path[i], n, new Vector2(0.5f, 0.5f));
            for (var j = 0; j <= sides; j++)
            {
                var a = 2f * MathF.PI * j / sides;
                var dir = ringNormals[i] * MathF.Cos(a) + ringBinormals[i] * MathF.Sin(a);
                xf.Vertex(b, path[i] + dir * r, n, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (var j = 0; j < sides; j++)
            {
                var r0 = center + 1 + j;
                // Ring angles run from the normal to the binormal, which is counter-clockwise seen
                // from the start end, so only the far end swaps its rim.
                if (end == 0) b.AddTriangle(center, r0, r0 + 1);
                else b.AddTriangle(center, r0 + 1, r0);
            }
        }
    }

    public static void AddRibbon(this MeshBuilder b, IReadOnlyList<Vector3> path, IReadOnlyList<float> widths, Vector3 up, Matrix4x4 transform, float fold = 0f)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(widths);
        if (path.Count < 2) throw new ArgumentException("A ribbon needs at least two path points.", nameof(path));
        if (widths.Count != 1 && widths.Count != path.Count) throw new ArgumentException("A ribbon takes one width, or one per path point.", nameof(widths));
        var xf = new Xf(transform);
        var count = path.Count;
        var start = b.VertexCount;
        var length = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = path[Math.Min(count - 1, i + 1)] - path[Math.Max(0, i - 1)];
            t = t.LengthSquared() > 1e-20f ? Vector3.Normalize(t) : Vector3.UnitX;
            var side = Vector3.Cross(t, up);
            // When the path runs along up, the cross product vanishes and the width is laid along
            // z instead.
            side = side.LengthSquared() > 1e-20f ? Vector3.Normalize(side) : Vector3.UnitZ;
            var normal = Vector3.Normalize(Vector3.Cross(side, t));
            // Half the width, as each side reaches this far from the path.
            var w = (widths.Count == 1 ? widths[0] : widths[i]) * 0.5f;
            if (i > 0) length += Vector3.Distance(path[i], path[i - 1]);
            // The lift grows with the width, so the fold keeps its angle as the blade tapers:
            // width 0.4 and fold 0.5 raise the spine by 0.1. The edges stay level with the path.
            var mid = path[i] + normal * (fold * w);
            // The fold lifts the spine: the left half leans towards -side, the right towards +side.
            var nl = Vector3.Normalize(normal - side * fold);
            var nr = Vector3.Normalize(normal + side * fold);
            xf.Vertex(b, path[i] - side * w, nl, new Vector2(0, length));
            xf.Vertex(b, mid, normal, new Vector2(0.5f, length));
            xf.Vertex(b, path[i] + side * w, nr, new Vector2(1, length));
        }
        for (var i = 0; i < count - 1; i++)
        {
            // Each path point owns three vertices (left edge, spine, right edge), so the next
            // point's begin three further on. The winding faces the side that up points to.
            var l0 = start + i * 3;
            var m0 = l0 + 1;
            var r0 = l0 + 2;
            var l1 = l0 + 3;
            var m1 = l0 + 4;
            var r1 = l0 + 5;
            b.AddTriangle(l0, m0, m1);
            b.AddTriangle(l0, m1, l1);
            b.AddTriangle(m0, r0, r1);
            b.AddTriangle(m0, r1, m1);
        }
    }

    // ---- polygon helpers -----------------------------------------------------------------

    internal static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        // Shoelace sum: positive for a counter-clockwise outline, negative for a clockwise one.
        // The unit square (0,0), (1,0), (1,1), (0,1) sums to 2 and gives 1.
        var a = 0f;
        for (var i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }

    private static List<Vector2> CleanProfile(IReadOnlyList<Vector2> profile)
    {
        var pts = new List<Vector2>(profile.Count);
        foreach (var p in profile)
        {
            // Tested before the distance check, where a NaN would compare as false and a later
            // point would silently drop out.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                throw new ArgumentException("An extruded profile holds a point that is not a finite number.", nameof(profile));
            // The limit is on the squared distance, so points closer than about 1e-5 to the last
            // kept one are merged into it.
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-10f) pts.Add(p);
        }
        // A profile may repeat its first point to close itself; the copy would make an edge of no
        // length.
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-10f) pts.RemoveAt(pts.Count - 1);
        // Points on a straight line add nothing but slivers to the caps.
        for (var i = 0; i < pts.Count && pts.Count > 3;)
        {
            var a = pts[(i + pts.Count - 1) % pts.Count];
            var c = pts[(i + 1) % pts.Count];
            var cross = Cross(pts[i] - a, c - pts[i]);
            // A positive dot means the outline carries straight on; a point where it doubles back
            // also has a zero cross but is kept. After a removal i stays, because the next point
            // has moved into that place.
            if (MathF.Abs(cross) < 1e-9f && Vector2.Dot(pts[i] - a, c - pts[i]) > 0) pts.RemoveAt(i);
            else i++;
        }
        return pts;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Ear clipping of a counter-clockwise simple polygon; indices into the polygon.</summary>
    internal static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        // Cutting n corners takes n - 2 triangles of three indices each. The unit square yields 3,
        // 0, 1 and then 1, 2, 3.
        var result = new List<int>((pts.Count - 2) * 3);
        var idx = new List<int>(pts.Count);
        for (var i = 0; i < pts.Count; i++) idx.Add(i);
        // Each round cuts one corner or leaves the loop, and this limit bounds the rounds as well.
        var guard = pts.Count * pts.Count + 10;
        while (idx.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var k = 0; k < idx.Count; k++)
            {
                var ia = idx[(k + idx.Count - 1) % idx.Count];
                var ib = idx[k];
                var ic = idx[(k + 1) % idx.Count];
                Vector2 a = pts[ia], bb = pts[ib], c = pts[ic];
                // A zero or negative turn is a straight or inward corner, which cannot be cut off
                // as an ear.
                if (Cross(bb - a, c - bb) <= 0) continue;
                var inside = false;
                foreach (var j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    // Another corner inside the triangle, or on its border, means the cut would
                    // cross the outline, so this ear must wait until others are gone.
                    if (InTriangle(pts[j], a, bb, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            // A full pass without an ear would only repeat itself, so the remainder goes to the
            // fan below.
            if (!clipped) break;
        }
        if (idx.Count == 3) result.AddRange(idx);
        else if (idx.Count > 3)
        {
            // A self-touching outline: fan the rest so something is drawn rather than nothing.
            for (var k = 1; k < idx.Count - 1; k++) result.AddRange([idx[0], idx[k], idx[k + 1]]);
        }
        return result;
    }

    /// <summary>
    /// The point must lie left of, or on, all three edges, which only works for a counter-clockwise
    /// triangle.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>
    /// Builds a unit icosahedron and splits every face into four per round. The faces wind
    /// counter-clockwise from outside, which AddRock needs for its cross product to point outwards.
    /// </summary>
    private static (List<Vector3> verts, List<(int, int, int)> faces) Icosphere(int subdivisions)
    {
        // The golden ratio: with it, the twelve corners below form a regular icosahedron.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (var s = 0; s < subdivisions; s++)
        {
            // Neighbouring faces ask for the same midpoint, and the cache hands both the same
            // index. Without it the edge would get two vertices, which AddRock would push apart
            // into a crack.
            var cache = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                // Two neighbours walk their shared edge in opposite directions, so the key is
                // sorted to match.
                var key = a < b ? (a, b) : (b, a);
                if (cache.TryGetValue(key, out var m)) return m;
                // The middle of a chord lies inside the sphere; normalising moves it out to the
                // surface.
                verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
                cache[key] = verts.Count - 1;
                return verts.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                var ab = Mid(a, b);
                var bc = Mid(b, c);
                var ca = Mid(c, a);
                // Three corner triangles and the middle one, each in the parent's turning
                // direction so that they still face outwards.
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            faces = next;
        }
        return (verts, faces);
    }
}
