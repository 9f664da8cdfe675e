/*
 * Loads scenes from JSON files through the asset store and checks what the scene manager then
 * holds. An additive load adds a scene beside the main one, while a single load takes the main
 * scene's place, and the old content is gone after FlushDestroyed. Asynchronous loads need WaitAll
 * before their result can be read. A load that fails ends with a null result, a logged error and
 * an unchanged scene count.
 */
using Ragsprint.Engine.Assets;
using Ragsprint.Engine.Core;
using Ragsprint.Engine.Scenes;
using Ragsprint.Engine.Ui;

namespace Ragsprint.Engine.Tests.Assets;

public sealed class SceneLoadTests : IDisposable
{
    /// <summary>
    /// Single.json has no roots array, so its one object becomes the only root. Broken.json is
    /// valid JSON with a number where the array belongs, so it fails on its content and not on
    /// parsing.
    /// </summary>
    readonly AssetFolder folder = new AssetFolder()
        .With("Scenes/OverlayScene.json", """
            { "roots": [
                { "name": "Overlay", "active": false, "components": [ { "type": "Canvas", "SortOrder": 3 } ] },
                { "name": "Stage" } ] }
            """)
        .With("Scenes/Single.json", """{ "name": "Only" }""")
        .With("Scenes/Broken.json", """{ "roots": 5 }""");

    readonly SceneManager scenes = new();
    readonly AssetStore store;

    public SceneLoadTests() => store = new AssetStore(folder.Root) { Scenes = scenes };

    public void Dispose() => folder.Dispose();

    [Fact]
    public void An_additive_scene_arrives_on_a_later_pump_with_its_roots_in_order()
    {
        var created = new List<Scene>();
        scenes.SceneCreated += created.Add;
        var op = store.LoadSceneAsync("OverlayScene");
        Assert.False(op.IsDone);
        // The count is still one: a started load adds no scene before a pump.
        Assert.Single(scenes.Scenes);
        store.WaitAll();
        var scene = op.Result!;
        Assert.Equal(SceneKind.Additive, scene.Kind);
        Assert.Equal(["Overlay", "Stage"], scene.Roots.Select(r => r.Name));
        Assert.Equal(3, scene.Roots[0].GetComponent<Canvas>()!.SortOrder);
        Assert.False(scene.Roots[0].ActiveSelf);
        Assert.Equal([scene], created);
        // Adding a scene does not make it the active one.
        Assert.Same(scenes.Main, scenes.Active);
    }

    [Fact]
    public void A_single_load_replaces_the_main_scene_at_the_end_of_the_frame()
    {
        var old = scenes.CreateNode("old");
        // Loaded first so that the closing count also proves that a single load removes additive
        // scenes.
        store.LoadScene("OverlayScene");
        var scene = store.LoadScene("Single", SceneLoadMode.Single)!;
        // The new scene is already Main before the flush; only the old node is checked after it.
        Assert.Same(scenes.Main, scene);
        scenes.FlushDestroyed();
        Assert.False(old.Exists());
        Assert.Equal(["Only"], scenes.Main.Roots.Select(r => r.Name));
        Assert.Single(scenes.Scenes);
    }

    [Theory]
    [InlineData("Missing", "asset not found")]
    [InlineData("Broken", "\"roots\" must be an array")]
    [InlineData("../Scenes/Single", "scene name refused")]
    public void A_scene_that_cannot_load_gives_null_an_error_and_no_scene(string name, string error)
    {
        // The load is asynchronous, so the capture takes in messages from other threads as well as
        // the test's own.
        using var log = new LogCapture(allThreads: true);
        var op = store.LoadSceneAsync(name);
        store.WaitAll();
        Assert.True(op.IsDone);
        Assert.Null(op.Result);
        Assert.Single(scenes.Scenes);
        Assert.True(log.Contains(LogLevel.Error, error), string.Join("\n", log.Messages(LogLevel.Error)));
    }
}
