using System.Collections;
using System.Globalization;
using System.Numerics;
using Pallory.App.Core;
using Pallory.App.Scenes;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Auth;

/// <summary>The welcome panel: a pulsing icon, a lively users counter and the ways to sign in or sign up.</summary>
public sealed class WelcomeScreen : Behaviour
{
    private const float PulseDepth = 0.95f;
    private const float CounterSeconds = 3f;

    [SceneField]
    internal Transform _iconTransform = null!;

    [SceneField]
    internal Text _usersCountText = null!;

    [SceneField]
    internal Button _signInButton = null!;

    [SceneField]
    internal Button _signUpButton = null!;

    [SceneField]
    internal AuthView _authView = null!;

    [SceneField]
    internal Text _storeText = null!;

    [SceneField]
    internal string _storeHost = null!;

    internal int _startValue;

    // While the embedded server is starting the buttons show it (their busy look) and this line says so; when it could
    // not start, the line gives the reason and the buttons stay off, as nothing they lead to could work.
    internal Task? _server;
    internal Text? _serverLine;
    private bool _serverFailureShown;

    internal static string StoreLinkText(string url) =>
        $"Like Pallory? <link=\"{url}\"><b><color={Theme.LinkHex}>Rate it in the store</color></b></link>";

    private ResumableTask? _counterTask;

    protected override void Awake()
    {
        _storeText.Value = StoreLinkText(StorePage.Url(_storeHost));
        _signInButton.OnClick.AddListener(_authView.ShowLoginView);
        _signUpButton.OnClick.AddListener(_authView.ShowRegisterView);
        _startValue = 15000 + 1000 * DateTime.UtcNow.Hour;
        // The routine's first step runs at once, as starting a routine does in a scene engine, so the panel never
        // shows an empty counter; the rest runs on the engine's task host, which keeps the rhythm while the panel is
        // hidden and shown again.
        var routine = ChangeUsersCount();
        routine.MoveNext();
        _counterTask = new ResumableTask(Continue(routine, routine.Current));
    }

    protected override void Update()
    {
        float scale = 1 + (PulseDepth - 1) * PingPong(Time.time, 1);
        _iconTransform.LocalScale = new Vector3(scale, scale, scale);
        if (_server is not null && _serverLine is not null) ShowServerState(_server, _serverLine);
    }

    private void ShowServerState(Task server, Text line)
    {
        if (server.IsFaulted)
        {
            if (_serverFailureShown) return;
            _serverFailureShown = true;
            line.Value = ServerFailureText(server.Exception);
            line.SceneObject.SetActive(true);
            _signInButton.Interactable = false;
            _signUpButton.Interactable = false;
            return;
        }
        bool waiting = !server.IsCompleted;
        if (line.SceneObject.ActiveSelf != waiting) line.SceneObject.SetActive(waiting);
    }

    /// <summary>The line the panel shows when the server could not start, with the first cause's own words.</summary>
    internal static string ServerFailureText(AggregateException? failure)
    {
        var cause = failure?.InnerException;
        if (cause?.InnerException is { } inner) cause = inner;
        return "The server could not be started: " + (cause?.Message ?? "unknown error");
    }

    protected override void OnDestroy() => _counterTask?.Stop();

    /// <summary>The counter routine: a new number in the band above the start value every 3 seconds, without end.</summary>
    public IEnumerator ChangeUsersCount()
    {
        while (true)
        {
            int r = EngineRandom.Range(1, 999);
            _usersCountText.Value = (_startValue + r).ToString(CultureInfo.InvariantCulture);
            yield return new WaitForSeconds(CounterSeconds);
        }
    }

    // Hands the wait the routine is standing on to the task before stepping the routine further.
    private static IEnumerator Continue(IEnumerator routine, object? pending)
    {
        yield return pending;
        while (routine.MoveNext()) yield return routine.Current;
    }

    /// <summary>Runs 0 → length → 0 as <paramref name="t"/> runs over 2 × length.</summary>
    internal static float PingPong(float t, float length)
    {
        float cycle = t % (2 * length);
        if (cycle < 0) cycle += 2 * length;
        return length - MathF.Abs(cycle - length);
    }
}
