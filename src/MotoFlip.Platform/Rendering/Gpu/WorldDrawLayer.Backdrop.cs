using System.Numerics;
using Raylib_cs;

namespace MotoFlip.Platform.Rendering.Gpu;

/// <summary>
/// The slow backdrop of a quality that keeps pictures (a menu's or a showroom's drifting camera,
/// see <see cref="Camera.RedrawInterval"/>): the world's last picture stands in for it while the
/// next one is drawn a band of rows a frame, from the frame it began with, into a second target;
/// the composed screen then puts it together with the UI and shows it once whole. No frame pays
/// for a whole picture, and the drift moves on about as many times a second as before. A picture
/// that cannot stand in (another model on show, a resized window, a drag) is drawn whole at once.
/// </summary>
internal sealed partial class WorldDrawLayer
{
    /// <summary>
    /// Frames the next picture is drawn over, a band of rows each. The backdrop is nearly always
    /// drawing its next picture, so a frame pays about a band's share of one: more, thinner bands
    /// make every frame cheaper for a little more work in all (what reaches several bands is set up
    /// for each), and the faster frames keep the pictures coming about as often.
    /// </summary>
    internal const int WorldBands = 20;

    private const int IdleFramesBeforeFree = 120;

    // What the kept picture shows, and the one being drawn to follow it.
    private readonly KeptPicture _kept = new();
    private readonly RenderFrame _building = new();
    private readonly RenderFrame _bandFrame = new();
    private readonly Vector4[] _bandPlanes = new Vector4[6];
    private RenderTexture2D _next;
    private int _band = -1;
    private int _stamps, _frontStamp, _nextStamp;
    private float _buildAt;
    private int _liveFrames;
    private Core.Scene? _backdropScene;
    private ComposedScreen? _screen;
    // What the shadow map was last drawn for on a backdrop (0: something else drew it since).
    private long _shadowKey;

    /// <summary>Draws this frame's share of a slow backdrop and offers it to the screen; false where it cannot be kept here, and the world is drawn as usual.</summary>
    private bool DrawBackdrop(RenderFrame frame, bool shadows, int fbW, int fbH, int tw, int th)
    {
        _screen ??= ComposedScreen.Of(_game);
        if (_noTarget || !_smooth.Ok || _screen.Failed) return false;
        _liveFrames = 0;
        _backdropScene = _game.Scenes.Active;
        var now = _game.Time.UnscaledTime;
        // The screen shows the next picture now: that is the kept one.
        if (_band == WorldBands && _screen.ShownWorld == _nextStamp) Promote(tw, th);
        var step = _frontStamp == 0 ? BackdropStep.Redraw : _kept.Next(frame, tw, th, now, _band >= 0);
        // A picture finished this frame is handed on from the next: no frame pays for a band of both.
        var waiting = _band == WorldBands;
        if (step == BackdropStep.Redraw)
        {
            _band = -1;
            if (shadows) DrawBackdropShadows(frame);
            if (!BindTarget(ref _target, tw, th)) return false;
            Rlgl.Viewport(0, 0, tw, th);
            DrawScene(frame, shadows);
            Rlgl.DisableFramebuffer();
            _kept.Drawn(frame, offscreen: true, tw, th, now);
            _frontStamp = ++_stamps;
        }
        else if (step == BackdropStep.Build && !DrawBand(frame, tw, th, now)) return false;

        var front = new LayerPicture(_frontStamp, _target.Texture.Id, tw, th);
        LayerPicture? next = waiting && _band == WorldBands ? new LayerPicture(_nextStamp, _next.Texture.Id, tw, th) : null;
        if (!_screen.Offer(front, next, fbW, fbH, _skyTriangle.VaoId))
        {
            // No screen picture here after all: this frame the world goes onto the window itself.
            Smooth(fbW, fbH, tw, th);
            return true;
        }
        return true;
    }

    /// <summary>One more band of the next picture (begun from this frame when none is under way).</summary>
    private bool DrawBand(RenderFrame frame, int tw, int th, float now)
    {
        if (_band < 0)
        {
            _building.CopyFrom(frame);
            _nextStamp = ++_stamps;
            _buildAt = now;
            _band = 0;
        }
        if (_band >= WorldBands) return true;
        var shadows = CastsShadows(_building);
        // The shadow map is drawn once for the whole picture; nothing else draws into it meanwhile.
        if (_band == 0 && shadows) DrawBackdropShadows(_building);
        if (!BindTarget(ref _next, tw, th))
        {
            _band = -1;
            return false;
        }
        Rlgl.Viewport(0, 0, tw, th);
        var y0 = th * _band / WorldBands;
        var y1 = th * (_band + 1) / WorldBands;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, y0, tw, y1 - y0);
        DrawScene(BandOf(_building, y0, y1, th), shadows);
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        _band++;
        return true;
    }

    /// <summary>
    /// <paramref name="f"/> with only what reaches rows <paramref name="y0"/> to <paramref name="y1"/>
    /// (a pixel's margin each side): a band pays for every vertex of what it draws, so a palm or
    /// the model on show outside it is left out.
    /// </summary>
    private RenderFrame BandOf(RenderFrame f, int y0, int y1, int th)
    {
        _bandFrame.CopyFrom(f);
        var m = f.ViewProjection;
        RenderWorld.ExtractPlanes(m, _bandPlanes);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        float ya = 2f * (y0 - 1) / th - 1f, yb = 2f * (y1 + 1) / th - 1f;
        _bandPlanes[2] = y - ya * w;
        _bandPlanes[3] = yb * w - y;
        KeepInBand(_bandFrame.Opaque);
        KeepInBand(_bandFrame.Transparent);
        return _bandFrame;
    }

    private void KeepInBand(DrawList list)
    {
        var items = list.Items;
        var n = 0;
        for (var i = 0; i < list.Count; i++)
            if (items[i].Mesh is { } mesh && RenderWorld.Intersects(_bandPlanes, mesh.Bounds.Transformed(items[i].World))) items[n++] = items[i];
        Array.Clear(items, n, list.Count - n);
        list.Count = n;
    }

    /// <summary>
    /// The shadow map for a backdrop's frame, unless it already holds it: the box of a drifting
    /// camera stands still (see <see cref="RenderWorld.BackdropShadowCell"/>) and a showroom's
    /// casters with it, so most pictures draw no shadows at all.
    /// </summary>
    private void DrawBackdropShadows(RenderFrame frame)
    {
        var h = new HashCode();
        h.Add(frame.LightViewProjection);
        h.Add(_shadowMapSize);
        var items = frame.ShadowCasters.Items;
        for (var i = 0; i < frame.ShadowCasters.Count; i++)
        {
            h.Add(items[i].Mesh?.Id ?? 0);
            h.Add(items[i].Material.DoubleSided);
            h.Add(items[i].World);
        }
        var key = (uint)h.ToHashCode() | 1L << 40;
        if (key == _shadowKey) return;
        DrawShadowMap(frame);
        _shadowKey = key;
    }

    /// <summary>The next picture is on the screen: it becomes the kept one, its target the one to draw into next.</summary>
    private void Promote(int tw, int th)
    {
        (_target, _next) = (_next, _target);
        _frontStamp = _nextStamp;
        _kept.Drawn(_building, offscreen: true, tw, th, _buildAt);
        _building.Clear();
        _bandFrame.Clear();
        _band = -1;
    }

    /// <summary>The world is drawn straight onto the window this frame: nothing is kept, and after a while the second target goes.</summary>
    private void LeaveBackdrop()
    {
        if (_frontStamp != 0 || _band >= 0)
        {
            _kept.Forget();
            _building.Clear();
            (_frontStamp, _band) = (0, -1);
        }
        _screen?.Live();
        // Another scene's picture goes at once, before the new scene's hand-back collection.
        if (_next.Id != 0 && (++_liveFrames > IdleFramesBeforeFree || _backdropScene != _game.Scenes.Active))
        {
            Raylib.UnloadRenderTexture(_next);
            _next = default;
            // A window-sized picture and its depth in a software renderer's heap: the pages go back now.
            Hosting.NativeHeap.HandBackFreePages();
        }
    }

    private void FreeBackdrop()
    {
        if (_next.Id != 0) Raylib.UnloadRenderTexture(_next);
        _next = default;
        _screen?.Release();
    }
}
