/*
 * Tests button clicks through a whole UI: listeners, disabled states, double clicks and errors.
 * UiFixture places buttons at given coordinates, and Start returns the host that clicks them, so
 * objects are laid out before it is called. Listeners count or log the calls, and the assertions
 * read those counts after the clicks.
 */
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
        // Lies at the same spot as "Ok" and is created first, so it is behind it and would receive
        // any click that the disabled button let through.
        ui.Button("Under", 10, 10).OnClick.AddListener(() => under++);
        var panel = ui.Box("Panel", 0, 0, 300, 300);
        var button = ui.Button("Ok", 10, 10, parent: panel);
        button.OnClick.AddListener(() => clicks++);
        // Switching off the group on the parent panel must disable the button too, although its
        // own Interactable is left alone.
        if (byCanvasGroup) panel.AddComponent<CanvasGroup>().Interactable = false;
        else button.Interactable = false;
        var host = ui.Start();
        host.Click(button);
        Assert.Equal(0, clicks);
        Assert.Equal(0, under);
        Assert.False(button.IsInteractable());

        // Drawn with the disabled tint: 0.78 grey at half alpha.
        var rect = button.SceneObject.RectTransform!.GetScreenRect();
        // "Under" has the same rectangle, so both match and the last command is the one on top.
        // The span is copied to an array so that LINQ can search it.
        var cmd = host.Loop.DrawList.AsSpan().ToArray().Last(c => c.Kind == DrawKind.Rect && c.Rect == rect); // drawn over "Under"
        // 0.78 * 255 = 198.9 gives 199, and 0.5 * 255 = 127.5 rounds to 128.
        Assert.Equal(new Color32(199, 199, 199, 128), cmd.Color);
    }

    [Theory]
    [InlineData(0.1, false)] // the second press of a double click
    [InlineData(0.6, true)]  // a click of its own
    public void The_second_press_of_a_double_click_does_not_act_on_what_the_first_click_brought_under_the_pointer(double gap, bool acts)
    {
        using var ui = new UiFixture();
        var save = ui.Button("Save", 10, 10);
        // Two units lower than "Save" but overlapping it, so one point hits whichever of the two
        // is shown.
        var logOut = ui.Button("LogOut", 10, 12);
        logOut.SceneObject.SetActive(false);
        int saves = 0, logOuts = 0;
        // The first click swaps the buttons, which puts "LogOut" under a pointer that has not
        // moved.
        save.OnClick.AddListener(() => { saves++; save.SceneObject.SetActive(false); logOut.SceneObject.SetActive(true); });
        logOut.OnClick.AddListener(() => logOuts++);
        var host = ui.Start();
        var at = new System.Numerics.Vector2(60, 31);
        host.ClickAt(at);
        host.AdvanceTime(gap);
        host.ClickAt(at);
        // Saves stays 1 in both cases because "Save" is hidden by then. After 0.1 s the second
        // press is swallowed; after 0.6 s it clicks "LogOut".
        Assert.Equal((1, acts ? 1 : 0), (saves, logOuts));
    }

    [Fact]
    public void A_double_click_on_one_button_clicks_it_twice()
    {
        using var ui = new UiFixture();
        var button = ui.Button("More", 10, 10);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var host = ui.Start();
        // No time is advanced between the clicks. The double-click guard concerns a target that
        // the first click brought up, not the same button pressed again.
        host.Click(button);
        host.Click(button);
        Assert.Equal(2, clicks);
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
        // The exception arrives here and does not escape from Click, so the handler has to be
        // attached before the click.
        host.Loop.UnhandledError += errors.Add;
        host.Click(button);
        // The listener added after the throwing one still ran, and the error was reported exactly
        // once.
        Assert.Equal(1, after);
        Assert.Equal("boom", Assert.Single(errors).Message);
    }
}
