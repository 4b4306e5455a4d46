using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

[Collection(EngineStatics.Collection)]
public class ButtonTests
{
    [Fact]
    public void Click_raises_OnClick_once()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Ok", 10, 10);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var host = ui.Start();
        host.Click(button);
        Assert.Equal(1, clicks);
    }
}
