using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantiro.Engine.Raylib;

/// <summary>
/// Draws every enabled canvas over the 3D picture, bottom canvas first, each element tree in tree order.
/// Shapes are smooth without multisampling (mipmapped disc and sprite textures); texts carry a soft shadow.
/// </summary>
/// <remarks>Main thread, between the window's opening and closing. A frame allocates nothing.</remarks>
internal static class RaylibCanvasRenderer
{
    private static bool _ready;

    /// <summary>Loads the font and paints the UI textures; called once after the window opens.</summary>
    public static void Initialize()
    {
        if (_ready)
        {
            return;
        }

        UiShapes.Initialize();
        UiFont.Initialize();
        _ready = true;
    }

    /// <summary>
    /// Draws every active canvas into the current target, <paramref name="targetSize"/> pixels, scaled into the 2:3
    /// column at <paramref name="columnOffset"/> of <paramref name="columnSize"/> pixels; elements that fill the
    /// window reach the target's edges.
    /// </summary>
    public static void Draw(Vector2 targetSize, Vector2 columnOffset, Vector2 columnSize)
    {
        if (!_ready || columnSize.X < 1f || columnSize.Y < 1f)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var painter = new Painter(targetSize, columnOffset, columnSize.X / Canvas.ReferenceSize.X);
        var canvases = Canvas.Active;
        for (var i = 0; i < canvases.Count; i++)
        {
            UITree.Walk(canvases[i], ref painter);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        TextCache.EndFrame();
    }

    /// <summary>Draws the model pictures the canvases will show this frame into a picture of <paramref name="targetSize"/> pixels; called before the frame's drawing begins.</summary>
    public static void Prepare(Vector2 targetSize)
    {
        if (_ready)
        {
            ModelPictures.Prepare(targetSize);
        }
    }

    public static void Shutdown()
    {
        if (!_ready)
        {
            return;
        }

        TextCache.Shutdown();
        ModelPictures.Shutdown();

        UiFont.Shutdown();
        PaintedSprites.Shutdown();
        UiShapes.Shutdown();
        _ready = false;
    }

    private readonly struct Painter(Vector2 target, Vector2 column, float ppu) : IUIVisitor
    {
        private readonly float _ppu = ppu;

        public void Visit(UIElement element, in UINode node)
        {
            switch (element)
            {
                case Image image:
                    DrawImage(image, node);
                    break;
                case UIText text:
                    DrawText(text, node);
                    break;
                case Slider slider:
                    DrawSlider(slider, node);
                    break;
                case FlashOverlay flash:
                    DrawFlash(flash, node);
                    break;
                case Button button when UIFocus.Visible && button == UIFocus.Focused:
                    DrawFocusRing(button, node);
                    break;
            }
        }

        // Around the focused button, outside its edge so its own face and caption never cover it.
        private void DrawFocusRing(Button button, in UINode node)
        {
            var r = RectOf(button, node);
            var gap = 10f * _ppu;
            var thick = MathF.Max(2f, 7f * _ppu);
            var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + (2f * gap), r.Height + (2f * gap));
            var corner = (button.GetComponent<Image>()?.cornerRadius ?? 0f) * MathF.Abs(node.Scale.Y) * _ppu;
            var roundness = Math.Clamp(2f * (corner + gap) / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)), 0f, 1f);
            Rl.DrawRectangleRoundedLinesEx(ring, roundness, 24, thick, new RlColor(255, 214, 64, 255));
        }

        private Vector2 ToTarget(Vector2 canvas) =>
            column + new Vector2((canvas.X + (Canvas.ReferenceSize.X * 0.5f)) * _ppu, ((Canvas.ReferenceSize.Y * 0.5f) - canvas.Y) * _ppu);

        private Rectangle RectOf(UIElement e, in UINode node)
        {
            if (e.fillsWindow)
            {
                return new Rectangle(0, 0, target.X, target.Y);
            }

            var centre = ToTarget(node.Center);
            var w = e.size.X * MathF.Abs(node.Scale.X) * _ppu;
            var h = e.size.Y * MathF.Abs(node.Scale.Y) * _ppu;
            return new Rectangle(centre.X - (w * 0.5f), centre.Y - (h * 0.5f), w, h);
        }

        private void DrawImage(Image image, in UINode node)
        {
            var color = node.Apply(image.color);
            if (color.a <= 0.004f)
            {
                return;
            }

            var r = RectOf(image, node);
            var radius = image.cornerRadius * MathF.Min(MathF.Abs(node.Scale.X), MathF.Abs(node.Scale.Y)) * _ppu;
            if (image.sprite is { } sprite && TryTexture(sprite, out var tex, out var source))
            {
                if (image.preserveAspect)
                {
                    var side = MathF.Min(r.Width, r.Height);
                    r = new Rectangle(r.X + ((r.Width - side) * 0.5f), r.Y + ((r.Height - side) * 0.5f), side, side);
                }

                if (image.dropShadow)
                {
                    var d = MathF.Max(1f, r.Height * 0.05f);
                    Rl.DrawTexturePro(tex, source, new Rectangle(r.X, r.Y + d, r.Width, r.Height), Vector2.Zero, 0f, UiFont.ToRl(new Color(0f, 0f, 0f, 0.3f * color.a)));
                }

                Rl.DrawTexturePro(tex, source, r, Vector2.Zero, 0f, UiFont.ToRl(color));
                return;
            }

            if (image.dropShadow)
            {
                var spread = MathF.Max(2f, 16f * _ppu);
                UiShapes.SoftShadow(r.X, r.Y + (6f * _ppu), r.Width, r.Height, radius, spread, UiFont.ToRl(new Color(0f, 0f, 0f, 0.28f * color.a)));
            }

            UiShapes.RoundedRect(r.X, r.Y, r.Width, r.Height, radius, UiFont.ToRl(color));
        }

        // A model picture's render texture holds its rows bottom to top: its source rectangle flips it.
        private static bool TryTexture(Sprite sprite, out Texture2D texture, out Rectangle source)
        {
            var found = sprite.picture is null ? PaintedSprites.TryGet(sprite, out texture) : ModelPictures.TryGet(sprite, out texture);
            source = new Rectangle(0, 0, texture.Width, sprite.picture is null ? texture.Height : -texture.Height);
            return found;
        }

        private void DrawSlider(Slider slider, in UINode node)
        {
            var r = RectOf(slider, node);
            var radius = slider.cornerRadius < 0f ? r.Height * 0.5f : slider.cornerRadius * MathF.Abs(node.Scale.Y) * _ppu;
            UiShapes.RoundedRect(r.X, r.Y, r.Width, r.Height, radius, UiFont.ToRl(node.Apply(slider.color)));
            if (slider.value <= 0f)
            {
                return;
            }

            var inset = slider.fillInset * MathF.Abs(node.Scale.Y) * _ppu;
            var f = new Rectangle(r.X + inset, r.Y + inset, r.Width - (2f * inset), r.Height - (2f * inset));
            var fillRadius = MathF.Max(0f, radius - inset);
            var fillColor = UiFont.ToRl(node.Apply(slider.fillColor));
            if (slider.value >= 1f)
            {
                UiShapes.RoundedRect(f.X, f.Y, f.Width, f.Height, fillRadius, fillColor);
                return;
            }

            // The whole rounded bar clipped to the filled part: a short fill keeps the bar's shape instead of a blob.
            var x0 = (int)MathF.Floor(f.X);
            var y0 = (int)MathF.Floor(f.Y);
            var x1 = (int)MathF.Round(f.X + (f.Width * slider.value));
            var y1 = (int)MathF.Ceiling(f.Y + f.Height);
            if (x1 <= x0)
            {
                return;
            }

            Picture.Clip(x0, y0, x1 - x0, y1 - y0);
            UiShapes.RoundedRect(f.X, f.Y, f.Width, f.Height, fillRadius, fillColor);
            Picture.Unclip();
        }

        private void DrawText(UIText text, in UINode node)
        {
            var centre = ToTarget(node.Center);
            var boxWidth = text.size.X * MathF.Abs(node.Scale.X) * _ppu;
            UiFont.Draw(text, centre, boxWidth, node.Scale.Y, node, _ppu);
        }

        private void DrawFlash(FlashOverlay flash, in UINode node)
        {
            var color = node.Apply(flash.color with { a = flash.Alpha });
            var a = color.a;
            if (a <= 0.004f)
            {
                return;
            }

            Rl.DrawRectangleRec(new Rectangle(0, 0, target.X, target.Y), UiFont.ToRl(color with { a = a }));
        }
    }
}
