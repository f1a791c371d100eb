/*
 * Capture reads the live scene and turns everything visible into small value records, one list per
 * kind of draw; Draw replays those lists and reads no scene object. Capture has to run first,
 * since until then the lists are empty and the camera is unset. Each further Capture replaces the
 * earlier record, and Draw may be repeated any number of times in between. Texts are kept as
 * strings and looked up in the shared text cache at draw time.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;
using Raylib_cs;

/// <summary>
/// What the desktop host draws for the scene as it is now, written down once as plain raylib
/// draws: meshes with their model matrices and colours (opaque, then see-through without depth
/// writes), particles as small cubes, 3D labels and the canvas's quads and texts. A bare loop then
/// draws the same primitives without the engine.
/// </summary>
internal sealed unsafe class LevelSnapshot : IDisposable
{
    private readonly record struct MeshDraw(MeshShape Shape, Matrix4x4 Model, Raylib_cs.Color Color, bool Mirrored);
    /// <summary>
    /// Glyphs is stored already transposed, so Draw hands it to MultMatrixf as it is.
    /// </summary>
    private readonly record struct LabelDraw(string Text, Matrix4x4 Glyphs, Raylib_cs.Color Color);
    private readonly record struct QuadDraw(Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight, Raylib_cs.Color Color);
    /// <summary>
    /// Position is the pivot in window pixels; Origin is the way from the text's top left corner to
    /// that pivot.
    /// </summary>
    private readonly record struct TextDraw(string Text, Vector2 Position, Vector2 Origin, float Rotation, float Size, Raylib_cs.Color Color);

    private readonly ShapeMeshes _shapes = new();
    private readonly FontCache _fonts = new();
    private readonly NativeTextCache _texts = new();
    private readonly List<MeshDraw> _opaque = new();
    private readonly List<MeshDraw> _seeThrough = new();
    private readonly List<LabelDraw> _labels = new();
    private readonly List<QuadDraw> _quads = new();
    private readonly List<TextDraw> _uiTexts = new();
    private Camera3D _camera;
    private Raylib_cs.Color _background;
    /// <summary>
    /// Null when the camera has no top colour; Draw then leaves the plain cleared background.
    /// </summary>
    private Raylib_cs.Color? _top;

    /// <summary>
    /// An outlined label counts nine times, eight rim copies and the face; the background gradient
    /// is not counted.
    /// </summary>
    public int Primitives => _opaque.Count + _seeThrough.Count + _labels.Count + _quads.Count + _uiTexts.Count;

    /// <summary>
    /// Needs a main camera in the scene. The comparison calls it before starting the clock, so its
    /// cost stays out of the bare times.
    /// </summary>
    public void Capture()
    {
        _opaque.Clear();
        _seeThrough.Clear();
        _labels.Clear();
        _quads.Clear();
        _uiTexts.Clear();
        var camera = Engine.Camera.Main!;
        _camera = RaylibSpace.Camera(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
        _background = RaylibSpace.Color(camera.BackgroundColor);
        _top = camera.BackgroundTopColor is { } top ? RaylibSpace.Color(top) : null;
        foreach (var go in World.Current.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var component in go.Components)
            {
                switch (component)
                {
                    case MeshRenderer { IsVisible: true } r:
                        var t = r.Transform;
                        var scale = t.LossyScale;
                        // A negative product of the scales means an odd number of flipped axes,
                        // which reverses the triangles' winding: (-1, 1, 1) is mirrored, (-1, -1,
                        // 1) is not.
                        var draw = new MeshDraw(r.Shape, RaylibSpace.Model(t.Position, t.Rotation, scale, ShapeMeshes.MeshOffset(r.Shape)),
                            RaylibSpace.Color(r.Color), scale.X * scale.Y * scale.Z < 0);
                        (r.Color.A < 1 ? _seeThrough : _opaque).Add(draw);
                        break;
                    case ParticleSystem { IsActiveAndEnabled: true } ps:
                        // Particles join the mesh lists as unrotated cubes; the size check also
                        // keeps their scale positive, hence never mirrored.
                        foreach (var p in ps.Particles)
                            if (p.Size > 0 && p.Color.A > 0)
                                (p.Color.A < 1 ? _seeThrough : _opaque).Add(new MeshDraw(MeshShape.Cube,
                                    RaylibSpace.Model(p.Position, Quaternion.Identity, new Vector3(p.Size)), RaylibSpace.Color(p.Color), false));
                        break;
                    case TextLabel { IsActiveAndEnabled: true } label when label.Text.Length > 0:
                        AddLabel(label, camera);
                        break;
                }
            }
        }
        var list = new List<Graphic>();
        CanvasSystem.Instance.CollectDrawList(list);
        var height = Screen.Height;
        // One buffer outside the loop, because stack memory taken inside it would pile up until
        // the method returns.
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var g in list)
        {
            var color = RaylibSpace.Color(g.DrawColor);
            if (color.A == 0) continue;
            if (g is Engine.Image image)
            {
                image.RectTransform.GetWorldCorners(c);
                // The canvas measures y upwards and raylib downwards: in a window 960 high, y 900
                // becomes 60.
                Vector2 Flip(Vector3 v) => new(v.X, height - v.Y);
                // The corners arrive as bottom left, top left, top right, bottom right; the record
                // wants them counter-clockwise from the top left.
                _quads.Add(new QuadDraw(Flip(c[1]), Flip(c[0]), Flip(c[3]), Flip(c[2]), color));
            }
            else if (g is Text text && text.Content.Length > 0)
            {
                var font = _fonts.Get(text.Font);
                var size = (float)text.DrawFontSize;
                var entry = _texts.Get(text.Content);
                var widths = TextLayout.Widths(entry, font, size);
                var rect = text.RectTransform;
                var topLeft = TextLayout.LineTopLeft(rect.Rect, text.Alignment, widths[0], 0, 1, size);
                var s = rect.Transform.LossyScale;
                var pivot = rect.Transform.Position;
                // DrawTextPro puts the origin on the position and turns the text about it. A top
                // left of (-50, 12) from the pivot at scale 2 gives the origin (100, 24). The
                // angle is negated because flipping y reverses the sense of rotation.
                _uiTexts.Add(new TextDraw(text.Content, new Vector2(pivot.X, height - pivot.Y), new Vector2(-topLeft.X * s.X, topLeft.Y * s.Y),
                    -rect.WorldRotationDegrees, size * s.Y, color));
            }
        }
    }

    private void AddLabel(TextLabel label, Engine.Camera camera)
    {
        var t = label.Transform;
        // Row vectors apply these from left to right: scale, turn, move, and last the mirrored z
        // that leads into raylib's space.
        var placement = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(label.DrawRotation(camera))
            * Matrix4x4.CreateTranslation(t.Position) * Matrix4x4.CreateScale(1, 1, -1);
        // Draw lays glyphs out at BaseSize; this factor brings them to the label's own size.
        var pixel = label.FontSize / FontCache.BaseSize;
        var rect = label.LineRect(0);
        var topLeft = new Vector2(rect.X, rect.YMax);
        void Add(Vector2 at, Engine.Color color)
        {
            // The negative y turns the glyphs' downward axis into the label's upward one. The
            // transpose moves the translation from the fourth row to the fourth column, where
            // raylib expects it.
            var glyphs = Matrix4x4.CreateScale(pixel, -pixel, 0) * Matrix4x4.CreateTranslation(at.X, at.Y, 0) * placement;
            _labels.Add(new LabelDraw(label.Lines[0], Matrix4x4.Transpose(glyphs), RaylibSpace.Color(color)));
        }
        // The rim as the host draws it: eight offset copies under the face.
        var material = label.SharedMaterial;
        if (material.OutlineEnabled && material.OutlineWidth > 0)
        {
            // The width is a fraction of the font size: 0.05 at size 2 shifts the copies by 0.1.
            // Multiplying the alphas lets the rim fade along with the face.
            var w = material.OutlineWidth * label.FontSize;
            var rim = material.OutlineColor.WithAlpha(material.OutlineColor.A * label.Color.A);
            for (var k = 0; k < 8; k++)
                Add(topLeft + new Vector2(MathF.Cos(k * MathF.PI / 4), MathF.Sin(k * MathF.PI / 4)) * w, rim);
        }
        // Added last so that it covers the rim: labels are drawn without depth writes, so list
        // order decides.
        Add(topLeft, label.Color);
    }

    /// <summary>One frame of the written-down primitives, in the order the host draws them.</summary>
    public void Draw()
    {
        var font = _fonts.Get(null);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_background);
        if (_top is { } top)
        {
            Raylib.DrawRectangleGradientV(0, 0, Screen.Width, Screen.Height, top, _background);
            Rlgl.DrawRenderBatchActive();
        }
        Raylib.BeginMode3D(_camera);
        foreach (var m in _opaque) _shapes.Draw(m.Shape, m.Model, m.Color, m.Mirrored);
        // Batched vertices take the render state in force when they are flushed, so the batch is
        // emptied before each change of state.
        Rlgl.DrawRenderBatchActive();
        // See-through draws are still hidden by opaque ones in front, but do not hide each other
        // through the depth buffer.
        Rlgl.DisableDepthMask();
        foreach (var m in _seeThrough) _shapes.Draw(m.Shape, m.Model, m.Color, m.Mirrored);
        Rlgl.DisableBackfaceCulling();
        foreach (var l in _labels)
        {
            Rlgl.PushMatrix();
            // Applied to vertices as they are queued, so each label keeps its own matrix though
            // all share a batch.
            Rlgl.MultMatrixf(l.Glyphs);
            Raylib.DrawTextEx(font, _texts.Get(l.Text).Line(0), Vector2.Zero, FontCache.BaseSize, RaylibTextMeasurer.Spacing, l.Color);
            Rlgl.PopMatrix();
        }
        // Flushed before culling and depth writes return, or the queued labels would be drawn with
        // both on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        foreach (var q in _quads)
        {
            // The default texture is plain white, so the vertex colour comes out unchanged.
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        foreach (var t in _uiTexts)
            Raylib.DrawTextPro(font, _texts.Get(t.Text).Line(0), t.Position, t.Origin, t.Rotation, t.Size, RaylibTextMeasurer.Spacing, t.Color);
        Raylib.EndDrawing();
        _texts.EndFrame();
    }

    public void Dispose()
    {
        _shapes.Dispose();
        _texts.Dispose();
        _fonts.Dispose();
    }
}
