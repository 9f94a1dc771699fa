using System.Numerics;
using MotoFlip.Menu;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Prefabs;

namespace MotoFlip.Scenes.Menu;

/// <summary>The showroom's 3D pieces the menu's garage handlers are wired to.</summary>
public sealed record GarageStageParts(
    GameObject GarageEnv, GameObject[] Bikes, GameObject Bike, GameObject Biker, Transform Target, Transform GarageCamPos, GarageStudio Studio);

/// <summary>
/// The garage's studio, built well away from the beach: a dark floor and a curved backdrop, a
/// turntable disc under a spotlight with its beam and pool of light, and on the disc the three
/// bikes (each with rim lights in its own colour, shown and hidden with it) and the standing
/// rider for the customisation. The whole set is one object, <c>GarageEnv</c>, which the menu
/// shows and hides; while it is shown its <see cref="GarageStudio"/> lights the scene as a studio.
/// </summary>
public static class GarageStage
{
    /// <summary>Where the studio stands: far from the menu's beach, so neither ever shows the other.</summary>
    public static readonly Vector3 Origin = new(0f, 0f, 900f);

    /// <summary>The disc's top, where the models stand.</summary>
    public const float DiscTop = 0.28f;
    public const float DiscRadius = 2.7f;

    /// <summary>The point the camera turns round and looks at: the middle of a bike on the disc.</summary>
    public static readonly Vector3 TargetOffset = new(0f, DiscTop + 0.62f, 0f);

    /// <summary>The garage pose: in front of the bike's right side, a little above it, looking at the target.</summary>
    public static readonly Vector3 CameraOffset = new(1.7f, 1.9f, 4.7f);

    private static readonly Color Floor = Color.FromHex("#1C1C28");
    private static readonly Color DiscSide = Color.FromHex("#2A2B3A");
    private static readonly Color DiscTopColor = Color.FromHex("#3A3C4E");
    private static readonly Color Steel = Color.FromHex("#4A4E5A");
    private static readonly Color Warm = new(1f, 0.94f, 0.82f);

    public static GarageStageParts Build()
    {
        var env = new GameObject("GarageEnv");
        env.Transform.Position = Origin;
        var studio = env.AddComponent<GarageStudio>();

        Room(env);
        Turntable(env);
        Spotlight(env);

        // The bikes and the rider stand on the disc, facing +x, as they are on the track.
        var bikeGroup = Child(env, "Bike", new Vector3(0f, DiscTop, 0f));
        var bikes = new GameObject[Bikes.Count];
        for (var i = 0; i < Bikes.Count; i++)
        {
            var model = ShowroomModels.Bike(i);
            model.Transform.SetParent(bikeGroup.Transform, false);
            var make = Bikes.Make(i);
            // The stunt bike's paint is black: its lights take its gold trim.
            RimLights(model, make.Style == BikeStyle.Stunt ? make.Trim : make.Paint);
            model.SetActive(i == 0);
            bikes[i] = model;
        }

        var biker = Child(env, "Biker", new Vector3(0f, DiscTop, 0f));
        var rider = ShowroomModels.Rider();
        rider.Transform.SetParent(biker.Transform, false);
        // Turned a little towards the garage camera, so the first look shows the helmet's face.
        rider.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.75f);
        RimLights(biker, Color.FromHex("#00E5FF"));
        biker.SetActive(false);

        var target = Child(env, "GarageTarget", TargetOffset).Transform;
        var camPos = Child(env, "GarageCamPos", CameraOffset).Transform;
        camPos.LookAt(target.Position);

        env.SetActive(false);
        return new GarageStageParts(env, bikes, bikeGroup, biker, target, camPos, studio);
    }

    private static void Room(GameObject env)
    {
        var floor = Material.CreateLit("Studio floor", Floor);
        floor.SetFloat("_Glossiness", 0.45f);
        Show(env, "Floor", Primitives.Cylinder(16f, 0.1f, 64), floor, new Vector3(0f, -0.05f, 0f), shadows: false);

        // A curved backdrop, dark at the top and a little lighter where it meets the floor, unlit
        // so the key light never shows its seams.
        var wall = new Material(Shader.Unlit, "Studio backdrop")
        {
            MainTexture = ProceduralTextures.Gradient(Color.FromHex("#0B0B14"), Color.FromHex("#2B2D42"), 64),
            DoubleSided = true,
        };
        var b = new MeshBuilder();
        b.AddCylinder(15f, 15f, 16f, Matrix4x4.CreateTranslation(0f, 8f, 0f), 64, caps: false);
        Show(env, "Backdrop", b.ToMesh("Studio backdrop"), wall, Vector3.Zero, shadows: false);

        // Faint rings on the floor lead the eye to the stage.
        var ringGlow = new Material(Shader.Unlit, "Floor rings") { Color = new Color(1f, 1f, 1f, 0.08f), Blend = BlendMode.Additive };
        var rings = new MeshBuilder();
        foreach (var r in (ReadOnlySpan<float>)[4.2f, 6.4f, 9.5f])
            rings.AddTorus(r, 0.025f, Matrix4x4.CreateScale(1f, 0.2f, 1f), 96, 4);
        Show(env, "Floor rings", rings.ToMesh("Floor rings"), ringGlow, new Vector3(0f, 0.01f, 0f), shadows: false);
    }

    private static void Turntable(GameObject env)
    {
        var side = Material.CreateLit("Turntable side", DiscSide);
        side.SetFloat("_Glossiness", 0.6f);
        var top = Material.CreateLit("Turntable top", DiscTopColor);
        top.SetFloat("_Glossiness", 0.3f);
        Show(env, "Turntable base", Primitives.Frustum(DiscRadius + 0.25f, DiscRadius + 0.05f, DiscTop - 0.04f, 64), side, new Vector3(0f, (DiscTop - 0.04f) * 0.5f, 0f), shadows: false);
        Show(env, "Turntable", Primitives.Cylinder(DiscRadius, 0.04f, 64), top, new Vector3(0f, DiscTop - 0.02f, 0f), shadows: false);
        var trim = Material.CreateLit("Turntable trim", Steel);
        trim.SetFloat("_Glossiness", 0.9f);
        Show(env, "Turntable trim", Primitives.Torus(DiscRadius, 0.035f, 96, 6), trim, new Vector3(0f, DiscTop, 0f), shadows: false);
    }

    private static void Spotlight(GameObject env)
    {
        const float height = 8.5f;
        var housing = Material.CreateLit("Spotlight housing", Color.FromHex("#202028"));
        housing.SetFloat("_Glossiness", 0.6f);
        var fixture = new MeshBuilder();
        fixture.AddCylinder(0.55f, 0.4f, 0.7f, Matrix4x4.Identity, 24);
        fixture.AddCylinder(0.05f, 0.05f, 4f, Matrix4x4.CreateTranslation(0f, 2.3f, 0f), 8);
        Show(env, "Spotlight", fixture.ToMesh("Spotlight"), housing, new Vector3(0f, height + 0.35f, 0f), shadows: false);
        var lens = new Material(Shader.Unlit, "Spotlight lens") { Color = Warm };
        Show(env, "Spotlight lens", Primitives.Cylinder(0.5f, 0.02f, 24), lens, new Vector3(0f, height - 0.01f, 0f), shadows: false);

        // The beam: a faint cone of added light from the lens down to the disc.
        var beam = new Material(Shader.Unlit, "Spotlight beam") { Color = Warm.Scaled(0.035f), Blend = BlendMode.Additive, DoubleSided = true };
        Show(env, "Spotlight beam", Primitives.Frustum(DiscRadius + 0.4f, 0.5f, height - DiscTop, 48, caps: false), beam,
            new Vector3(0f, DiscTop + (height - DiscTop) * 0.5f, 0f), shadows: false);
        // The pool of light on the disc, brightest in the middle.
        var pool = new Material(Shader.Unlit, "Spotlight pool") { Color = Warm.Scaled(0.22f), MainTexture = ProceduralTextures.SoftDot(64, 0.1f), Blend = BlendMode.Additive };
        Show(env, "Spotlight pool", Primitives.Plane(2f * DiscRadius + 1f, 2f * DiscRadius + 1f), pool, new Vector3(0f, DiscTop + 0.005f, 0f), shadows: false);
    }

    /// <summary>Three glowing light bars and a neon ring round the disc's edge, in <paramref name="colour"/>, as children of <paramref name="owner"/>.</summary>
    private static void RimLights(GameObject owner, Color colour)
    {
        var glow = new Material(Shader.Unlit, owner.Name + " rim lights") { Color = Color.Lerp(colour, Color.White, 0.25f) };
        var halo = new Material(Shader.Unlit, owner.Name + " rim halo") { Color = colour.Scaled(0.35f), Blend = BlendMode.Additive, DoubleSided = true };
        var stand = Material.CreateLit("Light stand", Steel);
        var bars = new MeshBuilder();
        var halos = new MeshBuilder();
        var stands = new MeshBuilder();
        for (var i = 0; i < 3; i++)
        {
            // Behind and either side of a bike seen from the garage camera.
            var angle = (200f + i * 80f) * MathF.PI / 180f;
            var at = new Vector3(MathF.Cos(angle) * 4.6f, 0f, MathF.Sin(angle) * 4.6f) - new Vector3(0f, DiscTop, 0f);
            bars.AddCapsule(0.06f, 2.6f, Matrix4x4.CreateTranslation(at + new Vector3(0f, 1.9f, 0f)), 10, 4);
            halos.AddCapsule(0.22f, 3.0f, Matrix4x4.CreateTranslation(at + new Vector3(0f, 1.9f, 0f)), 12, 4);
            stands.AddCylinder(0.3f, 0.25f, 0.12f, Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.06f, 0f)), 16);
            stands.AddCylinder(0.04f, 0.04f, 0.6f, Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.36f, 0f)), 8);
        }
        bars.AddTorus(DiscRadius + 0.18f, 0.03f, Matrix4x4.CreateTranslation(0f, -DiscTop + 0.12f, 0f), 96, 6);
        Show(owner, "Rim lights", bars.ToMesh("Rim lights"), glow, Vector3.Zero, shadows: false);
        Show(owner, "Rim halo", halos.ToMesh("Rim halo"), halo, Vector3.Zero, shadows: false);
        Show(owner, "Light stands", stands.ToMesh("Light stands"), stand, Vector3.Zero, shadows: false);
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    private static void Show(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition, bool shadows)
    {
        var go = Child(parent, name, localPosition);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = shadows;
    }
}
