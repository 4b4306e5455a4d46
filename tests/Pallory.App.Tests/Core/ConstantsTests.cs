/*
 * Checks the Constants component, which looks up sprites by gender or reason and offers itself
 * through a static Instance. Create builds a small scene holding one such component, and the hosts
 * it makes are kept in a list until Dispose, so the scenes stay alive for the whole test.
 */
using Pallory.App.Core;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.Core;

[Collection(AppCollection.Name)]
public sealed class ConstantsTests : IDisposable
{
    /// <summary>
    /// One pixel of four bytes, shared by the sprites; the tests tell sprites apart by reference,
    /// not by their image.
    /// </summary>
    private static readonly Texture Pixel = new("pixel", 1, 1, [255, 255, 255, 255]);

    private readonly List<AppTestHost> _hosts = [];

    public void Dispose() => _hosts.ForEach(h => h.Dispose());

    private static Sprite Picture(string name) => Sprite.FromTexture(name, Pixel);

    private Constants Create(Action<Constants>? fill = null)
    {
        // Assigned inside the scene callback, which the host must have run before its constructor
        // returns; otherwise the method would hand back null.
        Constants? constants = null;
        _hosts.Add(new AppTestHost(scene =>
        {
            constants = scene.CreateObject("Constants").AddComponent<Constants>();
            fill?.Invoke(constants);
        }));
        return constants!;
    }

    [Fact]
    public void The_first_matching_entry_wins()
    {
        var female = Picture("female");
        var femaleLater = Picture("female-later");
        var male = Picture("male");
        var streaks = Picture("streaks");
        var streaksLater = Picture("streaks-later");
        var constants = Create(c =>
        {
            // Female is listed twice around Male, so a lookup that kept the last match would
            // return femaleLater and fail.
            c._genderInfos = [new() { Gender = GenderType.Female, Sprite = female }, new() { Gender = GenderType.Male, Sprite = male }, new() { Gender = GenderType.Female, Sprite = femaleLater }];
            c._reasonInfos = [new() { Reason = Reason.Streaks, Sprite = streaks }, new() { Reason = Reason.Streaks, Sprite = streaksLater }];
        });

        Assert.Same(female, constants.GetSpriteByGender(GenderType.Female));
        Assert.Same(male, constants.GetSpriteByGender(GenderType.Male));
        Assert.Same(streaks, constants.GetSpriteByReason(Reason.Streaks));
        Assert.Null(constants.GetSpriteByReason(Reason.Views)); // no entry in the scene
    }

    [Fact]
    public void The_component_registers_itself_when_created_replacing_an_earlier_one()
    {
        // Must come before Create, as reading Instance throws only while no component is
        // registered.
        Assert.Throws<InvalidOperationException>(() => Constants.Instance);

        var first = Create();
        Assert.Same(first, Constants.Instance);

        // Added to the same scene while the first component still exists, so this shows
        // replacement and not a fresh registration.
        var second = first.SceneObject.Scene.CreateObject("MoreConstants").AddComponent<Constants>();
        Assert.Same(second, Constants.Instance);
    }
}
