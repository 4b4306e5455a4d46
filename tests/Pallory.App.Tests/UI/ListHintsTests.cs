/*
 * Checks when a card list shows its empty message and its pull hint. The constructor builds a
 * small canvas with one card and wires the ListHints fields by hand; After then sets a state, runs
 * one frame and returns what the two labels show.
 */
using System.Numerics;
using Pallory.App.Scenes;
using Pallory.App.UI;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.UI;

[Collection(AppCollection.Name)]
public sealed class ListHintsTests : IDisposable
{
    private readonly AppTestHost _app;
    /// <summary>
    /// Filled by the setup callback, which has run by the time the AppTestHost constructor returns.
    /// </summary>
    private ListHints _hints = null!;
    private SceneObject _card = null!;

    public ListHintsTests()
    {
        _app = new AppTestHost(scene =>
        {
            var canvas = scene.CreateUiObject("Canvas");
            canvas.AddComponent<Canvas>();
            var content = scene.CreateUiObject("Cards", canvas);
            _card = scene.CreateUiObject("Card00", content);
            _card.SetActive(false);
            _hints = canvas.AddComponent<ListHints>();
            _hints._content = content.RectTransform;
            _hints._pullHint = scene.CreateUiObject("PullHint", canvas).AddComponent<Text>();
            _hints._empty = scene.CreateUiObject("Empty", canvas).AddComponent<Text>();
        });
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The card object stays under the content throughout, so "no card" means an inactive one.
    /// Negative contentY is the pulled direction.
    /// </summary>
    private (bool Empty, bool Pull, string Text) After(float contentY, bool card)
    {
        _card.SetActive(card);
        _hints._content!.AnchoredPosition = new Vector2(0, contentY);
        _app.Frame();
        return (_hints._empty!.Enabled, _hints._pullHint!.Enabled, _hints._pullHint.Value);
    }

    [Fact]
    public void The_empty_message_shows_only_without_cards_and_the_pull_hint_only_while_pulled()
    {
        Assert.Equal((true, false, ListHints.PullText), After(0, card: false));
        Assert.Equal((true, false, ListHints.PullText), After(-60, card: false));
        Assert.Equal((false, false, ListHints.PullText), After(0, card: true));
        Assert.Equal((false, false, ListHints.PullText), After(200, card: true));
        Assert.Equal((false, true, ListHints.PullText), After(-60, card: true));
        // The text changes somewhere between 60 and 140 units of pull.
        Assert.Equal((false, true, ListHints.ReleaseText), After(-140, card: true));
    }
}
