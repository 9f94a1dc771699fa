/*
 * Walks the built object tree once and gathers faults as text rather than throwing, so one pass
 * reports them all. Problems takes objects from All, picks the checks by tag and counts the finish
 * and celebration objects, whose totals can only be judged after the walk. An empty list means no
 * check failed. LevelFile's parser has its own rules for the pieces; these look at the objects
 * made from them.
 */
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Physics;
using MotoFlip.Track;

namespace MotoFlip.Levels;

/// <summary>
/// Checks a built level against what the run and the wheel sensors will look for: each tagged
/// volume carries the components its tag calls for, there is one finish and a celebration to
/// show. Each problem is one log-ready line naming the level's file and the object.
/// </summary>
public static class LevelCheck
{
    public static IReadOnlyList<string> Problems(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // The root's name is used only when there is no LevelInfo or its source name is null; an
        // empty source name is kept.
        var file = root.GetComponent<LevelInfo>()?.Level.SourceName ?? root.Name;
        var problems = new List<string>();
        // Adds a line and returns, so one object can yield several: a bomb with no components and
        // no children gives three.
        void Fail(GameObject o, string what) => problems.Add($"Level file {file}: the {o.Tag} object '{o.Name}' {what}.");

        var finishes = 0;
        var parties = 0;
        foreach (var o in All(root))
        {
            // An object whose tag has no case here passes unchecked.
            switch (o.Tag)
            {
                case Tags.Checkpoint:
                    if (o.GetComponent<BoxCollider>() is not { IsTrigger: true }) Fail(o, "has no trigger box collider");
                    // The pattern fails both for a missing M_Change and for one whose obj is null.
                    if (o.GetComponent<M_Change>() is not { obj: not null }) Fail(o, "has no M_Change with its visible part");
                    break;
                case Tags.BikePath:
                    if (o.GetComponent<BoxCollider>() is not { IsTrigger: true }) Fail(o, "has no trigger box collider");
                    // A missing AnimateObj, a null path and a path of one waypoint all end in this
                    // same message.
                    if (o.GetComponent<AnimateObj>()?.pathContainer is not { WaypointCount: >= 2 }) Fail(o, "has no AnimateObj with a path of two or more waypoints");
                    break;
                case Tags.Bomb:
                    if (o.GetComponent<TrackExplosion>() is null) Fail(o, "has no TrackExplosion");
                    if (o.GetComponent<Rigidbody>() is not { IsKinematic: true }) Fail(o, "has no held (kinematic) rigid body");
                    // Only the number of children is tested, not what they are or their order.
                    if (o.Transform.ChildCount < 2) Fail(o, "needs the piece it drops and its explosion as children 0 and 1");
                    break;
                case Tags.Anim:
                    if (o.GetComponent<AnimateObj>() is null) Fail(o, "has no AnimateObj");
                    break;
                case Tags.Container:
                    if (o.GetComponent<M_Change>() is not { obj: not null }) Fail(o, "has no M_Change with the part it changes");
                    break;
                case Tags.Water or Tags.Round:
                    if (o.GetComponent<Collider>() is not { IsTrigger: true }) Fail(o, "has no trigger collider");
                    break;
                case Tags.Finish:
                    finishes++;
                    if (o.GetComponent<Collider>() is not { IsTrigger: true }) Fail(o, "has no trigger collider");
                    break;
                case Tags.Particle:
                    parties++;
                    if (o.Transform.ChildCount < 1) Fail(o, "has no celebration effect as its first child");
                    break;
                case Tags.Ground:
                    // Unlike the volumes above, ground must not be a trigger; a missing collider
                    // fails too.
                    if (o.GetComponent<Collider>() is not { IsTrigger: false }) Fail(o, "has no solid collider");
                    break;
            }
        }
        // Catches both none and duplicates: two finishes give one line with the count 2.
        if (finishes != 1) problems.Add($"Level file {file}: the level has {finishes} objects tagged Finish; it needs exactly one.");
        if (parties != 1) problems.Add($"Level file {file}: the level has {parties} objects tagged partical; it needs exactly one.");
        return problems;
    }

    /// <summary>
    /// Yields lazily, each parent before its children, with the root itself first. The child count
    /// is read again at each step, so the tree should not change during the walk.
    /// </summary>
    private static IEnumerable<GameObject> All(GameObject root)
    {
        yield return root;
        for (var i = 0; i < root.Transform.ChildCount; i++)
            foreach (var o in All(root.Transform.GetChild(i).GameObject)) yield return o;
    }
}
