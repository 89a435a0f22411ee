using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.App;

/// <summary>A localized label: puts the text of its key into the UI text on the same object.</summary>
public sealed class SlText : SlItem
{
    public override void SetValue(string languageId, string key)
    {
        var text = Get<Text>();
        if (text is not null) text.Value = Sl.GetValue(languageId, key);
    }
}
