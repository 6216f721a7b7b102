/*
 * Exercises the ways a scene becomes the open one, and where a parentless copy lands. TestWorld
 * registers its lambdas as Scene0, Scene1 and so on and opens the first, so the tests ask for the
 * second by index or name. A request changes nothing until a Step begins the next frame, whereas a
 * bad index or name throws at the call itself.
 */
using RailPark.Engine.Core;

namespace RailPark.Engine.Tests.Core;

public class SceneLoadTests
{
    [Fact]
    public void A_background_load_waits_for_activation_and_then_replaces_the_open_scene()
    {
        var journal = new List<string>();
        using var w = new TestWorld(
            scene => scene.CreateRoot("Splash"),
            scene =>
            {
                var r = scene.CreateRoot("Game").AddComponent<Recorder>();
                r.Label = "game";
                r.Journal = journal;
            });
        var loaded = new List<string>();
        // Subscribed after the constructor has opened Scene0, so the list receives the later load
        // alone.
        w.Context.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        var op = w.Context.Scenes.LoadSceneAsync(1);
        // Must be cleared before the first Step, or the load could activate during the 30 frames.
        // While it is false, progress stops at 0.9 and Scene0 stays open.
        op.AllowSceneActivation = false;
        w.Step(30);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Scene0", w.Scene.Name);
        Assert.Empty(journal); // built, but nothing in it has run

        op.AllowSceneActivation = true;
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Scene1", w.Scene.Name);
        Assert.Equal(1, w.Scene.BuildIndex);
        Assert.Equal(["Scene1"], loaded);
        // The load takes effect at the start of the frame, so the new scene's first frame runs in it.
        Assert.Equal(["game.Awake", "game.OnEnable", "game.Start", "game.Update"], journal);
    }

    [Fact]
    public void Loading_by_name_and_bad_indices()
    {
        using var w = new TestWorld(scene => scene.CreateRoot("A"), scene => scene.CreateRoot("B"));
        w.Context.Scenes.LoadScene("Scene1");
        w.Step();
        Assert.Equal("Scene1", SceneManagerStateName(w));
        // Two scenes are registered, so the valid indices are 0 and 1, and 2 is the first one past
        // the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Context.Scenes.LoadScene(2));
        Assert.Throws<ArgumentException>(() => w.Context.Scenes.LoadScene("Nope"));
    }

    private static string SceneManagerStateName(TestWorld w) => w.Context.Scenes.ActiveScene!.Name;

    [Fact]
    public void An_object_is_copied_into_the_open_scene_when_no_parent_is_given()
    {
        var template = new GameObject("Coin");
        template.AddComponent<Recorder>();
        using var w = new TestWorld(scene => scene.CreateRoot("A"));
        // No scene is passed in: the copy becomes a root of the open one, while the template
        // remains outside any scene.
        var copy = GameObject.Instantiate(template);
        Assert.Contains(copy, w.Scene.Roots);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Null(template.Scene);
    }
}
