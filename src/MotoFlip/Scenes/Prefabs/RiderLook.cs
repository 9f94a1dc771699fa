using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Prefabs;

/// <summary>
/// The rider's visible parts, each a child of its ragdoll part: the suit on the shared body
/// material, the helmet shell on the shared helmet material (a little oversized, with a dark
/// visor and a peak), gloves and boots. Limbs lie along their part's local +x.
/// </summary>
internal static class RiderLook
{
    private static readonly Matrix4x4 AlongX = Matrix4x4.CreateRotationZ(-MathF.PI / 2f);

    public static void Hips(GameObject part, RiderMaterials m)
    {
        var b = new MeshBuilder();
        b.AddCapsule(0.13f, 0.40f, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateScale(1.1f, 0.95f, 1f), 14, 8);
        Show(part, b, m.Body, "hips");
    }

    public static void Torso(GameObject part, float length, RiderMaterials m)
    {
        var b = new MeshBuilder();
        // Chest wider than deep, a little broader at the shoulders.
        b.AddCapsule(Rider.TorsoRadius + 0.01f, length + 0.24f, AlongX * Matrix4x4.CreateScale(1f, 1f, 1.45f) * Matrix4x4.CreateTranslation(0.02f, 0f, 0f), 14, 8);
        Show(part, b, m.Body, "torso");
        var collar = new MeshBuilder();
        collar.AddCylinder(0.07f, 0.06f, 0.08f, AlongX * Matrix4x4.CreateTranslation(length * 0.5f + 0.08f, 0f, 0f), 10);
        Show(part, collar, m.Gear, "neck");
    }

    public static void Head(GameObject part, RiderMaterials m)
    {
        var shell = new MeshBuilder();
        shell.AddSphere(Rider.HelmetRadius, Matrix4x4.Identity, 18, 12);
        // Chin bar and peak of a motocross helmet, facing forward (+x).
        shell.AddBox(new Vector3(0.09f, 0.07f, 0.2f), Matrix4x4.CreateRotationZ(-0.3f) * Matrix4x4.CreateTranslation(0.13f, -0.09f, 0f));
        shell.AddBox(new Vector3(0.16f, 0.025f, 0.22f), Matrix4x4.CreateRotationZ(-0.18f) * Matrix4x4.CreateTranslation(0.15f, 0.11f, 0f));
        Show(part, shell, m.Helmet, "helmet");
        var visor = new MeshBuilder();
        visor.AddBox(new Vector3(0.06f, 0.085f, 0.22f), Matrix4x4.CreateTranslation(0.135f, 0.02f, 0f));
        Show(part, visor, m.Visor, "visor");
    }

    public static void UpperArm(GameObject part, float length, RiderMaterials m)
    {
        var b = new MeshBuilder();
        b.AddCapsule(Rider.UpperArmRadius + 0.008f, length + 0.11f, AlongX, 10, 6);
        Show(part, b, m.Body, "upper arm");
    }

    public static void LowerArm(GameObject part, float length, RiderMaterials m)
    {
        var b = new MeshBuilder();
        b.AddCapsule(Rider.ForearmRadius + 0.006f, length + 0.06f, AlongX * Matrix4x4.CreateTranslation(-0.02f, 0f, 0f), 10, 6);
        Show(part, b, m.Body, "forearm");
        var glove = new MeshBuilder();
        glove.AddSphere(0.055f, Matrix4x4.CreateScale(1.2f, 1f, 1f) * Matrix4x4.CreateTranslation(length * 0.5f, 0f, 0f), 10, 6);
        Show(part, glove, m.Gear, "glove");
    }

    public static void UpperLeg(GameObject part, float length, RiderMaterials m)
    {
        var b = new MeshBuilder();
        b.AddCapsule(Rider.ThighRadius + 0.012f, length + 0.15f, AlongX, 12, 6);
        Show(part, b, m.Body, "thigh");
    }

    public static void LowerLeg(GameObject part, float length, RiderMaterials m)
    {
        var shin = new MeshBuilder();
        shin.AddCapsule(Rider.ShinRadius + 0.01f, length * 0.55f + 0.12f, AlongX * Matrix4x4.CreateTranslation(-length * 0.22f, 0f, 0f), 10, 6);
        Show(part, shin, m.Body, "shin");
        // A tall boot, and a foot pointing the way the bike faces whatever the shin's angle.
        var boot = new MeshBuilder();
        boot.AddCapsule(Rider.ShinRadius + 0.02f, length * 0.55f, AlongX * Matrix4x4.CreateTranslation(length * 0.22f, 0f, 0f), 10, 6);
        var forward = Vector3.Transform(Vector3.UnitX, Quaternion.Conjugate(part.Transform.Rotation));
        var footAngle = MathF.Atan2(forward.Y, forward.X);
        boot.AddBox(new Vector3(0.24f, 0.08f, 0.1f), Matrix4x4.CreateTranslation(0.06f, -0.01f, 0f) * Matrix4x4.CreateRotationZ(footAngle) * Matrix4x4.CreateTranslation(length * 0.5f, 0f, 0f));
        Show(part, boot, m.Gear, "boot");
    }

    private static void Show(GameObject part, MeshBuilder b, Material material, string name)
    {
        var look = new GameObject(part.Name + " " + name);
        look.Transform.SetParent(part.Transform, false);
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.Material = material;
    }
}
