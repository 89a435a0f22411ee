using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>Sprites under opaque covers are clipped to what is still seen, and nothing seen is ever cut away.</summary>
[Collection("Runtime")]
public class OcclusionTests : GraphicsTest
{
    [Fact]
    public void Trimming_never_cuts_a_pixel_no_cover_paints()
    {
        var random = new RandomStream(11);
        int Next(int max) => (int)random.Range(0f, max);
        for (int round = 0; round < 2000; round++)
        {
            var box = Box(Next(20), Next(20), 1 + Next(20), 1 + Next(20));
            var covers = new Occlusion.PixelBox[1 + Next(4)];
            for (int i = 0; i < covers.Length; i++) covers[i] = Box(Next(30) - 5, Next(30) - 5, Next(30), Next(30));
            var left = Occlusion.Trim(box, covers);
            for (int y = box.Y0; y < box.Y1; y++)
                for (int x = box.X0; x < box.X1; x++)
                {
                    bool covered = covers.Any(c => x >= c.X0 && x < c.X1 && y >= c.Y0 && y < c.Y1);
                    bool kept = x >= left.X0 && x < left.X1 && y >= left.Y0 && y < left.Y1;
                    Assert.True(covered || kept, $"round {round}: pixel {x},{y} of {box} cut away by {string.Join(" ", covers)} -> {left}");
                    if (kept) Assert.True(x < box.X1 && y < box.Y1);
                }
        }
    }

    static Occlusion.PixelBox Box(int x, int y, int w, int h) => new(x, y, x + w, y + h);

    [Fact]
    public void Only_opaque_upright_plain_sprites_cover_what_lies_under_them()
    {
        var cam = MakeCamera(size: 2);
        var area = cam.PixelRect;
        var toPixels = cam.WorldToPixels(area);
        var soft = Solid(64, 64, Color.White);
        soft.SetPixel(30, 30, new Color(1, 1, 1, 0.5f)); // a hole in the middle lets the background through
        var cases = new (string Name, Func<SpriteRenderer> Cover, bool Covers)[]
        {
            ("opaque", () => MakeSprite("wall", new Vector3(0, 0, 0), Solid(64, 64, Color.White)), true),
            ("tinted see-through", () => MakeSprite("wall", Vector3.Zero, Solid(64, 64, Color.White), new Color(1, 1, 1, 0.9f)), false),
            ("with a hole", () => MakeSprite("wall", Vector3.Zero, soft), false),
            ("turned", () => { var s = MakeSprite("wall", Vector3.Zero, Solid(64, 64, Color.White)); s.Transform.Rotation = MathX.ZRotation(10); return s; }, false),
            ("tiled", () => { var s = MakeSprite("wall", Vector3.Zero, Solid(64, 64, Color.White)); s.DrawMode = SpriteDrawMode.Tiled; s.Size = new Vector2(9, 9); return s; }, false),
        };
        foreach (var (name, makeCover, covers) in cases)
        {
            var back = MakeSprite("back", Vector3.Zero, Solid(64, 64, Color.Red));
            back.Transform.LocalScale = new Vector3(20, 20, 1);
            var cover = makeCover();
            cover.Transform.LocalScale = new Vector3(cover.DrawMode == SpriteDrawMode.Tiled ? 1 : 20, 20, 1);
            var occlusion = new Occlusion();
            occlusion.Plan(new Renderer[] { back, cover }, toPixels, area);
            Assert.True(occlusion.Skip(0) == covers, name);
            Assert.False(occlusion.Skip(1), name);
            Objects.Destroy(back.Object);
            Objects.Destroy(cover.Object);
        }
    }

    [Fact]
    public void A_background_under_a_band_is_drawn_only_where_it_shows()
    {
        var cam = MakeCamera(size: 2); // 4 world units high
        var area = cam.PixelRect;
        var toPixels = cam.WorldToPixels(area);
        var back = MakeSprite("back", Vector3.Zero, Solid(64, 64, Color.Red));
        back.Transform.LocalScale = new Vector3(40, 40, 1);
        // a wall over the view's top half, from edge to edge, and a small prop on it that hides nothing
        var wall = MakeSprite("wall", new Vector3(0, 1, 0), Solid(64, 64, Color.White));
        wall.Transform.LocalScale = new Vector3(40, 2f / 0.64f, 1);
        var prop = MakeSprite("prop", new Vector3(0, 1, 0), Solid(64, 64, Color.Blue));
        var occlusion = new Occlusion();
        occlusion.Plan(new Renderer[] { back, wall, prop }, toPixels, area);
        var clip = occlusion.ClipOf(0);
        Assert.NotNull(clip);
        var c = clip.Value;
        Assert.Equal(area.X, c.X);
        Assert.Equal(area.Width, c.Width);
        Assert.InRange(c.Height, area.Height / 2, area.Height / 2 + 2); // the lower half, and a pixel row the wall may not paint whole
        Assert.Null(occlusion.ClipOf(1));
        Assert.Null(occlusion.ClipOf(2));
    }
}
