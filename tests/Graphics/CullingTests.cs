using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>What the cameras leave out, and what a sprite with a clear middle draws.</summary>
[Collection("Runtime")]
public class CullingTests : GraphicsTest
{
    /// <summary>Whether any corner-to-corner part of a quad lies on the picture: its pixel box against the screen.</summary>
    static bool OnScreen(RecordedQuad q, float w, float h)
    {
        var ps = new[] { q.BottomLeft.Position, q.BottomRight.Position, q.TopRight.Position, q.TopLeft.Position };
        return ps.Max(p => p.X) > 0 && ps.Min(p => p.X) < w && ps.Max(p => p.Y) > 0 && ps.Min(p => p.Y) < h;
    }

    [Fact]
    public void Culling_never_hides_a_sprite_that_reaches_the_picture()
    {
        // sprites around and across the view's edges, turned, scaled, mirrored and under a turned, scaled parent,
        // seen by a turned camera: each one drawn without culling and on screen must still be drawn with it
        var cam = MakeCamera(size: 3, position: new Vector3(1, -2, -10));
        cam.Transform.Rotation = MathX.ZRotation(17);
        var random = new RandomStream(7);
        var parent = new SceneObject("parent");
        parent.Transform.Rotation = MathX.ZRotation(40);
        parent.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1);
        var tex = Solid(64, 16, Color.White);
        var sprites = new List<SpriteRenderer>();
        for (int i = 0; i < 1200; i++)
        {
            var r = MakeSprite("s" + i, new Vector3(random.Range(-12f, 14f), random.Range(-9f, 5f), 0), tex,
                new Color((i % 256) / 255f, (i / 256) / 255f, 1, 1));
            r.Transform.Rotation = MathX.ZRotation(random.Range(0f, 360f));
            r.Transform.LocalScale = new Vector3(random.Range(-2f, 2f), random.Range(0.1f, 3f), 1);
            if (i % 3 == 0) r.Transform.SetParent(parent.Transform, keepWorld: true);
            if (i % 5 == 0) { r.DrawMode = SpriteDrawMode.Tiled; r.Size = new Vector2(random.Range(0.5f, 9f), random.Range(0.5f, 3f)); }
            sprites.Add(r);
        }
        var culled = DrawFrame();
        Assert.True(culled.Count < sprites.Count, "some sprites lie outside the view");
        var drawn = culled.Select(q => q.BottomLeft.Color).ToHashSet();

        // the same frame without culling: every quad that reaches the picture was drawn with it too
        Module.Culling = false;
        var all = DrawFrame();
        Module.Culling = true;
        Assert.Equal(sprites.Count, all.Count);
        float w = Screen.Width, h = Screen.Height;
        int onScreen = 0;
        foreach (var q in all)
        {
            if (!OnScreen(q, w, h)) continue;
            onScreen++;
            Assert.Contains(q.BottomLeft.Color, drawn);
        }
        Assert.InRange(onScreen, 20, culled.Count);
    }

    [Fact]
    public void A_sprite_with_a_clear_middle_draws_its_border_only_and_the_same_pixels()
    {
        MakeCamera(size: 5.4f);
        var tex = new Texture2D(100, 60) { Name = "frame" };
        tex.Fill(new Color(0, 0, 0, 0));
        for (int y = 0; y < 60; y++)
            for (int x = 0; x < 100; x++)
                if (x < 6 || x >= 92 || y < 4 || y >= 57) tex.Pixels[y * 100 + x] = new Color32(0, 0, 0, 90);
        tex.Apply();
        var r = MakeSprite("frame", Vector3.Zero, tex);
        var quads = DrawFrame();
        Assert.Equal(8, quads.Count);
        // the pieces tile the sprite's rectangle exactly, with the hole's texels all clear
        float area = quads.Sum(q => (q.TopRight.Position.X - q.BottomLeft.Position.X) * (q.TopRight.Position.Y - q.BottomLeft.Position.Y));
        var full = r.Bounds;
        float pixelsPerUnit = Screen.Height / 10.8f;
        Assert.True(r.Sprite!.TryGetClearMiddle(out var hole));
        float expected = full.Width * full.Height * (1 - hole.Width * hole.Height) * pixelsPerUnit * pixelsPerUnit;
        Assert.Equal(expected, area, expected * 1e-3f);
        for (int y = (int)(hole.Y * 60) - 1; y <= (int)(hole.YMax * 60); y++)
            for (int x = (int)(hole.X * 100) - 1; x <= (int)(hole.XMax * 100); x++)
                Assert.Equal(0, tex.Pixels[y * 100 + x].A);

        // a sprite that is mostly visible keeps its one quad
        tex.Fill(new Color(1, 1, 1, 1));
        tex.Apply();
        Assert.Single(DrawFrame());
    }
}
