using System.Diagnostics;
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Packages;
using MotoFlip.Platform.Physics;
using MotoFlip.Track;

namespace MotoFlip.Levels;

/// <summary>
/// Turns a <see cref="LevelFile"/> into a level's root object, the way a designer would lay the
/// level out under one parent in an editor: solid track tagged "Ground", water, checkpoints, the
/// finish with its celebration, the tagged trigger volumes with the components their tags call
/// for, the paths of scripted rides, props, decoration and the theme's scenery.
///
/// The root is built inactive (a gameplay scene keeps all its levels inactive and switches one
/// on at set-up), so nothing of it lives, collides or draws until then. Build it while a scene is
/// being built, or in a live scene: children are parented under the inactive root before any
/// component is added, so none of them wakes early.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Clearance left between a sweeping turbine's blade tips and the track under its hub, metres: low enough to meet a seated rider, high enough to pass over the wheels.</summary>
    public const float SailClearance = 1f;

    /// <summary>Tags the wheel sensors and the run look for on the track.</summary>

    /// <summary>How deep (z) trigger volumes reach around the riding line: wide enough that a wheel can never slip past one.</summary>
    public const float VolumeDepth = 6f;
    /// <summary>
    /// Builds the level. The root (named after the level, with a <see cref="LevelInfo"/>) is
    /// inactive and placed at the origin; <paramref name="parent"/> is optional.
    /// </summary>
    public static GameObject Build(LevelFile level, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        var root = new GameObject("Level " + level.Name);
        root.SetActive(false);
        if (parent is not null) root.Transform.SetParent(parent, false);
        var info = root.AddComponent<LevelInfo>();
        info.Level = level;
        info.StartPoint = new Vector3(level.Start.X, level.Start.Y, 0f);

        var b = new Builder(level, root, info);
        b.Run();
        return root;
    }

    /// <summary>
    /// Builds the level, or, when that fails, logs why (naming the file) and returns null: a
    /// broken level must not take the scene down with it.
    /// </summary>
    public static GameObject? TryBuild(LevelFile level, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        GameObject? root = null;
        try
        {
            var watch = Stopwatch.StartNew();
            root = Build(level, parent);
            var problems = LevelCheck.Problems(root);
            if (problems.Count > 0)
            {
                foreach (var p in problems) Log.Error(p);
                GameObject.Destroy(root);
                return null;
            }
            Log.Info($"Level file {level.SourceName}: '{level.Name}' built in {watch.Elapsed.TotalMilliseconds:0.0} ms.");
            return root;
        }
        catch (Exception ex) when (!Game.Current.Strict && ex is not OutOfMemoryException)
        {
            Log.Error($"Level file {level.SourceName}: the level cannot be built: {ex.Message}");
            if (root is not null) GameObject.Destroy(root);
            return null;
        }
    }

    /// <summary>One build: the root, its group objects and the pieces made so far.</summary>
    private sealed class Builder(LevelFile level, GameObject root, LevelInfo info)
    {
        private readonly Dictionary<string, GameObject> _made = info._pieces;
        private readonly Dictionary<string, string> _bombOfBox = new(StringComparer.Ordinal);
        private readonly LevelArt _art = new(level);
        private GameObject _track = null!, _water = null!, _checkpoints = null!, _triggers = null!, _paths = null!, _props = null!, _decor = null!;

        public void Run()
        {
            _track = Group("Track");
            _water = Group("Water");
            _checkpoints = Group("Checkpoints");
            _triggers = Group("Triggers");
            _paths = Group("Paths");
            _props = Group("Props");
            _decor = Group("Decoration");

            foreach (var t in level.Pieces.OfType<LevelFile.Trigger>())
                if (t.Tag == Tags.Bomb && t.Target is not null) _bombOfBox[t.Target] = t.Id;

            // Paths and tween props first: the volumes that use them refer to their objects.
            foreach (var p in level.Pieces.OfType<LevelFile.PathRide>()) Path(p);
            foreach (var p in level.Pieces)
            {
                switch (p)
                {
                    case LevelFile.Ground g: Ground(g); break;
                    case LevelFile.Ramp r: Ramp(r); break;
                    case LevelFile.Box box when !_bombOfBox.ContainsKey(box.Id): Box(box, _track.Transform); break;
                    case LevelFile.Water w: Water(w); break;
                    case LevelFile.Checkpoint c: Checkpoint(c); break;
                    case LevelFile.Finish f: Finish(f); break;
                    case LevelFile.Prop prop: Prop(prop); break;
                    case LevelFile.Decoration d: _art.Decoration(Make(d.Id + " " + LevelFile.InFile(d.Kind), _decor.Transform, new Vector3(d.X, d.Y, d.Z)), d); break;
                }
            }
            foreach (var t in level.Pieces.OfType<LevelFile.Trigger>()) Trigger(t);
            // Offs and hides name any piece: wire them once everything exists.
            foreach (var prop in level.Pieces.OfType<LevelFile.Prop>())
                if (prop.Kind == PropKind.OnOff) _made[prop.Id].GetComponent<OnOff>()!.obj = _made[prop.Target!];

            var scenery = Group("Scenery");
            _art.Scenery(scenery);
            if (level.Theme == "island") Seabed(scenery);
        }

        /// <summary>
        /// The sea has a floor: what drops into it (an exploded crate) comes to rest there instead
        /// of falling for ever. It is no track (untagged): the water has ended the run by then.
        /// </summary>
        private void Seabed(GameObject scenery)
        {
            var grounds = level.Pieces.OfType<LevelFile.Ground>().ToList();
            var from = grounds.Min(g => g.Profile[0].X) - 50f;
            var to = grounds.Max(g => g.Profile[^1].X) + 50f;
            var bed = Make("Seabed", scenery.Transform, new Vector3((from + to) * 0.5f, Scenes.Scenery.IslandScenery.SeaLevel - 3.7f, 0f));
            bed.AddComponent<BoxCollider>().Size = new Vector3(to - from, 1f, 40f);
        }

        // ---- hierarchy --------------------------------------------------------------------------

        private GameObject Group(string name) => Make(name, root.Transform, Vector3.Zero);

        /// <summary>A new object already under <paramref name="parent"/> (so it stays asleep with the root).</summary>
        private static GameObject Make(string name, Transform parent, Vector3 position, string tag = GameObject.Untagged, int layer = PhysicsLayers.Default)
        {
            var o = new GameObject(name) { Tag = tag, Layer = layer };
            o.Transform.SetParent(parent, false);
            o.Transform.LocalPosition = position;
            return o;
        }

        private GameObject Record(string id, GameObject o)
        {
            _made[id] = o;
            return o;
        }

        // ---- solid track -------------------------------------------------------------------------

        private void Ground(LevelFile.Ground g)
        {
            var o = Record(g.Id, Make(g.Id + " ground", _track.Transform, Vector3.Zero, Tags.Ground, PhysicsLayers.Ground));
            AddSurface(o, g.Profile, g.Bottom, g.Bottom, g.Depth, Friction(g.Surface));
            _art.Ground(o, g);
        }

        private void Ramp(LevelFile.Ramp r)
        {
            var o = Record(r.Id, Make(r.Id + " ramp", _track.Transform, Vector3.Zero, Tags.Ground, PhysicsLayers.Ground));
            var surface = r.Surface2D();
            var baseY = MathF.Min(r.Y, r.Y + r.Height);
            // A rising ramp ends in a wall at its lip; a falling one starts with a wall at its top.
            AddSurface(o, surface, r.Height < 0 ? baseY : float.NaN, r.Height > 0 ? baseY : float.NaN, r.Depth, Friction(r.Surface));
            _art.Ramp(o, r, surface);
        }

        /// <summary>
        /// The solid of a stretch of riding surface: one static triangle mesh of the surface swept
        /// across the track's depth, closed by a wall at each end that reaches down to
        /// <paramref name="leftBottom"/> and <paramref name="rightBottom"/> (NaN: no wall). One
        /// mesh with shared edges, rather than a convex piece per stretch, because the physics
        /// filters contacts on a mesh's inner edges: a wheel rolling over a joint at speed is not
        /// kicked up by the corner of the next piece.
        /// </summary>
        private static void AddSurface(GameObject o, IReadOnlyList<Vector2> surface, float leftBottom, float rightBottom, float depth, float friction)
        {
            var h = depth * 0.5f;
            var vertices = new List<Vector3>();
            var indices = new List<int>();
            foreach (var p in surface)
            {
                vertices.Add(new Vector3(p.X, p.Y, -h));
                vertices.Add(new Vector3(p.X, p.Y, h));
            }
            for (var i = 0; i + 1 < surface.Count; i++)
            {
                int a = 2 * i, b = 2 * i + 1, c = 2 * i + 2, d = 2 * i + 3;
                indices.AddRange([a, b, c, b, d, c]);
            }
            if (!float.IsNaN(leftBottom) && leftBottom < surface[0].Y)
            {
                var k = vertices.Count;
                vertices.Add(new Vector3(surface[0].X, leftBottom, -h));
                vertices.Add(new Vector3(surface[0].X, leftBottom, h));
                indices.AddRange([0, k, 1, k, k + 1, 1]);
            }
            if (!float.IsNaN(rightBottom) && rightBottom < surface[^1].Y)
            {
                var top = 2 * (surface.Count - 1);
                var k = vertices.Count;
                vertices.Add(new Vector3(surface[^1].X, rightBottom, -h));
                vertices.Add(new Vector3(surface[^1].X, rightBottom, h));
                indices.AddRange([top, top + 1, k, k, top + 1, k + 1]);
            }
            var mesh = o.AddComponent<MeshCollider>();
            mesh.SetMesh(vertices, indices);
            mesh.Friction = friction;
        }

        private static float Friction(string surface) => surface switch
        {
            "wood" or "rock" or "concrete" => 0.8f,
            "metal" or "hazard" => 0.7f,
            _ => 0.75f,
        };

        private GameObject Box(LevelFile.Box box, Transform parent)
        {
            var o = Record(box.Id, Make(box.Id + " box", parent, Vector3.Zero, Tags.Ground, PhysicsLayers.Ground));
            o.Transform.Position = new Vector3(box.X, box.Y, 0f);
            o.Transform.EulerAngles = new Vector3(0f, 0f, box.Angle);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(box.Width, box.Height, box.Depth);
            c.Friction = Friction(box.Surface);
            _art.Box(o, box);
            return o;
        }

        // ---- water, checkpoints, finish -------------------------------------------------------------

        private void Water(LevelFile.Water w)
        {
            var o = Record(w.Id, Make(w.Id + " water", _water.Transform, new Vector3(w.X, w.Y, 0f), Tags.Water, PhysicsLayers.Water));
            var c = o.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            c.Size = new Vector3(w.Width, w.Height, VolumeDepth);
            _art.Water(o, w);
        }

        /// <summary>
        /// A checkpoint volume standing on the track: its position is where a revived bike is put
        /// back, so the volume's origin sits on the surface and its box reaches up from there.
        /// </summary>
        private void Checkpoint(LevelFile.Checkpoint cp)
        {
            var o = Record(cp.Id, Make(cp.Id + " checkpoint", _checkpoints.Transform, new Vector3(cp.X, cp.Y, 0f), Tags.Checkpoint, PhysicsLayers.Trigger));
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(cp.Width, cp.Height, VolumeDepth);
            box.Center = new Vector3(0f, cp.Height * 0.5f, 0f);
            o.AddComponent<CheckPoint>();
            var change = o.AddComponent<M_Change>();
            change.CheckPoint = cp.Marker >= 0;
            change.CP1 = cp.Marker == 1;
            // The flag is what tips over when the checkpoint is passed: it must not lean with anything above it.
            change.obj = Make("Flag", o.Transform, Vector3.Zero);
            _art.Checkpoint(o, cp, change);
        }

        private void Finish(LevelFile.Finish f)
        {
            var o = Record(f.Id, Make(f.Id + " finish", root.Transform, new Vector3(f.X, f.Y, 0f), Tags.Finish, PhysicsLayers.Trigger));
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(f.Width, f.Height, VolumeDepth);
            box.Center = new Vector3(0f, f.Height * 0.5f, 0f);
            info.Finish = o;

            // The run finds the celebration as the first child of the object tagged "partical" and
            // shows it at the finish; it waits switched off until then.
            var party = Make(Tags.Particle, root.Transform, new Vector3(f.X, f.Y, 0f), Tags.Particle);
            // Low and on the camera's side of the track: the chase camera frames only a few metres
            // over the bike, so a burst from the top of the arch went off out of sight.
            var confetti = Make("Confetti", party.Transform, new Vector3(0f, 1.2f, 1.5f));
            confetti.SetActive(false);
            _art.FinishArch(o, f, confetti);
        }

        // ---- trigger volumes ---------------------------------------------------------------------------

        private void Trigger(LevelFile.Trigger t)
        {
            var o = Record(t.Id, Make(t.Id + " " + t.Tag, _triggers.Transform, new Vector3(t.X, t.Y, 0f), t.Tag,
                t.Tag == Tags.Water ? PhysicsLayers.Water : PhysicsLayers.Trigger));
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(t.Width, t.Height, VolumeDepth);
            switch (t.Tag)
            {
                case Tags.Container:
                {
                    var change = o.AddComponent<M_Change>();
                    change.obj = t.Target is null ? Make("Pad", o.Transform, new Vector3(0f, -t.Height * 0.5f, 0f)) : _made[t.Target];
                    _art.Container(o, t, change);
                    break;
                }
                case Tags.Anim:
                    o.AddComponent<AnimateObj>().AnimObj = t.Target is null ? null : _made[t.Target];
                    break;
                case Tags.BikePath:
                    o.AddComponent<AnimateObj>().pathContainer = _made[t.Path!].GetComponent<WaypointPath>();
                    o.AddComponent<TrackRewind>();
                    break;
                case Tags.Bomb:
                    Bomb(o, level.Pieces.OfType<LevelFile.Box>().First(x => x.Id == t.Target));
                    break;
                case Tags.Round:
                    _art.Hoop(o, t);
                    break;
            }
        }

        /// <summary>
        /// A bomb volume carries the piece it drops: the volume's object holds the held
        /// (kinematic, gravity-free) body, the box as child 0 and its explosion, switched off, as
        /// child 1. When it goes off the whole body falls, the volume with it.
        /// </summary>
        private void Bomb(GameObject volume, LevelFile.Box target)
        {
            var body = volume.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            // Held, and later come to rest on the ground: asleep it costs the step nothing.
            body.CanSleep = true;
            body.Mass = MathF.Max(1f, target.Width * target.Height * target.Depth * 60f);
            Box(target, volume.Transform);
            var blast = Make("Explosion", volume.Transform, Vector3.Zero);
            blast.Transform.Position = new Vector3(target.X, target.Y, 0f);
            blast.SetActive(false);
            volume.AddComponent<TrackExplosion>();
            volume.AddComponent<TrackRewind>();
            _art.Explosion(blast);
        }

        private void Path(LevelFile.PathRide p)
        {
            var o = Record(p.Id, Make(p.Id + " path", _paths.Transform, Vector3.Zero));
            var path = o.AddComponent<WaypointPath>();
            path.Shape = p.Curved ? PathShape.Curved : PathShape.Linear;
            foreach (var pt in p.Points) path.Points.Add(new Vector3(pt.X, pt.Y, 0f));
            _art.Path(o, p);
        }

        // ---- props -----------------------------------------------------------------------------------

        private void Prop(LevelFile.Prop p)
        {
            var o = Record(p.Id, Make(p.Id + " " + LevelFile.InFile(p.Kind), _props.Transform, new Vector3(p.X, p.Y, p.Z)));
            if (p.Kind == PropKind.Sweep)
            {
                Sails(o, p);
                _art.Prop(o, p);
                return;
            }
            if (p.Solid)
            {
                o.Tag = Tags.Ground;
                o.Layer = PhysicsLayers.Ground;
                // Moving track must be a kinematic body so it carries and pushes the bike.
                var body = o.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                body.UseGravity = false;
                body.CanSleep = true;
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(p.Width, p.Height, 4f);
                box.Friction = Friction(p.Surface);
            }
            switch (p.Kind)
            {
                case PropKind.Rotate:
                    o.AddComponent<Rotate>();
                    break;
                case PropKind.Tween:
                {
                    o.AddComponent<TweenPlayer>();
                    var move = o.AddComponent<TweenAnimation>();
                    move.Kind = TweenKind.Move;
                    move.Space = TweenSpace.World;
                    move.Relative = true;
                    move.To = new Vector3(p.Offset, 0f);
                    move.Duration = p.Time;
                    move.Ease = EaseType.InOutSine;
                    // Track that moves under the bike moves with physics, not with the frames.
                    move.OnPhysicsSteps = p.Solid;
                    o.AddComponent<TrackRewind>();
                    break;
                }
                case PropKind.Disable:
                    o.AddComponent<Disable>().timmer = p.Time;
                    break;
                case PropKind.OnOff:
                    o.AddComponent<OnOff>().time = p.Time;
                    break;
            }
            _art.Prop(o, p);
        }

        /// <summary>The turning part of a sweep prop: a kinematic hub at its height, a collider on each sail.</summary>
        private static void Sails(GameObject o, LevelFile.Prop p)
        {
            var hub = Make(o.Name + " hub", o.Transform, new Vector3(0f, p.Height, 0f));
            var sweep = hub.AddComponent<Sweep>();
            sweep.Period = p.Time;
            sweep.Reach = p.Height - SailClearance;
            sweep.SailWidth = p.Width;
            if (!p.Solid) return;
            var body = hub.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var length = sweep.Reach - sweep.Root;
            for (var k = 0; k < sweep.Sails; k++)
            {
                // A sail is track as far as the rider is concerned: touching it is the crash.
                var sail = Make(o.Name + " sail " + k, hub.Transform, Vector3.Zero);
                sail.Tag = Tags.Ground;
                sail.Layer = PhysicsLayers.Ground;
                sail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * MathF.Tau / sweep.Sails);
                var box = sail.AddComponent<BoxCollider>();
                box.Size = new Vector3(p.Width, length, 0.6f);
                box.Center = new Vector3(0f, -(sweep.Root + length * 0.5f), 0f);
            }
        }
    }
}
