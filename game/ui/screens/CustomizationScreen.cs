/*
 * Lets the player pick the sky colour, ground colour and scenery sprite through three list fields
 * that count from 1, while the profile in App.UserData stores indexes from 0. OnCreated fills the
 * fields from the profile, paints the preview and only then subscribes the change handlers. Each
 * handler stores its new index and repaints what depends on it; the two colour handlers also
 * recolour the level behind the page. SetParallax draws on both the sky preview's colour and the
 * stored sprite index, so those must be current before it runs.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The looks of every level: sky colour, ground colour and the parallax scenery. The pickers change the preview and the
/// menu's own level at once; the choices are kept in memory as they change and written when the page is hidden.
/// </summary>
public sealed class CustomizationScreen : BaseMenuScreen
{
    const string ParallaxFolder = "ParallaxElementsNew/";

    [Serialized] Image? _backGround;
    [Serialized] Image? _ground;
    [Serialized] Transform? _parallax;
    [Serialized] ListField? _backGroundField;
    [Serialized] ListField? _groundField;
    [Serialized] ListField? _elementField;
    [Serialized] Camera? _camera;
    [Serialized] Transform? _level;

    internal ListField? BackGroundField => _backGroundField;
    internal ListField? GroundField => _groundField;
    internal ListField? ElementField => _elementField;
    internal Image? BackGroundPreview => _backGround;
    internal Image? GroundPreview => _ground;
    internal Transform? ParallaxPreview => _parallax;

    /// <summary>The parallax sprites are named 0, 1, 2 ...: the count is the first missing number.</summary>
    internal static int ParallaxCount()
    {
        // With sprites 0, 1, 2 and 4 this gives 3, since the gap at 3 ends the count; 1000 is the
        // upper limit.
        int n = 0;
        while (n < 1000 && Resources.Exists(ParallaxFolder + n)) n++;
        return n;
    }

    protected override void OnCreated()
    {
        var profile = App.UserData;
        if (_backGroundField is not null)
        {
            _backGroundField.MinValue = 1;
            _backGroundField.MaxValue = App.BackGroundColors.Count;
            // The stored index 0 shows as 1 in the field; the handlers subtract the 1 again.
            _backGroundField.Value = profile.BackGroundColor.Value + 1;
        }
        if (_groundField is not null)
        {
            _groundField.MinValue = 1;
            _groundField.MaxValue = App.GroundColors.Count;
            _groundField.Value = profile.GroundColor.Value + 1;
        }
        if (_elementField is not null)
        {
            _elementField.MinValue = 1;
            _elementField.MaxValue = ParallaxCount();
            _elementField.Value = profile.ParallaxElement.Value + 1;
        }
        // Painted before SetParallax, which takes its shades from this image's colour.
        if (_backGround is not null && _backGroundField is not null) _backGround.Color = App.BackGroundColors[_backGroundField.Value - 1];
        if (_ground is not null && _groundField is not null) _ground.Color = App.GroundColors[_groundField.Value - 1];
        SetParallax();
        // Subscribed last, so that filling the fields above does not run the handlers and write to
        // the profile.
        if (_backGroundField is not null) _backGroundField.ValueChanged += BackGroundChanged;
        if (_groundField is not null) _groundField.ValueChanged += GroundChanged;
        if (_elementField is not null) _elementField.ValueChanged += ElementChanged;
    }

    protected override void OnDestroyed()
    {
        if (_backGroundField is not null) _backGroundField.ValueChanged -= BackGroundChanged;
        if (_groundField is not null) _groundField.ValueChanged -= GroundChanged;
        if (_elementField is not null) _elementField.ValueChanged -= ElementChanged;
    }

    void BackGroundChanged(int v)
    {
        if (_backGround is not null) _backGround.Color = App.BackGroundColors[v - 1];
        SetParallax();
        // Stored before SetLevelColors, which is handed only the camera and the level, not the new
        // colour.
        App.UserData.BackGroundColor.Set(v - 1);
        App.SetLevelColors(_camera, _level);
    }

    void GroundChanged(int v)
    {
        if (_ground is not null) _ground.Color = App.GroundColors[v - 1];
        App.UserData.GroundColor.Set(v - 1);
        App.SetLevelColors(_camera, _level);
    }

    void ElementChanged(int v)
    {
        // The index must be set first, because SetParallax reads the sprite number from the
        // profile and not from the field.
        App.UserData.ParallaxElement.Set(v - 1);
        SetParallax();
    }

    /// <summary>The preview's parallax images: shades of the sky colour, near ones darker, all the chosen sprite.</summary>
    public void SetParallax()
    {
        if (_parallax is null) return;
        var c = _backGround?.Color ?? Color.White;
        var path = ParallaxFolder + App.UserData.ParallaxElement.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A missing sprite gives null, which clears the images instead of leaving the previous
        // choice on them.
        var sprite = ResourcePath.IsValid(path) && Resources.Exists(path) ? Resources.Load<Sprite>(path) : null;
        var images = _parallax.Object.GetAllInChildren<Image>(true);
        for (int i = 0; i < images.Count; i++)
        {
            // Image 0 gets t = 0.5 and k = 0.75, image 1 gets 0.75 and 0.875, and from image 2 on
            // both are 1, the plain sky colour.
            float t = MathF.Min((i + 2) * 0.25f, 1f);
            float k = 0.5f + 0.5f * t;
            images[i].Color = new Color(c.R * k, c.G * k, c.B * k, 1f);
            images[i].Sprite = sprite;
        }
    }

    /// <summary>Writes the three choices, then fades the page out.</summary>
    public override void Hide(float time)
    {
        App.UserData.BackGroundColor.Save();
        App.UserData.GroundColor.Save();
        App.UserData.ParallaxElement.Save();
        base.Hide(time);
    }
}
