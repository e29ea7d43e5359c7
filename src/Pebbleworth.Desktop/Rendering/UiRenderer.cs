/*
 * Paints the interface over a rendered scene. Draw resets the per-frame state, draws the texts
 * that stand in the scene, then walks the interface's graphics in list order, setting the clip for
 * each before handing it to DrawImage or DrawText. Those two convert placements measured from the
 * bottom of the screen to raylib's top-down pixels, wrap rotated elements in BeginTurn and
 * EndTurn, and report texture changes through UseTexture. The last texture and clip are kept in
 * fields from one graphic to the next, so the helpers that use them rely on Draw having reset them
 * first.
 */
using System.Numerics;
using Pebbleworth.Engine;
using Raylib_cs;
using Image = Pebbleworth.Engine.Image;
using EngineColor = Pebbleworth.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Pebbleworth.Desktop.Rendering;

/// <summary>
/// Draws the screen-space canvases over the scene, in the interface's own draw order (canvases by sorting
/// order, then parents before children): images as plain or rounded rectangles, circles, hearts, stars and
/// triangles, or textures; horizontal, vertical and radial fills; texts glyph by glyph at their pixel size
/// with strike-through. Colours already carry the canvas groups' alphas (<see cref="Graphic.FinalColor"/>).
/// Everything goes through raylib's batch: a draw call costs only a switch of texture (shapes, font atlases,
/// images) or of clip rectangle.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>Corner radius of the rounded shape, in the canvas's reference units.</summary>
    public const float RoundedRadius = 24f;

    private readonly FontLibrary _fonts;
    private readonly TextureCache _textures;
    private readonly EngineLog _log;
    /// <summary>
    /// Id of the texture last reported to UseTexture; it serves the statistics and binds nothing.
    /// </summary>
    private uint _texture;
    private bool _clipping;
    /// <summary>
    /// The active clip as the graphic gave it, before the y flip, so that SetClip can compare it
    /// directly; it means something only while _clipping is true.
    /// </summary>
    private Rect _clip;
    private bool _reportedWorldSpace;

    public UiRenderer(FontLibrary fonts, TextureCache textures, EngineLog log)
    {
        _fonts = fonts;
        _textures = textures;
        _log = log;
    }

    public void Draw(EngineRuntime runtime, ref DrawStats stats)
    {
        // State changes take effect at once while queued vertices wait for a flush, so pending
        // scene geometry has to go out before culling and depth testing are turned off.
        Rlgl.DrawRenderBatchActive();
        // Triangles here can wind either way: a sector with a negative sweep runs clockwise, and
        // culling would hide one of the two directions.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _fonts.BeginFrame();
        // A value no drawn texture is expected to have, so the first UseTexture of the frame
        // counts as a switch.
        _texture = uint.MaxValue;
        _clipping = false;

        var screenHeight = runtime.Platform.ScreenHeight;
        // Drawn before the canvases, and before any clip is set, so that the interface covers
        // them.
        DrawWorldTexts(runtime, screenHeight, ref stats);
        var graphics = runtime.UI.Graphics;
        // List order is paint order: a later graphic covers an earlier one.
        for (var i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.IsActiveAndEnabled) continue;
            var canvas = g.Canvas;
            if (canvas is null) continue;
            // Only overlay canvases are drawn. The flag limits the warning to one per renderer,
            // since this point is reached again for each such graphic in each frame.
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay)
            {
                if (!_reportedWorldSpace)
                {
                    _reportedWorldSpace = true;
                    _log.Warning($"World-space canvas {canvas.GameObject.Name} is not drawn by this backend", "Render");
                }
                continue;
            }
            var colour = g.FinalColor;
            // One step of an 8-bit alpha is about 0.0039, so this would be invisible. Skipping it
            // before SetClip also saves a clip change.
            if (colour.A <= 0.002f) continue;
            SetClip(g.ClipRect, screenHeight, ref stats);
            switch (g)
            {
                case Image image: DrawImage(image, colour, screenHeight, ref stats); break;
                case Text text: DrawText(text, colour, screenHeight, ref stats); break;
            }
        }
        // The scissor would otherwise stay on and cut whatever is drawn after the interface.
        if (_clipping) Raylib.EndScissorMode();
        _clipping = false;
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Moves from the current clip to the wanted one, null meaning none. Starting or ending a
    /// scissor makes raylib flush its batch, so an unchanged clip returns early and neighbours
    /// sharing a clip stay in one batch.
    /// </summary>
    private void SetClip(Rect? clip, int screenHeight, ref DrawStats stats)
    {
        if (clip is null)
        {
            if (!_clipping) return;
            Raylib.EndScissorMode();
            _clipping = false;
            stats.Calls2D++;
            return;
        }
        var r = clip.Value;
        if (_clipping && r == _clip) return;
        if (_clipping) Raylib.EndScissorMode();
        var top = r.ToTopLeftOrigin(screenHeight);
        Raylib.BeginScissorMode((int)MathF.Floor(top.X), (int)MathF.Floor(top.Y),
                                (int)MathF.Ceiling(top.Width), (int)MathF.Ceiling(top.Height));
        _clipping = true;
        _clip = r;
        stats.Calls2D++;
    }

    /// <summary>
    /// Counts a draw call when the texture differs from the last one. raylib does the binding
    /// itself, so this must be called before drawing with another texture or the count drifts from
    /// what is drawn.
    /// </summary>
    private void UseTexture(uint id, ref DrawStats stats)
    {
        if (id == _texture) return;
        _texture = id;
        stats.Calls2D++;
    }

    // ---- images --------------------------------------------------------------------------------

    private void DrawImage(Image image, EngineColor colour, int screenHeight, ref DrawStats stats)
    {
        var rectTransform = image.RectTransform;
        var placement = rectTransform.GetScreenPlacement().ToTopLeftOrigin(screenHeight);
        var rect = placement.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var c = ToRaylib(colour);
        var sprite = image.Sprite;

        var texture = default(Texture2D);
        var flipY = false;
        // An explicit texture wins over the sprite name. Built-in names are kept away from the
        // cache, which would look for a file of that name and log it as missing.
        if (image.Texture is { } picture) texture = _textures.Get(picture, out flipY);
        else if (sprite is not null && !UISprites.IsBuiltIn(sprite)) texture = _textures.Get(sprite);
        // Only a loaded texture has proportions to keep; built-in shapes stretch to the whole
        // rectangle.
        if (texture.Id != 0 && image.PreserveAspect && texture.Height > 0)
            rect = Image.FitAspect(rect, texture.Width / (float)texture.Height);

        var turned = MathF.Abs(placement.Rotation) > 0.01f;
        if (turned) BeginTurn(placement.Pivot, placement.Rotation);

        // A radial fill is drawn as a fan of triangles; any other fill is a sub-rectangle given as
        // fractions of the whole.
        if (image.GetRadialFill(out var start, out var sweep))
        {
            if (MathF.Abs(sweep) > 0.01f)
            {
                UseTexture(ShapesTexture, ref stats);
                DrawSector(rect, sprite, start, sweep, c);
            }
        }
        else
        {
            var f = image.GetFillFraction();
            // The fractions count from the bottom while pixels count from the top, hence 1 - Y -
            // Height. A fill of the lowest quarter (Y 0, Height 0.25) starts at 0.75 of the height
            // and reaches the bottom edge.
            var part = new Rect(rect.X + f.X * rect.Width, rect.Y + (1f - f.Y - f.Height) * rect.Height, f.Width * rect.Width, f.Height * rect.Height);
            if (part.Width > 0.01f && part.Height > 0.01f)
            {
                // Id 0 means there is no texture or it failed to load; the image then falls back
                // to a shape in its colour.
                if (texture.Id != 0)
                {
                    UseTexture(texture.Id, ref stats);
                    var source = new Rectangle(f.X * texture.Width, (1f - f.Y - f.Height) * texture.Height, f.Width * texture.Width, f.Height * texture.Height);
                    // Rows stored bottom first: the region from the fill's bottom, drawn upside down.
                    if (flipY) source = new Rectangle(source.X, f.Y * texture.Height, source.Width, -source.Height);
                    Raylib.DrawTexturePro(texture, source, ToRectangle(part), Vector2.Zero, 0f, c);
                }
                else
                {
                    UseTexture(ShapesTexture, ref stats);
                    DrawShape(part, sprite, rectTransform.ScreenScale.Y, c);
                }
            }
        }

        if (turned) EndTurn();
    }

    private static uint ShapesTexture => Raylib.GetShapesTexture().Id;

    /// <summary>
    /// Fits the whole shape into the given rectangle, so a partial fill gives a smaller shape where
    /// a texture would be cropped.
    /// </summary>
    private static void DrawShape(Rect r, string? sprite, float scale, RlColor c)
    {
        switch (sprite)
        {
            case UISprites.Rounded:
            {
                var shortSide = MathF.Min(r.Width, r.Height);
                // Never more than half the short side, where the ends become half circles. At
                // scale 1, a 200 by 100 box keeps 24, while a 200 by 40 box gets 20.
                var radius = MathF.Min(RoundedRadius * scale, shortSide * 0.5f);
                // raylib takes roundness as a share of half the short side: 24 / 50 = 0.48 for the
                // 200 by 100 box. Tiny radii become a plain rectangle, which also keeps a
                // near-zero side out of the division.
                if (radius < 0.75f) Raylib.DrawRectangleRec(ToRectangle(r), c);
                else Raylib.DrawRectangleRounded(ToRectangle(r), radius / (shortSide * 0.5f), 0, c);
                break;
            }
            case UISprites.Circle:
                DrawSector(r, sprite, 0f, 360f, c);
                break;
            case UISprites.Triangle:
                Raylib.DrawTriangle(new Vector2(r.X + r.Width * 0.5f, r.Y), new Vector2(r.X, r.Y + r.Height),
                                    new Vector2(r.X + r.Width, r.Y + r.Height), c);
                break;
            case UISprites.Star:
                DrawStar(r, c);
                break;
            case UISprites.Heart:
                DrawHeart(r, c);
                break;
            // Reached with no sprite, and with a resource path whose texture could not be loaded.
            default:
                Raylib.DrawRectangleRec(ToRectangle(r), c);
                break;
        }
    }

    /// <summary>
    /// The part of the shape from <paramref name="startDegrees"/> through <paramref name="sweepDegrees"/>
    /// (counter-clockwise from the right with y up; negative turns clockwise): an ellipse for the circle,
    /// the rectangle for everything else.
    /// </summary>
    private static void DrawSector(Rect r, string? sprite, float startDegrees, float sweepDegrees, RlColor c)
    {
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var rx = r.Width * 0.5f;
        var ry = r.Height * 0.5f;
        var ellipse = sprite == UISprites.Circle;
        // Close to the outline's length for an ellipse; it only decides how finely the fan is cut.
        var perimeter = MathF.PI * (rx + ry);
        var full = Math.Clamp((int)(perimeter / 5f), 24, 120);
        // About one step per 5 pixels of outline, in proportion to the sweep. A circle of radius
        // 50 has an outline of 314, so 62 steps for a full turn and 16 for a quarter.
        var steps = Math.Max(2, (int)MathF.Ceiling(full * MathF.Abs(sweepDegrees) / 360f));
        var previous = SectorPoint(centre, rx, ry, startDegrees, ellipse);
        for (var i = 1; i <= steps; i++)
        {
            // Computed from the start each time rather than added up, so rounding does not build
            // up and the fan ends on the requested angle.
            var angle = startDegrees + sweepDegrees * i / steps;
            var next = SectorPoint(centre, rx, ry, angle, ellipse);
            Raylib.DrawTriangle(centre, previous, next, c);
            previous = next;
        }
    }

    /// <summary>
    /// Point of the outline at an angle. For an ellipse the angle is the curve's parameter, so 45
    /// degrees gives 0.71 of each radius, whatever their ratio.
    /// </summary>
    private static Vector2 SectorPoint(Vector2 centre, float rx, float ry, float degrees, bool ellipse)
    {
        var a = degrees * (MathF.PI / 180f);
        var dx = MathF.Cos(a);
        var dy = MathF.Sin(a);
        if (!ellipse)
        {
            // Where the ray leaves the rectangle.
            var tx = MathF.Abs(dx) > 1e-6f ? rx / MathF.Abs(dx) : float.MaxValue;
            // A ray nearly parallel to an edge never meets it, so that distance is made huge
            // instead of dividing by almost zero. Sine and cosine are never both near zero, so one
            // distance is always real.
            var ty = MathF.Abs(dy) > 1e-6f ? ry / MathF.Abs(dy) : float.MaxValue;
            // The nearer edge is the one the ray leaves by. With rx 50, ry 20 and 45 degrees, the
            // distances are 70.7 and 28.3, giving a point 20 right and 20 up, on the top edge.
            var t = MathF.Min(tx, ty);
            return new Vector2(centre.X + dx * t, centre.Y - dy * t);
        }
        return new Vector2(centre.X + dx * rx, centre.Y - dy * ry);
    }

    /// <summary>
    /// A fan over ten points, 36 degrees apart, starting at the top and alternating between tips
    /// and notches.
    /// </summary>
    private static void DrawStar(Rect r, RlColor c)
    {
        // A five-pointed star reaches less far down than up, so its centre sits below the middle:
        // the top tip lands at 0.05 of the height and the lower tips at about 0.95.
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.55f);
        var rx = r.Width * 0.5f;
        var ry = r.Height * 0.5f;
        Vector2 Point(int k)
        {
            var radius = k % 2 == 0 ? 1f : 0.45f;
            var a = (90f + k * 36f) * (MathF.PI / 180f);
            return new Vector2(centre.X + MathF.Cos(a) * rx * radius, centre.Y - MathF.Sin(a) * ry * radius);
        }
        var previous = Point(0);
        for (var k = 1; k <= 10; k++)
        {
            // The remainder brings the last step back to point 0, which closes the outline
            // exactly.
            var next = Point(k % 10);
            Raylib.DrawTriangle(centre, previous, next, c);
            previous = next;
        }
    }

    private static void DrawHeart(Rect r, RlColor c)
    {
        // The classic heart curve: x in [-16, 16], y in [-17, 12], drawn as a fan around its centre.
        const int Steps = 48;
        var sx = r.Width / 32f;
        var sy = r.Height / 29f;
        // Puts the curve's zero 12 units below the top edge, so y 12 touches the top and y -17 the
        // bottom, 29 units in all.
        var origin = new Vector2(r.X + r.Width * 0.5f, r.Y + 12f * sy);
        Vector2 Point(int i)
        {
            var t = i * (2f * MathF.PI / Steps);
            var s = MathF.Sin(t);
            var x = 16f * s * s * s;
            var y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            return new Vector2(origin.X + x * sx, origin.Y - y * sy);
        }
        var previous = Point(0);
        for (var i = 1; i <= Steps; i++)
        {
            var next = Point(i % Steps);
            Raylib.DrawTriangle(origin, previous, next, c);
            previous = next;
        }
    }

    // ---- texts ---------------------------------------------------------------------------------

    private void DrawText(Text text, EngineColor colour, int screenHeight, ref DrawStats stats)
    {
        // The layout is in canvas units and is scaled to pixels here: heights by the vertical
        // scale, positions along the line and advances by the horizontal one.
        var layout = text.GetLayout();
        var segments = layout.Segments;
        if (segments.Count == 0) return;
        var rectTransform = text.RectTransform;
        var scale = rectTransform.ScreenScale;
        var pixelSize = layout.FontSize * scale.Y;
        if (pixelSize < 1f) return;

        var fontName = text.Font;
        var font = _fonts.Atlas(fontName, pixelSize);
        var placement = rectTransform.GetScreenPlacement().ToTopLeftOrigin(screenHeight);
        var turned = MathF.Abs(placement.Rotation) > 0.01f;
        if (turned) BeginTurn(placement.Pivot, placement.Rotation);

        var c = ToRaylib(colour);
        var lineHeight = layout.LineHeight * scale.Y;
        var advanceScale = layout.FontSize * scale.X;
        for (var s = 0; s < segments.Count; s++)
        {
            var segment = segments[s];
            var left = placement.Rect.X + segment.X * scale.X;
            var top = placement.Rect.Y + segment.Y * scale.Y;
            // Centres the glyphs in their line: size 20 in a line of 26 starts 3 pixels down.
            var glyphTop = top + (lineHeight - pixelSize) * 0.5f;
            // Whole pixels keep upright text sharp. Under a rotation the rounded position would
            // not land on the pixel grid anyway, so it is left alone.
            if (!turned) glyphTop = MathF.Round(glyphTop);
            var x = left;
            // Repeated for each segment because a strike-through switches to the shapes texture.
            UseTexture(font.Texture.Id, ref stats);
            var value = segment.Text;
            for (var k = 0; k < value.Length; k++)
            {
                var ch = value[k];
                if (ch != ' ')
                {
                    var at = new Vector2(turned ? x : MathF.Round(x), glyphTop);
                    Raylib.DrawTextCodepoint(font, ch, at, pixelSize, c);
                }
                // Advances are fractions of the font size. x keeps its fraction and only the drawn
                // position is rounded, so errors do not add up: advances of 7.4 draw at 7, 15 and
                // 22, not 7, 14 and 21.
                x += _fonts.Advance(fontName, ch) * advanceScale;
            }
            if (segment.StrikeThrough)
            {
                UseTexture(ShapesTexture, ref stats);
                var thickness = MathF.Max(1f, MathF.Round(pixelSize * 0.07f));
                // Slightly below the middle of the line, since y grows downwards here.
                var middle = top + lineHeight * 0.5f + pixelSize * 0.04f;
                Raylib.DrawRectangleRec(new Rectangle(left, middle - thickness * 0.5f, segment.Width * scale.X, thickness), c);
            }
        }

        if (turned) EndTurn();
    }

    // ---- texts in the scene --------------------------------------------------------------------

    /// <summary>Each text in the scene, facing the main camera, centred on its position, its height in world
    /// units turned to pixels at its distance.</summary>
    private void DrawWorldTexts(EngineRuntime runtime, int screenHeight, ref DrawStats stats)
    {
        var world = RenderWorld.Of(runtime);
        var texts = world.WorldTexts;
        if (texts.Count == 0) return;
        var camera = world.MainCamera;
        if (camera is null) return;
        var up = camera.Transform.Up;
        for (var i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.IsActiveAndEnabled || t.Value.Length == 0 || t.Color.A <= 0.002f) continue;
            var position = t.Transform.Position;
            var at = camera.WorldToScreenPoint(position);
            // Z is the depth in front of the camera; a point behind it or nearer than the near
            // plane has no usable screen position.
            if (at.Z <= camera.NearClipPlane) continue;
            // Projects a second point one font height further along the camera's up direction; the
            // distance between the two on screen is the text size in pixels, so it shrinks with
            // distance.
            var above = camera.WorldToScreenPoint(position + up * t.FontSize);
            var pixelSize = MathF.Abs(above.Y - at.Y);
            if (pixelSize < 2f) continue;
            var value = t.DisplayText;
            var font = _fonts.Atlas(t.Font, pixelSize);
            var width = _fonts.MeasureWidth(t.Font, pixelSize, value);
            var x = at.X - width * 0.5f;
            // Flips y and moves up by half the text height. On a screen 1080 high, a point at 300
            // with size 24 gives a top of 768.
            var y = screenHeight - at.Y - pixelSize * 0.5f;
            var c = ToRaylib(t.Color);
            UseTexture(font.Texture.Id, ref stats);
            for (var k = 0; k < value.Length; k++)
            {
                var ch = value[k];
                if (ch != ' ') Raylib.DrawTextCodepoint(font, ch, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, c);
                x += _fonts.Advance(t.Font, ch) * pixelSize;
            }
        }
    }

    // ---- helpers -------------------------------------------------------------------------------

    private static void BeginTurn(Vector2 pivot, float degreesClockwise)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(pivot.X, pivot.Y, 0f);
        Rlgl.Rotatef(degreesClockwise, 0f, 0f, 1f);
        Rlgl.Translatef(-pivot.X, -pivot.Y, 0f);
    }

    /// <summary>
    /// Must follow each BeginTurn, or the rotation carries over to the graphics after it.
    /// </summary>
    private static void EndTurn() => Rlgl.PopMatrix();

    private static Rectangle ToRectangle(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public static RlColor ToRaylib(EngineColor c) =>
        new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));
}
