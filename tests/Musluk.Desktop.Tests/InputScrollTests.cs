using Musluk.Desktop.Rendering;

namespace Musluk.Desktop.Tests;

public sealed class InputScrollTests
{
    [Theory]
    // previous, caret x, text width, visible width -> scroll
    [InlineData(0, 50, 100, 300, 0)]       // short text: never scrolled
    [InlineData(0, 500, 500, 300, 204)]    // caret at the end of a long text: end in view, room for the caret
    [InlineData(204, 250, 500, 300, 204)]  // caret moved left but still visible: no jump
    [InlineData(204, 100, 500, 300, 100)]  // caret left of the view: scroll back just to it
    [InlineData(204, 0, 500, 300, 0)]      // Home
    [InlineData(400, 200, 250, 300, 0)]    // text got shorter: nothing scrolled past its end
    public void The_caret_stays_in_view(float previous, float caret, float width, float visible, float expected) =>
        Assert.Equal(expected, Renderer.Scroll(previous, caret, width, visible), 3);
}
