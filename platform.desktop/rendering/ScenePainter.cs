using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The 3D scene inside the camera's view: mesh renderers with their world transforms, particles
/// as small lit cubes, then the 3D text labels. Opaque things first; see-through ones after them
/// without writing depth, so they do not hide what lies behind.
/// </summary>
internal sealed unsafe class ScenePainter(ShapeMeshes shapes, FontCache fonts, NativeTextCache texts)
{
    // What waits for the second pass; reused, so a steady frame allocates nothing.
    private readonly List<MeshRenderer> _seeThrough = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<TextLabel> _labels = new();

    public void Draw(Camera camera)
    {
        // One walk over the scene: opaque meshes and particles now, the rest remembered.
        var objects = World.Current.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var components = go.Components;
            for (var c = 0; c < components.Count; c++)
            {
                switch (components[c])
                {
                    case MeshRenderer { IsVisible: true } renderer:
                        if (renderer.Color.A < 1) _seeThrough.Add(renderer);
                        else DrawMesh(go.Transform, renderer);
                        break;
                    case ParticleSystem { IsActiveAndEnabled: true, AliveCount: > 0 } particles:
                        DrawParticles(particles, transparent: false);
                        _particles.Add(particles);
                        break;
                    case TextLabel { IsActiveAndEnabled: true } label when label.Text.Length > 0:
                        _labels.Add(label);
                        break;
                }
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var renderer in _seeThrough) DrawMesh(renderer.Transform, renderer);
        foreach (var particles in _particles) DrawParticles(particles, transparent: true);
        if (_labels.Count > 0) DrawLabels(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _seeThrough.Clear();
        _particles.Clear();
        _labels.Clear();
    }

    private void DrawMesh(Transform t, MeshRenderer renderer)
    {
        var scale = t.LossyScale;
        var model = RaylibSpace.Model(t.Position, t.Rotation, scale, ShapeMeshes.MeshOffset(renderer.Shape));
        shapes.Draw(renderer.Shape, model, RaylibSpace.Color(renderer.Color), scale.X * scale.Y * scale.Z < 0);
    }

    private void DrawParticles(ParticleSystem system, bool transparent)
    {
        foreach (ref readonly var p in system.Particles)
        {
            if (p.Color.A < 1 != transparent || p.Size <= 0 || p.Color.A <= 0) continue;
            var model = RaylibSpace.Model(p.Position, Quaternion.Identity, new Vector3(p.Size));
            shapes.Draw(MeshShape.Cube, model, RaylibSpace.Color(p.Color), mirrored: false);
        }
    }

    private void DrawLabels(Camera camera)
    {
        Rlgl.DisableBackfaceCulling();
        foreach (var label in _labels) DrawLabel(label, camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawLabel(TextLabel label, Camera camera)
    {
        var font = fonts.Get(label.Font);
        var lines = label.Lines;
        var t = label.Transform;
        // The label's plane in the world: its position and scale, turned to face the camera (or as its transform is).
        var placement = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(label.DrawRotation(camera))
            * Matrix4x4.CreateTranslation(t.Position) * Matrix4x4.CreateScale(1, 1, -1);
        var pixel = label.FontSize / FontCache.BaseSize;
        var material = label.SharedMaterial;
        var face = RaylibSpace.Color(label.Color);
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            var line = texts.Get(lines[i]).Line(0);
            var rect = label.LineRect(i);
            var topLeft = new Vector2(rect.X, rect.YMax);
            if (material.UnderlayEnabled)
                DrawLine(font, line, pixel, topLeft + material.UnderlayOffset * label.FontSize, placement, RaylibSpace.Color(Faded(material.UnderlayColor, label.Color)));
            if (material.OutlineEnabled && material.OutlineWidth > 0)
            {
                var outline = RaylibSpace.Color(Faded(material.OutlineColor, label.Color));
                var w = material.OutlineWidth * label.FontSize;
                for (var k = 0; k < 8; k++)
                {
                    var angle = k * MathF.PI / 4;
                    DrawLine(font, line, pixel, topLeft + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * w, placement, outline);
                }
            }
            DrawLine(font, line, pixel, topLeft, placement, face);
        }
    }

    /// <summary>A label's outline and underlay fade with its face: a label faded out leaves no rim behind.</summary>
    private static Engine.Color Faded(Engine.Color material, Engine.Color face) => material.WithAlpha(material.A * face.A);

    /// <summary>One line of glyphs with its top-left corner at <paramref name="topLeft"/> in the label's plane (y up).</summary>
    private static void DrawLine(Raylib_cs.Font font, sbyte* line, float pixel, Vector2 topLeft, in Matrix4x4 placement, Raylib_cs.Color color)
    {
        if (color.A == 0) return;
        // Glyph pixels (y down) to the plane's units (y up); the flat text has no depth of its own.
        var glyphs = Matrix4x4.CreateScale(pixel, -pixel, 0) * Matrix4x4.CreateTranslation(topLeft.X, topLeft.Y, 0) * placement;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(glyphs));
        Raylib.DrawTextEx(font, line, Vector2.Zero, FontCache.BaseSize, RaylibTextMeasurer.Spacing, color);
        Rlgl.PopMatrix();
    }
}
