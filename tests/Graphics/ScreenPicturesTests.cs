using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>Pictures of the screen share one buffer only once every request of their frame is done with them.</summary>
[Collection("Runtime")]
public class ScreenPicturesTests
{
    [Fact]
    public void A_picture_is_reused_only_after_its_last_request_gives_it_back_and_only_at_its_own_size()
    {
        while (ScreenPictures.TakeSpare(8, 4) is not null) { } // nothing left over from other tests
        var picture = new Texture2D(8, 4);
        ScreenPictures.Lend(picture, 2); // two requests in one frame: an F12 picture and a scripted one
        ScreenPictures.GiveBack(picture);
        Assert.Null(ScreenPictures.TakeSpare(8, 4)); // the other request may still be writing it

        ScreenPictures.GiveBack(picture);
        Assert.Null(ScreenPictures.TakeSpare(16, 4)); // the window changed size: a buffer of the old size is not used
        ScreenPictures.Lend(picture, 1);
        ScreenPictures.GiveBack(picture);
        Assert.Same(picture, ScreenPictures.TakeSpare(8, 4));
        Assert.Null(ScreenPictures.TakeSpare(8, 4)); // taken once

        var kept = new Texture2D(8, 4); // never lent: giving it back does not make it anyone's buffer
        ScreenPictures.GiveBack(kept);
        ScreenPictures.GiveBack(picture); // given back twice
        Assert.Null(ScreenPictures.TakeSpare(8, 4));
    }
}
