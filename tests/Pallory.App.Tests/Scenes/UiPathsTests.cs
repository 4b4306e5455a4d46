/*
 * Compares three sets of widget paths: those in UiPaths, those written on the documentation page
 * and those of the scene built headless. Each test gets a fresh host and cloud from
 * InitializeAsync, gathers the paths it needs, and passes the ones missing from the other set to
 * None, which fails and lists them.
 */
using System.Text.RegularExpressions;
using Pallory.App.Scenes;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;

namespace Pallory.App.Tests.Scenes;

/// <summary>
/// The widget paths the desktop tests drive (<see cref="UiPaths"/>) and the ones docs/ui-paths.md describes, against
/// the scene the app builds: a renamed or moved widget fails here, headless, and not as a time-out under Xvfb.
/// </summary>
[Collection(AppCollection.Name)]
public sealed partial class UiPathsTests : IAsyncLifetime
{
    private AppTestHost _app = null!;
    private TestCloud _cloud = null!;

    /// <summary>
    /// The order matters: the cloud needs the host for its device key, and the client must be
    /// initialised before loading wakes the components.
    /// </summary>
    public async Task InitializeAsync()
    {
        _app = new AppTestHost(scene => AppSceneBuilder.BuildInto(scene, new AppSettings()), load: false);
        _cloud = await TestCloud.StartAsync(_app);
        _app.Load();
    }

    /// <summary>
    /// The client and server stop while the host still exists; the host goes last and resets the
    /// app's statics.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _cloud.DisposeAsync();
        _app.Dispose();
    }

    /// <summary>
    /// Needs at least one segment after the root: `Pallory/Feed` in backticks matches, `Pallory`
    /// alone does not, nor does a path containing a space or hyphen.
    /// </summary>
    [GeneratedRegex(@"`(Pallory(?:/[A-Za-z0-9]+)+)`")]
    private static partial Regex DocumentedPath();

    /// <summary>
    /// Inactive objects count too, since a dialog that starts hidden would otherwise be reported as
    /// missing.
    /// </summary>
    private HashSet<string> ScenePaths()
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var transform in _app.Scene.FindObjectsOfType<Transform>(includeInactive: true))
            paths.Add(transform.SceneObject.Path);
        return paths;
    }

    /// <summary>
    /// Walks up from the test's output folder, so the depth of the build folders does not matter.
    /// </summary>
    private static string Documentation()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "docs", "ui-paths.md");
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        throw new FileNotFoundException("docs/ui-paths.md was not found above the test folder");
    }

    /// <summary>The paths written on the page, "CardNN" as the first card.</summary>
    private static HashSet<string> DocumentedPaths(string text) =>
        DocumentedPath().Matches(text).Select(m => m.Groups[1].Value.Replace("/CardNN/", "/Card00/", StringComparison.Ordinal))
            .ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void Every_path_the_desktop_tests_use_is_in_the_built_scene()
    {
        var scene = ScenePaths();
        None(UiPaths.All.Where(p => !scene.Contains(p)), "paths of UiPaths missing from the scene");
    }

    [Fact]
    public void Every_path_of_the_widget_path_page_is_in_the_built_scene_and_the_page_lists_every_path_the_tests_use()
    {
        var scene = ScenePaths();
        var documented = DocumentedPaths(Documentation());
        None(documented.Where(p => !scene.Contains(p)), "paths of docs/ui-paths.md missing from the scene");
        // The page describes one card for all, so /Card07/ becomes /Card00/ here, matching what
        // DocumentedPaths makes of /CardNN/.
        var cardsOfTheList = UiPaths.All.Select(p => Regex.Replace(p, @"/Card\d\d/", "/Card00/"));
        None(cardsOfTheList.Where(p => !documented.Contains(p)), "paths of UiPaths missing from docs/ui-paths.md");
    }

    private static void None(IEnumerable<string> paths, string what)
    {
        var found = paths.ToList();
        Assert.True(found.Count == 0, what + ": " + string.Join(", ", found));
    }
}
