/*
 * Walks each live, active canvas from its root and turns its components into textured quads and
 * triangles on Raylib's batch. DrawCanvases sets the canvas-to-screen matrix, DrawNode recurses
 * with the inherited alpha and clip, and DrawComponent picks the drawing method by component type.
 * The batch is shared, so Flush has to run before any change of scissor, shader or texture filter.
 * Run-time pictures get a GPU copy in Upload, which later frames reuse until the periodic sweep at
 * the end of DrawCanvases finds it idle. Dispose releases what the renderer itself loaded.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;
using Raylib_cs;
using UiColor = MurmurManor.Engine.UI.Color;
using UiImage = MurmurManor.Engine.UI.Image;

namespace MurmurManor.Engine.Rendering;

/// <summary>
/// Draws the canvases through Raylib: sort order, then hierarchy order; fade-group alpha multiplied down the
/// tree; masks as scissor rectangles that intersect when nested. Allocates nothing per frame.
/// </summary>
internal sealed unsafe partial class UiRenderer : IDisposable
{
    private static readonly UiColor GreyTint = new(0.45f, 0.45f, 0.45f, 1f);

    private readonly UiSystem _ui;
    /// <summary>
    /// Upload adds entries; SweepIdle and Dispose remove them and unload their textures.
    /// </summary>
    private readonly Dictionary<RenderTexture, GpuCopy> _uploads = new();
    /// <summary>
    /// A single white texel: solid shapes sample it, so their colour comes from the vertices alone
    /// and they share the path of textured quads.
    /// </summary>
    private readonly Texture2D _white;
    private Matrix3x2 _toScreen;
    private float _scale;
    /// <summary>
    /// The scissor in force, in screen pixels; DrawNode saves both clip fields before a mask's
    /// children and restores them after.
    /// </summary>
    private RectF _clip;
    private bool _clipping;
    private EffectShaders? _shaders;
    private bool _shadersTried;

    private sealed class GpuCopy
    {
        public Texture2D Texture;
        /// <summary>
        /// Starts at -1 so that a source version of zero or above counts as not yet sent.
        /// </summary>
        public int Version = -1;
        public int Width, Height;
        public double LastDrawn;
    }

    /// <summary>
    /// A picture drawn at run time (a video's, an ad's) that has not been drawn for this long gives its GPU copy
    /// back; its pixels stay with their owner, so it goes up again in the frame it is next drawn.
    /// </summary>
    internal const double IdleUploadSeconds = 2;
    private const double SweepSeconds = 1;
    private double _lastSweep;
    /// <summary>
    /// Scratch collections, kept as fields and cleared around each use so that a sweep reuses their
    /// storage.
    /// </summary>
    private readonly List<RenderTexture> _idle = new();
    private readonly HashSet<string> _named = new(StringComparer.Ordinal);

    public UiRenderer(UiSystem ui)
    {
        _ui = ui;
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        // The texture now lives on the GPU, so the CPU image is no longer needed.
        Raylib.UnloadImage(img);
    }

    internal uint WhiteTexture => _white.Id;

    /// <summary>False to draw the shine and the cover from quads even where shaders work (tests compare both).</summary>
    internal bool UseShaders { get; set; } = true;

    /// <summary>The effect shaders, built on first use; null when off or when the driver refused them.</summary>
    internal EffectShaders? Shaders
    {
        get
        {
            if (!UseShaders) return null;
            if (!_shadersTried)
            {
                // Set before the build, so a refused build is not tried again and the warning is
                // logged once.
                _shadersTried = true;
                _shaders = new EffectShaders();
                if (!_shaders.Ready)
                {
                    _shaders.Dispose();
                    _shaders = null;
                    _ui.World.Log.Warning("Effect shaders unavailable; shine and transitions are drawn from quads");
                }
            }
            return _shaders;
        }
    }

    /// <summary>Counts of the last drawn frame.</summary>
    internal RenderStats Stats { get; } = new();

    private void Flush()
    {
        // Submits the queued vertices under the render state they were queued for; a state change
        // without this would also apply to them.
        Rlgl.DrawRenderBatchActive();
        Stats.Flushed();
    }

    public void DrawCanvases(List<Canvas> canvases)
    {
        // A frame starts here: the previous one ended with the buffer swap, which submits what was left.
        Stats.BeginFrame();
        // Corner order is not uniform: radial fills wind either way, and a mirrored transform
        // reverses it. With culling on, some shapes would vanish.
        Rlgl.DisableBackfaceCulling();
        var screen = _ui.ScreenSize;
        var full = new RectF(0, 0, screen.X, screen.Y);
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsAlive || !c.SceneObject.ActiveInHierarchy) continue;
            _scale = c.ScaleFactor;
            var shake = _ui.ShakeOffset;
            // Scales, flips Y and moves the origin to the bottom left of the screen. With scale 2,
            // height 720 and no shake, the point (10, 100) lands at (20, 720 - 200) = (20, 520).
            _toScreen = new Matrix3x2(_scale, 0, 0, -_scale, shake.X, screen.Y + shake.Y);
            _clip = full;
            _clipping = false;
            DrawNode(c.SceneObject, 1f);
        }
        // The last quads must go out before culling is turned back on below.
        Flush();
        if (_clipping) Raylib.EndScissorMode();
        _clipping = false;
        Rlgl.EnableBackfaceCulling();
        var now = _ui.World.Clock.RealTime;
        // Most frames end here; the clean-up below runs at most once per SweepSeconds.
        if (now - _lastSweep < SweepSeconds) return;
        _lastSweep = now;
        var freed = SweepIdle(now);
        // The tree walk that gathers names is done only when the texture library reports something
        // idle.
        if (_ui.Textures.HasIdle(now))
        {
            _named.Clear();
            // Only IsAlive is tested, not activity, so the pictures of a hidden canvas are
            // gathered as well.
            for (var i = 0; i < canvases.Count; i++)
                if (canvases[i].IsAlive) CollectNamed(canvases[i].SceneObject);
            freed += _ui.Textures.SweepIdle(now, _named);
        }
        // The driver freed the pixels; the allocator hands the pages back off the frame thread.
        // One queued work item made once: a sweep in a steady frame allocates nothing.
        if (freed > 0) ThreadPool.UnsafeQueueUserWorkItem(HeapTrim.Instance, preferLocal: false);
    }

    private sealed class HeapTrim : IThreadPoolWorkItem
    {
        public static readonly HeapTrim Instance = new();
        public void Execute() => MurmurManor.Engine.Hosting.NativeHeap.Trim();
    }

    // What is not drawn any more gives its GPU memory back; the entry also stops holding its owner's pixels alive.
    private int SweepIdle(double now)
    {
        // A released picture goes at the next sweep. Any other goes once it has been undrawn for
        // two seconds, and with sweeps a second apart that means roughly two to three seconds
        // after its last draw. Keys are gathered first and removed after the enumeration.
        foreach (var (rt, copy) in _uploads)
            if (rt.IsReleased || now - copy.LastDrawn >= IdleUploadSeconds) _idle.Add(rt);
        var freed = _idle.Count;
        foreach (var rt in _idle)
        {
            // An id of zero means no texture was ever made for the entry, so there is nothing to
            // unload.
            if (_uploads.Remove(rt, out var copy) && copy.Texture.Id != 0) Raylib.UnloadTexture(copy.Texture);
        }
        _idle.Clear();
        return freed;
    }

    // Every sprite and picture file that an image under the canvases names, shown or not.
    private void CollectNamed(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            var name = obj.GetComponentAt(i) switch
            {
                UiImage img => img.Sprite,
                RawImage raw => raw.TextureFile,
                _ => null,
            };
            if (name != null) _named.Add(name);
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) CollectNamed(t.GetChild(i).SceneObject);
    }

    /// <summary>How many run-time pictures have a GPU copy (for tests).</summary>
    internal int UploadCount => _uploads.Count;

    /// <summary>
    /// Draws a node's own components first and its children after, so children land on top. An
    /// inactive node hides its whole subtree.
    /// </summary>
    private void DrawNode(SceneObject obj, float alpha)
    {
        if (!obj.ActiveSelf) return;
        var group = obj.GetComponent<FadeGroup>();
        // With 0.5 inherited and a group alpha of 0.5, the subtree gets 0.25; if the group ignores
        // its parents it gets 0.5.
        if (group != null && group.Enabled) alpha = (group.IgnoreParentGroups ? 1f : alpha) * group.Alpha;
        var rect = obj.GetComponent<LayoutRect>();
        var t = obj.Transform;
        // A node without a rectangle draws nothing itself but still passes alpha and clip on to
        // its children.
        if (rect == null)
        {
            for (var i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i).SceneObject, alpha);
            return;
        }
        // Row-vector order: the rectangle's own transform applies first, the canvas-to-screen one
        // second.
        var m = rect.WorldMatrix * _toScreen;
        var mask = obj.GetComponent<Mask>();
        var masked = mask != null && mask.Enabled;
        // Only the node's own components are skipped when it is almost transparent. The children
        // are still visited, because a group below may ignore the inherited alpha.
        if (alpha > 0.001f)
        {
            for (var i = 0; i < obj.ComponentCount; i++)
            {
                var comp = obj.GetComponentAt(i);
                if (!comp.Enabled) continue;
                // A mask with its graphic hidden still clips; just the Graphic components on its
                // object are left out.
                if (masked && !mask!.ShowMaskGraphic && comp is Graphic) continue;
                DrawComponent(comp, rect, m, alpha);
            }
        }
        if (t.ChildCount == 0 || (masked && !mask!.PassesChildren())) return;
        var savedClip = _clip;
        var savedClipping = _clipping;
        if (masked)
        {
            // The scissor is axis-aligned, so a rotated mask clips to its bounding box.
            var box = ScreenBox(m, rect.ResolvedMin, rect.ResolvedSize);
            SetClip(RectF.Intersect(_clip, box), true);
        }
        for (var i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i).SceneObject, alpha);
        // Siblings drawn after this node must see the clip that was in force before it.
        if (masked) SetClip(savedClip, savedClipping);
    }

    private void SetClip(RectF clip, bool on)
    {
        Flush();
        _clip = clip;
        _clipping = on;
        // Raylib holds one scissor rectangle, not a stack, so returning to an outer mask means
        // setting its rectangle again; ending the mode is right only when no mask remains.
        if (on) Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        else Raylib.EndScissorMode();
    }

    private static RectF ScreenBox(in Matrix3x2 m, Vector2 min, Vector2 size)
    {
        // All four corners are needed: the Y flip swaps top and bottom, and under rotation any
        // corner can be the extreme one.
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(min + size, m);
        var c = Vector2.Transform(new Vector2(min.X, min.Y + size.Y), m);
        var d = Vector2.Transform(new Vector2(min.X + size.X, min.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    private void DrawComponent(Behaviour comp, LayoutRect rect, in Matrix3x2 m, float alpha)
    {
        var min = rect.ResolvedMin;
        var size = rect.ResolvedSize;
        // An empty rectangle hides every component on the node, even particles, which are not
        // given the rectangle.
        if (size.X <= 0 || size.Y <= 0) return;
        switch (comp)
        {
            case UiImage img: DrawImage(img, min, size, m, alpha); break;
            case RawImage raw: DrawRaw(raw, min, size, m, alpha); break;
            case TextLabel text: DrawText(text, min, size, m, alpha); break;
            case ShineEffect shine: DrawShine(shine, min, size, m, alpha); break;
            case ParticleEffect particles: DrawParticles(particles, m, alpha); break;
            case TransitionEffect cover: DrawTransition(cover, min, size, m, alpha); break;
        }
    }

    private static UiColor Tint(Graphic g) => g.Color * g.StateTint;

    private void RectQuad(uint tex, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Raylib_cs.Color c)
    {
        // Local Y is up and texture V is down: the top edge (y1) takes v0.
        Quads.Quad(Stats, tex, Vector2.Transform(new Vector2(x0, y1), m), Vector2.Transform(new Vector2(x0, y0), m),
            Vector2.Transform(new Vector2(x1, y0), m), Vector2.Transform(new Vector2(x1, y1), m), u0, v0, u1, v1, c);
    }

    private void DrawImage(UiImage img, Vector2 min, Vector2 size, in Matrix3x2 m, float alpha)
    {
        var tint = Tint(img);
        if (img.GreyOut) tint *= GreyTint;
        var col = Quads.ToRaylib(tint, alpha);
        if (col.A == 0) return;
        uint tex = _white.Id;
        // Stays at one when no sprite is named; the later tests for a width above 1 use that to
        // skip aspect fitting and slicing.
        var texSize = Vector2.One;
        var texels = Vector2.One;
        if (!string.IsNullOrEmpty(img.Sprite))
        {
            var e = _ui.Textures.Get(img.Sprite);
            // A named sprite that cannot be had draws nothing, rather than a white box.
            if (e == null) return;
            tex = e.Texture.Id;
            texSize = e.Size;
            // Kept apart from Size: border fractions are taken of Size, while the half-texel inset
            // in DrawSliced needs the dimensions of the loaded texture.
            texels = new Vector2(e.Texture.Width, e.Texture.Height);
        }
        if (img.PreserveAspect && texSize.X > 1 && img.Type != ImageType.Sliced)
        {
            // Fits the picture inside the rectangle and centres it. A square picture in a 200 by
            // 100 rectangle gives a width of min(200, 100 * 1) = 100 and a height of 100, moved
            // right by 50.
            var aspect = texSize.X / texSize.Y;
            var fitW = MathF.Min(size.X, size.Y * aspect);
            var fitH = fitW / aspect;
            min += new Vector2((size.X - fitW) / 2, (size.Y - fitH) / 2);
            size = new Vector2(fitW, fitH);
        }
        switch (img.Type)
        {
            // A sliced image without a border or a real picture falls through to the default and
            // is stretched as one quad.
            case ImageType.Sliced when img.Border != Vector4.Zero && texSize.X > 1:
                DrawSliced(img, tex, texSize, texels, min, size, m, col);
                break;
            case ImageType.Filled:
                DrawFilled(img, tex, min, size, m, col);
                break;
            default:
                RectQuad(tex, m, min.X, min.Y, min.X + size.X, min.Y + size.Y, 0, 0, 1, 1, col);
                break;
        }
    }

    private void DrawSliced(UiImage img, uint tex, Vector2 texSize, Vector2 texels, Vector2 min, Vector2 size, in Matrix3x2 m, Raylib_cs.Color col)
    {
        var b = img.Border;
        var k = img.BorderScale;
        // The border vector runs left, bottom, right, top. BorderScale changes the size drawn, not
        // the part of the texture taken.
        float l = b.X * k, bo = b.Y * k, r = b.Z * k, to = b.W * k;
        // Borders wider than the rectangle shrink together.
        var sx = l + r > size.X ? size.X / (l + r) : 1f;
        // For example, borders of 60 and 40 in a height of 50 are scaled by 0.5 to 30 and 20,
        // which leaves the middle row with no height.
        var sy = bo + to > size.Y ? size.Y / (bo + to) : 1f;
        l *= sx; r *= sx; bo *= sy; to *= sy;
        Span<float> xs = stackalloc float[] { min.X, min.X + l, min.X + size.X - r, min.X + size.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + bo, min.Y + size.Y - to, min.Y + size.Y };
        // Uses the unscaled borders, so shrunken corners still show their full art: a left border
        // of 16 in a picture 64 wide ends at 0.25.
        Span<float> us = stackalloc float[] { 0, b.X / texSize.X, 1 - b.Z / texSize.X, 1 };
        // V runs down the texture: the bottom row of the rectangle is the bottom of the texture.
        Span<float> vs = stackalloc float[] { 1, 1 - b.Y / texSize.Y, b.W / texSize.Y, 0 };
        // The stretched middle starts and ends on texel centres, so smoothing does not smear the border into it.
        float hu = 0.5f / MathF.Max(1, texels.X), hv = 0.5f / MathF.Max(1, texels.Y);
        for (var iy = 0; iy < 3; iy++)
        for (var ix = 0; ix < 3; ix++)
        {
            // Skips cells with no area, such as the edge columns of an image that has no side
            // borders.
            if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
            float u0 = us[ix], u1 = us[ix + 1], vTop = vs[iy + 1], vBottom = vs[iy];
            if (ix == 1)
            {
                // Pulled in only on a side that has a border; elsewhere the middle reaches the
                // edge of the texture and must keep it.
                if (b.X > 0) u0 += hu;
                if (b.Z > 0) u1 -= hu;
            }
            if (iy == 1)
            {
                if (b.W > 0) vTop += hv;
                if (b.Y > 0) vBottom -= hv;
            }
            RectQuad(tex, m, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], u0, vTop, u1, vBottom, col);
        }
    }

    private void DrawFilled(UiImage img, uint tex, Vector2 min, Vector2 size, in Matrix3x2 m, Raylib_cs.Color col)
    {
        var f = img.FillAmount;
        if (f <= 0) return;
        float x0 = min.X, y0 = min.Y, x1 = min.X + size.X, y1 = min.Y + size.Y;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                // Rectangle and texture are cut by the same share, so the picture is uncovered
                // rather than squeezed. Filling a width of 100 by 0.25 from the right draws the
                // last 25 units with U from 0.75 to 1.
                if (img.FillOrigin == FillOrigin.Right) { x0 = x1 - size.X * f; u0 = 1 - f; }
                else { x1 = x0 + size.X * f; u1 = f; }
                RectQuad(tex, m, x0, y0, x1, y1, u0, v0, u1, v1, col);
                return;
            case FillMethod.Vertical:
                // V is 0 at the top of the picture, so a fill from the top keeps V from 0 to the
                // fill amount, and one from the bottom keeps the rest.
                if (img.FillOrigin == FillOrigin.Top) { y0 = y1 - size.Y * f; v1 = f; }
                else { y1 = y0 + size.Y * f; v0 = 1 - f; }
                RectQuad(tex, m, x0, y0, x1, y1, u0, v0, u1, v1, col);
                return;
            default:
                DrawRadial(img, tex, min, size, m, col);
                return;
        }
    }

    /// <summary>
    /// Angles are in degrees, counterclockwise from the right with local Y up; an origin not listed
    /// starts at the left.
    /// </summary>
    private static float StartAngle(FillOrigin o) => o switch
    {
        FillOrigin.Bottom => -90f,
        FillOrigin.Right => 0f,
        FillOrigin.Top => 90f,
        _ => 180f,
    };

    // Point on the rectangle's edge in the direction of the angle, in -1..1 units of the half size.
    private static Vector2 EdgePoint(float degrees)
    {
        // Dividing by the larger component pushes the unit direction out to the square's edge: 45°
        // gives (1, 1), a corner, and 90° gives (0, 1). Since Fan scales by the half size, 45°
        // meets the corner of any rectangle, square or not.
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    /// <summary>
    /// Covers the filled part with triangles from the centre, each ending at a corner or at the end
    /// of the sweep. A triangle reaching across a corner would cut it off.
    /// </summary>
    private void DrawRadial(UiImage img, uint tex, Vector2 min, Vector2 size, in Matrix3x2 m, Raylib_cs.Color col)
    {
        var half = size / 2;
        var centre = min + half;
        var start = StartAngle(img.FillOrigin);
        var sweep = 360f * img.FillAmount;
        var dir = img.FillClockwise ? -1f : 1f;
        var prev = EdgePoint(start);
        var travelled = 0f;
        while (travelled < sweep - 0.001f)
        {
            // Step to the next corner (every 90° starting at 45°) or the end of the sweep.
            var current = start + dir * travelled;
            // The +1 and -1 make the step move past a corner it already stands on. From the top at
            // 90° going clockwise, (90 - 45) / 90 - 1 = -0.5 rounds up to 0, which gives 45°; from
            // 45° the next is -45°. Half a turn is thus split into steps of 45, 90 and 45.
            var next = dir > 0 ? MathF.Floor((current - 45f) / 90f + 1) * 90f + 45f : MathF.Ceiling((current - 45f) / 90f - 1) * 90f + 45f;
            var step = MathF.Min(MathF.Abs(next - current), sweep - travelled);
            // Rounding can leave the next corner practically at the current angle; a step near
            // zero would keep the loop from advancing.
            if (step < 0.001f) step = MathF.Min(90f, sweep - travelled);
            travelled += step;
            var p = EdgePoint(start + dir * travelled);
            Fan(tex, m, centre, half, prev, p, col);
            prev = p;
        }
    }

    private void Fan(uint tex, in Matrix3x2 m, Vector2 centre, Vector2 half, Vector2 a, Vector2 b, Raylib_cs.Color col)
    {
        var pa = centre + a * half;
        var pb = centre + b * half;
        // Edge units of -1..1 become texture coordinates of 0..1 with V turned over, so the top
        // middle (0, 1) samples (0.5, 0).
        Quads.Triangle(Stats, tex, Vector2.Transform(centre, m), Vector2.Transform(pa, m), Vector2.Transform(pb, m),
            new Vector2(0.5f, 0.5f), new Vector2((a.X + 1) / 2, (1 - a.Y) / 2), new Vector2((b.X + 1) / 2, (1 - b.Y) / 2), col);
    }

    private void DrawRaw(RawImage raw, Vector2 min, Vector2 size, in Matrix3x2 m, float alpha)
    {
        var col = Quads.ToRaylib(Tint(raw), alpha);
        if (col.A == 0) return;
        uint tex;
        // Sources are tried in order: run-time pixels, a ready GPU texture, then a file. Once
        // run-time pixels are set there is no fallback: if they cannot be uploaded, nothing is
        // drawn.
        if (raw.Texture != null)
        {
            var copy = Upload(raw.Texture);
            if (copy == null) return;
            tex = copy.Texture.Id;
        }
        else if (raw.GpuTexture is { } g && g.Id != 0) tex = g.Id;
        else if (_ui.Textures.Get(raw.TextureFile) is { } file) tex = file.Texture.Id;
        else return;
        var uv = raw.UvRect;
        RectQuad(tex, m, min.X, min.Y, min.X + size.X, min.Y + size.Y, uv.X, uv.Y, uv.XMax, uv.YMax, col);
    }

    /// <summary>
    /// Returns the GPU copy of a run-time picture, sending the pixels only when its version has
    /// changed; null when there is nothing valid to send.
    /// </summary>
    private GpuCopy? Upload(RenderTexture rt)
    {
        // Four bytes per pixel: a 10 by 10 picture needs 400. UpdateTexture gets a bare pointer
        // and would read past the end of a shorter array.
        if (rt.IsReleased || rt.Pixels.Length < rt.Width * rt.Height * 4) return null;
        if (!_uploads.TryGetValue(rt, out var copy))
        {
            copy = new GpuCopy();
            _uploads[rt] = copy;
        }
        // Stamped before the version check, so a still picture that is drawn each frame does not
        // count as idle.
        copy.LastDrawn = _ui.World.Clock.RealTime;
        if (copy.Version == rt.Version) return copy;
        // A texture's size is fixed once made, so a new size needs a new texture; a change of
        // content alone reuses the old one.
        if (copy.Width != rt.Width || copy.Height != rt.Height || copy.Texture.Id == 0)
        {
            if (copy.Texture.Id != 0) Raylib.UnloadTexture(copy.Texture);
            // Made empty: the pixels follow at once, so a blank picture of the same size would only double the peak.
            var id = Rlgl.LoadTexture(null, rt.Width, rt.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            copy.Texture = new Texture2D { Id = id, Width = rt.Width, Height = rt.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            TextureLibrary.Smooth(copy.Texture);
            copy.Width = rt.Width;
            copy.Height = rt.Height;
        }
        // Pinned so that the garbage collector cannot move the array while native code reads it.
        fixed (byte* p = rt.Pixels) Raylib.UpdateTexture(copy.Texture, p);
        copy.Version = rt.Version;
        return copy;
    }

    public void Dispose()
    {
        // Closing the window took its GL context and every texture with it; unloading then would crash.
        var live = Raylib.IsWindowReady();
        if (live)
        {
            foreach (var c in _uploads.Values)
                if (c.Texture.Id != 0) Raylib.UnloadTexture(c.Texture);
            Raylib.UnloadTexture(_white);
            _shaders?.Dispose();
        }
        // The references are dropped whether or not the GPU objects could still be unloaded.
        _shaders = null;
        _uploads.Clear();
    }
}
