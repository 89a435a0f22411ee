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
        int[] _columnSums = Array.Empty<int>();

        public Texture2D Blur(Texture2D image, int radius, int iterations)
        {
            radius = Math.Max(0, radius);
            _windowSize = radius * 2 + 1;
            _sourceWidth = image.Width;
            _sourceHeight = image.Height;
            for (int i = 0; i < iterations; i++)
                image = OneDimensialBlur(OneDimensialBlur(image, radius, true), radius, false);
            return image;
        }

        public Texture2D OneDimensialBlur(Texture2D image, int radius, bool horizontal)
        {
            _sourceImage = image;
            _sourceWidth = image.Width;
            _sourceHeight = image.Height;
            _windowSize = radius * 2 + 1;
            var result = new Texture2D(_sourceWidth, _sourceHeight) { Name = image.Name };
            if (horizontal) Horizontal(image.PixelSpan, result.PixelSpan, radius);
            else Vertical(image.PixelSpan, result.PixelSpan, radius);
            result.Apply();
            return result;
        }

        void Horizontal(ReadOnlySpan<Color32> src, Span<Color32> dst, int radius)
        {
            int w = _sourceWidth, window = _windowSize;
            for (int y = 0; y < _sourceHeight; y++)
            {
                var row = src.Slice(y * w, w);
                var outRow = dst.Slice(y * w, w);
                int r = 0, g = 0, b = 0;
                for (int k = -radius; k <= radius; k++)
                {
                    var p = row[Math.Clamp(k, 0, w - 1)];
                    r += p.R; g += p.G; b += p.B;
                }
                outRow[0] = Average(r, g, b, window);
                for (int x = 1; x < w; x++)
                {
                    var gone = row[Math.Max(x - radius - 1, 0)];
                    var come = row[Math.Min(x + radius, w - 1)];
                    r += come.R - gone.R; g += come.G - gone.G; b += come.B - gone.B;
                    outRow[x] = Average(r, g, b, window);
                }
            }
        }

        // the window runs down the columns; the sums of every column advance one row at a time, so the pass reads the
        // picture row by row
        void Vertical(ReadOnlySpan<Color32> src, Span<Color32> dst, int radius)
        {
            int w = _sourceWidth, h = _sourceHeight, window = _windowSize;
            if (_columnSums.Length < w * 3) _columnSums = new int[w * 3];
            var sums = _columnSums.AsSpan(0, w * 3);
            sums.Clear();
            for (int k = -radius; k <= radius; k++)
            {
                var row = src.Slice(Math.Clamp(k, 0, h - 1) * w, w);
                for (int x = 0; x < w; x++)
                {
                    sums[x * 3] += row[x].R; sums[x * 3 + 1] += row[x].G; sums[x * 3 + 2] += row[x].B;
                }
            }
            for (int y = 0; y < h; y++)
            {
                if (y > 0)
                {
                    var gone = src.Slice(Math.Max(y - radius - 1, 0) * w, w);
                    var come = src.Slice(Math.Min(y + radius, h - 1) * w, w);
                    for (int x = 0; x < w; x++)
                    {
                        sums[x * 3] += come[x].R - gone[x].R;
                        sums[x * 3 + 1] += come[x].G - gone[x].G;
                        sums[x * 3 + 2] += come[x].B - gone[x].B;
                    }
                }
                var outRow = dst.Slice(y * w, w);
                for (int x = 0; x < w; x++) outRow[x] = Average(sums[x * 3], sums[x * 3 + 1], sums[x * 3 + 2], window);
            }
        }

        static Color32 Average(int r, int g, int b, int window) =>
            new((byte)((2 * r + window) / (2 * window)), (byte)((2 * g + window) / (2 * window)), (byte)((2 * b + window) / (2 * window)), 255);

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
