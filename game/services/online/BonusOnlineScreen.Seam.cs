// Stand-in for the online bonus pop-up until it lands: a note and a close button.
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Services.Online;

using Wobblecrag.Game.UI.Framework;

public class BonusOnlineScreen : Component
{
    [Serialized] Button? _closeButton;

    protected override void OnCreated() => _closeButton?.OnClick.AddListener(Close);

    protected override void OnDestroyed() => _closeButton?.OnClick.RemoveListener(Close);

    void Close()
    {
        Object.SetActive(false);
        OffBgGame.instance?.SetOffBackground();
    }
}
