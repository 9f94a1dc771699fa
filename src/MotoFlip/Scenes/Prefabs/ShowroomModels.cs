using System.Numerics;
using MotoFlip.Platform.Core;

namespace MotoFlip.Scenes.Prefabs;

/// <summary>
/// The bikes and the rider as the garage shows them: the very parts, meshes and shared materials
/// of the ridden ones (a bike's parts sit where its bodies sit on the track, the rider is dressed
/// by the same look and wears the same helmet and suit materials), without the bodies and joints.
/// A model stands on the ground at its object's origin, facing +x.
/// </summary>
public static class ShowroomModels
{
    /// <summary>Standing on the stage: upright, arms hanging beside the body, feet a little apart.</summary>
    private static readonly RiderSeat Standing = new(
        Hips: new(0f, 0.93f), Grip: new(0.09f, 0.92f), GripHalfWidth: 0.29f,
        Peg: new(0.02f, 0.05f), PegHalfWidth: 0.11f, TorsoLeanDegrees: 0f);

    /// <summary>Bike <paramref name="index"/> (0 to 2) without its rider.</summary>
    public static GameObject Bike(int index)
    {
        var make = Bikes.Make(index);
        var art = BikeArt.For(Game.Current, make);
        var root = new GameObject(make.Name);
        art.DressFrame(Part(root, "body", new Vector3(make.BodyCentre, 0f), Quaternion.Identity));
        art.DressSwingarm(Part(root, "rearFork", new Vector3(make.RearAxle, 0f), Quaternion.Identity));
        art.DressFork(Part(root, "frontFork", new Vector3(make.FrontAxle, 0f), Quaternion.Identity));
        art.DressWheel(Part(root, "rearWheel", new Vector3(make.RearAxle, 0f), Quaternion.Identity), front: false);
        art.DressWheel(Part(root, "frontWheel", new Vector3(make.FrontAxle, 0f), Quaternion.Identity), front: true);
        return root;
    }

    /// <summary>The rider standing, in the shared helmet and suit materials (whatever they now hold).</summary>
    public static GameObject Rider() => RiderLookModel("Rider", Standing);

    /// <summary>The rider's look in the pose of <paramref name="seat"/>, part by part as the ragdoll lays it out.</summary>
    public static GameObject RiderLookModel(string name, RiderSeat seat)
    {
        var game = Game.Current;
        var mats = RiderMaterials.For(game);
        mats.ApplySaved(game);
        var pose = Prefabs.Rider.SeatedPose.Of(seat);
        var root = new GameObject(name);
        RiderLook.Hips(Part(root, "hips", new Vector3(pose.Hips, 0f), Prefabs.Rider.SeatedPose.HipsRotation), mats);
        RiderLook.Torso(Limb(root, "spine", pose.TorsoBase, pose.Shoulder, 0f, out var spine), spine, mats);
        RiderLook.Head(Part(root, "head", new Vector3(pose.Head, 0f), Prefabs.Rider.SeatedPose.HeadRotation(pose.HeadLean)), mats);
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            RiderLook.UpperArm(Limb(root, "upperArm", pose.Shoulder, pose.Elbow, side * seat.GripHalfWidth, out var ua), ua, mats);
            RiderLook.LowerArm(Limb(root, "lowerArm", pose.Elbow, seat.Grip, side * seat.GripHalfWidth, out var la), la, mats);
            RiderLook.UpperLeg(Limb(root, "upperLeg", pose.Hips, pose.Knee, side * seat.PegHalfWidth, out var ul), ul, mats);
            RiderLook.LowerLeg(Limb(root, "lowerLeg", pose.Knee, seat.Peg, side * seat.PegHalfWidth, out var ll), ll, mats);
        }
        return root;
    }

    private static GameObject Limb(GameObject root, string name, Vector2 from, Vector2 to, float z, out float length)
    {
        var (position, rotation) = Prefabs.Rider.SeatedPose.Limb(from, to, z, out length);
        return Part(root, name, position, rotation);
    }

    private static GameObject Part(GameObject root, string name, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        return go;
    }
}
