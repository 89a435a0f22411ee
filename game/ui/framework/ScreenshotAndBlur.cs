using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Game.UI.Framework;

/// <summary>
/// A camera's view as a readable picture (the level editor's thumbnails), and a box blur of a picture computed with
/// running sums, so its cost does not grow with the radius.
/// </summary>
public static class ScreenshotAndBlur
{
    static LinearBlur? _blur;

    static LinearBlur Blur => _blur ??= new LinearBlur();

    /// <summary>What the camera sees, as a new width × height picture.</summary>
    public static Texture2D GetScreenshot(Camera camera, int width, int height)
    {
        var rt = new RenderTexture(width, height, 24);
        var own = camera.TargetTexture;
        camera.TargetTexture = rt;
        try { camera.Render(); }
        finally { camera.TargetTexture = own; }
        return GetRTPixels(rt);
    }

    /// <summary>What the camera sees, at its pixel size divided by the factor.</summary>
    public static Texture2D GetScreenshot(Camera camera, int downSample)
    {
        var r = camera.PixelRect;
        return GetScreenshot(camera, Math.Max(1, (int)(r.Width / (float)downSample)), Math.Max(1, (int)(r.Height / (float)downSample)));
    }

    /// <summary>A render target's pixels in a new readable picture; the active target is left as it was.</summary>
    public static Texture2D GetRTPixels(RenderTexture rt)
    {
        var previous = RenderTexture.Active;
        RenderTexture.Active = rt;
        try
        {
            var tex = new Texture2D(rt.Width, rt.Height);
            tex.ReadPixels(new RectInt(0, 0, rt.Width, rt.Height), 0, 0);
            return tex;
        }
        finally { RenderTexture.Active = previous; }
    }

    public static Texture2D GetBlurred(RenderTexture rt, int radius, int iterations) => GetBlurred(GetRTPixels(rt), radius, iterations);

    public static Texture2D GetBlurred(Texture2D texture, int radius, int iterations) => Blur.Blur(texture, radius, iterations);

    /// <summary>
    /// The separable box blur: a horizontal then a vertical pass per iteration, each keeping running sums over a window
    /// of 2 × radius + 1 pixels, the image's edge pixels repeated beyond its border. Every blurred pixel is opaque. One
    /// worker is shared and keeps its state in its fields: one blur at a time, on the main thread.
    /// </summary>
    public sealed class LinearBlur
    {
        float _rSum, _gSum, _bSum;
        Texture2D? _sourceImage;
        int _sourceWidth, _sourceHeight;
        int _windowSize;
        Texture2D? _scratch;

        public Texture2D Blur(Texture2D image, int radius, int iterations)
        {
            radius = Math.Max(0, radius);
            _windowSize = radius * 2 + 1;
            _sourceWidth = image.Width;
            _sourceHeight = image.Height;
            if (iterations <= 0) return image;
            // the horizontal pass goes to a picture kept between calls: only the result is new
            if (_scratch is null || _scratch.Width != image.Width || _scratch.Height != image.Height)
                _scratch = new Texture2D(image.Width, image.Height) { Name = "blur pass" };
            for (int i = 0; i < iterations; i++)
            {
                _sourceImage = image;
                Horizontal(image, _scratch, radius);
                var result = new Texture2D(_sourceWidth, _sourceHeight) { Name = image.Name };
                Vertical(_scratch, result, radius);
                result.Apply();
                image = result;
            }
            return image;
        }

        public Texture2D OneDimensialBlur(Texture2D image, int radius, bool horizontal)
        {
            _sourceImage = image;
            _sourceWidth = image.Width;
            _sourceHeight = image.Height;
            _windowSize = radius * 2 + 1;
            var result = new Texture2D(_sourceWidth, _sourceHeight) { Name = image.Name };
            if (horizontal) Horizontal(image, result, radius);
            else Vertical(image, result, radius);
            result.Apply();
            return result;
        }

        // rows are independent, and so are bands of columns: the passes split the picture over the processor's cores
        const int RowsPerTask = 32, ColumnsPerBand = 64;

        void Horizontal(Texture2D source, Texture2D result, int radius)
        {
            int w = _sourceWidth, h = _sourceHeight;
            float inv = 1f / _windowSize;
            Parallel.For(0, (h + RowsPerTask - 1) / RowsPerTask, chunk =>
            {
                ReadOnlySpan<Color32> src = source.PixelSpan;
                Span<Color32> dst = result.PixelSpan;
                for (int y = chunk * RowsPerTask, end = Math.Min(h, y + RowsPerTask); y < end; y++)
                {
                    var row = src.Slice(y * w, w);
                    var outRow = dst.Slice(y * w, w);
                    int r = 0, g = 0, b = 0;
                    for (int k = -radius; k <= radius; k++)
                    {
                        var p = row[Math.Clamp(k, 0, w - 1)];
                        r += p.R; g += p.G; b += p.B;
                    }
                    outRow[0] = Average(r, g, b, inv);
                    for (int x = 1; x < w; x++)
                    {
                        var gone = row[Math.Max(x - radius - 1, 0)];
                        var come = row[Math.Min(x + radius, w - 1)];
                        r += come.R - gone.R; g += come.G - gone.G; b += come.B - gone.B;
                        outRow[x] = Average(r, g, b, inv);
                    }
                }
            });
        }

        // the window runs down the columns; in each band the sums of its columns advance one row at a time, so the pass
        // reads the picture row by row
        void Vertical(Texture2D source, Texture2D result, int radius)
        {
            int w = _sourceWidth, h = _sourceHeight;
            float inv = 1f / _windowSize;
            Parallel.For(0, (w + ColumnsPerBand - 1) / ColumnsPerBand, band =>
            {
                ReadOnlySpan<Color32> src = source.PixelSpan;
                Span<Color32> dst = result.PixelSpan;
                int x0 = band * ColumnsPerBand, bw = Math.Min(ColumnsPerBand, w - x0);
                Span<int> sums = stackalloc int[ColumnsPerBand * 3];
                sums.Clear();
                for (int k = -radius; k <= radius; k++)
                {
                    var row = src.Slice(Math.Clamp(k, 0, h - 1) * w + x0, bw);
                    for (int x = 0; x < bw; x++)
                    {
                        sums[x * 3] += row[x].R; sums[x * 3 + 1] += row[x].G; sums[x * 3 + 2] += row[x].B;
                    }
                }
                for (int y = 0; y < h; y++)
                {
                    if (y > 0)
                    {
                        var gone = src.Slice(Math.Max(y - radius - 1, 0) * w + x0, bw);
                        var come = src.Slice(Math.Min(y + radius, h - 1) * w + x0, bw);
                        for (int x = 0; x < bw; x++)
                        {
                            sums[x * 3] += come[x].R - gone[x].R;
                            sums[x * 3 + 1] += come[x].G - gone[x].G;
                            sums[x * 3 + 2] += come[x].B - gone[x].B;
                        }
                    }
                    var outRow = dst.Slice(y * w + x0, bw);
                    for (int x = 0; x < bw; x++) outRow[x] = Average(sums[x * 3], sums[x * 3 + 1], sums[x * 3 + 2], inv);
                }
            });
        }

        static Color32 Average(int r, int g, int b, float inv) =>
            new((byte)(r * inv + 0.5f), (byte)(g * inv + 0.5f), (byte)(b * inv + 0.5f), 255);

        // ----- the pixel operations of one window, one pixel at a time -----

        public Color GetPixelWithXCheck(int x, int y) => _sourceImage!.GetPixel(Math.Clamp(x, 0, _sourceWidth - 1), y);

        public Color GetPixelWithYCheck(int x, int y) => _sourceImage!.GetPixel(x, Math.Clamp(y, 0, _sourceHeight - 1));

        public void AddPixel(Color c)
        {
            _rSum += c.R; _gSum += c.G; _bSum += c.B;
        }

        public void SubstPixel(Color c)
        {
            _rSum -= c.R; _gSum -= c.G; _bSum -= c.B;
        }

        public void ResetSum() => _rSum = _gSum = _bSum = 0f;

        public Color CalcPixelFromSum() => new(_rSum / _windowSize, _gSum / _windowSize, _bSum / _windowSize, 1f);
    }
}
