using System.Collections;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Helpers.Effects;

/// <summary>
/// Fades the canvas group on its own object in or out, one step per frame on the engine's task host,
/// optionally switching the group's input handling and the object's active state with the fade.
/// The steps run on the task host, so a fade-in can activate an inactive object.
/// </summary>
public sealed class CanvasFader : Behaviour
{
    private CanvasGroup _canvasGroup = null!;
    private AnimationCurve _fadeInCurve = null!;
    private AnimationCurve _fadeOutCurve = null!;

    [SceneField]
    internal float _fadeTime = 1.0f;

    [SceneField]
    internal bool _handleInteractability;

    [SceneField]
    internal bool _handleSceneObject;

    private ResumableTask? _fadeTask;
    private Action? _callback;
    private bool _isInited;

    /// <summary>The last fade asked for was a fade in: the panel is shown or on its way.</summary>
    public bool IsShowing => _isInited && _showing;

    private bool _showing;

    public void FadeIn(Action? callback = null, bool instant = false)
    {
        if (!_isInited)
        {
            Init();
        }

        StartAnimation(true, callback, instant);
    }

    public void FadeOut(Action? callback = null, bool instant = false)
    {
        if (!_isInited)
        {
            Init();
        }

        StartAnimation(false, callback, instant);
    }

    protected override void OnDestroy()
    {
        global::Helpers.Helpers.StopTaskIfRunning(_fadeTask);
        _callback = null;
    }

    private void Init()
    {
        _fadeInCurve = GetFadeInCurve();
        _fadeOutCurve = GetFadeOutCurve();
        _canvasGroup = GetComponent<CanvasGroup>()
            ?? throw new InvalidOperationException($"CanvasFader on '{SceneObject.Path}' needs a CanvasGroup on the same object.");
        _isInited = true;
    }

    private static AnimationCurve GetFadeInCurve() => new(new Keyframe(0, 0), new Keyframe(1, 1));

    private static AnimationCurve GetFadeOutCurve() => new(new Keyframe(0, 1), new Keyframe(1, 0));

    private void StartAnimation(bool isFadeIn, Action? callback = null, bool instant = false)
    {
        // A fade that is still running ends where it is; only its callback still runs. The new fade is installed
        // before that callback runs: a callback that starts yet another fade then cuts this one short in turn, so
        // the fader only ever runs one task, the newest, and every callback runs exactly once.
        Action? cutShort = null;
        if (_fadeTask is not null && _fadeTask.IsRunning)
        {
            _fadeTask.Stop();
            cutShort = _callback;
        }

        _callback = callback;
        _showing = isFadeIn;
        _fadeTask = new ResumableTask(FadeRoutine(isFadeIn, instant), startAtOnce: true);
        cutShort?.Invoke();
    }

    private IEnumerator FadeRoutine(bool isFadeIn, bool instant)
    {
        // First step, one frame after the call: no alpha is written here.
        if (_handleSceneObject && isFadeIn)
        {
            SceneObject.SetActive(true);
        }

        // A panel that is already partly faded starts part-way through, taken linearly from its alpha.
        var alpha = _canvasGroup.Alpha;
        var timer = isFadeIn ? _fadeTime * alpha : _fadeTime * (1 - alpha);
        SetInteractability(isFadeIn);

        while (timer < _fadeTime)
        {
            yield return null;

            timer = instant ? _fadeTime : timer + Time.deltaTime;
            SetAlpha(isFadeIn, timer / _fadeTime);
        }

        if (_handleSceneObject && !isFadeIn)
        {
            SceneObject.SetActive(false);
        }

        DoCallbackIfNotNull();
    }

    private void DoCallbackIfNotNull()
    {
        if (_callback is null)
        {
            return;
        }

        var callback = _callback;
        _callback = null;
        callback();
    }

    private void SetAlpha(bool isFadeIn, float val) =>
        _canvasGroup.Alpha = isFadeIn ? _fadeInCurve.Evaluate(val) : _fadeOutCurve.Evaluate(val);

    private void SetInteractability(bool isInteractable)
    {
        if (!_handleInteractability)
        {
            return;
        }

        _canvasGroup.BlocksRaycasts = isInteractable;
        _canvasGroup.Interactable = isInteractable;
    }
}
