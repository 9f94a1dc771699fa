using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;
using MotoFlip.Scenes.Scenery;
using MotoFlip.Track;

namespace MotoFlip.Levels;

/// <summary>
/// The look of a level's pieces and of its theme's scenery. Track and scenery that never move
/// are static renderers in a few shared materials, so the draw layer merges them per material
/// and patch of ground; what moves or changes colour (flags, props, dropping crates, pads) is
/// drawn on its own.
/// </summary>
internal sealed class LevelArt
{
    private readonly LevelFile _level;
    private readonly ThemeLook _look;
    private readonly TrackSurface _grounds;

    public LevelArt(LevelFile level)
    {
        _level = level;
        _look = ThemeLook.For(level.Theme);
        _grounds = new TrackSurface(level.Pieces.OfType<LevelFile.Ground>());
    }

    /// <summary>A stable seed from a text (the runtime's string hash changes between runs).</summary>
    private static int Seed(string text)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in text) h = (h ^ ch) * 16777619;
            return h & 0x7FFFFFFF;
        }
    }

    private static GameObject Child(GameObject parent, string name, Vector3 local = default)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        return o;
    }

    /// <summary>What lies under <paramref name="x"/> for posts and legs to stand on: ground, else the sea bed or canyon floor.</summary>
    private float FloorUnder(float x, float below) =>
        _grounds.HeightAt(x) is { } y && y < below - 0.2f ? y : _look.BaseLevel - (_look.IsDesert ? 0f : 2.5f);

    // ---- solid track ---------------------------------------------------------------------------

    public void Ground(GameObject o, LevelFile.Ground g)
    {
        var colors = _look.SurfaceColors(g.Surface);
        var topMaterial = g.Surface switch
        {
            "wood" => _look.Wood,
            "metal" or "hazard" => _look.Metal,
            _ => _look.Track,
        };
        var chunks = TrackMeshes.Chunks(g.Profile);
        for (var i = 0; i < chunks.Count; i++)
        {
            var set = new MeshSet();
            TrackMeshes.Strip(set[topMaterial], set[_look.Strata], chunks[i], g.Bottom, g.Depth, colors, i == 0, i == chunks.Count - 1);
            if (g.Surface == "wood") Piles(set, chunks[i], g.Bottom, g.Depth);
            set.Emit(Child(o, $"Chunk {i}"), isStatic: true);
        }
    }

    /// <summary>A boardwalk stands on piles down into the water.</summary>
    private void Piles(MeshSet set, Vector2[] top, float bottom, float depth)
    {
        var b = set[_look.Plain];
        b.CurrentColor = Color.FromHex("#7C4E25").ToColor32();
        var floor = _look.BaseLevel - 3f;
        for (var x = MathF.Ceiling(top[0].X / 3f) * 3f; x <= top[^1].X; x += 3f)
            for (var side = -1; side <= 1; side += 2)
                b.AddCylinder(0.16f, 0.16f, bottom - floor, Matrix4x4.CreateTranslation(x, (bottom + floor) * 0.5f, side * (depth * 0.5f - 0.35f)), 7, false);
        b.CurrentColor = Color32.White;
    }

    public void Ramp(GameObject o, LevelFile.Ramp r, Vector2[] surface)
    {
        var baseY = MathF.Min(r.Y, r.Y + r.Height);
        var outline = TrackMeshes.RampOutline(surface, baseY);
        var set = new MeshSet();
        var metal = r.Surface is "metal" or "hazard";
        var wood = r.Surface == "wood";
        var colors = _look.SurfaceColors(r.Surface);
        var material = metal ? _look.Metal : wood ? _look.Wood : _look.Track;
        var side = metal ? Color.FromHex("#6F7A86") : wood ? new Color(0.72f, 0.72f, 0.72f) : colors.Lip;
        set[material].AddExtrusion(outline, r.Depth, Matrix4x4.Identity, new ExtrudeStyle
        {
            Top = (metal ? Color.FromHex("#B4BEC9") : wood ? Color.White : colors.Top).ToColor32(),
            Side = side.ToColor32(),
            Caps = (metal ? Color.FromHex("#56606B") : wood ? new Color(0.82f, 0.8f, 0.78f) : colors.Face).ToColor32(),
            UvPerMetre = 0.5f,
            SmoothAngle = 25f,
        });
        var h = r.Depth * 0.5f;
        var tall = r.Height > 0 ? surface[^1] : surface[0];
        var floor = FloorUnder(tall.X, baseY);
        var legs = set[_look.Plain];
        legs.CurrentColor = (metal ? Color.FromHex("#4A4E57") : Color.FromHex("#7C4E25")).ToColor32();
        if (floor < baseY - 0.1f)
        {
            // The ramp stands out over a drop: legs down to whatever is below.
            foreach (var x in new[] { surface[0].X + 0.3f, tall.X + (r.Height > 0 ? -0.3f : 0.3f) })
                for (var s = -1; s <= 1; s += 2)
                    legs.AddBox(new Vector3(0.24f, baseY - floor, 0.24f), Matrix4x4.CreateTranslation(x, (baseY + floor) * 0.5f, s * (h - 0.2f)));
        }
        if (metal)
        {
            // Hazard stripes along the lip and down the face of the kicker.
            var trim = set[_look.HazardTrim];
            for (var i = 0; i + 1 < surface.Length; i++)
            {
                var a = surface[i];
                var c = surface[i + 1];
                TrackMeshes.Quad(trim, new(a.X, a.Y + 0.01f, h + 0.02f), new(c.X, c.Y + 0.01f, h + 0.02f), new(c.X, c.Y - 0.28f, h + 0.02f), new(a.X, a.Y - 0.28f, h + 0.02f),
                    Vector3.UnitZ, Color32.White, new(a.X, 0), new(c.X, 0), new(c.X, 0.28f));
            }
            var lip = surface[r.Height > 0 ? ^1 : 0];
            trim.AddBox(new Vector3(0.3f, 0.12f, r.Depth + 0.04f), Matrix4x4.CreateTranslation(lip.X + (r.Height > 0 ? -0.15f : 0.15f), lip.Y - 0.05f, 0), 1f);
        }
        else if (wood && r.Height > 0)
        {
            // Posts under the lip, as a kicker is built.
            for (var s = -1; s <= 1; s += 2)
                legs.AddBox(new Vector3(0.22f, tall.Y - baseY, 0.22f), Matrix4x4.CreateTranslation(tall.X - 0.15f, (tall.Y + baseY) * 0.5f, s * (h + 0.05f)));
        }
        legs.CurrentColor = Color32.White;
        set.Emit(o, isStatic: true);
    }

    public void Box(GameObject o, LevelFile.Box b)
    {
        var set = new MeshSet();
        var size = new Vector3(b.Width, b.Height, b.Depth);
        var body = b.Explodes ? _look.Explosive : b.Surface is "metal" or "hazard" ? _look.Metal : _look.Wood;
        var frame = b.Explodes ? ThemeLook.Ink : b.Surface is "metal" ? Color.FromHex("#4A4E57") : Color.FromHex("#7C4E25");
        TrackMeshes.FramedBox(set[body], set[_look.Plain], size, Matrix4x4.Identity, frame.ToColor32(), 0.7f);
        // The body is drawn by the box's own object (a material swap or a drop takes it as one); the frame rides along.
        var moves = b.Explodes;
        set.EmitOn(o, body, isStatic: !moves);
        set.Emit(o, isStatic: !moves);
    }

    public void Water(GameObject o, LevelFile.Water w)
    {
        var top = w.Y + w.Height * 0.5f;
        // The island's sea already covers water that lies at or under its surface.
        if (!_look.IsDesert && top <= IslandScenery.SeaLevel + 0.3f) return;
        var set = new MeshSet();
        var b = set[_look.Pool];
        var h = LevelBuilder.VolumeDepth * 0.5f;
        b.AddPlane(w.Width, LevelBuilder.VolumeDepth, Matrix4x4.CreateTranslation(0, w.Height * 0.5f - 0.15f, 0), Math.Max(1, (int)(w.Width / 1.5f)), 4, 0f);
        TrackMeshes.Quad(b, new(-w.Width / 2, w.Height / 2 - 0.15f, h), new(w.Width / 2, w.Height / 2 - 0.15f, h), new(w.Width / 2, -w.Height / 2, h), new(-w.Width / 2, -w.Height / 2, h),
            Vector3.UnitZ, Color32.White, new(0, 0), new(1, 0), new(1, 1));
        set.Emit(o, isStatic: true, castShadows: false);
    }

    // ---- checkpoints and finish --------------------------------------------------------------------

    public void Checkpoint(GameObject o, LevelFile.Checkpoint cp, M_Change change)
    {
        // A gantry over the track: a pair of legs either side of the riding line, joined along the
        // track and across it, so from the side it reads as a gateway the bike rides under (a
        // single frame across the track is seen end-on there, one post and a beam: a crane).
        const float Height = 4.6f, Reach = 2.3f, Span = 1.9f;
        var arch = new MeshSet();
        var paint = arch[_look.CheckpointPaint];
        for (var s = -1; s <= 1; s += 2)
        for (var e = -1; e <= 1; e += 2)
        {
            paint.AddCylinder(0.16f, 0.13f, Height, Matrix4x4.CreateTranslation(e * Span, Height * 0.5f, s * Reach), 12);
            paint.AddCylinder(0.3f, 0.3f, 0.2f, Matrix4x4.CreateTranslation(e * Span, 0.1f, s * Reach), 12);
        }
        for (var s = -1; s <= 1; s += 2)
            paint.AddBox(new Vector3(Span * 2f + 0.5f, 0.6f, 0.4f), Matrix4x4.CreateTranslation(0, Height, s * Reach));
        for (var e = -1; e <= 1; e += 2)
            paint.AddBox(new Vector3(0.3f, 0.3f, Reach * 2f), Matrix4x4.CreateTranslation(e * Span, Height + 0.1f, 0));
        // Dark bands along the near and far beams: a marker, not a painted pipe.
        paint.CurrentColor = ThemeLook.Ink.ToColor32();
        for (var s = -1; s <= 1; s += 2)
        for (var k = -2; k <= 2; k++)
            paint.AddBox(new Vector3(0.35f, 0.62f, 0.42f), Matrix4x4.CreateTranslation(k * 0.85f, Height, s * Reach));
        paint.CurrentColor = Color32.White;
        var lights = o.AddComponent<CheckpointLights>();
        lights.change = change;
        lights.Passed = _look.CheckpointPassed;
        lights.Arch.AddRange(arch.Emit(Child(o, "Arch"), isStatic: false));

        // The flag lies furled along the top of the arch, its cloth hanging like a banner; passing
        // the checkpoint stands it up, flying.
        var flag = change.obj!;
        flag.Transform.LocalPosition = new Vector3(-1.7f, Height + 0.4f, 0.45f);
        var f = new MeshSet();
        var cloth = f[_look.CheckpointFlag];
        cloth.CurrentColor = Color.FromHex("#EDEDED").ToColor32();
        Put.Rod(cloth, Vector3.Zero, new Vector3(3.4f, 0, 0), 0.07f);
        cloth.AddSphere(0.15f, Matrix4x4.CreateTranslation(3.45f, 0, 0), 8, 5);
        cloth.CurrentColor = Color32.White;
        cloth.AddRibbon([new(0.35f, -0.7f, 0f), new(1.7f, -0.74f, 0.08f), new(3.05f, -0.7f, 0f)], [1.3f], Vector3.UnitZ, Matrix4x4.Identity, 0.04f);
        // A chequered hem, so the banner reads as a marker and not a sheet of paint.
        for (var k = 0; k < 9; k++)
        {
            cloth.CurrentColor = (k % 2 == 0 ? ThemeLook.Ink : Color.White).ToColor32();
            var x0 = 0.35f + k * 0.3f;
            cloth.AddBox(new Vector3(0.3f, 0.22f, 0.05f), Matrix4x4.CreateTranslation(x0 + 0.15f, -1.22f, 0.11f));
        }
        cloth.CurrentColor = Color32.White;
        f.EmitOn(flag, _look.CheckpointFlag, isStatic: false);
        change.MainM = _look.CheckpointFlag;
        change.ChangeM = _look.CheckpointFlagPassed;

        var burst = Child(o, "Cheer", new Vector3(0, Height + 0.6f, 0));
        var confetti = ParticlePresets.Confetti();
        confetti.Bursts = [new ParticleBurst(0f, 70)];
        confetti.RateOverTime = 0f;
        ParticlePresets.Add(burst, confetti, ParticleMaterials.Pieces);
        burst.SetActive(false);
        lights.Burst = burst;
    }

    public void FinishArch(GameObject o, LevelFile.Finish f, GameObject confetti)
    {
        const float Height = 5.4f, Reach = 2.4f;
        var set = new MeshSet();
        var posts = set[_look.Glossy];
        for (var s = -1; s <= 1; s += 2)
        {
            for (var k = 0; k < 6; k++)
            {
                posts.CurrentColor = (k % 2 == 0 ? ThemeLook.Danger : Color.White).ToColor32();
                posts.AddCylinder(0.22f, 0.22f, Height / 6f, Matrix4x4.CreateTranslation(0, Height / 6f * (k + 0.5f), s * Reach), 12, k == 5);
            }
        }
        posts.CurrentColor = Color32.White;
        // The chequered banner across the top, and a chequered line on the track.
        var banner = set[_look.Chequer];
        banner.AddBox(new Vector3(0.3f, 1.3f, Reach * 2f), Matrix4x4.CreateTranslation(0, Height - 0.3f, 0), 0.9f);
        banner.AddBox(new Vector3(1.2f, 0.04f, 5.2f), Matrix4x4.CreateTranslation(0, 0.03f, 0), 1.6f);
        var cloth = set[_look.Cloth];
        for (var s = -1; s <= 1; s += 2)
        {
            set[_look.Plain].CurrentColor = Color.White.ToColor32();
            Put.Rod(set[_look.Plain], new Vector3(0, Height, s * Reach), new Vector3(0, Height + 1.8f, s * Reach), 0.04f);
            cloth.CurrentColor = (s < 0 ? ThemeLook.Warning : ThemeLook.Danger).ToColor32();
            cloth.AddRibbon([new(0, Height + 1.5f, s * Reach), new(0.6f, Height + 1.45f, s * Reach + 0.05f), new(1.2f, Height + 1.55f, s * Reach)], [0.7f], Vector3.UnitZ, Matrix4x4.Identity, 0.05f);
        }
        set[_look.Plain].CurrentColor = Color32.White;
        cloth.CurrentColor = Color32.White;
        set.Emit(Child(o, "Arch"), isStatic: true);

        // The chase camera frames about five metres over the track, and the panels cover the view a
        // second after the burst: low, wide and quick, big pieces, so the celebration is seen.
        var party = ParticlePresets.Confetti();
        party.Speed = new(4f, 8f);
        party.ConeAngle = 55f;
        party.GravityModifier = 0.6f;
        party.Drag = 1.2f;
        party.Lifetime = new(2.2f, 3.2f);
        party.Size = new(0.2f, 0.32f);
        party.Bursts = [new ParticleBurst(0f, 220)];
        party.Radius = 1.2f;
        ParticlePresets.Add(confetti, party, ParticleMaterials.Pieces);
    }

    // ---- volumes ------------------------------------------------------------------------------------

    public void Container(GameObject o, LevelFile.Trigger t, M_Change change)
    {
        var target = change.obj!;
        if (target.Transform.Parent == o.Transform)
        {
            // Its own pad, set into the track at the foot of the volume.
            var set = new MeshSet();
            Models.Pad(set[_look.PadIdle], t.Width);
            set.EmitOn(target, _look.PadIdle, isStatic: false, castShadows: false);
            change.MainM = _look.PadIdle;
        }
        else change.MainM = target.GetComponent<MeshRenderer>()?.Material;
        change.ChangeM = _look.PadLit;
    }

    public void Hoop(GameObject o, LevelFile.Trigger t)
    {
        var set = new MeshSet();
        // Turned half towards the camera: seen from the side a hoop across the track is a thin
        // ellipse whose near tube crosses the bike; turned, it is a ring the bike flies into.
        Models.Hoop(set, _look, MathF.Min(t.Height, 7f) * 0.5f, Matrix4x4.CreateRotationY(55f * MathF.PI / 180f));
        set.Emit(o, isStatic: true);
    }

    public void Explosion(GameObject blast) => ParticlePresets.AddExplosion(blast.Transform);

    /// <summary>A scripted ride is shown by a launch pad at its start and golden rings along its curve.</summary>
    public void Path(GameObject o, LevelFile.PathRide p)
    {
        var set = new MeshSet();
        var points = Sample(p);
        var rings = set[_look.Glossy];
        rings.CurrentColor = ThemeLook.Warning.ToColor32();
        var travelled = 0f;
        var next = 6f;
        for (var i = 1; i < points.Count; i++)
        {
            travelled += Vector2.Distance(points[i - 1], points[i]);
            if (travelled < next || i == points.Count - 1) continue;
            next += 7f;
            var d = Vector2.Normalize(points[i] - points[i - 1]);
            var turn = Matrix4x4.CreateRotationZ(MathF.Atan2(d.Y, d.X) - MathF.PI / 2f);
            rings.AddTorus(1.35f, 0.11f, turn * Matrix4x4.CreateTranslation(points[i].X, points[i].Y + 0.6f, 0), 20, 6);
        }
        rings.CurrentColor = Color32.White;
        var start = p.Points[0];
        var ground = _grounds.HeightAt(start.X) ?? start.Y;
        var pad = set[_look.Plain];
        pad.CurrentColor = ThemeLook.Ink.ToColor32();
        pad.AddBox(new Vector3(3.2f, 0.12f, 3.6f), Matrix4x4.CreateTranslation(start.X, ground + 0.06f, 0));
        pad.CurrentColor = Color32.White;
        var glow = set[_look.Glow];
        glow.CurrentColor = ThemeLook.Warning.ToColor32();
        for (var k = 0; k < 3; k++)
        {
            var x = start.X - 1f + k * 0.8f;
            Put.Beam(glow, new Vector3(x, ground + 0.14f, 1.2f), new Vector3(x + 0.5f, ground + 0.14f, 0f), 0.22f, 0.04f);
            Put.Beam(glow, new Vector3(x + 0.5f, ground + 0.14f, 0f), new Vector3(x, ground + 0.14f, -1.2f), 0.22f, 0.04f);
        }
        glow.CurrentColor = Color32.White;
        set.Emit(o, isStatic: true, castShadows: false);
    }

    /// <summary>The ride's curve as the path mover runs it (through every point, ends heading along the end segments).</summary>
    private static List<Vector2> Sample(LevelFile.PathRide p)
    {
        var pts = p.Points;
        var result = new List<Vector2> { pts[0] };
        for (var s = 0; s + 1 < pts.Count; s++)
        {
            var p1 = pts[s];
            var p2 = pts[s + 1];
            var p0 = s == 0 ? 2f * p1 - p2 : pts[s - 1];
            var p3 = s + 2 >= pts.Count ? 2f * p2 - p1 : pts[s + 2];
            for (var k = 1; k <= 12; k++)
            {
                var t = k / 12f;
                if (!p.Curved) { result.Add(Vector2.Lerp(p1, p2, t)); continue; }
                var t2 = t * t;
                var t3 = t2 * t;
                result.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        return result;
    }

    // ---- props and decoration -----------------------------------------------------------------------------

    public void Prop(GameObject o, LevelFile.Prop p)
    {
        var set = new MeshSet();
        var gate = p.Look == PropLook.Gate;
        var moves = p.Kind is PropKind.Rotate or PropKind.Tween || gate;
        // A sweep prop's look turns with its hub; a windmill's tower stays where it stands.
        var hub = o.GetComponentInChildren<Sweep>()?.GameObject;
        var turning = hub ?? o;
        Material main;
        switch (p.Look)
        {
            case PropLook.Windmill: Models.Windmill(set, _look, p.Height); main = _look.Glossy; break;
            case PropLook.Beacon: Models.Beacon(set, _look, p.Height); main = _look.Plain; break;
            case PropLook.Radar: Models.Radar(set, _look, p.Height); main = _look.Glossy; break;
            case PropLook.Platform: Models.Platform(set, _look, p.Width, p.Height); main = _look.IsDesert ? _look.Metal : _look.Wood; break;
            case PropLook.Crate:
                TrackMeshes.FramedBox(set[_look.Wood], set[_look.Plain], new Vector3(p.Width, p.Height, 2f), Matrix4x4.Identity, Color.FromHex("#7C4E25").ToColor32(), 0.7f);
                main = _look.Wood;
                break;
            case PropLook.Gate:
                Models.Gate(set, _look, p.Width, p.Height);
                main = _look.Plain;
                GatePosts(o, p);
                if (o.GetComponent<Disable>() is { } disable)
                {
                    // It falls flat just before it goes, instead of vanishing where it stood; both wait out a full-screen ad.
                    disable.WaitsOutAds = true;
                    var drop = o.AddComponent<GateDrop>();
                    drop.Hinge = new Vector3(p.Width * 0.5f, -p.Height * 0.5f, 0f);
                    drop.DropAt = MathF.Max(0f, (disable.timmer == 0f ? 0.8f : disable.timmer) - drop.Seconds - 0.15f);
                }
                break;
            case PropLook.Pad: Models.Pad(set[_look.PadIdle], p.Width); main = _look.PadIdle; break;
            case PropLook.Turbine:
            {
                Models.TurbineTower(set, _look, p.Height);
                main = _look.Plain;
                var blades = new MeshSet();
                var sweep = hub?.GetComponent<Sweep>();
                Models.TurbineBlades(blades, _look, sweep?.Sails ?? 2, sweep?.Root ?? 0.9f, sweep?.Reach ?? p.Height - LevelBuilder.SailClearance, p.Width,
                    hub is null ? Matrix4x4.CreateTranslation(0, p.Height, 0) : Matrix4x4.Identity);
                blades.Emit(hub ?? o, isStatic: hub is null, name: "Blades");
                set.EmitOn(o, main, isStatic: true);
                set.Emit(o, isStatic: true);
                return;
            }
            case PropLook.Sign: Models.Sign(set, _look, Matrix4x4.CreateTranslation(0, -p.Height * 0.5f, 0)); main = _look.Plain; break;
            default: throw new ArgumentOutOfRangeException(nameof(p), p.Look, "a prop look with no model");
        }
        set.EmitOn(turning, main, isStatic: !moves && hub is null);
        set.Emit(turning, isStatic: !moves && hub is null);
    }

    /// <summary>The gate's posts stand on after its board has dropped.</summary>
    private void GatePosts(GameObject gate, LevelFile.Prop p)
    {
        var posts = new GameObject(gate.Name + " posts");
        posts.Transform.SetParent(gate.Transform.Parent, false);
        posts.Transform.LocalPosition = gate.Transform.LocalPosition;
        var set = new MeshSet();
        Models.GatePosts(set, _look, p.Height);
        set.Emit(posts, isStatic: true);
    }

    public void Decoration(GameObject o, LevelFile.Decoration d)
    {
        var set = new MeshSet();
        Models.Decoration(set, _look, d.Kind, Matrix4x4.Identity, d.Scale, new GameRandom(Seed(_level.Name + d.Id)));
        set.Emit(o, isStatic: true);
    }

    public void Scenery(GameObject group)
    {
        var grounds = _level.Pieces.OfType<LevelFile.Ground>().ToList();
        var min = grounds.Min(g => g.Profile[0].X);
        var max = grounds.Max(g => g.Profile[^1].X);
        var plan = new SceneryPlan(_look, _level, min, max, Seed(_level.Name));
        if (_look.IsDesert) DesertScenery.Build(group, plan);
        else if (_level.Theme == "arena") ArenaScenery.Build(group, plan);
        else IslandScenery.Build(group, plan);
    }
}
