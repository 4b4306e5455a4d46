using Helpers.Effects;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.UI;

/// <summary>The fader frame by frame. Frame N is the frame whose Update makes the call.</summary>
[Collection(AppCollection.Name)]
public sealed class CanvasFaderTests : IDisposable
{
    // A power of two, so the fade timer adds up without rounding: a full fade of 1 s is exactly four steps.
    private const double Step = 0.25;

    private readonly AppTestHost _app;
    private readonly FrameProbe _probe;
    private readonly SceneObject _panel;
    private readonly CanvasGroup _group;
    private readonly CanvasFader _fader;

    public CanvasFaderTests()
    {
        FrameProbe? probe = null;
        SceneObject? panel = null;
        _app = new AppTestHost(
            scene =>
            {
                probe = scene.CreateObject("Probe").AddComponent<FrameProbe>();
                var canvas = scene.CreateUiObject("Canvas", null);
                canvas.AddComponent<Canvas>();
                panel = scene.CreateUiObject("Panel", canvas);
                panel.AddComponent<CanvasGroup>();
                panel.AddComponent<CanvasFader>();
            },
            frameSeconds: Step);
        _probe = probe!;
        _panel = panel!;
        _group = _panel.GetComponent<CanvasGroup>()!;
        _fader = _panel.GetComponent<CanvasFader>()!;
    }

    public void Dispose() => _app.Dispose();

    private static float FadeInCurve(float t) => t >= 1 ? 1 : t <= 0 ? 0 : (3 * t * t) - (2 * t * t * t);

    /// <summary>Makes the call in frame N and returns the alpha after each of the frames N .. N+count−1.</summary>
    private List<float> CallAndRecord(Action call, int count)
    {
        _probe.InNextUpdate(call);
        var alphas = new List<float>();
        for (var i = 0; i < count; i++)
        {
            _app.Frame();
            alphas.Add(_group.Alpha);
        }

        return alphas;
    }

    [Fact]
    public void A_full_fade_in_writes_the_first_alpha_two_frames_after_the_call_and_ends_exactly_at_one()
    {
        _group.Alpha = 0;
        var calls = 0;

        var alphas = CallAndRecord(() => _fader.FadeIn(() => calls++), 7);

        Assert.Equal(0f, alphas[0]); // frame N: the call
        Assert.Equal(0f, alphas[1]); // N+1: first step, no alpha
        Assert.Equal(FadeInCurve(0.25f), alphas[2], 5); // N+2: the first alpha
        Assert.Equal(FadeInCurve(0.5f), alphas[3], 5);
        Assert.Equal(FadeInCurve(0.75f), alphas[4], 5);
        Assert.Equal(1f, alphas[5]); // N+5: timer reaches the fade time, exact end value
        Assert.Equal(1f, alphas[6]);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_callback_runs_in_the_frame_of_the_last_step()
    {
        _group.Alpha = 1;
        var calledAfterFrames = -1;
        var frames = 0;

        _probe.InNextUpdate(() => _fader.FadeOut(() => calledAfterFrames = frames));
        for (; frames < 7; frames++)
        {
            _app.Frame();
        }

        Assert.Equal(5, calledAfterFrames); // counted from frame N = 0: in frame N+5
        Assert.Equal(0f, _group.Alpha);
    }

    [Fact]
    public void A_fade_in_from_a_partly_faded_panel_starts_part_way_and_may_first_step_back()
    {
        _group.Alpha = 0.2f;
        _app.Host.FrameSeconds = 1.0 / 64;

        var alphas = CallAndRecord(() => _fader.FadeIn(), 3);

        Assert.Equal(0.2f, alphas[1]); // the first step writes nothing (the curve at 0.2 alone would be 0.104)
        Assert.Equal(FadeInCurve(0.2f + (1f / 64)), alphas[2], 5);
        Assert.True(alphas[2] < 0.2f);
    }

    [Fact]
    public void An_instant_fade_out_switches_input_one_frame_and_ends_two_frames_after_the_call()
    {
        _fader._handleInteractability = true;
        _fader._handleSceneObject = true;
        var calls = 0;

        _probe.InNextUpdate(() => _fader.FadeOut(() => calls++, instant: true));
        _app.Frame(); // N
        Assert.True(_group.Interactable);
        Assert.True(_group.BlocksRaycasts);

        _app.Frame(); // N+1
        Assert.False(_group.Interactable);
        Assert.False(_group.BlocksRaycasts);
        Assert.Equal(1f, _group.Alpha);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(0, calls);

        _app.Frame(); // N+2
        Assert.Equal(0f, _group.Alpha);
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_fade_in_on_an_inactive_object_activates_it_in_the_first_step_and_runs_normally()
    {
        _fader._handleSceneObject = true;
        _fader._handleInteractability = true;
        _group.Alpha = 0;
        _group.Interactable = false;
        _group.BlocksRaycasts = false;
        _panel.SetActive(false);

        var alphas = CallAndRecord(() => _fader.FadeIn(), 2);
        Assert.True(_panel.ActiveSelf); // N+1
        Assert.True(_group.Interactable);
        Assert.True(_group.BlocksRaycasts);
        Assert.Equal(0f, alphas[1]);

        _app.RunFrames(4);
        Assert.Equal(1f, _group.Alpha);
        Assert.True(_panel.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void A_fade_that_has_nothing_to_do_ends_on_its_first_step_without_writing_alpha(bool fadeIn, float alpha)
    {
        _fader._handleSceneObject = true;
        _fader._handleInteractability = true;
        _group.Alpha = alpha;
        if (fadeIn)
        {
            _panel.SetActive(false);
            _group.Interactable = false;
        }

        var calls = 0;
        _probe.InNextUpdate(() =>
        {
            if (fadeIn)
            {
                _fader.FadeIn(() => calls++);
            }
            else
            {
                _fader.FadeOut(() => calls++);
            }
        });
        _app.Frame(); // N
        Assert.Equal(0, calls);

        _app.Frame(); // N+1
        Assert.Equal(1, calls);
        Assert.Equal(fadeIn, _panel.ActiveSelf);
        Assert.Equal(fadeIn, _group.Interactable);
        Assert.Equal(alpha, _group.Alpha);

        _app.RunFrames(3);
        Assert.Equal(1, calls);
        Assert.Equal(alpha, _group.Alpha);
    }

    [Fact]
    public void Two_calls_in_one_frame_end_the_first_at_once_and_run_only_the_second()
    {
        _group.Alpha = 1;
        var events = new List<string>();

        _probe.InNextUpdate(() =>
        {
            _fader.FadeIn(() => events.Add("first"));
            events.Add("between");
            _fader.FadeOut(() => events.Add("second"));
            events.Add("after");
        });
        _app.Frame();
        Assert.Equal(["between", "first", "after"], events); // the first callback runs inside the second call

        _app.RunFrames(5);
        Assert.Equal(["between", "first", "after", "second"], events);
        Assert.Equal(0f, _group.Alpha);
    }

    [Fact]
    public void A_new_fade_mid_way_stops_the_old_one_where_it_is_and_starts_from_the_current_alpha()
    {
        _group.Alpha = 0;
        var firstCalls = 0;
        _probe.InNextUpdate(() => _fader.FadeIn(() => firstCalls++));
        _app.RunFrames(3); // N, first step, one alpha step: 0.25 of the way
        var reached = _group.Alpha;
        Assert.Equal(FadeInCurve(0.25f), reached, 5);

        var alphas = CallAndRecord(() => _fader.FadeOut(), 3);

        Assert.Equal(1, firstCalls);
        Assert.Equal(reached, alphas[0]); // the old fade does not step in the frame of the new call
        Assert.Equal(reached, alphas[1]); // the new first step writes nothing
        // The fade-out starts at timer = 1 − alpha and moves one step on.
        var timer = 1 - reached + 0.25f;
        Assert.Equal(1 - FadeInCurve(timer), alphas[2], 5);
    }

    [Fact]
    public void Destroying_the_fader_mid_fade_stops_it_without_its_callback()
    {
        _group.Alpha = 0;
        var calls = 0;
        _probe.InNextUpdate(() => _fader.FadeIn(() => calls++));
        _app.RunFrames(3);
        var reached = _group.Alpha;

        _probe.InNextUpdate(() => Scene.Destroy(_fader));
        _app.RunFrames(6);

        Assert.Equal(reached, _group.Alpha);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_fade_runs_on_scaled_frame_time()
    {
        _group.Alpha = 0;
        Time.timeScale = 0.5f;

        var alphas = CallAndRecord(() => _fader.FadeIn(), 10);

        Assert.Equal(FadeInCurve(0.125f), alphas[2], 5);
        Assert.True(alphas[8] < 1f);
        Assert.Equal(1f, alphas[9]); // eight steps of 0.125 s
    }

    [Fact]
    public void FadeIn_without_arguments_is_not_instant()
    {
        _group.Alpha = 0;

        var alphas = CallAndRecord(() => _fader.FadeIn(), 4);

        Assert.Equal(FadeInCurve(0.25f), alphas[2], 5);
        Assert.Equal(FadeInCurve(0.5f), alphas[3], 5);
    }

    [Fact]
    public void Input_and_object_are_left_alone_unless_their_flags_are_set()
    {
        _group.Alpha = 1;

        CallAndRecord(() => _fader.FadeOut(), 6);

        Assert.Equal(0f, _group.Alpha);
        Assert.True(_group.Interactable);
        Assert.True(_group.BlocksRaycasts);
        Assert.True(_panel.ActiveSelf);
    }

    [Fact]
    public void A_callback_may_start_the_next_fade_with_its_own_callback()
    {
        _group.Alpha = 0;
        var events = new List<string>();

        _probe.InNextUpdate(() => _fader.FadeIn(() =>
        {
            events.Add("in");
            _fader.FadeOut(() => events.Add("out"));
        }));
        _app.RunFrames(12);

        Assert.Equal(["in", "out"], events);
        Assert.Equal(0f, _group.Alpha);
    }

    // A fade cut short whose callback starts a further fade: that fade must be the one the fader runs, not a
    // second task beside the newest that loses its callback and writes alpha after the fader is gone.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cut_short_callback_that_starts_a_fade_leaves_one_task_and_loses_no_callback(bool destroyMidWay)
    {
        _group.Alpha = 0;
        var events = new List<string>();
        _probe.InNextUpdate(() => _fader.FadeIn(() =>
        {
            events.Add("first");
            _fader.FadeOut(() => events.Add("from the first"));
        }));
        _app.RunFrames(3);
        _probe.InNextUpdate(() => _fader.FadeIn(() => events.Add("second")));
        _app.RunFrames(2);

        if (destroyMidWay)
        {
            _probe.InNextUpdate(() => Scene.Destroy(_fader));
            _app.Frame();
            var left = _group.Alpha;
            _app.RunFrames(8);
            Assert.Equal(left, _group.Alpha);
            Assert.Equal(["first", "second"], events);
            return;
        }

        _app.RunFrames(8);
        // The newest fade is the one the first callback started; the one it cut short still reported.
        Assert.Equal(["first", "second", "from the first"], events);
        Assert.Equal(0f, _group.Alpha);
    }
}
