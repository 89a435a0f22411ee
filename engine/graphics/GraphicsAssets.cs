using System.Text.Json;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// The asset kinds and template values of drawing: ".png" files and ".shape.json" vector definitions load as
/// <see cref="Sprite"/> (small ones onto shared pages, see <see cref="SpritePacking"/>); template fields of type <see cref="Color"/> take "#RRGGBB[AA]" or [r, g, b(, a)], <see cref="Color32"/>
/// the same, <see cref="Rect"/> [x, y, width, height].
/// </summary>
public static class GraphicsAssets
{
    static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        AssetLoaders.Register<Sprite>(".png", e => PackOrNull(Sprite.FromPng(e.ReadAllBytes(), e.Name)));
        AssetLoaders.Register<Sprite>(".shape.json", e => PackOrNull(SpriteShapes.FromDefinition(e.ReadAllText(), e.Name)));
        TemplateValues.Register<Color>(ReadColor);
        TemplateValues.Register<Color32>(e => ReadColor(e).ToColor32());
        TemplateValues.Register<Rect>(ReadRect);
    }

    static Sprite? PackOrNull(Sprite? s) => s is null ? null : SpritePacking.Pack(s);

    static Color ReadColor(JsonElement e) =>
        Color.TryParse(e, out var c) ? c : throw new FormatException("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]: " + e.GetRawText());

    static Rect ReadRect(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            Span<float> v = stackalloc float[4];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out v[i]) || !float.IsFinite(v[i])) break;
                i++;
            }
            if (i == 4) return new Rect(v[0], v[1], v[2], v[3]);
        }
        throw new FormatException("a rect is [x, y, width, height]: " + e.GetRawText());
    }
}
