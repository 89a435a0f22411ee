using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Services.Promotion;

/// <summary>Corner of the cross-promotion button.</summary>
public enum CrossPromotionPosition { TopLeft = 0, BottomLeft = 1, TopRight = 2, BottomRight = 3 }

/// <summary>
/// The cross-promotion button: an image button in a corner of the screen, 10 px from its edges, that opens another
/// game's link and logs "click_cross_promotion". The remote configuration gives the link and the image; the image is
/// downloaded once (https only, at most 2 MB, and a picture that does not decode means no button). The button is drawn
/// only after <see cref="ShowPromotion"/>, which nothing in the game calls. Drawing it sets the image as the shared
/// button look of the immediate-mode GUI, so every immediate-mode button drawn after it looks the same.
/// </summary>
public class PromotionManager : Component
{
    public const float Margin = 10f;

    public string CrossPromotionUrl = "";
    public string ImageUrl = "";
    public Texture2D? TextureLoaded;
    public bool canShow;
    public Vector2 size;
    public CrossPromotionPosition position = CrossPromotionPosition.TopLeft;

    public void SetData(string clickUrl, string imageUrl, Vector2 buttonSize)
    {
        CrossPromotionUrl = clickUrl ?? "";
        ImageUrl = imageUrl ?? "";
        size = buttonSize;
        LoadImage();
    }

    public void LoadImage()
    {
        if (ImageUrl.Length > 0 && CrossPromotionUrl.Length > 0) StartSequence(Download());
    }

    IEnumerator Download()
    {
        using var request = Http.GetTexture(ImageUrl);
        yield return Wait.Request(request);
        TextureLoaded = request.Image;
        if (request.Image is null) Log.Warning("Cross-promotion image not loaded: " + request.Error);
    }

    public void SetPosition(CrossPromotionPosition p) => position = p;

    public void ShowPromotion() => canShow = true;

    public void HidePromotion() => canShow = false;

    /// <summary>The button's top-left corner in screen pixels (origin top left, y down).</summary>
    public static Vector2 Corner(CrossPromotionPosition position, Vector2 size, float width, float height) => position switch
    {
        CrossPromotionPosition.TopLeft => new(Margin, Margin),
        CrossPromotionPosition.BottomLeft => new(Margin, height - size.Y - Margin),
        CrossPromotionPosition.TopRight => new(width - size.X - Margin, Margin),
        CrossPromotionPosition.BottomRight => new(width - size.X - Margin, height - size.Y - Margin),
        _ => Vector2.Zero,
    };

    protected override void OnGui()
    {
        if (!canShow || TextureLoaded is null) return;
        var style = Gui.Skin.Button;
        style.Normal = style.Hover = style.Active = TextureLoaded;
        var at = Corner(position, size, Gui.ScreenWidth, Screen.Height);
        if (Gui.Button(new Rect(at.X, at.Y, size.X, size.Y), "")) Click();
    }

    internal void Click()
    {
        UrlOpener.Open(CrossPromotionUrl);
        OrvexBridge.instance?.analytics?.LogGameEvent("click_cross_promotion");
    }
}
