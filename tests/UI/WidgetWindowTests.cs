/*
 * Runs the built game in its own process on the scripted widget scene, has it save a screenshot
 * and checks colours at known spots. Unlike the headless tests, this covers the real window and
 * renderer. It is skipped when there is no build or display.
 */
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;
using Wobblecrag.Engine.DevScenes;


namespace Wobblecrag.Tests.UI;

[Collection("Window")]
public class WidgetWindowTests
{
    [WindowFact]
    public void The_widget_test_canvas_driven_by_the_pointer_script_shows_every_widget_done()
    {
        // Holds both the screenshot and the game's data, and is deleted in the finally block even
        // when a check fails.
        var dir = DesktopHost.TempDir();
        try
        {
            var file = Path.Combine(dir, "widgets.png");
            var run = DesktopHost.Run("--scene", WidgetTestCanvas.ScriptedName, "--frames", "90", "--screenshot", file, "--data-dir", dir);
            Assert.True(run.ExitCode == 0, run.Output);
            var img = Png.Decode(File.ReadAllBytes(file))!;
            Assert.NotNull(img);

            // canvas units from the centre of the reference canvas → picture pixels
            float s = img.Height / 1080f;
            Color At(Vector2 p) => img.GetPixel((int)(img.Width / 2f + p.X * s), (int)(img.Height / 2f + p.Y * s));
            void Is(string what, Color want, Vector2 p)
            {
                var c = At(p);
                // Each channel may differ by up to 0.12; alpha is not compared.
                bool near = MathF.Abs(c.R - want.R) < 0.12f && MathF.Abs(c.G - want.G) < 0.12f && MathF.Abs(c.B - want.B) < 0.12f;
                Assert.True(near, $"{what}: {c} at {p}, wanted {want}");
            }

            Is("button clicked", WidgetTestCanvas.Done, WidgetTestCanvas.ButtonMark);
            Is("toggle turned off", WidgetTestCanvas.Done, WidgetTestCanvas.ToggleMark);
            Is("field says Hi", WidgetTestCanvas.Done, WidgetTestCanvas.FieldMark);
            Is("list scrolled", WidgetTestCanvas.Done, WidgetTestCanvas.ListMark);
            Is("pointer over the zone", WidgetTestCanvas.Hovered, WidgetTestCanvas.HoverZone);
            var slider = WidgetTestCanvas.SliderAt;
            // These points lie at 75% and 90% of the width, on either side of the fill's end.
            Is("slider filled to 8", WidgetTestCanvas.SliderFill, slider + new Vector2(WidgetTestCanvas.SliderWidth * 0.25f, 0));
            Is("slider empty past 8", WidgetTestCanvas.SliderBack, slider + new Vector2(WidgetTestCanvas.SliderWidth * 0.4f, 0));
            // the immediate-mode box, top left of the picture, turns green after its button was pressed
            var gui = img.GetPixel(15, img.Height - 15);
            Assert.True(MathF.Abs(gui.G - WidgetTestCanvas.Done.G) < 0.12f && gui.R < 0.3f, "GUI box: " + gui);
        }
        finally { Directory.Delete(dir, true); }
    }
}
