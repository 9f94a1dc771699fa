/*
 * Builds the meshes, materials and collision boxes for a make of bike and hangs the meshes on game
 * objects supplied by the caller. For finds or creates the art; its constructor makes the
 * materials, then runs the Build methods, which gather shapes into one MeshBuilder per material
 * and file the results through Add in a list per bike part. The Dress methods only read those
 * lists, so they can run again for another copy of the bike. Shapes are drawn in side view, x
 * forward, y up and z across. Frame meshes are shifted by the body's centre, while the other parts
 * are built round their own origins, so each host object must sit at the matching point.
 */
using System.Numerics;
using MotoFlip.Platform.Core;
using MotoFlip.Platform.Rendering;

namespace MotoFlip.Scenes.Prefabs;

/// <summary>
/// The look of one make of bike: chunky low-poly parts in the bike's paint, trim, rubber, dark
/// metal and chrome, built once per game and shared by every copy of that bike (a revive makes
/// no new meshes). Also the frame's collision boxes, which sit inside the visible frame and
/// clear of the seated rider. Wheels carry spokes or cast arms so their spin reads from the
/// camera's side of the track (+z).
/// </summary>
internal sealed class BikeArt
{
    /// <summary>
    /// Kept in the game's services, so the art lives with its game and is not held in static state.
    /// </summary>
    private sealed class Library
    {
        /// <summary>
        /// Indexed by BikeMake.Index, which must lie from 0 to Bikes.Count - 1. A slot stays null
        /// until its make is first asked for.
        /// </summary>
        public readonly BikeArt?[] Arts = new BikeArt?[Bikes.Count];
    }

    private readonly BikeMake _make;
    /// <summary>
    /// Each mesh is stored with one of these, so recolouring a shape means moving it to another
    /// builder.
    /// </summary>
    private readonly Material _paint, _trim, _rubber, _dark, _chrome, _seat, _glow;
    /// <summary>
    /// The part lists hold one entry per non-empty builder. They are filled during construction and
    /// only read afterwards.
    /// </summary>
    private readonly List<(Mesh Mesh, Material Material)> _frame = [];
    private readonly List<(Mesh Mesh, Material Material)> _fork = [];
    private readonly List<(Mesh Mesh, Material Material)> _swingarm = [];
    private readonly List<(Mesh Mesh, Material Material)> _wheel = [];
    private readonly List<(Mesh Mesh, Material Material)> _nitro = [];

    /// <summary>Collision boxes of the frame (centre and size in the bike's frame).</summary>
    public IReadOnlyList<(Vector3 Centre, Vector3 Size)> FrameBoxes { get; }

    /// <summary>
    /// The first call for a make pays for building its meshes; later calls return the same
    /// instance. The lookup goes by Index alone, so two makes with the same Index would share the
    /// look of whichever came first.
    /// </summary>
    public static BikeArt For(Game game, BikeMake make)
    {
        var library = game.Services.GetOrAdd(() => new Library());
        return library.Arts[make.Index] ??= new BikeArt(make);
    }

    /// <summary>
    /// The make and the materials must be set before the Build methods run, because those read
    /// _make and store the material references beside the meshes. The Build calls do not depend on
    /// each other, as each fills its own list.
    /// </summary>
    private BikeArt(BikeMake make)
    {
        _make = make;
        _paint = Material.CreateLit(make.Name + " Paint", make.Paint);
        _paint.SetFloat("_Glossiness", 0.7f);
        _trim = Material.CreateLit(make.Name + " Trim", make.Trim);
        _trim.SetFloat("_Glossiness", make.Style == BikeStyle.Stunt ? 0.9f : 0.5f);
        _rubber = Material.CreateLit(make.Name + " Rubber", Color.FromHex("#1E1E22"));
        _rubber.SetFloat("_Glossiness", 0.05f);
        _dark = Material.CreateLit(make.Name + " Engine", Color.FromHex("#3A3D45"));
        _dark.SetFloat("_Glossiness", 0.4f);
        _chrome = Material.CreateLit(make.Name + " Chrome", make.Style == BikeStyle.Stunt ? make.Trim : Color.FromHex("#C9CED6"));
        _chrome.SetFloat("_Glossiness", 0.95f);
        _seat = Material.CreateLit(make.Name + " Seat", Color.FromHex("#1B1B1E"));
        _seat.SetFloat("_Glossiness", 0.15f);
        _glow = new Material(Shader.Unlit, make.Name + " Exhaust glow") { Color = new Color(1f, 0.55f, 0.12f) };

        // Raises the boxes with the wheel size for every style but Sport, whose heights are fixed.
        // A radius of 0.43, for example, gives a lift of 0.03 and puts the lower box's centre at
        // 0.59.
        var lift = make.WheelRadius - 0.40f;
        // The lower box covers the engine and the upper one the tank and seat. They do not
        // overlap: in Sport the lower ends at 0.50 + 0.16 = 0.66 and the upper starts at 0.74 -
        // 0.07 = 0.67. Unlike the frame meshes, these centres have not had BodyCentre subtracted,
        // so subtract it before comparing the two.
        FrameBoxes = make.Style switch
        {
            BikeStyle.Sport =>
            [
                (new Vector3(0.06f, 0.50f, 0f), new Vector3(0.50f, 0.32f, 0.22f)),
                (new Vector3(0.04f, 0.74f, 0f), new Vector3(0.80f, 0.14f, 0.20f)),
            ],
            _ =>
            [
                (new Vector3(0.06f, 0.56f + lift, 0f), new Vector3(0.46f, 0.34f, 0.22f)),
                (new Vector3(0.04f, 0.82f + lift, 0f), new Vector3(0.76f, 0.14f, 0.20f)),
            ],
        };

        BuildFrame();
        BuildFork();
        BuildSwingarm();
        BuildWheel();
        BuildNitro();
    }

    // ---- dressing objects ------------------------------------------------------------------------

    public void DressFrame(GameObject body) => Dress(body, _frame);
    public void DressFork(GameObject fork) => Dress(fork, _fork);
    public void DressSwingarm(GameObject arm) => Dress(arm, _swingarm);
    public void DressWheel(GameObject wheel, bool front) => Dress(wheel, _wheel);

    /// <summary>
    /// The host's origin is the exhaust mouth: the glow meshes and the flame both start there.
    /// </summary>
    public void DressNitro(GameObject nitro)
    {
        Dress(nitro, _nitro);
        var flame = new GameObject("Flame");
        flame.Transform.SetParent(nitro.Transform, false);
        // The same direction as in BuildNitro, about 14 degrees above straight back. Change both
        // together, or the flame will leave the glowing mouth at an angle.
        var exhaustDir = Vector3.Normalize(new Vector3(-1f, 0.25f, 0f));
        ParticlePresets.Add(flame, ParticlePresets.Flame(exhaustDir), ParticleMaterials.Glow);
    }

    /// <summary>
    /// Each part gets its own child object because a renderer here takes one mesh and one material.
    /// Nothing checks for earlier children, so dressing the same host twice doubles its looks.
    /// </summary>
    private static void Dress(GameObject host, List<(Mesh Mesh, Material Material)> parts)
    {
        foreach (var (mesh, material) in parts)
        {
            var look = new GameObject(host.Name + " " + material.Name);
            look.Transform.SetParent(host.Transform, false);
            var r = look.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
        }
    }

    // ---- parts -----------------------------------------------------------------------------------

    /// <summary>Meshes in the frame's own space (the bike's frame shifted by the body's centre).</summary>
    private void BuildFrame()
    {
        var s = _make;
        // Lets all shapes below keep bike coordinates. System.Numerics applies the left matrix
        // first, so each shape is placed in the bike and then shifted: with a body centre at y
        // 0.60, a point at 0.86 ends at 0.26.
        var at = Matrix4x4.CreateTranslation(-s.BodyCentre.X, -s.BodyCentre.Y, 0f);
        var paint = new MeshBuilder();
        var trim = new MeshBuilder();
        var dark = new MeshBuilder();
        var chrome = new MeshBuilder();
        var seat = new MeshBuilder();
        var rubber = new MeshBuilder();
        var head = s.SteeringHead;
        var grip = s.Seat.Grip;
        // Unit vector up the fork from axle to steering head. The two points must differ, or the
        // normalised vector is not a number and spoils the fork parts.
        var fork = Vector2.Normalize(s.SteeringHead - s.FrontAxle);

        switch (s.Style)
        {
            case BikeStyle.Dirt:
            {
                // Tank and radiator shrouds, tall rear fender, side plates, long flat seat.
                paint.AddExtrusion([new(0.00f, 0.86f), new(0.42f, 0.88f), new(0.56f, 1.00f), new(0.36f, 1.10f), new(0.06f, 1.05f)], 0.30f, at);
                paint.AddExtrusion([new(-0.30f, 0.95f), new(-0.98f, 1.02f), new(-1.02f, 1.06f), new(-0.30f, 1.01f)], 0.20f, at);
                trim.AddExtrusion([new(-0.48f, 0.74f), new(-0.16f, 0.76f), new(-0.12f, 0.96f), new(-0.52f, 0.95f)], 0.25f, at);
                seat.AddExtrusion([new(-0.62f, 0.95f), new(0.02f, 0.95f), new(0.10f, 1.02f), new(-0.60f, 1.03f)], 0.22f, at);
                // Frame tubes from the steering head down to the engine and back under the seat.
                paint.AddTube([P(head, -0.02f), P(new(0.30f, 0.70f)), P(new(0.12f, 0.38f))], [0.028f], at);
                paint.AddTube([P(head, 0f), P(new(-0.05f, 0.90f)), P(new(-0.55f, 0.93f))], [0.026f], at);
                dark.AddBox(new Vector3(0.40f, 0.30f, 0.20f), M(new(0.06f, 0.55f)) * at);
                dark.AddBox(new Vector3(0.22f, 0.16f, 0.16f), M(new(0.12f, 0.76f), 0.25f) * at);
                // The exhaust sweeps from the cylinder round to the tip high under the fender.
                chrome.AddTube([P(new(0.22f, 0.62f), 0.08f), P(new(0.28f, 0.42f), 0.12f), P(new(-0.05f, 0.40f), 0.15f), P(new(-0.35f, 0.70f), 0.15f), new Vector3(s.ExhaustTip.X, s.ExhaustTip.Y, s.ExhaustTip.Z)], [0.035f], at);
                // The silencer keeps its fixed length of 0.34. Along supplies only the midpoint
                // and tilt, so moving ExhaustTip shifts and turns it but does not stretch it.
                dark.AddCylinder(0.06f, 0.055f, 0.34f, Along(new(-0.30f, 0.74f), new(s.ExhaustTip.X, s.ExhaustTip.Y), s.ExhaustTip.Z) * at, 10);
                trim.AddExtrusion([new(0.50f, 1.02f), new(0.66f, 1.00f), new(0.70f, 1.18f), new(0.52f, 1.20f)], 0.22f, at);
                break;
            }
            case BikeStyle.Sport:
            {
                // A full fairing in white with the blue paint on the tank and tail.
                trim.AddExtrusion([new(0.08f, 0.42f), new(0.48f, 0.42f), new(0.74f, 0.66f), new(0.74f, 0.86f), new(0.60f, 1.08f), new(0.46f, 1.04f), new(0.30f, 0.80f), new(0.02f, 0.70f)], 0.32f, at);
                paint.AddExtrusion([new(-0.02f, 0.82f), new(0.36f, 0.84f), new(0.48f, 0.98f), new(0.28f, 1.06f), new(0.02f, 1.00f)], 0.30f, at);
                paint.AddExtrusion([new(-0.40f, 0.86f), new(-0.86f, 0.98f), new(-0.90f, 1.04f), new(-0.40f, 0.96f)], 0.26f, at);
                // This panel lies wholly inside the fairing's outline and shows only because it is
                // 0.33 deep against the fairing's 0.32. Keep it the deeper of the two.
                paint.AddExtrusion([new(0.10f, 0.52f), new(0.40f, 0.52f), new(0.60f, 0.72f), new(0.30f, 0.70f)], 0.33f, at);
                seat.AddExtrusion([new(-0.52f, 0.86f), new(-0.02f, 0.86f), new(0.04f, 0.93f), new(-0.50f, 0.95f)], 0.24f, at);
                dark.AddBox(new Vector3(0.44f, 0.28f, 0.20f), M(new(0.04f, 0.48f)) * at);
                chrome.AddTube([P(new(0.20f, 0.42f), 0.10f), P(new(-0.10f, 0.36f), 0.14f), P(new(-0.40f, 0.50f), 0.16f), new Vector3(s.ExhaustTip.X, s.ExhaustTip.Y, s.ExhaustTip.Z)], [0.032f], at);
                dark.AddCylinder(0.065f, 0.06f, 0.30f, Along(new(-0.32f, 0.52f), new(s.ExhaustTip.X, s.ExhaustTip.Y), s.ExhaustTip.Z) * at, 10);
                // Windscreen (dark, glossy).
                seat.AddExtrusion([new(0.56f, 1.06f), new(0.66f, 1.02f), new(0.58f, 1.20f), new(0.50f, 1.14f)], 0.26f, at);
                break;
            }
            // Catches every style that is not Dirt or Sport, whereas some material choices test
            // for Stunt by name. A new style would get this shape but not those materials.
            default:
            {
                // Stunt bike: naked and mean, black with gold trim, a crash cage and a short tail.
                paint.AddExtrusion([new(0.00f, 0.84f), new(0.40f, 0.86f), new(0.52f, 0.98f), new(0.32f, 1.06f), new(0.04f, 1.02f)], 0.32f, at);
                // As with the Sport panel, the extra 0.01 of depth over the tank keeps this stripe
                // from being buried.
                trim.AddExtrusion([new(0.06f, 0.95f), new(0.40f, 0.97f), new(0.44f, 1.01f), new(0.06f, 1.00f)], 0.33f, at);
                paint.AddExtrusion([new(-0.36f, 0.90f), new(-0.80f, 1.00f), new(-0.84f, 1.05f), new(-0.36f, 0.98f)], 0.22f, at);
                seat.AddExtrusion([new(-0.56f, 0.92f), new(0.00f, 0.92f), new(0.07f, 0.99f), new(-0.54f, 1.00f)], 0.22f, at);
                dark.AddBox(new Vector3(0.40f, 0.30f, 0.20f), M(new(0.05f, 0.52f)) * at);
                trim.AddBox(new Vector3(0.18f, 0.14f, 0.22f), M(new(0.10f, 0.72f), 0.2f) * at);
                trim.AddTube([P(head, -0.03f), P(new(0.30f, 0.66f)), P(new(0.14f, 0.36f))], [0.03f], at);
                trim.AddTube([P(head, 0f), P(new(-0.05f, 0.88f)), P(new(-0.50f, 0.90f))], [0.028f], at);
                // Crash cage around the engine.
                chrome.AddTube([P(new(0.30f, 0.80f), 0.16f), P(new(0.40f, 0.55f), 0.17f), P(new(0.20f, 0.34f), 0.16f), P(new(-0.12f, 0.40f), 0.15f)], [0.02f], at);
                chrome.AddTube([P(new(0.14f, 0.56f), 0.13f), P(new(-0.30f, 0.50f), 0.16f), P(new(-0.40f, 0.68f), 0.16f), new Vector3(s.ExhaustTip.X, s.ExhaustTip.Y, s.ExhaustTip.Z)], [0.034f], at);
                dark.AddCylinder(0.06f, 0.055f, 0.30f, Along(new(-0.34f, 0.70f), new(s.ExhaustTip.X, s.ExhaustTip.Y), s.ExhaustTip.Z) * at, 10);
                trim.AddBox(new Vector3(0.10f, 0.10f, 0.06f), M(new(0.58f, 1.06f)) * at);
                break;
            }
        }

        // Fork tubes from the triple clamp down past the axle, the front fender, the bars.
        var legLow = s.FrontAxle - fork * 0.06f;
        var legMid = s.FrontAxle + (s.SteeringHead - s.FrontAxle) * 0.55f;
        foreach (var z in new[] { -0.09f, 0.09f })
        {
            (s.Style == BikeStyle.Stunt ? trim : chrome).AddCylinder(0.034f, 0.034f, (s.SteeringHead - legMid).Length() + 0.04f, Along(legMid, s.SteeringHead + fork * 0.04f, z) * at, 10);
            dark.AddCylinder(0.045f, 0.042f, (legMid - legLow).Length(), Along(legLow, legMid, z) * at, 10);
        }
        var fender = s.Style == BikeStyle.Sport ? trim : paint;
        {
            var r = s.WheelRadius;
            var arc = new List<Vector2>();
            // Angles in radians, anticlockwise from straight ahead. Dirt covers about 32 to 126
            // degrees, the others about 14 to 138. The gap is the clearance above the tyre, much
            // larger on Dirt.
            var start = s.Style == BikeStyle.Dirt ? 0.55f : 0.25f;
            var end = s.Style == BikeStyle.Dirt ? 2.2f : 2.4f;
            var gap = s.Style == BikeStyle.Dirt ? 0.22f : 0.05f;
            // Nine points run along the outer edge, then nine come back along the inner edge,
            // which closes a band 0.03 thick. The second loop must run backwards or the outline
            // would cross itself.
            for (var i = 0; i <= 8; i++)
            {
                var a = start + (end - start) * i / 8f;
                arc.Add(s.FrontAxle + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r + gap + 0.03f));
            }
            for (var i = 8; i >= 0; i--)
            {
                var a = start + (end - start) * i / 8f;
                arc.Add(s.FrontAxle + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r + gap));
            }
            fender.AddExtrusion(arc, 0.16f, at);
        }
        // Subtracting a quarter turn lines the box's y side up with the fork. An upright fork
        // gives 0, and one leaning back along (-0.4, 0.9) gives about 24 degrees.
        dark.AddBox(new Vector3(0.10f, 0.05f, 0.26f), M(s.SteeringHead, MathF.Atan2(fork.Y, fork.X) - MathF.PI / 2f) * at);
        dark.AddCylinder(0.018f, 0.018f, 0.30f, Along(s.SteeringHead, grip, 0f) * at, 8);
        // Cylinders stand along y, so the quarter turn about x lays the bar across the bike. It
        // reaches 0.03 past GripHalfWidth on each side.
        chrome.AddCylinder(0.016f, 0.016f, 2f * s.Seat.GripHalfWidth + 0.06f, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(grip.X, grip.Y, 0f) * at, 8);
        foreach (var z in new[] { -1f, 1f })
        {
            // Each grip runs from 0.065 inside GripHalfWidth to 0.045 beyond it, so it covers the
            // bar's end by 0.015.
            rubber.AddCylinder(0.026f, 0.026f, 0.11f, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(grip.X, grip.Y, z * (s.Seat.GripHalfWidth - 0.01f)) * at, 8);
            // Foot pegs.
            chrome.AddCylinder(0.018f, 0.018f, 0.12f, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(s.Seat.Peg.X, s.Seat.Peg.Y - 0.04f, z * 0.16f) * at, 8);
        }

        Add(_frame, paint, _paint, "frame paint");
        Add(_frame, trim, _trim, "frame trim");
        Add(_frame, dark, _dark, "frame engine");
        Add(_frame, chrome, _chrome, "frame chrome");
        Add(_frame, seat, _seat, "frame seat");
        Add(_frame, rubber, _rubber, "frame grips");
    }

    /// <summary>The front hub and the fork's lower ends round the axle, in the fork's space (origin at the front axle).</summary>
    private void BuildFork()
    {
        var s = _make;
        var hub = new MeshBuilder();
        hub.AddCylinder(0.03f, 0.03f, 0.26f, Matrix4x4.CreateRotationX(MathF.PI / 2f), 8);
        var up = Vector2.Normalize(s.SteeringHead - s.FrontAxle);
        // The ends use the same z offsets and slope as the frame's fork tubes, so they line up
        // while the fork object is not turned against the frame. Each runs from 0.03 below the
        // axle to 0.09 above, matching the length of 0.12.
        foreach (var z in new[] { -0.09f, 0.09f })
            hub.AddCylinder(0.05f, 0.046f, 0.12f, Along(-up * 0.03f, up * 0.09f, z), 10);
        Add(_fork, hub, _dark, "fork ends");
    }

    /// <summary>The swing arm (both sides of the wheel) and its chain guard, origin at the rear axle.</summary>
    private void BuildSwingarm()
    {
        var s = _make;
        // Runs from the axle, which is the origin here, to the pivot. Each arm is centred halfway
        // along it and is 0.06 longer, so it passes both points by 0.03.
        var to = s.SwingarmPivot - s.RearAxle;
        var arm = new MeshBuilder();
        var chain = new MeshBuilder();
        var angle = MathF.Atan2(to.Y, to.X);
        foreach (var z in new[] { -0.09f, 0.09f })
            arm.AddBox(new Vector3(to.Length() + 0.06f, 0.07f, 0.04f), Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(to.X * 0.5f, to.Y * 0.5f, z));
        arm.AddCylinder(0.03f, 0.03f, 0.24f, Matrix4x4.CreateRotationX(MathF.PI / 2f), 8);
        chain.AddBox(new Vector3(to.Length() * 0.8f, 0.05f, 0.02f), Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(to.X * 0.5f, to.Y * 0.5f + 0.06f, 0.12f));
        Add(_swingarm, arm, s.Style == BikeStyle.Dirt ? _chrome : _paint, "swingarm");
        Add(_swingarm, chain, _dark, "chain guard");
    }

    /// <summary>A wheel lying in the x–y plane: tyre, rim, hub and spokes (or cast arms).</summary>
    private void BuildWheel()
    {
        var s = _make;
        var r = s.WheelRadius;
        var tyreThickness = s.Style == BikeStyle.Dirt ? 0.085f : 0.075f;
        // Turns the y axis onto z, so that tyre, rim and hub circle the axle.
        var flat = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        var tyre = new MeshBuilder();
        // The ring radius plus the tube radius comes to exactly WheelRadius. At r = 0.40 and
        // thickness 0.075, the tyre spans 0.25 to 0.40.
        tyre.AddTorus(r - tyreThickness, tyreThickness, flat, 28, 10);
        if (s.Style == BikeStyle.Dirt)
        {
            // Knobs on the tread: the dirt bike's chunky tyres.
            const int knobs = 26;
            for (var i = 0; i < knobs; i++)
            {
                var a = 2f * MathF.PI * i / knobs;
                // Knobs alternate sides. The count has to stay even, or the last and first would
                // land next to each other on the same side.
                var side = i % 2 == 0 ? 0.035f : -0.035f;
                // Turned about its own centre first, then moved out, so each knob points away from
                // the axle. Its outer face reaches r + 0.0175, slightly beyond WheelRadius.
                tyre.AddBox(new Vector3(0.045f, 0.03f, 0.05f), Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(MathF.Cos(a) * (r - 0.005f), MathF.Sin(a) * (r - 0.005f), side));
            }
        }
        var rim = new MeshBuilder();
        // Takes the tyre's inner edge and adds 0.01, so the rim is sunk into the rubber with no
        // gap. With r = 0.40 and thickness 0.075 this is 0.26.
        var rimRadius = r - 2f * tyreThickness + 0.01f;
        rim.AddTorus(rimRadius, 0.018f, flat, 28, 6);
        rim.AddCylinder(0.06f, 0.06f, 0.14f, flat, 12);
        var spokes = new MeshBuilder();
        if (s.Style == BikeStyle.Dirt)
        {
            const int count = 16;
            for (var i = 0; i < count; i++)
            {
                var a = 2f * MathF.PI * i / count;
                var z = i % 2 == 0 ? 0.035f : -0.035f;
                // The tip is 0.15 radians ahead of the root, which slants the spoke. It ends
                // inside the rim's tube, and the root at 0.05 is inside the hub's 0.06, so the
                // open ends left by caps: false are hidden.
                var tip = new Vector2(MathF.Cos(a + 0.15f), MathF.Sin(a + 0.15f)) * (rimRadius - 0.01f);
                var root = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.05f;
                spokes.AddCylinder(0.006f, 0.006f, (tip - root).Length(), Along(root, tip, z), 4, caps: false);
            }
        }
        else
        {
            var arms = s.Style == BikeStyle.Sport ? 5 : 6;
            for (var i = 0; i < arms; i++)
            {
                var a = 2f * MathF.PI * i / arms;
                var tip = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (rimRadius - 0.01f);
                // The root is turned 0.35 radians ahead of the tip, which sweeps the arms and
                // makes the spin easier to see.
                var root = new Vector2(MathF.Cos(a + 0.35f), MathF.Sin(a + 0.35f)) * 0.05f;
                // A box is laid out with its length along x, so it takes the direction's angle as
                // it is, without the quarter turn that Along subtracts for cylinders.
                spokes.AddBox(new Vector3((tip - root).Length(), 0.035f, 0.03f), Matrix4x4.CreateRotationZ(MathF.Atan2(tip.Y - root.Y, tip.X - root.X)) * Matrix4x4.CreateTranslation((tip.X + root.X) * 0.5f, (tip.Y + root.Y) * 0.5f, 0f));
            }
        }
        // A small brake disc on the camera's side, inside the spokes.
        var disc = new MeshBuilder();
        // Turn first, then move: in the other order the 0.07 would become a drop along y and the
        // disc would wobble off centre. At z 0.07 it lies level with the hub's end face.
        disc.AddTorus(r * 0.26f, 0.012f, flat * Matrix4x4.CreateTranslation(0f, 0f, 0.07f), 20, 4);
        Add(_wheel, tyre, _rubber, "tyre");
        Add(_wheel, rim, s.Style == BikeStyle.Dirt ? _chrome : _trim, "rim");
        Add(_wheel, spokes, s.Style switch { BikeStyle.Dirt => _chrome, BikeStyle.Sport => _trim, _ => _trim }, "spokes");
        Add(_wheel, disc, _chrome, "brake disc");
    }

    /// <summary>The exhaust's glowing mouth, shown with the nitro object.</summary>
    private void BuildNitro()
    {
        var glow = new MeshBuilder();
        var back = Vector3.Normalize(new Vector3(-1f, 0.25f, 0f));
        // Points the cylinder's y axis along the exhaust: about 166 degrees less 90 gives 76.
        // Shifted by 0.04, its length of 0.12 runs from 0.02 inside the mouth to 0.10 outside.
        var angle = MathF.Atan2(back.Y, back.X) - MathF.PI / 2f;
        glow.AddCylinder(0.055f, 0.03f, 0.12f, Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(back * 0.04f), 10);
        glow.AddSphere(0.05f, Matrix4x4.Identity, 10, 6);
        Add(_nitro, glow, _glow, "exhaust glow");
    }

    // ---- helpers -----------------------------------------------------------------------------------

    private static void Add(List<(Mesh, Material)> list, MeshBuilder b, Material m, string name)
    {
        // An empty builder adds no entry, so Dress makes no child object for it.
        if (b.VertexCount == 0) return;
        list.Add((b.ToMesh(name), m));
    }

    private static Vector3 P(Vector2 p, float z = 0f) => new(p.X, p.Y, z);

    /// <summary>
    /// Turns the part about its own centre and then moves it. The reverse order would swing it
    /// round the bike's origin.
    /// </summary>
    private static Matrix4x4 M(Vector2 at, float angle = 0f) => Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(at.X, at.Y, 0f);

    /// <summary>Places a y-aligned primitive (cylinder, capsule) between two points of the x–y plane at depth z.</summary>
    internal static Matrix4x4 Along(Vector2 from, Vector2 to, float z)
    {
        // Gives position and tilt only; the caller must pass the primitive's length itself.
        var d = to - from;
        // The quarter turn is taken off because the primitive already points along y. From (0, 0)
        // to (1, 0) the angle is 0 - 90 = -90 degrees, which lays it along x, centred at (0.5, 0).
        var angle = MathF.Atan2(d.Y, d.X) - MathF.PI / 2f;
        var mid = (from + to) * 0.5f;
        return Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(mid.X, mid.Y, z);
    }
}
