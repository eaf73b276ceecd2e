using System.Globalization;
using System.Text;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Tests.Data;
using Twinrise.Game.UI.Menu;

namespace Twinrise.Game.Tests.App.Flow;

/// <summary>The menu is built over several frames behind the loading screen; what the player then sees is the menu built in one go.</summary>
public sealed class MenuBuildTests(CatalogFixture fixture) : IClassFixture<CatalogFixture>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("twinrise-menu-build-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_menu_built_in_steps_over_several_frames_ends_as_the_menu_built_at_once()
    {
        var game = new FlowGame(fixture.Catalog, Path.Combine(_folder, "player"), baseUrl: null).ToMenu();
        var world = game.World;
        world.Scenes.Register("MenuAtOnce", scene => { MainMenuScene.Build(world, fixture.Catalog, scene); });
        world.Scenes.Register("MenuInSteps", scene => MainMenuScene.BuildInSteps(world, fixture.Catalog, scene));

        var atOnce = world.Scenes.LoadSceneAsync("MenuAtOnce", Engine.Scenes.LoadSceneMode.Additive);
        var inSteps = world.Scenes.LoadSceneAsync("MenuInSteps", Engine.Scenes.LoadSceneMode.Additive);
        var frames = 0;
        while (!inSteps.IsDone)
        {
            game.Step();
            frames++;
            // Nothing of a menu still being built is awake or shown.
            if (!inSteps.IsDone) Assert.All(inSteps.Scene.Roots, r => Assert.False(r.ActiveInHierarchy));
        }
        game.Step(3);

        Assert.True(atOnce.IsDone);
        Assert.InRange(frames, 3, 10);
        var expected = Picture(atOnce.Scene);
        Assert.Contains("PlayButton", expected);
        Assert.Equal(expected, Picture(inSteps.Scene));
        // And the flow's own menu, loaded in steps by the scene flow, is that menu too.
        Assert.Equal(expected, Picture(world.Scenes.GetSceneByName(SceneLoader.MainMenuSceneName)!));
    }

    /// <summary>Every object of the scene as the player meets it: where it is, whether it shows, what it says.</summary>
    private static string Picture(Scene scene)
    {
        var text = new StringBuilder();
        void Visit(GameObject node, string path)
        {
            path = path + "/" + node.Name;
            text.Append(CultureInfo.InvariantCulture, $"{path} active={node.ActiveInHierarchy}");
            if (node.GetComponent<RectTransform>() is { } rect)
                text.Append(CultureInfo.InvariantCulture, $" at {rect.CanvasBounds.X:0.#},{rect.CanvasBounds.Y:0.#} size {rect.CanvasBounds.Width:0.#}x{rect.CanvasBounds.Height:0.#}");
            if (node.GetComponent<Label>() is { } label) text.Append(CultureInfo.InvariantCulture, $" text '{label.Text}'");
            text.AppendLine(" " + string.Join(",", node.Components.Select(c => c.GetType().Name)));
            foreach (var child in node.Transform.Children) Visit(child.GameObject, path);
        }
        foreach (var root in scene.Roots) Visit(root, "");
        return text.ToString();
    }
}
