/*
 * Checks the geometry that the primitive builders produce: winding, normals, enclosed volume,
 * bounds, cap areas, vertex colours and the refusal of bad input. Theories pass a shape name,
 * which Make turns into a mesh, so the volume and bounds tests share one set of shapes.
 * SignedVolume and the cross products of triangle edges both rely on the same convention,
 * counter-clockwise seen from outside. No game is started, since meshes are built and read on
 * their own.
 */
using System.Numerics;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Platform.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>Closed shapes with the volume they should enclose (0 = only check it is positive).</summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        { "box", 2f * 3f * 4f },
        { "sphere", 4f / 3f * MathF.PI },
        { "cylinder", MathF.PI * 0.5f * 0.5f * 2f },
        { "cone", MathF.PI * 0.25f * 2f / 3f },
        { "frustum", 0f },
        { "capsule", MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f },
        { "torus", 2f * MathF.PI * MathF.PI * 1f * 0.09f },
        { "ramp", 0f },
        { "ground strip", 0f },
        { "concave profile", 0f },
        { "clockwise profile", 0f },
        { "rock", 0f },
        { "tube", 0f },
        { "mirrored append", 2f * 3f * 4f },
    };

    /// <summary>
    /// The names are the keys used in ClosedShapes and in the bounds cases; an unknown one throws,
    /// so a misspelt row fails instead of testing another shape. The two profile entries are the
    /// same L listed in opposite directions, and both must come out facing outwards.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Primitives.Box(new Vector3(2, 3, 4)),
        "sphere" => Primitives.Sphere(1f, 32, 24),
        "cylinder" => Primitives.Cylinder(0.5f, 2f, 48),
        "cone" => Primitives.Cone(0.5f, 2f, 48),
        "frustum" => Primitives.Frustum(0.6f, 0.2f, 1.5f, 12),
        "capsule" => Primitives.Capsule(0.5f, 2f, 48, 24),
        "torus" => Primitives.Torus(1f, 0.3f, 64, 32),
        "ramp" => Primitives.Extrude(Primitives.RampProfile(5, 2, 0.8f), 3f),
        "ground strip" => Primitives.GroundStrip([new(0, 1), new(2, 1.5f), new(4, 0.8f), new(6, 2f), new(8, 1f)], -1f, 4f),
        "concave profile" => Primitives.Extrude([new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)], 2f),
        "clockwise profile" => Primitives.Extrude([new(0, 3), new(1, 3), new(1, 1), new(3, 1), new(3, 0), new(0, 0)], 2f),
        "rock" => Primitives.Rock(1f, 7),
        "tube" => Primitives.Tube([new(0, 0, 0), new(0.5f, 1, 0), new(1.5f, 1.5f, 0.5f), new(3, 1.6f, 0)], [0.3f, 0.25f, 0.2f, 0.1f]),
        "mirrored append" => Mirrored(),
        _ => throw new ArgumentException(shape),
    };

    private static Mesh Mirrored()
    {
        var b = new MeshBuilder();
        // Scaling X by -1 mirrors the box, which reverses the turn of its triangles. Append has to
        // turn them back, or the volume would come out as -24 instead of 24. The scale applies
        // before the move, and moving a closed shape leaves its volume unchanged.
        b.Append(Primitives.Box(new Vector3(2, 3, 4)), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0));
        return b.ToMesh();
    }

    /// <summary>Signed volume by the divergence theorem: positive when the faces wind counter-clockwise from outside.</summary>
    private static float SignedVolume(Mesh m)
    {
        var p = m.Positions;
        var idx = m.Indices;
        // Summed in double because large terms of opposite sign cancel. Each triangle adds the
        // signed volume of the tetrahedron it forms with the origin, a sixth of the triple
        // product.
        var v = 0.0;
        for (var i = 0; i < idx.Length; i += 3)
            v += Vector3.Dot(p[idx[i]], Vector3.Cross(p[idx[i + 1]], p[idx[i + 2]])) / 6.0;
        return (float)v;
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Closed_shapes_face_outwards_and_their_normals_agree_with_their_winding(string shape, float expectedVolume)
    {
        var m = Make(shape);
        var volume = SignedVolume(m);
        Assert.True(volume > 0, $"{shape}: signed volume {volume} (faces wind inwards)");
        // The band leans downwards because flat facets inside a curved surface enclose slightly
        // less than the ideal shape. The 48-sided cylinder, ideally 1.571, may lie between about
        // 1.524 and 1.587. Rows with 0 stop at the sign check above.
        if (expectedVolume > 0) Assert.InRange(volume, expectedVolume * 0.97f, expectedVolume * 1.01f);

        var p = m.Positions;
        var n = m.Normals;
        var idx = m.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            // A triangle collapsed to a line or point has almost no cross product, so it has no
            // direction to compare with its normals.
            if (face.LengthSquared() < 1e-12f) continue;
            // The sum of the three corner normals is enough, as only the sign of the dot product
            // matters and the length does not.
            var average = n[a] + n[b] + n[c];
            Assert.True(Vector3.Dot(face, average) > 0, $"{shape}: triangle {i / 3} winds against its normals");
        }
        foreach (var normal in n) Assert.InRange(normal.Length(), 0.999f, 1.001f);
    }

    /// <summary>
    /// Sizes are centred on the origin where the shape has no profile, so a height of 2 runs from
    /// -1 to 1. The extruded ones keep their profile's x and y and are centred in z alone: a width
    /// of 3 gives -1.5 to 1.5.
    /// </summary>
    [Theory]
    [InlineData("box", -1, -1.5f, -2, 1, 1.5f, 2)]
    [InlineData("sphere", -1, -1, -1, 1, 1, 1)]
    [InlineData("cylinder", -0.5f, -1, -0.5f, 0.5f, 1, 0.5f)]
    [InlineData("capsule", -0.5f, -1, -0.5f, 0.5f, 1, 0.5f)]
    [InlineData("torus", -1.3f, -0.3f, -1.3f, 1.3f, 0.3f, 1.3f)]
    [InlineData("ramp", 0, 0, -1.5f, 5, 2, 1.5f)]
    [InlineData("ground strip", 0, -1, -2, 8, 2, 2)]
    public void Bounds_are_the_shape_extents(string shape, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var b = Make(shape).Bounds;
        AssertNear(new Vector3(x0, y0, z0), b.Min, 0.002f);
        AssertNear(new Vector3(x1, y1, z1), b.Max, 0.002f);
    }

    [Fact]
    public void Extruded_caps_cover_exactly_the_profile_even_when_it_is_concave()
    {
        // An L of area 3 + 2: ear clipping must not fill in the notch.
        var m = Primitives.Extrude([new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)], 2f, new ExtrudeStyle { BackCap = false });
        var p = m.Positions;
        var n = m.Normals;
        var idx = m.Indices;
        var capArea = 0f;
        for (var i = 0; i < idx.Length; i += 3)
        {
            // Keeps the front cap alone: the side walls have normals across Z, and the back cap is
            // switched off. The comparison is exact, so the cap normals must be precisely +Z.
            if (n[idx[i]] != Vector3.UnitZ) continue;
            // Half the Z of the cross product is the triangle's signed area, so a triangle wound
            // the wrong way would subtract from the total.
            capArea += Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]).Z * 0.5f;
        }
        Assert.Equal(5f, capArea, 3);
    }

    [Fact]
    public void Extrusion_colours_riding_surface_sides_and_caps_apart()
    {
        var top = new Color32(10, 200, 10);
        var side = new Color32(120, 80, 40);
        var caps = new Color32(1, 2, 3);
        var m = Primitives.GroundStrip([new(0, 1), new(4, 1.2f), new(8, 1)], -2f, 4f, new ExtrudeStyle { Top = top, Side = side, Caps = caps });
        var n = m.Normals;
        var c = m.Colors;
        for (var i = 0; i < m.VertexCount; i++)
        {
            // The order matters: caps are picked out by their Z normal first, then upward faces
            // count as top. The underside has a negative Y normal and so takes the side colour.
            var expected = MathF.Abs(n[i].Z) > 0.99f ? caps : n[i].Y > 0.5f ? top : side;
            Assert.Equal(expected, c[i]);
        }
    }

    [Theory]
    [InlineData("plane")]
    [InlineData("ribbon")]
    public void Open_sheets_face_up(string shape)
    {
        var m = shape == "plane"
            ? Primitives.Plane(4, 2, 4, 2)
            : Primitives.Ribbon([new(0, 0, 0), new(1, 0.2f, 0), new(2, 0, 0)], [0.5f], Vector3.UnitY, 0.3f);
        var p = m.Positions;
        var idx = m.Indices;
        // A sheet encloses nothing, so there is no volume to take a sign from; instead each
        // triangle must wind counter-clockwise seen from above, which gives its cross product a
        // positive Y.
        for (var i = 0; i < idx.Length; i += 3)
            Assert.True(Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]).Y > 0);
        foreach (var normal in m.Normals) Assert.True(normal.Y > 0.5f);
    }

    [Fact]
    public void Bad_mesh_data_is_refused_with_the_mesh_named()
    {
        // One vertex over the limit, with normals and uvs of equal length and no indices, so the
        // count is the sole thing to object to.
        var tooMany = new Vector3[Mesh.MaxVertices + 1];
        var big = Assert.Throws<ArgumentException>(() => new Mesh("Huge", tooMany, new Vector3[tooMany.Length], new Vector2[tooMany.Length], null, []));
        Assert.Contains("Huge", big.Message, StringComparison.Ordinal);
        // With a single vertex the highest valid index is 0, so the 1 points past the end.
        var index = Assert.Throws<ArgumentException>(() => new Mesh("Broken", [Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], null, [0, 0, 1]));
        Assert.Contains("Broken", index.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => Primitives.Extrude([new(0, 0), new(1, 0), new(float.NaN, 1)], 1f));
        // Two points make a line, which has no area to extrude.
        Assert.Throws<ArgumentException>(() => Primitives.Extrude([new(0, 0), new(1, 0)], 1f));
    }

    [Fact]
    public void Transformed_bounds_hold_every_transformed_corner()
    {
        var b = new Bounds(new Vector3(-1, -2, -0.5f), new Vector3(3, 1, 2));
        var m = Matrix4x4.CreateScale(2, 0.5f, 1) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -1.1f) * Matrix4x4.CreateTranslation(4, -3, 9);
        var t = b.Transformed(m);
        var tight = Bounds.Empty;
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose min or max per axis, so 0 to 7 visits the eight
            // corners: i = 5 takes max X, min Y, max Z.
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            tight = tight.Encapsulate(Vector3.Transform(corner, m));
        }
        // Nearness is checked both ways, so a box that merely contains the corners but is looser
        // than needed fails too.
        AssertNear(tight.Min, t.Min, 1e-4f);
        AssertNear(tight.Max, t.Max, 1e-4f);
    }

    /// <summary>
    /// The distance covers the three axes together, and a NaN fails because it never compares as
    /// within the tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
