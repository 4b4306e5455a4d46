/*
 * Checks that the loading spinner shows the drawn frame that matches its rotation. The first test
 * gives SpinnerSprite.FrameFor fixed angles; the second runs a spinner from Ui.Spinner in a host
 * and collects the sprites its Image shows.
 */
using System.Numerics;
using Pallory.App.Scenes;
using Pallory.App.UI;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.UI;

[Collection(AppCollection.Name)]
public sealed class SpinnerSpriteTests
{
    /// <summary>
    /// With 24 frames each covers 15 degrees. -352 lies at 23.5 steps and must stay on frame 23,
    /// not wrap to 0; +15 equals -345, which is also frame 23.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-15, 1)] // clockwise on screen: the canvas is y-up, the frames are drawn y-down
    [InlineData(-352, 23)]
    [InlineData(15, 23)]
    [InlineData(-180, 12)]
    public void The_frame_follows_the_turn_about_z(float degrees, int frame)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

        Assert.Equal(frame, SpinnerSprite.FrameFor(rotation, 24));
    }

    [Fact]
    public void A_rotator_makes_the_loading_spinner_step_through_its_frames()
    {
        SceneObject spinner = null!;
        using var app = new AppTestHost(scene =>
        {
            var canvas = scene.CreateUiObject("Canvas");
            canvas.AddComponent<Canvas>();
            spinner = Ui.Spinner(canvas, "Spinner", 64);
        });
        var image = spinner.GetComponent<Image>()!;
        var seen = new HashSet<Sprite>();

        // At 60 frames a second each step turns 5 degrees, so a sprite stays for about three steps
        // and a full round takes 72.
        for (int i = 0; i < 120; i++)
        {
            app.Frame();
            seen.Add(image.Sprite!);
        }

        // 300 degrees a second for two seconds: every one of the 24 frames comes round.
        Assert.Equal(Icons.SpinnerFrames.Length, seen.Count);
    }
}
