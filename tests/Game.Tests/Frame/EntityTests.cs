/*
 * Checks how an entity finds its application through app, in its own scene, from a popup, without
 * one and after it was replaced. GameplayScene builds an application with model, view and
 * controller, and Host registers it beside scenes that lack an application or hold a foreign one.
 * The tests load these scenes by name and compare the objects found by reference.
 */
using Korvan.AMVC;
using Lumora.Platform;
using Xunit;

namespace Game.Tests.Frame;

/// <summary>
/// These types close the generic bases over PlayApp, so app comes typed and its model, view and
/// controller can be read without a cast.
/// </summary>
public sealed class PlayModel : Model<PlayApp> { }
public sealed class PlayView : View<PlayApp> { }
public sealed class PlayController : Controller<PlayApp> { }
public sealed class PlayApp : Application<PlayModel, PlayView, PlayController> { }
/// <summary>
/// Derives from App but not from PlayApp, so a view that expects a PlayApp cannot convert it.
/// </summary>
public sealed class OtherApp : App { }
/// <summary>A screen view living in a popup scene, as the game-over screen does.</summary>
public sealed class PopupView : View<PlayApp> { }

public class EntityTests
{
    private static void GameplayScene(Scene s)
    {
        var root = new GameObject(s.Engine, "App");
        var app = root.AddComponent<PlayApp>();
        app.model = new GameObject(root.Engine, "Model", root.Transform).AddComponent<PlayModel>();
        app.view = new GameObject(root.Engine, "View", root.Transform).AddComponent<PlayView>();
        app.controller = new GameObject(root.Engine, "Controller", root.Transform).AddComponent<PlayController>();
    }

    /// <summary>
    /// Popup and Empty build the same thing and differ in use: Popup is loaded on top of Play,
    /// Empty alone.
    /// </summary>
    private static HeadlessHost Host() => GameHarness.Start(extraScenes: new (string, Action<Scene>)[]
    {
        ("Play", GameplayScene),
        ("Popup", s => new GameObject(s.Engine, "Screen").AddComponent<PopupView>()),
        ("Empty", s => new GameObject(s.Engine, "Loner").AddComponent<PopupView>()),
        ("Wrong", s => { new GameObject(s.Engine, "Other").AddComponent<OtherApp>(); new GameObject(s.Engine, "V").AddComponent<PopupView>(); }),
    });

    [Fact]
    public void Entities_reach_their_siblings_through_the_application()
    {
        using var host = Host();
        host.Engine.Scenes.LoadScene("Play");
        var controller = host.Engine.FindFirst<PlayController>().Must();
        var app = controller.app;
        Assert.NotNull(app);
        Assert.Same(app.view, controller.app.Must().view);
        Assert.Same(host.Engine.FindFirst<PlayModel>(), app.model);
        // Read through the base type, the members must give the same objects as the typed ones.
        Assert.Same(app.model, ((App)app).model);
        Assert.Same(app.controller, ((App)app).controller);
    }

    [Fact]
    public void A_view_in_an_additive_popup_finds_the_application_of_the_scene_below()
    {
        using var host = Host();
        host.Engine.Scenes.LoadScene("Play");
        // Additive loading keeps Play alive below, and with it the application the popup has to
        // find.
        host.Engine.Scenes.LoadScene("Popup", LoadSceneMode.Additive);
        var popup = host.Engine.FindFirst<PopupView>().Must();
        Assert.Same(host.Engine.FindFirst<PlayApp>(), popup.app);
        Assert.Same(host.Engine.FindFirst<PlayController>(), popup.app.Must().controller);
    }

    [Fact]
    public void An_entity_without_an_application_gets_none_and_a_foreign_one_is_a_conversion_error()
    {
        using var host = Host();
        host.Engine.Scenes.LoadScene("Empty");
        Assert.Null(host.Engine.FindFirst<PopupView>().Must().app);

        host.Engine.Scenes.LoadScene("Wrong");
        var view = host.Engine.FindFirst<PopupView>().Must();
        // The scene loads without complaint, and the error comes only when app is read.
        Assert.Throws<InvalidCastException>(() => view.app);
    }

    [Fact]
    public void The_cached_application_is_looked_up_again_after_it_was_destroyed()
    {
        using var host = Host();
        // A long-lived entity, as the services on the hub are.
        var keeper = new GameObject(host.Engine, "Keeper");
        // Without this the entity would go with the scene change, and its cached application could
        // not be tested.
        host.Engine.Scenes.DontDestroyOnLoad(keeper);
        var entity = keeper.AddComponent<PopupView>();

        host.Engine.Scenes.LoadScene("Play");
        var first = entity.app;
        Assert.NotNull(first);
        // Loading Play again destroys the first application and builds another, so the reference
        // cached by the read above is stale.
        host.Engine.Scenes.LoadScene("Play");
        var second = entity.app;
        Assert.NotNull(second);
        // NotSame compares references, while the == below uses the engine's own comparison, in
        // which a destroyed object equals null.
        Assert.NotSame(first, second);
        Assert.True(first == null); // the old one compares as missing
    }
}
