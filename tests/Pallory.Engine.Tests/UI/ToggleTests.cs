/*
 * Checks toggles alone and in a ToggleGroup, both for the resulting states and for the order of
 * change events. The nested Group puts three toggles on a UiFixture canvas, with T0 on, and writes
 * each change event to Log as "name:state". Tests start the fixture, click a toggle or set it from
 * code, then compare States and Log. A group keeps at most one toggle on, and AllowSwitchOff
 * decides whether that one may be turned off directly.
 */
using Pallory.Engine.Rendering;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

[Collection(EngineStatics.Collection)]
public class ToggleTests
{
    private sealed class Group : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly ToggleGroup ToggleGroup;
        public readonly Toggle[] Toggles;
        public readonly List<string> Log = new();

        public Group(bool allowSwitchOff)
        {
            ToggleGroup = Ui.Canvas.AddComponent<ToggleGroup>();
            ToggleGroup.AllowSwitchOff = allowSwitchOff;
            Toggles = new Toggle[3];
            for (int i = 0; i < 3; i++)
            {
                var o = Ui.Box("T" + i, 0, i * 100, 100, 50);
                o.AddComponent<Image>();
                var t = o.AddComponent<Toggle>();
                var check = Ui.Box("Check", 10, 10, 30, 30, o).AddComponent<Image>();
                t.Checkmark = check;
                t.IsOn = i == 0;
                t.Group = ToggleGroup;
                string name = o.Name;
                // Subscribed last, so the changes made during setup never reach Log.
                t.OnValueChanged.AddListener(on => Log.Add($"{name}:{on}"));
                Toggles[i] = t;
            }
        }

        public bool[] States => Toggles.Select(t => t.IsOn).ToArray();
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Turning_one_on_turns_the_others_off_first_then_reports_itself()
    {
        using var g = new Group(allowSwitchOff: false);
        var host = g.Ui.Start();
        host.Click(g.Toggles[1]);
        Assert.Equal(new[] { false, true, false }, g.States);
        // T0 reports first, so a listener on T1 already finds the others off.
        Assert.Equal(new[] { "T0:False", "T1:True" }, g.Log);

        g.Log.Clear();
        g.Toggles[2].IsOn = true; // from code: same rules
        Assert.Equal(new[] { "T1:False", "T2:True" }, g.Log);
        Assert.Same(g.Toggles[2], g.ToggleGroup.FirstOn());
    }

    [Fact]
    public void Without_switch_off_clicking_the_toggle_that_is_on_keeps_it_on_silently()
    {
        using var g = new Group(allowSwitchOff: false);
        var host = g.Ui.Start();
        host.Click(g.Toggles[0]);
        // The same attempt from code: the group refuses it without an exception or an event.
        g.Toggles[0].IsOn = false;
        Assert.Equal(new[] { true, false, false }, g.States);
        Assert.Empty(g.Log);
    }

    [Fact]
    public void With_switch_off_the_toggle_that_is_on_can_be_turned_off()
    {
        using var g = new Group(allowSwitchOff: true);
        var host = g.Ui.Start();
        host.Click(g.Toggles[0]);
        Assert.Equal(new[] { false, false, false }, g.States);
        Assert.Equal(new[] { "T0:False" }, g.Log);
    }

    [Fact]
    public void SetIsOnWithoutNotify_keeps_the_group_exclusive_without_events()
    {
        using var g = new Group(allowSwitchOff: false);
        g.Ui.Start();
        // T0 goes off as well, and its event is held back too, not just that of the toggle being
        // set.
        g.Toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, false, true }, g.States);
        Assert.Empty(g.Log);
    }

    [Fact]
    public void The_checkmark_is_drawn_only_while_on_and_a_toggle_outside_a_group_flips()
    {
        using var ui = new UiFixture();
        var o = ui.Box("Solo", 0, 0, 100, 50);
        o.AddComponent<Image>();
        var toggle = o.AddComponent<Toggle>();
        var check = ui.Box("Check", 10, 10, 30, 30, o).AddComponent<Image>();
        toggle.Checkmark = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        var host = ui.Start();
        // Taken after Start, once the layout exists. The 30 by 30 mark differs in size from the
        // toggle's own 100 by 50 image, so a matching rect can only be the mark.
        var checkRect = check.SceneObject.RectTransform!.GetScreenRect();
        bool Drawn() => host.Loop.DrawList.AsSpan().ToArray().Any(c => c.Rect == checkRect);

        Assert.False(Drawn());
        host.Click(toggle);
        Assert.True(toggle.IsOn);
        // No Frame call in between: the click itself has to leave an up-to-date draw list.
        Assert.True(Drawn());
        host.Click(toggle);
        Assert.False(Drawn());
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void A_destroyed_toggle_leaves_its_group()
    {
        using var g = new Group(allowSwitchOff: false);
        var host = g.Ui.Start();
        // Removes the toggle that is on, so the group is left with none on.
        Scene.Destroy(g.Toggles[0].SceneObject);
        host.Frame();
        Assert.Equal(2, g.ToggleGroup.Toggles.Count);
        host.Click(g.Toggles[1]);
        // No "T0:False" comes before it, because the group no longer knows the destroyed toggle.
        Assert.Equal(new[] { "T1:True" }, g.Log);
    }
}
