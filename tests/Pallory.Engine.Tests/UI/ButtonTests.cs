using Pallory.Engine.Rendering;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

[Collection(EngineStatics.Collection)]
public class ButtonTests
{
    [Fact]
    public void Click_raises_OnClick_once_and_listeners_run_in_order()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Ok", 10, 10);
        var log = new List<int>();
        button.OnClick.AddListener(() => log.Add(1));
        button.OnClick.AddListener(() => log.Add(2));
        var host = ui.Start();
        host.Click(button);
        Assert.Equal(new[] { 1, 2 }, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disabled_button_neither_clicks_nor_lets_the_click_through(bool byCanvasGroup)
    {
        using var ui = new UiFixture();
        int under = 0, clicks = 0;
        ui.Button("Under", 10, 10).OnClick.AddListener(() => under++);
        var panel = ui.Box("Panel", 0, 0, 300, 300);
        var button = ui.Button("Ok", 10, 10, parent: panel);
        button.OnClick.AddListener(() => clicks++);
        if (byCanvasGroup) panel.AddComponent<CanvasGroup>().Interactable = false;
        else button.Interactable = false;
        var host = ui.Start();
        host.Click(button);
        Assert.Equal(0, clicks);
        Assert.Equal(0, under);
        Assert.False(button.IsInteractable());

        // Drawn with the disabled tint: 0.78 grey at half alpha.
        var rect = button.SceneObject.RectTransform!.GetScreenRect();
        var cmd = host.Loop.DrawList.AsSpan().ToArray().Last(c => c.Kind == DrawKind.Rect && c.Rect == rect); // drawn over "Under"
        Assert.Equal(new Color32(199, 199, 199, 128), cmd.Color);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_the_others_still_run()
    {
        using var ui = new UiFixture();
        var button = ui.Button("Ok", 10, 10);
        int after = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        var host = ui.Start();
        var errors = new List<Exception>();
        host.Loop.UnhandledError += errors.Add;
        host.Click(button);
        Assert.Equal(1, after);
        Assert.Equal("boom", Assert.Single(errors).Message);
    }
}
