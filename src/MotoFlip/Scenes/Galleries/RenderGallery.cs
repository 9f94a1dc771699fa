using System.Collections;
using System.Numerics;
using MotoFlip.Scenes.Prefabs;
using MotoFlip.Scenes.Scenery;
using MotoFlip.Platform.Audio;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Galleries;

/// <summary>
/// Check scene for the look of the world: a little island in the Island palette under its sky,
/// with fog, sun shadows, a sea, palms, rocks, a wooden kicker ramp, a checkpoint arch with
/// confetti, an explosive crate that keeps going off, and the red dirt bike with its rider, dust
/// and nitro flame. Everything is made of primitives, procedural textures and presets, the way
/// the bike and level builders make theirs.
/// </summary>
public static class RenderGallery
{
    public const string Name = "RenderGallery";

    private static readonly Color Sand = Color.FromHex("#F2D49B");
    private static readonly Color WetSand = Color.FromHex("#D9B77A");
    private static readonly Color Grass = Color.FromHex("#58B947");
    private static readonly Color Trunk = Color.FromHex("#8B5A2B");
    private static readonly Color Frond = Color.FromHex("#2E9E4F");
    private static readonly Color Rock = Color.FromHex("#8C8F99");
    private static readonly Color Wood = Color.FromHex("#C98B4B");
    private static readonly Color WoodDark = Color.FromHex("#9A6330");
    private static readonly Color Checkpoint = Color.FromHex("#FFD23F");
    private static readonly Color Danger = Color.FromHex("#D7263D");

    public static IEnumerable Build(Scene scene)
    {
        var env = scene.GetOrAddSystem<SceneEnvironment>();
        env.Skybox = ThemeSkies.Island();
        env.FogDensity = 0.006f;
        env.FogStart = 25f;

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(3.6f, 3.7f, 13.5f);
        cameraObject.Transform.LookAt(new Vector3(4.4f, 1.5f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 46f;
        camera.FarClipPlane = 600f;
        cameraObject.AddComponent<AudioListener>();
        yield return null;

        BuildSea();
        BuildIsland();
        yield return null;

        BuildPalms();
        BuildRocksAndGrass();
        yield return null;

        BuildRamp(new Vector3(4.2f, 1.0f, 0f));
        var arch = BuildArch(new Vector3(12.2f, 1.0f, 0f));
        var crate = BuildCrate(new Vector3(-4.2f, 1.0f, -0.6f));
        yield return null;

        var bike = BikeShowcase.Build(new Vector3(0.4f, 1.0f, 0.3f));
        var director = bike.Root.AddComponent<GalleryDirector>();
        director.Bike = bike;
        director.Explosion = crate;
        director.Confetti = arch;
    }

    // ---- the world ---------------------------------------------------------------------------

    private static GameObject Piece(string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null, bool isStatic = true)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        return go;
    }

    private static void BuildSea()
    {
        var seabed = Material.CreateLit("Seabed", Color.FromHex("#2F86A6"), ProceduralTextures.Noise(Color.White, new Color(0.85f, 0.85f, 0.8f), 6, 3, 21));
        seabed.TextureScale = new Vector2(20, 20);
        Piece("Seabed", Primitives.Plane(500, 400, 1, 1), seabed, new Vector3(40, -2.2f, -60));

        var water = new Material(Shader.Water, "Sea");
        water.Color = Color.FromHex("#1AA3C8").WithAlpha(0.78f);
        water.MainTexture = ProceduralTextures.Noise(Color.Black, Color.White, 5, 4, 33, 128, 1.6f);
        water.TextureScale = new Vector2(40, 40);
        var sea = Piece("Sea", Primitives.Plane(500, 400, 100, 60), water, new Vector3(40, 0f, -60));
        sea.GetComponent<MeshRenderer>()!.CastShadows = false;

        // Foam where the waves break on the beach, and a second, fainter line further out.
        var foam = new Material(Shader.Unlit, "Foam") { Blend = BlendMode.Transparent };
        foam.Color = Color.Lerp(Color.FromHex("#7FDBEA"), Color.White, 0.6f);
        foam.MainTexture = FoamTexture();
        foam.TextureScale = new Vector2(0.12f, 1f);
        var bands = new MeshBuilder();
        FoamLine(bands, 4.5f, 0.55f, 1f, 0.13f);
        FoamLine(bands, 6.4f, 0.4f, 0.45f, 0.09f);
        Piece("Foam", bands.ToMesh("Foam"), foam, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>A wavy line of foam along the shore: opaque in the middle, fading to both sides.</summary>
    private static void FoamLine(MeshBuilder b, float z, float width, float strength, float y)
    {
        var start = b.VertexCount;
        var steps = 0;
        for (var x = -60f; x <= 80f; x += 0.5f, steps++)
        {
            var wobble = 0.18f * MathF.Sin(x * 0.37f) + 0.1f * MathF.Sin(x * 1.13f + 1.7f);
            var w = width * (0.75f + 0.35f * MathF.Sin(x * 0.61f + 0.4f));
            var c = z + wobble;
            var alpha = (byte)(255 * strength);
            b.AddVertex(new Vector3(x, y, c - w * 0.6f), Vector3.UnitY, new Vector2(x, 0f), new Color32(255, 255, 255, 0));
            b.AddVertex(new Vector3(x, y, c), Vector3.UnitY, new Vector2(x, 0.5f), new Color32(255, 255, 255, alpha));
            b.AddVertex(new Vector3(x, y, c + w * 1.4f), Vector3.UnitY, new Vector2(x, 1f), new Color32(255, 255, 255, 0));
        }
        for (var i = 0; i < steps - 1; i++)
        {
            var a = start + i * 3;
            var n = a + 3;
            // Counter-clockwise seen from above: +x then -z.
            b.AddTriangle(a, n + 1, n);
            b.AddTriangle(a, a + 1, n + 1);
            b.AddTriangle(a + 1, n + 2, n + 1);
            b.AddTriangle(a + 1, a + 2, n + 2);
        }
    }

    /// <summary>Broken white foam: noise cut off into patches, fading at both edges of the band.</summary>
    private static Texture FoamTexture()
    {
        var noise = ProceduralTextures.Noise(Color.Black, Color.White, 10, 3, 41, 128, 2f);
        var t = new Texture(128, 32, "Foam") { Wrap = TextureWrap.Repeat };
        for (var y = 0; y < 32; y++)
        {
            var edge = MathF.Sin((y + 0.5f) / 32f * MathF.PI);
            for (var x = 0; x < 128; x++)
            {
                var n = noise.GetPixel(x, y * 4).R / 255f;
                var a = Math.Clamp((n * edge - 0.25f) * 3f, 0f, 1f);
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        }
        t.Apply();
        return t;
    }

    private static void BuildIsland()
    {
        var sandTex = ProceduralTextures.Speckle(Color.White, new Color(0.78f, 0.72f, 0.62f), 0.05f, 5);
        var sand = Material.CreateLit("Sand", Sand, sandTex);
        sand.TextureScale = new Vector2(0.25f, 0.25f);
        sand.SetFloat("_Glossiness", 0.05f);

        // The island body: a cross-section swept along the track (x), through the fog at both ends.
        Vector2[] section =
        [
            new(34, -3), new(26, -0.4f), new(18, 1.6f), new(11, 2.4f), new(6, 1.5f), new(3.2f, 0.95f),
            new(-3.2f, 0.95f), new(-3.9f, 0.5f), new(-4.8f, -0.3f), new(-7f, -3),
        ];
        var body = Primitives.Extrude(section, 140f, new ExtrudeStyle { Top = Color32.White, Side = new Color(0.88f, 0.8f, 0.66f).ToColor32(), UvPerMetre = 1f, SmoothAngle = 40f });
        // Sweep along x: the profile's x becomes -z.
        Piece("Island", body, sand, new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));

        // A band of darker wet sand just above the waterline.
        var wet = Material.CreateLit("Wet sand", WetSand.Scaled(0.92f), sandTex);
        wet.TextureScale = new Vector2(0.25f, 0.25f);
        var band = new MeshBuilder();
        band.AddFlatQuad(new Vector3(-60, 0.03f, 4.5f), new Vector3(80, 0.03f, 4.5f), new Vector3(80, 0.43f, 3.98f), new Vector3(-60, 0.43f, 3.98f));
        Piece("Wet sand", band.ToMesh("Wet sand"), wet, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;

        // The riding surface: a strip of firmer wet sand with gentle bumps, distinct from the dunes.
        var track = Material.CreateLit("Track", WetSand, ProceduralTextures.Noise(Color.White, new Color(0.86f, 0.82f, 0.74f), 8, 4, 7));
        track.TextureScale = new Vector2(0.2f, 0.2f);
        var top = new List<Vector2>();
        for (var x = -60f; x <= 80f; x += 1f)
            top.Add(new Vector2(x, 1.02f + 0.12f * MathF.Sin(x * 0.45f) * MathF.Sin(x * 0.13f)));
        var strip = Primitives.GroundStrip(top, 0.2f, 6f, new ExtrudeStyle { Side = new Color(0.82f, 0.74f, 0.6f).ToColor32(), UvPerMetre = 1f });
        Piece("Track", strip, track, Vector3.Zero);

        // Far islands, melting into the haze.
        for (var i = 0; i < 3; i++)
        {
            Vector2[] far = [new(-40, -2), new(-18, 3 + 2 * i), new(0, 6 + i), new(22, 2.5f), new(40, -2)];
            Piece($"Far island {i}", Primitives.Extrude(far, 30, new ExtrudeStyle { SmoothAngle = 50f }), sand, new Vector3(-60 + i * 95, -1, -140 - i * 25));
        }
    }

    private static void BuildPalms()
    {
        var trunk = Material.CreateLit("Palm trunk", Color.White);
        trunk.SetFloat("_Glossiness", 0.05f);
        var fronds = Material.CreateLit("Palm fronds", Color.White);
        fronds.DoubleSided = true;
        fronds.SetFloat("_Glossiness", 0.15f);
        var nuts = Material.CreateLit("Coconut", Color.FromHex("#5A3A1E"));

        (Vector3 at, float height, float lean, float turn)[] palms =
        [
            (new Vector3(-1.5f, 1.2f, -7f), 6.2f, 0.35f, 0.4f),
            (new Vector3(2.5f, 1.4f, -9.5f), 7.2f, -0.25f, 2.2f),
            (new Vector3(9f, 1.8f, -8f), 5.6f, 0.45f, 4.1f),
            (new Vector3(17.5f, 2.1f, -10f), 6.8f, -0.3f, 1.0f),
            (new Vector3(-9f, 0.5f, -6.5f), 5.2f, 0.5f, 5.5f),
            (new Vector3(26f, 1.2f, -13f), 6.5f, 0.3f, 3.0f),
        ];
        var seed = 1;
        foreach (var (at, height, lean, turn) in palms)
        {
            var b = new MeshBuilder();
            var f = new MeshBuilder();
            var n = new MeshBuilder();
            BuildPalm(b, f, n, height, lean, seed++);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            Piece("Palm trunk", b.ToMesh("Palm trunk"), trunk, at, rot);
            Piece("Palm fronds", f.ToMesh("Palm fronds"), fronds, at, rot);
            Piece("Coconuts", n.ToMesh("Coconuts"), nuts, at, rot);
        }
    }

    /// <summary>A curved, ringed trunk and a crown of drooping folded fronds.</summary>
    private static void BuildPalm(MeshBuilder trunk, MeshBuilder fronds, MeshBuilder nuts, float height, float lean, int seed)
    {
        var rng = new GameRandom(seed);
        var path = new List<Vector3>();
        var radii = new List<float>();
        const int rings = 14;
        for (var i = 0; i <= rings; i++)
        {
            var t = i / (float)rings;
            path.Add(new Vector3(lean * height * 0.35f * t * t, height * t, 0));
            radii.Add(0.3f - 0.13f * t + (i % 2 == 0 ? 0.025f : 0f));
        }
        // Bands of light and dark bark, one per ring.
        for (var i = 0; i < rings; i++)
        {
            trunk.CurrentColor = (i % 2 == 0 ? Trunk : Trunk.Scaled(0.78f)).ToColor32();
            trunk.AddTube([path[i], path[i + 1]], [radii[i], radii[i + 1]], Matrix4x4.Identity, 9, caps: i == 0);
        }
        var top = path[^1];
        const int count = 9;
        for (var k = 0; k < count; k++)
        {
            var yaw = k * MathF.Tau / count + rng.Range(-0.2f, 0.2f);
            var dir = new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw));
            var length = rng.Range(2.4f, 3.2f);
            var rise = rng.Range(0.35f, 0.7f);
            var pts = new List<Vector3>();
            var widths = new List<float>();
            for (var s = 0; s <= 8; s++)
            {
                var t = s / 8f;
                // Up and out first, then drooping down towards the tip.
                var y = rise * MathF.Sin(t * MathF.PI * 0.9f) - 1.5f * t * t;
                pts.Add(top + dir * (length * t) + new Vector3(0, y, 0));
                widths.Add(0.05f + 0.75f * MathF.Sin(MathF.Min(1f, t * 1.15f) * MathF.PI) * (1f - 0.4f * t));
            }
            fronds.CurrentColor = Color.Lerp(Frond, Grass, rng.Range(0f, 0.45f)).ToColor32();
            fronds.AddRibbon(pts, widths, Vector3.UnitY, Matrix4x4.Identity, fold: 0.35f);
        }
        for (var k = 0; k < 3; k++)
        {
            var a = k * MathF.Tau / 3f + 0.5f;
            nuts.AddSphere(0.13f, Matrix4x4.CreateTranslation(top + new Vector3(MathF.Cos(a) * 0.2f, -0.22f, MathF.Sin(a) * 0.2f)), 8, 6);
        }
    }

    private static void BuildRocksAndGrass()
    {
        var rock = Material.CreateLit("Rock", Rock, ProceduralTextures.Noise(Color.White, new Color(0.8f, 0.8f, 0.82f), 4, 3, 17));
        rock.SetFloat("_Glossiness", 0.1f);
        (Vector3 at, float size)[] rocks =
        [
            (new Vector3(-5.5f, -0.1f, 5.4f), 0.8f), (new Vector3(-4.6f, -0.2f, 6.2f), 0.45f), (new Vector3(10.5f, -0.25f, 6.6f), 0.55f),
            (new Vector3(14.5f, -0.1f, 5.2f), 0.75f), (new Vector3(21f, 1.6f, -4.8f), 0.8f), (new Vector3(-12f, 0.6f, -4.2f), 1.3f),
        ];
        var seed = 3;
        foreach (var (at, size) in rocks)
            Piece("Rock", Primitives.Rock(size, seed++, 0.22f), rock, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, seed * 1.3f));

        var grass = Material.CreateLit("Grass tufts", Color.White);
        var b = new MeshBuilder();
        var rng = new GameRandom(8);
        for (var i = 0; i < 40; i++)
        {
            var at = new Vector3(rng.Range(-14f, 28f), 0, rng.Range(-12f, -4f));
            at.Y = IslandHeight(-at.Z) - 0.05f;
            for (var j = 0; j < 5; j++)
            {
                var h = rng.Range(0.25f, 0.55f);
                b.CurrentColor = Color.Lerp(Grass, Frond, rng.Value * 0.6f).ToColor32();
                var tilt = Matrix4x4.CreateRotationZ(rng.Range(-0.35f, 0.35f)) * Matrix4x4.CreateRotationX(rng.Range(-0.35f, 0.35f));
                b.AddCylinder(0.04f, 0f, h, Matrix4x4.CreateTranslation(0, h * 0.5f, 0) * tilt * Matrix4x4.CreateTranslation(at + new Vector3(rng.Range(-0.15f, 0.15f), 0, rng.Range(-0.15f, 0.15f))), 5, false);
            }
        }
        Piece("Grass", b.ToMesh("Grass"), grass, Vector3.Zero).GetComponent<MeshRenderer>()!.CastShadows = false;
    }

    /// <summary>The island's height at a depth behind the track (the swept cross-section, roughly).</summary>
    private static float IslandHeight(float back)
    {
        ReadOnlySpan<Vector2> s = [new(3.2f, 0.95f), new(6, 1.5f), new(11, 2.4f), new(18, 1.6f), new(26, -0.4f)];
        if (back <= s[0].X) return s[0].Y;
        for (var i = 1; i < s.Length; i++)
            if (back <= s[i].X) return s[i - 1].Y + (s[i].Y - s[i - 1].Y) * (back - s[i - 1].X) / (s[i].X - s[i - 1].X);
        return s[^1].Y;
    }

    private static void BuildRamp(Vector3 at)
    {
        var planks = ProceduralTextures.Planks(Color.White, WoodDark.Scaled(1.1f), 6, 4);
        var wood = Material.CreateLit("Wooden ramp", Wood, planks);
        wood.SetFloat("_Glossiness", 0.1f);
        var profile = Primitives.RampProfile(5.5f, 1.9f, lipCurve: 0.8f, curveSteps: 8);
        Piece("Ramp", Primitives.Extrude(profile, 3.6f, new ExtrudeStyle { UvPerMetre = 0.5f, Caps = WoodDark.Scaled(1.15f).ToColor32() }), wood, at);
        // Posts under the lip.
        var posts = new MeshBuilder();
        posts.CurrentColor = WoodDark.ToColor32();
        for (var side = -1; side <= 1; side += 2)
            posts.AddBox(new Vector3(0.22f, 1.9f, 0.22f), Matrix4x4.CreateTranslation(5.35f, 0.95f, side * 1.9f));
        Piece("Ramp posts", posts.ToMesh("Ramp posts"), wood, at);
    }

    /// <summary>A checkpoint arch with its flag; returns the confetti system above it.</summary>
    private static ParticleSystem BuildArch(Vector3 at)
    {
        var paint = Material.CreateLit("Checkpoint", Checkpoint);
        paint.SetFloat("_Glossiness", 0.4f);
        var b = new MeshBuilder();
        for (var side = -1; side <= 1; side += 2)
            b.AddCylinder(0.14f, 0.12f, 4.2f, Matrix4x4.CreateTranslation(0, 2.1f, side * 3.3f), 12);
        b.AddBox(new Vector3(0.4f, 0.55f, 7.0f), Matrix4x4.CreateTranslation(0, 4.35f, 0));
        Piece("Arch", b.ToMesh("Arch"), paint, at);

        var flagMat = Material.CreateLit("Checkpoint flag", Color.White, ProceduralTextures.Checks(Color.White, Color.FromHex("#1B1B1E"), 6));
        flagMat.DoubleSided = true;
        var flag = Piece("Flag", Primitives.Ribbon([new(0, 0, 0), new(0.7f, 0.05f, 0), new(1.4f, -0.05f, 0)], [0.9f], Vector3.UnitZ, 0.05f), flagMat, at + new Vector3(0.1f, 5.2f, 3.3f), isStatic: false);
        var pole = new GameObject("Flag pole");
        pole.Transform.SetParent(flag.Transform, false);
        var poleR = pole.AddComponent<MeshRenderer>();
        poleR.Mesh = Primitives.Cylinder(0.04f, 1.6f, 8);
        poleR.Material = paint;
        pole.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
        var wave = new AnimationClip("Wave", 1.2f)
            .Add("", AnimatedProperty.Rotation, new Keyframe(0, new Vector3(0, -12, 0)), new Keyframe(0.6f, new Vector3(0, 12, 0)), new Keyframe(1.2f, new Vector3(0, -12, 0)));
        flag.AddComponent<Animator>().Controller = new AnimatorController().AddBool("flag", wave, wave);

        var confetti = new GameObject("Confetti");
        confetti.Transform.Position = at + new Vector3(0, 4.6f, 0);
        return ParticlePresets.Add(confetti, ParticlePresets.Confetti(), ParticleMaterials.Pieces);
    }

    /// <summary>An explosive crate in hazard colours; returns its explosion, which the director sets off.</summary>
    private static GameObject BuildCrate(Vector3 at)
    {
        var stripes = ProceduralTextures.Stripes(Danger, Color.FromHex("#FFD23F"), 3, 45f, 0.3f);
        var crate = Material.CreateLit("Explosive crate", Color.White, stripes);
        crate.SetFloat("_Glossiness", 0.3f);
        var go = Piece("Explosive crate", Primitives.Box(new Vector3(1.2f, 1.2f, 1.2f)), crate, at + new Vector3(0, 0.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        var boom = ParticlePresets.AddExplosion(go.Transform);
        boom.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        return boom;
    }
}

/// <summary>The red dirt bike and its rider, built from primitives; parts the gallery moves are kept here.</summary>
public sealed class BikeShowcase
{
    public GameObject Root { get; private init; } = null!;
    public Animator Rider { get; private init; } = null!;
    public ParticleSystem Dust { get; private init; } = null!;
    public ParticleSystem Flame { get; private init; } = null!;
    public AudioSource Engine { get; private init; } = null!;
    public Material Exhaust { get; private init; } = null!;
    public Material Helmet { get; private init; } = null!;

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A rotation that turns +y onto <paramref name="dir"/>.</summary>
    private static Matrix4x4 Along(Vector3 from, Vector3 to)
    {
        var d = Vector3.Normalize(to - from);
        var axis = Vector3.Cross(Vector3.UnitY, d);
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, d), -1f, 1f));
        var rot = axis.LengthSquared() < 1e-8f ? Matrix4x4.Identity : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
        return rot * Matrix4x4.CreateTranslation((from + to) * 0.5f);
    }

    private static void Limb(MeshBuilder b, Vector3 from, Vector3 to, float radius) =>
        b.AddCapsule(radius, Vector3.Distance(from, to) + 2 * radius, Along(from, to), 12, 8);

    private static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 local = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }

    public static BikeShowcase Build(Vector3 position)
    {
        var red = Material.CreateLit("Bike red", Color.FromHex("#D7263D"));
        red.SetFloat("_Glossiness", 0.6f);
        var black = Material.CreateLit("Bike black", Color.FromHex("#1B1B1E"));
        black.SetFloat("_Glossiness", 0.15f);
        var chrome = Material.CreateLit("Chrome", Color.FromHex("#C9CED6"));
        chrome.SetFloat("_Glossiness", 0.95f);
        var plastic = Material.CreateLit("White plastic", Color.FromHex("#F4F4F2"));
        plastic.SetFloat("_Glossiness", 0.4f);
        var engineGrey = Material.CreateLit("Engine", Color.FromHex("#4A4E57"));
        engineGrey.SetFloat("_Glossiness", 0.5f);
        var exhaust = Material.CreateLit("Exhaust", Color.FromHex("#B8BCC4"));
        exhaust.SetFloat("_Glossiness", 0.8f);

        var root = new GameObject("Dirt bike");
        root.Transform.Position = position;
        var bodyObj = new GameObject("Body");
        bodyObj.Transform.SetParent(root.Transform, false);

        // Wheels: knobby tyre, chrome rim, spokes and hub; each wheel spins on its own.
        foreach (var (wheelName, x) in new[] { ("Rear wheel", -0.72f), ("Front wheel", 0.74f) })
        {
            var wheel = new GameObject(wheelName);
            wheel.Transform.SetParent(root.Transform, false);
            wheel.Transform.LocalPosition = new Vector3(x, 0.36f, 0);
            var tyre = new MeshBuilder();
            var upright = Matrix4x4.CreateRotationX(MathF.PI / 2f);
            tyre.AddTorus(0.28f, 0.085f, upright, 28, 8);
            for (var k = 0; k < 22; k++)
            {
                var a = k * MathF.Tau / 22f;
                tyre.AddBox(new Vector3(0.035f, 0.05f, 0.15f), Matrix4x4.CreateRotationZ(a) * At(MathF.Cos(a) * 0.36f, MathF.Sin(a) * 0.36f, 0));
            }
            Part("Tyre", wheel.Transform, tyre.ToMesh("Tyre"), black);
            var rim = new MeshBuilder();
            rim.AddTorus(0.22f, 0.018f, upright, 28, 6);
            rim.AddCylinder(0.05f, 0.05f, 0.16f, upright, 10);
            for (var k = 0; k < 12; k++)
            {
                var a = k * MathF.Tau / 12f;
                var end = new Vector3(MathF.Cos(a) * 0.21f, MathF.Sin(a) * 0.21f, (k % 2 == 0 ? 0.02f : -0.02f));
                var start = new Vector3(0, 0, k % 2 == 0 ? 0.06f : -0.06f);
                rim.AddCylinder(0.006f, 0.006f, Vector3.Distance(start, end), Along(start, end), 4, false);
            }
            Part("Rim", wheel.Transform, rim.ToMesh("Rim"), chrome);
            var spin = new AnimationClip("Spin", 0.45f).AddLinear("", AnimatedProperty.Rotation, new Keyframe(0, Vector3.Zero), new Keyframe(0.45f, new Vector3(0, 0, -360)));
            wheel.AddComponent<Animator>().Controller = new AnimatorController().AddBool("ride", spin, spin);
        }

        var frame = new MeshBuilder();
        Vector3 head = new(0.42f, 0.98f, 0), pivot = new(-0.18f, 0.5f, 0), seatEnd = new(-0.62f, 0.82f, 0);
        frame.AddTube([head, new Vector3(0.26f, 0.62f, 0), new Vector3(0.16f, 0.3f, 0)], [0.035f], Matrix4x4.Identity, 8);
        frame.AddTube([head, new Vector3(0.05f, 0.86f, 0), pivot], [0.032f], Matrix4x4.Identity, 8);
        frame.AddTube([new Vector3(-0.05f, 0.84f, 0), seatEnd], [0.025f], Matrix4x4.Identity, 8);
        // Tank and side panels carry the paint.
        frame.AddSphere(1f, Matrix4x4.CreateScale(0.3f, 0.12f, 0.17f) * Matrix4x4.CreateRotationZ(-0.12f) * At(0.17f, 0.93f, 0), 14, 8);
        frame.AddBox(new Vector3(0.24f, 0.16f, 0.12f), Matrix4x4.CreateRotationZ(-0.5f) * At(0.64f, 0.52f, 0));
        frame.AddBox(new Vector3(0.5f, 0.05f, 0.2f), Matrix4x4.CreateRotationZ(0.22f) * At(-0.78f, 0.84f, 0));
        Part("Frame", bodyObj.Transform, frame.ToMesh("Frame"), red);

        var plates = new MeshBuilder();
        for (var side = -1; side <= 1; side += 2)
            plates.AddBox(new Vector3(0.34f, 0.2f, 0.02f), Matrix4x4.CreateRotationZ(0.1f) * At(-0.36f, 0.78f, side * 0.15f));
        plates.AddBox(new Vector3(0.03f, 0.24f, 0.26f), Matrix4x4.CreateRotationZ(0.35f) * At(0.52f, 1.02f, 0));
        Part("Plates", bodyObj.Transform, plates.ToMesh("Plates"), plastic);

        var dark = new MeshBuilder();
        dark.AddBox(new Vector3(0.74f, 0.08f, 0.22f), Matrix4x4.CreateRotationZ(0.06f) * At(-0.24f, 0.95f, 0));
        for (var side = -1; side <= 1; side += 2)
        {
            dark.AddBox(new Vector3(0.6f, 0.05f, 0.035f), Matrix4x4.CreateRotationZ(0.16f) * At(-0.45f, 0.43f, side * 0.09f));
            dark.AddCylinder(0.028f, 0.028f, 0.12f, Matrix4x4.CreateRotationX(MathF.PI / 2) * At(0.33f, 1.16f, side * 0.36f), 8);
        }
        Part("Seat and swingarm", bodyObj.Transform, dark.ToMesh("Seat"), black);

        var metal = new MeshBuilder();
        for (var side = -1; side <= 1; side += 2)
            metal.AddTube([new Vector3(0.43f, 1.04f, side * 0.085f), new Vector3(0.74f, 0.36f, side * 0.085f)], [0.024f], Matrix4x4.Identity, 8);
        metal.AddTube([new Vector3(0.36f, 1.12f, -0.38f), new Vector3(0.39f, 1.18f, -0.2f), new Vector3(0.39f, 1.18f, 0.2f), new Vector3(0.36f, 1.12f, 0.38f)], [0.014f], Matrix4x4.Identity, 6);
        metal.AddBox(new Vector3(0.07f, 0.05f, 0.24f), At(0.45f, 1.06f, 0));
        Part("Forks", bodyObj.Transform, metal.ToMesh("Forks"), chrome);

        var engine = new MeshBuilder();
        engine.AddBox(new Vector3(0.36f, 0.3f, 0.26f), At(0.02f, 0.42f, 0));
        for (var k = 0; k < 4; k++)
            engine.AddBox(new Vector3(0.2f, 0.018f, 0.3f), Matrix4x4.CreateRotationZ(-0.3f) * At(0.12f, 0.6f + k * 0.035f, 0));
        Part("Engine", bodyObj.Transform, engine.ToMesh("Engine"), engineGrey);

        var pipe = new MeshBuilder();
        var pipePath = new List<Vector3> { new(0.12f, 0.5f, 0.13f), new(0.2f, 0.34f, 0.18f), new(-0.05f, 0.3f, 0.2f), new(-0.35f, 0.55f, 0.19f), new(-0.55f, 0.72f, 0.17f) };
        pipe.AddTube(pipePath, [0.03f], Matrix4x4.Identity, 8, caps: false);
        pipe.AddCylinder(0.065f, 0.055f, 0.42f, Matrix4x4.CreateRotationZ(MathF.PI / 2 - 0.6f) * At(-0.68f, 0.78f, 0.17f), 10);
        Part("Exhaust", bodyObj.Transform, pipe.ToMesh("Exhaust"), exhaust);

        var rider = BuildRider(root.Transform, out var helmet);

        var dustObj = new GameObject("Dust");
        dustObj.Transform.SetParent(root.Transform, false);
        dustObj.Transform.LocalPosition = new Vector3(-0.95f, 0.05f, 0);
        var dust = ParticlePresets.Add(dustObj, ParticlePresets.Dust());

        var flameObj = new GameObject("Nitro flame");
        flameObj.Transform.SetParent(root.Transform, false);
        flameObj.Transform.LocalPosition = new Vector3(-0.9f, 0.88f, 0.17f);
        var flameSettings = ParticlePresets.Flame(new Vector3(-1f, 0.5f, 0f));
        var flame = ParticlePresets.Add(flameObj, flameSettings, ParticleMaterials.Glow);

        var engineSound = bodyObj.AddComponent<AudioSource>();
        engineSound.Clip = ClipLibrary.EngineLoop;
        engineSound.Loop = true;
        engineSound.Volume = 0.6f;

        return new BikeShowcase { Root = root, Rider = rider, Dust = dust, Flame = flame, Engine = engineSound, Exhaust = exhaust, Helmet = helmet };
    }

    /// <summary>A seated rider: an oversized helmet, a suit in flames, hands on the bars, feet on the pegs.</summary>
    private static Animator BuildRider(Transform bike, out Material helmet)
    {
        var suit = Material.CreateLit("Rider suit", Color.White, ProceduralTextures.Flames(Color.FromHex("#1B1B2F"), Color.FromHex("#FFD23F"), Color.FromHex("#FF5A1F")));
        suit.TextureScale = new Vector2(2f, 1.5f);
        helmet = Material.CreateLit("Helmet", Color.FromHex("#FFD23F"));
        helmet.SetFloat("_Glossiness", 0.85f);
        var visor = Material.CreateLit("Visor", Color.FromHex("#20232B"));
        visor.SetFloat("_Glossiness", 1f);

        var rider = new GameObject("Rider");
        rider.Transform.SetParent(bike, false);
        var hips = new Vector3(-0.28f, 1.02f, 0);

        var legs = new MeshBuilder();
        for (var side = -1; side <= 1; side += 2)
        {
            var hip = hips + new Vector3(0, 0, side * 0.13f);
            var knee = new Vector3(0.12f, 1.02f, side * 0.2f);
            var foot = new Vector3(-0.08f, 0.52f, side * 0.19f);
            Limb(legs, hip, knee, 0.075f);
            Limb(legs, knee, foot, 0.062f);
            legs.AddBox(new Vector3(0.2f, 0.09f, 0.1f), At(foot.X + 0.05f, foot.Y - 0.02f, foot.Z));
        }
        Part("Legs", rider.Transform, legs.ToMesh("Legs"), suit);

        // The upper body turns about the hips when the rider leans.
        var upper = new GameObject("Upper");
        upper.Transform.SetParent(rider.Transform, false);
        upper.Transform.LocalPosition = hips;
        var torso = new MeshBuilder();
        var shoulders = new Vector3(0.2f, 0.5f, 0);
        torso.AddCapsule(0.15f, 0.62f, Matrix4x4.CreateScale(1f, 1f, 1.25f) * Along(new Vector3(0, 0.06f, 0), shoulders));
        for (var side = -1; side <= 1; side += 2)
        {
            var shoulder = shoulders + new Vector3(0, -0.02f, side * 0.18f);
            var elbow = new Vector3(0.44f, 0.28f, side * 0.27f);
            var hand = new Vector3(0.66f, 0.14f, side * 0.32f);
            Limb(torso, shoulder, elbow, 0.05f);
            Limb(torso, elbow, hand, 0.045f);
        }
        Part("Torso", upper.Transform, torso.ToMesh("Torso"), suit);
        Part("Helmet", upper.Transform, Primitives.Sphere(0.175f, 18, 12), helmet, shoulders + new Vector3(0.06f, 0.2f, 0));
        var visorMesh = new MeshBuilder();
        visorMesh.AddSphere(1f, Matrix4x4.CreateScale(0.09f, 0.075f, 0.15f) * At(0.15f, 0.01f, 0), 12, 8);
        Part("Visor", upper.Transform, visorMesh.ToMesh("Visor"), visor, shoulders + new Vector3(0.06f, 0.2f, 0));

        var upright = new AnimationClip("Upright", 1f).Hold("Upper", AnimatedProperty.Rotation, Vector3.Zero);
        var lean = new AnimationClip("Lean forward", 1f).Hold("Upper", AnimatedProperty.Rotation, new Vector3(0, 0, -16));
        var animator = rider.AddComponent<Animator>();
        animator.Controller = new AnimatorController().AddBool("lean", upright, lean, 0.35f);
        return animator;
    }
}

/// <summary>Keeps the gallery alive: revs the engine, leans the rider, bursts the nitro, sets off the crate and the confetti.</summary>
public sealed class GalleryDirector : Component
{
    public BikeShowcase Bike = null!;
    public GameObject Explosion = null!;
    public ParticleSystem Confetti = null!;

    private float _time;
    private float _nextBoom = 2.75f;
    private float _nextConfetti = 3.6f;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _time += dt;
        Bike.Engine.Pitch = 1.3f + 0.6f * MathF.Sin(_time * 1.7f);
        Bike.Rider.SetBool("lean", (int)(_time / 1.6f) % 2 == 1);
        var nitro = (_time % 4f) is > 1f and < 3.6f;
        if (nitro && !Bike.Flame.IsPlaying) Bike.Flame.Play();
        if (!nitro && Bike.Flame.IsPlaying) Bike.Flame.Stop();
        // The pipe glows orange-hot while the nitro burns.
        Bike.Exhaust.Color = nitro ? Color.FromHex("#5C4A42") : Color.FromHex("#B8BCC4");
        Bike.Exhaust.SetColor("_EmissionColor", nitro ? new Color(0.95f, 0.38f, 0.05f) : Color.Black);
        if (_time >= _nextBoom)
        {
            _nextBoom += 4f;
            Explosion.SetActive(false);
            Explosion.SetActive(true);
        }
        if (_time >= _nextConfetti)
        {
            _nextConfetti += 5f;
            Confetti.Stop();
            Confetti.Play();
        }
    }
}
