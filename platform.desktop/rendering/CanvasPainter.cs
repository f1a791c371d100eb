/*
 * Runs as the last step of drawing a scene, after the 3D pass, into whichever target the renderer
 * has open. Draw gathers the visible graphics from the canvas system and paints them in list
 * order, so a later one covers an earlier one. Images go out as textured quads and texts line by
 * line. Both paths turn the engine's y-up coordinates into raylib's y-down ones using the render
 * height.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the screen-overlay canvases over the scene, in the render resolution's pixels: images
/// (sprites or plain rectangles) and texts, rotated and scaled with their elements, in their
/// colours with the alpha of their groups.
/// </summary>
internal sealed unsafe class CanvasPainter(FontCache fonts, TextureCache textures, NativeTextCache texts)
{
    private readonly List<Graphic> _drawList = new();

    public void Draw()
    {
        if (EngineSystems.Find<CanvasSystem>() is not { } canvases) return;
        canvases.CollectDrawList(_drawList);
        var height = Screen.Height;
        for (var i = 0; i < _drawList.Count; i++)
        {
            var graphic = _drawList[i];
            var color = RaylibSpace.Color(graphic.DrawColor);
            // Alpha is tested after rounding to a byte, so 0.001 (0.255 of 255) already counts as
            // invisible.
            if (color.A == 0) continue;
            switch (graphic)
            {
                case Image image:
                    DrawImage(image, color, height);
                    break;
                case Text text:
                    DrawText(text, color, height);
                    break;
            }
        }
        _drawList.Clear();
    }

    private void DrawImage(Image image, Raylib_cs.Color color, int height)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        image.RectTransform.GetWorldCorners(corners);
        var texture = textures.Get(image.Sprite);
        // Without a texture, raylib's default white one is bound, so the quad shows the plain
        // colour.
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        Vertex(corners[1], 0, 0, height);
        Vertex(corners[0], 0, 1, height);
        Vertex(corners[3], 1, 1, height);
        Vertex(corners[2], 1, 0, height);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 corner, float u, float v, int height)
    {
        Rlgl.TexCoord2f(u, v);
        // At height 960, a corner at y 100 lands at 860.
        Rlgl.Vertex2f(corner.X, height - corner.Y);
    }

    private void DrawText(Text text, Raylib_cs.Color color, int height)
    {
        if (text.Content.Length == 0) return;
        var font = fonts.Get(text.Font);
        var size = (float)text.DrawFontSize;
        var entry = texts.Get(text.Content);
        var widths = TextLayout.Widths(entry, font, size);

        var rect = text.RectTransform;
        var transform = rect.Transform;
        var scale = transform.LossyScale;
        var pivot = transform.Position;
        var box = rect.Rect;
        // Flipping y reverses the sense of turning, hence the minus.
        var rotation = -rect.WorldRotationDegrees;
        for (var line = 0; line < entry.LineCount; line++)
        {
            // The line's top-left corner relative to the pivot, local pixels, y up.
            var topLeft = TextLayout.LineTopLeft(box, text.Alignment, widths[line], line, entry.LineCount, size);
            // DrawTextPro subtracts the origin from the pivot before rotating. A top-left of (-50,
            // 20) at scale 2 gives (100, 40): the line starts 100 pixels left of and 40 above the
            // pivot.
            var origin = new Vector2(-topLeft.X * scale.X, topLeft.Y * scale.Y);
            Raylib.DrawTextPro(font, entry.Line(line), new Vector2(pivot.X, height - pivot.Y), origin,
                rotation, size * scale.Y, RaylibTextMeasurer.Spacing, color);
        }
    }
}
